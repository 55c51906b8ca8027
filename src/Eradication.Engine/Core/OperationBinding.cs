namespace Eradication.Engine;

/// <summary>
/// A call from scene data: an operation of a behaviour on an object, with an optional integer argument.
/// Buttons and scene events hold these.
/// </summary>
public sealed class OperationBinding
{
    /// <summary>The object whose behaviour is called.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Type name of the behaviour on the target (short name); empty means the first behaviour that has the operation.</summary>
    public string Behaviour { get; set; } = "";

    /// <summary>Name of a public operation taking nothing or one integer.</summary>
    public string Operation { get; set; } = "";

    /// <summary>Passed to a one-integer operation.</summary>
    public int? Argument { get; set; }

    public Behaviour? ResolveBehaviour()
    {
        if (Target == null || Target.IsDestroyed) return null;
        foreach (var b in Target.Behaviours)
        {
            if (b.IsDestroyed) continue;
            if (Behaviour.Length > 0 && b.GetType().Name != Behaviour) continue;
            if (Operations.Exists(b.GetType(), Operation)) return b;
        }
        return null;
    }

    /// <summary>Calls the operation; false (and a log line) when the target or the operation is missing.</summary>
    public bool Invoke(World world)
    {
        var b = ResolveBehaviour();
        if (b == null)
        {
            world.Log.Once($"binding:{Target?.Path}:{Behaviour}.{Operation}", LogLevel.Warning,
                $"nothing to call for '{Behaviour}.{Operation}' on '{Target?.Path ?? "(none)"}'");
            return false;
        }
        Operations.TryInvoke(b, Operation, Argument, out var error);
        if (error != null) world.ReportException(b, Operation, error);
        return true;
    }

    public override string ToString() => $"{Target?.Path}:{Behaviour}.{Operation}{(Argument.HasValue ? "(" + Argument + ")" : "")}";
}
