using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The game's own hit points for vehicles, turrets and simple enemies, and the player's shared pool: bars that
/// shrink with each hit, a hit sound, and at the end the destruction effect (or, for the player, the fail dialog).
/// </summary>
public sealed class DamageManager : Behaviour, IDamageable
{
    /// <summary>The player's pool at the start of every gameplay scene.</summary>
    public const int PlayerPool = 8000;
    public const string PlayerTag = "Player", TankTag = "tank", CarTag = "car1", EnemyTag = "enemy", TurretTag = "turret";
    public const double PlayerRemoveDelay = 1.5;
    /// <summary>How far a vehicle's or turret's explosion reaches the camera, as a blast radius.</summary>
    public const float VehicleBlastRadius = 5f;

    /// <summary>The player's hit-point pool, shared by every damage manager of the level.</summary>
    public static int plHP = PlayerPool;

    [Description("One of these plays at the object on every hit.")]
    public List<SoundClip> HitSound = new();
    [Description("Not read.")]
    public SceneObject? Effect;
    [Description("Health bar whose x scale shrinks with damage (vehicles, turrets, enemies).")]
    public SceneObject? heath_bar;
    [Description("Image whose fill shrinks with damage to the player.")]
    public SceneObject? plbar;
    [Description("Own hit points; set by tag on the first frame.")]
    public int HP = 200;
    [Description("The death has not been handled yet.")]
    public bool checkonetime;
    [Description("Last damage times 0.000125 (the player bar's step).")]
    public double dmgvalue;
    [Description("Last damage times 0.0025 (the bar step of cars, enemies and turrets).")]
    public double dmgvalue_all;
    [Description("Last damage times 0.002 (the tank bar's step).")]
    public double dmgvalue_tank;

    protected override void OnEnabled() => checkonetime = true;

    protected override void OnSceneStart()
    {
        checkonetime = true;
        HP = Object.Tag switch { PlayerTag => 40000, TankTag => 500, _ => 400 };
    }

    /// <summary>Still counting hits toward a death that has not been handled (grenade blasts ask).</summary>
    public bool IsAlive => HP >= 0 && checkonetime;

    /// <summary>The kits' damage (bullets through the hit path, grenade blasts) in whole points.</summary>
    public void ApplyDamage(in DamageInfo hit)
    {
        if (IsAlive && Object.Tag is TankTag or CarTag or EnemyTag or TurretTag)
            FloatingNumbers.Loss(World, MathF.Round(hit.Amount), hit.Point, hit.Kind == HitKind.Head);
        ApplyDamage((int)MathF.Round(hit.Amount));
    }

    /// <summary>A hit of <paramref name="damage"/> points (projectiles and weapons send it by name).</summary>
    public void ApplyDamage(int damage)
    {
        // Exactly 0 still takes hits; only a negative count is past caring.
        if (HP < 0) return;
        dmgvalue_tank = damage * 0.002;
        dmgvalue = damage * 0.000125;
        dmgvalue_all = damage * 0.0025;
        if (HitSound.Count > 0)
            KitSound.PlayAt(World, HitSound[World.Random.Range(0, HitSound.Count)], Object.Position);
        string tag = Object.Tag;
        if (tag == PlayerTag)
        {
            plHP -= damage;
            if (plbar.OrNull()?.Get<UiImage>() is { } img) img.FillAmount -= (float)dmgvalue;
        }
        if (tag is TankTag or CarTag or EnemyTag or TurretTag)
        {
            float step = (float)(tag == TankTag ? dmgvalue_tank : dmgvalue_all);
            if (heath_bar.OrNull() is { } bar) bar.LocalScale -= new Vector3(step, 0, 0);
            HP -= damage;
        }
        if (plHP <= 0 && checkonetime) Dead();
        if (HP <= 0 && checkonetime) Dead();
    }

    /// <summary>The end: the player's object goes and the fail dialog comes; anything else is blown up.</summary>
    public void Dead()
    {
        if (Object.CompareTag(PlayerTag))
        {
            Destroy(Object, PlayerRemoveDelay);
            var panels = World.Scene.FindWithTag(CameraView.MainTag)?.Get<GamePanels>() ?? GamePanels.instance.OrNull();
            panels?.Dia_Failed();
            return;
        }
        checkonetime = false;
        CameraShake.Blast(World, Object.Position, VehicleBlastRadius);
        var effect = DestructionEffect.Find(World);
        if (effect != null) effect.Explode(Object);
        else World.Log.Once("no-destruction-effect", LogLevel.Error, "nothing tagged \"controls\" carries a destruction effect");
    }
}
