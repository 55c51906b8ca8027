using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// On an object that shows what hits it: keeps a running total and throws a floating label for each change, red for
/// losses and green with a plus sign for gains. Labels come from <see cref="HPParticle"/> and go back to a pool of
/// the world when they have faded, so a long fight clones each label once.
/// </summary>
public sealed class HPScript : Behaviour
{
    public const string LabelChild = "HPLabel";

    [Description("Running total: every change adds its amount.")]
    public float HP;
    [Description("The label template: a body, AlwaysFace and HPParticleScript on the root, a child \"HPLabel\" with a WorldText.")]
    public SceneObject? HPParticle;
    [Description("Force of the changes that give none.")]
    public Vector3 DefaultForce = new(0, 1, 0);
    [Description("Random spread added to each part of the default force.")]
    public float DefaultForceScatter = 0.5f;
    [Description("Metres a label starts nearer the main camera than the hit, so the surface it struck does not hide it.")]
    public float TowardCamera;

    static readonly Rgba GainColor = new(0, 1, 0, 1), LossColor = new(1, 0, 0, 1);

    /// <summary>The label the last change threw (null when it threw none).</summary>
    public SceneObject? LastLabel => lastLabel;
    [NotCloned] SceneObject? lastLabel;

    public void ChangeHP(float Delta) { HP += Delta; lastLabel = null; }

    public void ChangeHP(float Delta, Vector3 Position) =>
        Throw(Delta, Position, DefaultForce, DefaultForceScatter, BySign(Delta), Number(Delta));

    public void ChangeHP(float Delta, Vector3 Position, Rgba ThisColor) =>
        Throw(Delta, Position, DefaultForce, DefaultForceScatter, ThisColor, Number(Delta));

    public void ChangeHP(float Delta, Vector3 Position, Vector3 Force, float ForceScatter) =>
        Throw(Delta, Position, Force, ForceScatter, BySign(Delta), Number(Delta));

    public void ChangeHP(float Delta, Vector3 Position, Vector3 Force, float ForceScatter, Rgba ThisColor) =>
        Throw(Delta, Position, Force, ForceScatter, ThisColor, Number(Delta));

    public void ChangeHP(float Delta, Vector3 Position, string text) =>
        Throw(Delta, Position, DefaultForce, DefaultForceScatter, BySign(Delta), text);

    public void ChangeHP(float Delta, Vector3 Position, Vector3 Force, float ForceScatter, string text) =>
        Throw(Delta, Position, Force, ForceScatter, BySign(Delta), text);

    public void ChangeHP(float Delta, Vector3 Position, Vector3 Force, float ForceScatter, Rgba ThisColor, string text) =>
        Throw(Delta, Position, Force, ForceScatter, ThisColor, text);

    public void ChangeHP(float Delta, Vector3 Position, Rgba ThisColor, string text) =>
        Throw(Delta, Position, DefaultForce, DefaultForceScatter, ThisColor, text);

    public static Rgba BySign(float delta) => delta > 0 ? GainColor : LossColor;

    /// <summary>The amount as the label shows it: at most seven significant digits, "+" before a gain.</summary>
    public static string Number(float delta)
    {
        var text = delta.ToString("G7", CultureInfo.CurrentCulture);
        return delta > 0 ? "+" + text : text;
    }

    void Throw(float delta, Vector3 position, Vector3 force, float scatter, Rgba color, string text)
    {
        HP += delta;
        lastLabel = null;
        if (HPParticle == null || !float.IsFinite(position.X + position.Y + position.Z)) return;
        var camera = MainCamera(World);
        if (TowardCamera > 0 && camera != null && Vector3.Distance(camera.Position, position) > TowardCamera * 2)
            position += Vector3.Normalize(camera.Position - position) * TowardCamera;
        var label = LabelPool.Take(World, HPParticle, position, Object.Rotation);
        lastLabel = label;
        var face = label.Get<AlwaysFace>();
        // Without a main camera the label simply does not turn.
        if (face != null) face.Target = camera;
        if (label.FindChild(LabelChild)?.Get<WorldText>() is { } mesh)
        {
            mesh.Text = text;
            mesh.Color = color;
        }
        var rng = World.Random;
        // Drawn x, y, z in that order, so a seeded world throws the same labels.
        float x = rng.Range(-scatter, scatter), y = rng.Range(-scatter, scatter), z = rng.Range(-scatter, scatter);
        label.Get<PhysicsBody>()?.AddForce(force + new Vector3(x, y, z), ForceKind.Continuous);
        label.Get<HPParticleScript>()?.Begin();
        face?.Begin();
    }

