using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Named bool and float parameters of a character's pose ("Carry", "Dead", "Speed"): the game and the kit's
/// controllers set them, the motor and the model read them. An unset name reads as false or 0.
/// </summary>
public sealed class PoseParameters : Behaviour
{
    public const string Carry = "Carry";
    public const string Dead = "Dead";
    public const string Aim = "Aim";
    public const string Speed = "Speed";

    [NotCloned] readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    [NotCloned] readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>Raised when a bool changes value (name, new value).</summary>
    [field: NotCloned] public event Action<string, bool>? BoolChanged;

    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        bool old = bools.GetValueOrDefault(name);
        bools[name] = value;
        if (old != value) BoolChanged?.Invoke(name, value);
    }

    public void SetFloat(string name, float value) => floats[name] = float.IsFinite(value) ? value : 0f;
}
