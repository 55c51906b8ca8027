/*
 * Supplies behaviours and plain data types with one member for each shape a scene file may have to
 * fill, from numbers to references and bindings. Tests name these types in JSON, so renaming a
 * type or member breaks that text without a compile error.
 */
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

// Behaviours and data types that only scene-file tests name.

public enum Mood { Calm, Angry, Sleepy }

/// <summary>
/// Values are separate bits, so Sight and Smell together make 5.
/// </summary>
[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

public sealed class Stats
{
    public int Health = 100;
    public float Speed { get; set; } = 1;
    /// <summary>
    /// With no setter, the list can only be filled in place.
    /// </summary>
    public List<string> Perks { get; } = new();
}

public struct Span2
{
    public float Min;
    public float Max;
}

public sealed class EveryKind : Behaviour
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public decimal Money;
    public string Label = "";
    public bool Flag;
    public char Letter;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn;
    public Quaternion Exact;
    public Rgba Tint;
    public Rgba Glass;
    public Mood Mood;
    public Senses Senses;
    /// <summary>
    /// A non-null start lets a test tell a null that was read from a field left alone.
    /// </summary>
    public int? Maybe = 5;
    public Rgba? MaybeTint = Rgba.Red;
    public List<int> Numbers = new();
    public float[] Weights = Array.Empty<float>();
    public List<Vector3> Waypoints = new();
    public Dictionary<string, int> Scores = new();
    public Stats Stats = new();
    public Span2 Span;
    public List<Stats> Squad = new();
    public Material Look = new();
    public SoundClip? Sound;
    public float Settable { get; set; }
    public IReadOnlyList<string> Names { get; set; } = Array.Empty<string>();
    /// <summary>
    /// Starts with an entry, which shows whether reading replaces or extends the contents.
    /// </summary>
    public List<string> Filled { get; } = new() { "old" };
}

public sealed class Linker : Behaviour
{
    public SceneObject? Other;
    public Linker? Peer;
    public CameraView? Camera;
    public List<SceneObject> Group = new();
    public SceneObject? Prefab;
    public Linker? PrefabLinker;
    public OperationBinding? OnTap;
    public List<OperationBinding> OnDone = new();
    /// <summary>
    /// Raised by Hit and HitBy, so tests can count which bindings ran.
    /// </summary>
    public int Hits;

    public void Hit() => Hits++;
    public void HitBy(int n) => Hits += n;
}

public abstract class AbstractThing : Behaviour { }

public sealed class Documented : Behaviour
{
    [Description("How far it sees, in metres.")]
    public float Sight = 10;

    /// <summary>
    /// Left without a description on purpose: the lint test expects a note for it.
    /// </summary>
    public float Hearing = 5;
}