    [NotCloned] SceneObject? camera;
    [NotCloned] long missedFrame = -1;

    // Looked up by name, then kept while it stays live; a scene whose camera changes (a level's intro hands over to
    // the player's) is searched again, and a scene without one at most once a frame.
    SceneObject? MainCamera(World world)
    {
        if (camera is { IsDestroyed: false, ActiveInHierarchy: true } && camera.Name == CameraView.MainName) return camera;
        long frame = world.Clock.FrameCount;
        if (missedFrame == frame) return null;
        camera = world.Scene.Find(CameraView.MainName);
        if (camera == null) missedFrame = frame;
        return camera;
    }
}

/// <summary>Fades a floating label out over physics steps and retires it once it cannot be seen.</summary>
public sealed class HPParticleScript : Behaviour
{
    /// <summary>Below this the label is gone.</summary>
    public const float VanishAlpha = 0.005f;

    [Description("Current opacity.")]
    public float Alpha = 1f;
    [Description("Share of the opacity lost per second (taken per physics step, at most all of it).")]
    public float FadeSpeed = 1f;
    [Description("The child named \"HPLabel\"; found when the label starts.")]
    public SceneObject? HPLabel;

    [NotCloned] WorldText? mesh;
    [NotCloned] bool begun;

    protected override void OnSceneStart() { if (!begun) Begin(); }

    /// <summary>Starts (or, for a label from the pool, restarts) the fade.</summary>
    public void Begin()
    {
        begun = true;
        HPLabel = Object.FindChild(HPScript.LabelChild);
        mesh = HPLabel?.Get<WorldText>();
    }

    /// <summary>The slowest fade: a label at a fade speed of 0 (or below) would stay on screen for good.</summary>
    public const float SlowestFade = 0.1f;

    protected override void OnPhysicsStep()
    {
        float t = Step(FadeSpeed, Time.FixedDeltaTime);
        Alpha += (0 - Alpha) * t;
        if (mesh != null) mesh.Color = mesh.Color.WithAlpha(Alpha);
        if (Alpha < VanishAlpha)
        {
            begun = false;
            LabelPool.Retire(Object);
        }
    }

    /// <summary>The share of the opacity one physics step takes away.</summary>
    static float Step(float fadeSpeed, float step)
    {
        // NaN would never fade either; it goes at once.
        if (float.IsNaN(fadeSpeed)) return 1f;
        return Math.Clamp(MathF.Max(fadeSpeed, SlowestFade) * step, 0f, 1f);
    }

    /// <summary>Physics steps a label lives at a fade speed: the first n with (1 - t)^n below the vanishing alpha.</summary>
    public static int LifeSteps(float fadeSpeed, float step)
    {
        float t = Step(fadeSpeed, step);
        if (t >= 1f) return 1;
        float a = 1f;
        int n = 0;
        while (a >= VanishAlpha) { a += (0 - a) * t; n++; }
        return n;
    }
}

/// <summary>Turns a label to face its target: once when it starts, then (unless <see cref="JustOnStart"/>) a little each physics step.</summary>
public sealed class AlwaysFace : Behaviour
{
    [Description("What to face (the main camera, set by HPScript); nothing turns while empty.")]
    public SceneObject? Target;
    [Description("Turning rate of the continuous facing, per second.")]
    public float Speed;
    [Description("Face the target once only, when the label starts.")]
    public bool JustOnStart;

