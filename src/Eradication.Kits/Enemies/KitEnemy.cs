using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// A simple enemy of the first-person kit: hit points and a floating score label (<see cref="Dpoints"/>, hidden
/// until the game shows it). When a hit brings the hit points to zero or below, the game's hook runs first, then
/// the kit's own death steps: the death event, its sounds stop, an optional slow motion, and the fall.
/// </summary>
public sealed class KitEnemy : Behaviour, IDamageable
{
    public float HitPoints = 100f;
    /// <summary>The floating score label ("dpoints"): an inactive child with a <see cref="WorldText"/>.</summary>
    public SceneObject? Dpoints;
    /// <summary>Seconds of half-speed time after the death; 0 for none.</summary>
    public float SlowMotionSeconds;

    [NotCloned] bool dead;

    public bool IsAlive => !dead;

    [field: NotCloned] public event Action<KitEnemy>? Died;

    protected override void OnCreated()
    {
        KitDebugCommands.Register(World);
        Dpoints ??= Object.FindChild("dpoints");
    }

    public void ApplyDamage(in DamageInfo hit)
    {
        if (dead || IsDestroyed) return;
        HitPoints -= Math.Max(0, hit.Amount);
        if (HitPoints > 0) return;
        dead = true;
        var hooks = KitHooks.Of(World);
        if (hooks.KitEnemyDied is { } died) KitHooks.Run(World, "kit enemy death", () => died(this));
        Died?.Invoke(this);
        KitSound.PlayAt(World, SoundLibrary.Hit, Object.Position, 0.9f);
        if (SlowMotionSeconds > 0 && World.Clock.TimeScale == 1f) Object.Add(new SlowMotion { Seconds = SlowMotionSeconds });
        foreach (var b in Object.GetAllInChildren<Behaviour>(true))
            if (b != this && b is AiSoldier) b.Enabled = false;
        PhysicsGlue.RemoveMover(Object);
        var fall = Object.Add<Collapse>();
        var flat = new Vector3(hit.Direction.X, 0, hit.Direction.Z);
        fall.Away = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Object.Forward;
    }

    /// <summary>A label child ready for the game to show: inactive, facing the camera, with a text.</summary>
    public static SceneObject MakeScoreLabel(SceneObject parent, string text, float height = 2.2f)
    {
        var label = new SceneObject("dpoints");
        label.SetParent(parent, keepWorldPlacement: false);
        label.LocalPosition = new Vector3(0, height, 0);
        label.Add(new WorldText { Text = text, Size = 0.4f, Color = new Rgba(1f, 0.85f, 0.2f) });
        label.SetActive(false);
        return label;
    }
}

/// <summary>Half-speed time for a moment of real time, then back to normal unless something else changed it.</summary>
public sealed class SlowMotion : Behaviour
{
    public float Seconds = 1f;
    public float Scale = 0.4f;
    [NotCloned] double left;

    protected override void OnSceneStart()
    {
        left = Seconds;
        World.Clock.SetSlowMotion(Scale);
    }

    protected override void OnFrame()
    {
        left -= Time.UnscaledDelta;
        if (left > 0) return;
        if (World.Clock.TimeScale == Scale) World.Clock.Set(PlayState.Playing);
        Destroy(this);
    }
}
