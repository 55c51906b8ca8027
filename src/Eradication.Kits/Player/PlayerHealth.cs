using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The player's health: damage, healing, invulnerability and the hand-over of death to the game.</summary>
public sealed class PlayerHealth : Behaviour, IDamageable
{
    public const string PlayerTag = "Player";

    public float Health = 100f;
    public float MaxHealth = 100f;
    public bool Invulnerable;

    [NotCloned] bool dead;

    public bool IsAlive => !dead;
    public bool IsDead => dead;

    /// <summary>Raised after damage that was taken (not while invulnerable), with the amount.</summary>
    [field: NotCloned] public event Action<PlayerHealth, float>? DamageTaken;
    [field: NotCloned] public event Action<PlayerHealth>? Died;

    /// <summary>The running scene's player.</summary>
    public static PlayerHealth? Find(World world) => LiveSet<PlayerHealth>.First(world);

    protected override void OnCreated() => KitDebugCommands.Register(World);
    protected override void OnEnabled() => LiveSet<PlayerHealth>.Add(this);
    protected override void OnDisabled() => LiveSet<PlayerHealth>.Remove(this);

    public void ApplyDamage(in DamageInfo hit)
    {
        if (!dead && !Invulnerable && hit.Amount > 0) HitFrom?.Invoke(this, hit);
        TakeDamage(hit.Amount);
    }

    /// <summary>Raised before damage that carries where it came from (bullets, blasts), so the view can show the side.</summary>
    [field: NotCloned] public event Action<PlayerHealth, DamageInfo>? HitFrom;

    /// <summary>Damage by a number, also the one-integer operation other code sends.</summary>
    public void ApplyDamage(int amount) => TakeDamage(amount);

    public void TakeDamage(float amount)
    {
        if (dead || Invulnerable || !(amount > 0)) return;
        Health -= amount;
        DamageTaken?.Invoke(this, amount);
        var hooks = KitHooks.Of(World);
        if (hooks.PlayerDamaged is { } damaged) KitHooks.Run(World, "player damage", () => damaged(this, amount));
        KitSound.PlayAt(World, SoundLibrary.Hurt1, Object.Position, 0.8f, 0f);
        if (Health <= 0) Die();
    }

    /// <summary>
    /// Adds health up to the maximum. With <paramref name="withFeedback"/> the pickup sound plays. A dead player
    /// is not brought back.
    /// </summary>
    public void Heal(float amount, bool withFeedback)
    {
        if (dead || !(amount > 0)) return;
        Health = Math.Min(MaxHealth, Health + amount);
        if (withFeedback) KitSound.PlayAt(World, SoundLibrary.Pickup, Object.Position, 0.8f, 0f);
    }

    /// <summary>Back to full health and alive (respawn, tools).</summary>
    public void Restore()
    {
        dead = false;
        Health = MaxHealth;
        if (Object.Get<PlayerBody>() is { } body) body.Enabled = true;
    }

    void Die()
    {
        dead = true;
        Health = Math.Min(Health, 0);
        if (Object.Get<PlayerBody>() is { } body) body.Enabled = false;
        Died?.Invoke(this);
        var hooks = KitHooks.Of(World);
        if (hooks.PlayerDied is { } died) KitHooks.Run(World, "player death", () => died(this));
        else World.Log.Info("the player died");
    }
}