    [NotCloned] bool begun;

    protected override void OnSceneStart() { if (!begun) Begin(); }

    public void Begin()
    {
        begun = true;
        if (TargetRotation() is { } q) Object.Rotation = q;
    }

    protected override void OnPhysicsStep()
    {
        if (JustOnStart || TargetRotation() is not { } q) return;
        float t = Math.Clamp(Speed * Time.FixedDeltaTime, 0f, 1f);
        Object.Rotation = Quaternion.Slerp(Object.Rotation, q, t);
    }

    protected override void OnDisabled() => begun = false;

    /// <summary>The rotation whose forward points from the label at the target; null without a target or at its spot.</summary>
    Quaternion? TargetRotation()
    {
        if (Target.OrNull() is not { } target) return null;
        var along = target.Position - Object.Position;
        if (along.LengthSquared() < 1e-10f) return null;
        return Angles.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
    }
}

/// <summary>
/// Faded labels wait here, inactive, to be thrown again, one stack per template and world. A scene load drops them
/// with the scene.
/// </summary>
public static class LabelPool
{
    sealed class Pools
    {
        public readonly Dictionary<SceneObject, Stack<SceneObject>> ByTemplate = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<SceneObject, SceneObject> TemplateOf = new(ReferenceEqualityComparer.Instance);
    }

    static readonly ConditionalWeakTable<World, Pools> perWorld = new();

    static Pools Of(World world) => perWorld.GetValue(world, w =>
    {
        var p = new Pools();
        w.SceneLoaded += _ => { p.ByTemplate.Clear(); p.TemplateOf.Clear(); };
        return p;
    });

    /// <summary>Labels of this world waiting in the pool.</summary>
    public static int Waiting(World world)
    {
        int n = 0;
        foreach (var s in Of(world).ByTemplate.Values) n += s.Count;
        return n;
    }

    /// <summary>A fresh copy of the template at a place: a faded label reset from the template, else a new clone.</summary>
    public static SceneObject Take(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        var pools = Of(world);
        if (pools.ByTemplate.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var label = stack.Pop();
                if (label.IsDestroyed) { pools.TemplateOf.Remove(label); continue; }
                ResetFrom(label, template);
                label.SetPlacement(position, rotation);
                label.SetActive(true);
                return label;
            }
        }
        var clone = world.Clone(template, position, rotation);
        if (!clone.ActiveSelf) clone.SetActive(true);
        pools.TemplateOf[clone] = template;
        return clone;
    }

    /// <summary>A faded label: back to its pool when it came from one, else destroyed.</summary>
    public static void Retire(SceneObject label)
    {
        var world = label.World;
        if (world == null || label.IsDestroyed) return;
        var pools = Of(world);
        if (!pools.TemplateOf.TryGetValue(label, out var template) || template.IsDestroyed)
        {
            pools.TemplateOf.Remove(label);
            world.Destroy(label);
            return;
        }
        label.SetActive(false);
        if (!pools.ByTemplate.TryGetValue(template, out var stack)) pools.ByTemplate[template] = stack = new Stack<SceneObject>();
        stack.Push(label);
    }

    // What the panels may have changed on the template since the label was cloned, and what a throw used up.
    static void ResetFrom(SceneObject label, SceneObject template)
    {
        if (label.Get<HPParticleScript>() is { } p)
        {
            p.Alpha = template.Get<HPParticleScript>()?.Alpha ?? 1f;
            p.FadeSpeed = template.Get<HPParticleScript>()?.FadeSpeed ?? p.FadeSpeed;
        }
        if (label.Get<AlwaysFace>() is { } f && template.Get<AlwaysFace>() is { } tf)
        {
            f.Speed = tf.Speed;
            f.JustOnStart = tf.JustOnStart;
        }
        if (label.Get<PhysicsBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var from = template.FindChild(HPScript.LabelChild)?.Get<WorldText>();
        if (label.FindChild(HPScript.LabelChild)?.Get<WorldText>() is { } t && from != null) t.Size = from.Size;
    }
}
