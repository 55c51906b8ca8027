using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The crosshair's recoil: a shot raises it at once and it recovers over a third of a second. Where the player has
/// a weapon only shots that really left it count (an empty gun does not bloom); elsewhere a click counts, with a
/// cooldown, and so does a finger held on the on-screen fire control. Walking widens the crosshair, aiming
/// narrows it.
/// </summary>
public sealed class CrosshairDemoPlayerRecoil : Behaviour
{
    public const float exponentialAlpha = 0.8f;

    [Description("Held for the scene data; plays no part in the recoil.")]
    public SceneObject? Projectile;
    [Description("Held for the scene data; plays no part in the recoil.")]
    public SceneObject? Gun;
    [Description("Held for the scene data; plays no part in the recoil.")]
    public SceneObject? Aim;
    [Description("Seconds between two clicks that count as shots.")]
    public float ShootRate = 0.086f;
    [Description("Held for the scene data; plays no part in the recoil.")]
    public float ShootForce = 300f;
    [Description("Cooldown left before the next click counts.")]
    public float firingTimeStamp;
    [Description("Raw recoil: 1 right after a shot, falling to 0.")]
    public float accumulatedRecoil;
    [Description("Seconds since the last shot.")]
    public float recoveringRecoilTimeStamp;
    [Description("Smoothed recoil of the previous frame.")]
    public float rPrevious;
    [Description("The named button of the fire control.")]
    public string FireButton = "Fire1";
    [Description("Recoil added per unit of the player's movement (running is 1.5).")]
    public float MovementWiden = 0.5f;
    [Description("Recoil taken away when fully aimed in.")]
    public float AimNarrow = 0.4f;

    [NotCloned] WeaponInventory? inventory;
    [NotCloned] PlayerHealth? seenPlayer;
    [NotCloned] int hookedWeapons;
    [NotCloned] int shotsSinceLastFrame;
    [NotCloned] PlayerBody? body;
    [NotCloned] WeaponMotion? motion;
    [NotCloned] readonly List<TouchButton> fireControls = new();
    [NotCloned] readonly Action<Weapon> onFired;

    public CrosshairDemoPlayerRecoil() => onFired = _ => shotsSinceLastFrame++;

    /// <summary>The recoil from shots alone this frame, before the stance is added.</summary>
    public float ShotRecoil => rPrevious;

    protected override void OnSceneStart()
    {
        fireControls.Clear();
        foreach (var b in World.Scene.FindBehaviours<TouchButton>(includeInactive: true))
            if (b.ButtonName == FireButton) fireControls.Add(b);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        firingTimeStamp = MathF.Max(0f, firingTimeStamp - dt);
        accumulatedRecoil = MathF.Max(0f, accumulatedRecoil - 3f * dt);
        recoveringRecoilTimeStamp += dt;
        if (ShotThisFrame())
        {
            firingTimeStamp = ShootRate;
            accumulatedRecoil = 1f;
            recoveringRecoilTimeStamp = 0f;
        }
        float r = exponentialAlpha * accumulatedRecoil + (1f - exponentialAlpha) * rPrevious;
        rPrevious = r;
        CrosshairKit.SetRecoil(World, r + Stance());
    }

    bool ShotThisFrame()
    {
        Hook();
        if (inventory != null)
        {
            bool shot = shotsSinceLastFrame > 0;
            shotsSinceLastFrame = 0;
            return shot;
        }
        var input = World.Input;
        if (input.PointerDown() && !input.PointerOverUi && firingTimeStamp <= 0f) return true;
        // Only a finger on the fire control is a shot: the stick and the look pad steer.
        foreach (var control in fireControls)
            if (control.IsTouched) return true;
        return false;
    }

    /// <summary>Follows the player's weapons once (again when the player or its weapons change).</summary>
    void Hook()
    {
        var player = PlayerHealth.Find(World);
        if (player == seenPlayer && (inventory == null || (!inventory.IsDestroyed && inventory.Weapons.Count == hookedWeapons))) return;
        seenPlayer = player;
        var inv = player == null ? null : PlayerKit.InventoryOf(player.Object);
        if (inv != inventory || inv?.Weapons.Count != hookedWeapons)
        {
            Unhook();
            inventory = inv;
            hookedWeapons = inv?.Weapons.Count ?? 0;
            if (inv != null)
                foreach (var o in inv.Weapons)
                    if (o.Get<Weapon>() is { } w) w.Fired += onFired;
            shotsSinceLastFrame = 0;
            body = player?.Object.Get<PlayerBody>();
            motion = inv?.Object.Get<WeaponMotion>();
        }
    }

    void Unhook()
    {
        if (inventory == null) return;
        foreach (var o in inventory.Weapons)
            if (o.Get<Weapon>() is { } w) w.Fired -= onFired;
    }

    protected override void OnDestroyed() => Unhook();

    /// <summary>Movement opens the crosshair; aiming closes it, below its resting size when still.</summary>
    float Stance()
    {
        float moving = body is { IsDestroyed: false } ? Math.Min(1.5f, body.MoveAmount) : 0f;
        float aim = motion is { IsDestroyed: false } ? motion.AimAmount : 0f;
        return MovementWiden * moving * (1f - 0.5f * aim) - AimNarrow * aim;
    }
}
