using System.Collections;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The body of a third-person AI character: hit points, hit boxes below it, a minimap marker, and its death. A
/// death happens once: the game's <see cref="ThirdPersonHooks.EnemyDied"/> runs, the controller and motor stop,
/// the "Dead" pose goes on and the body tips over. <see cref="Sinkit"/> lets the body sink out of sight.
/// </summary>
public sealed class AiCharacter : Behaviour, IDamageable
{
    public const string EnemyTag = "Enemy";
    public const string MinimapName = "minimap";

    public float Health = 100f;
    public float MaxHealth = 100f;
    /// <summary>The character's mark on the minimap; the game hides it on death.</summary>
    public SceneObject? MinimapMarker;
    /// <summary>How far the body sinks, and in how many seconds.</summary>
    public float SinkDepth = 2f;
    public float SinkSeconds = 2f;

    [NotCloned] bool dead;

    public bool IsAlive => !dead;
    public bool IsDead => dead;
    public AiController? Controller => Object.Get<AiController>();

    [field: NotCloned] public event Action<AiCharacter>? Died;

    protected override void OnCreated()
    {
        ThirdPersonDebug.Register(World);
        MinimapMarker ??= Object.FindChild(MinimapName);
    }

    protected override void OnEnabled() => LiveSet<AiCharacter>.Add(this);
    protected override void OnDisabled() => LiveSet<AiCharacter>.Remove(this);

    /// <summary>Every living character of the world that is active.</summary>
    public static List<AiCharacter> Living(World world) => LiveSet<AiCharacter>.Snapshot(world).FindAll(static c => c.IsAlive);

    public void ApplyDamage(in DamageInfo hit)
    {
        if (dead || IsDestroyed) return;
        Health -= Math.Max(0, hit.Amount);
        Controller?.WasHurt(hit.Source);
        if (Health > 0) return;
        Die(hit.Direction);
    }

    /// <summary>One-integer damage for senders that go by operation name.</summary>
    public void ApplyDamage(int amount) => ApplyDamage(new DamageInfo(amount, Object.Position, -Object.Forward));

    void Die(Vector3 direction)
    {
        dead = true;
        Health = Math.Min(Health, 0);
        var hooks = ThirdPersonHooks.Of(World);
        if (hooks.EnemyDied is { } died) ThirdPersonHooks.Run(World, "character death", () => died(this));
        Died?.Invoke(this);
        Object.Get<PoseParameters>()?.SetBool(PoseParameters.Dead, true);
        if (Controller is { } c) c.Enabled = false;
        if (Object.Get<CharacterMotor>() is { } m) m.Enabled = false;
        KitSound.PlayAt(World, SoundLibrary.Hit, Object.Position, 0.9f);
        if (Object.Get<Collapse>() == null)
        {
            var fall = Object.Add<Collapse>();
            var flat = new Vector3(direction.X, 0, direction.Z);
            fall.Away = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Object.Forward;
        }
    }

    /// <summary>Alive again at full health (a respawned character).</summary>
    public void Restore()
    {
        dead = false;
        Health = MaxHealth;
        Object.Get<PoseParameters>()?.SetBool(PoseParameters.Dead, false);
        if (Controller is { } c) c.Enabled = true;
    }

    /// <summary>The body sinks into the ground (a delayed call by name after a death).</summary>
    public void Sinkit()
    {
        if (IsActiveAndEnabled) StartRoutine(Sinking());
    }

    IEnumerator Sinking()
    {
        double gone = 0;
        float rate = SinkDepth / MathF.Max(0.01f, SinkSeconds);
        while (gone < SinkDepth)
        {
            float step = (float)Math.Min(SinkDepth - gone, rate * Time.DeltaTime);
            Object.Position -= Vector3.UnitY * step;
            gone += step;
            yield return Wait.NextFrame;
        }
    }
}
