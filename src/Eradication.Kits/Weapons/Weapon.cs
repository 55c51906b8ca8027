using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum WeaponKind { Hands, Melee, Gun, Pellets, Thrown }

/// <summary>
/// One weapon of the player's inventory: the record the inventory and the pickups read and write (number,
/// ownership, ammunition, limits) and the fire operation. <see cref="Ammo"/> is what is carried besides the
/// magazine; <see cref="Loaded"/> is what is in it.
/// </summary>
public sealed class Weapon : Behaviour
{
    // ---- record
    public int WeaponNumber;
    public string DisplayName = "";
    public bool Owned;
    public int Ammo;
    public int MaxAmmo;
    public int RoundsPerMagazine;
    public int Loaded;
    /// <summary>Non-zero for melee weapons: seconds between the swing and the blow landing.</summary>
    public float MeleeSwingDelay;
    public bool Droppable = true;
    /// <summary>Set on a weapon taken from an endless pickup: giving it up must not leave a second copy in the world.</summary>
    public bool DropDuplicates;
    public bool CountsTowardLimit = true;

    // ---- handling
    public WeaponKind Kind = WeaponKind.Gun;
    public float Damage = 20f;
    public float Range = 200f;
    /// <summary>Seconds between shots.</summary>
    public float FireInterval = 0.15f;
    /// <summary>Keeps firing while the trigger is held.</summary>
    public bool Automatic;
    public float ReloadSeconds = 1.5f;
    public int Pellets = 1;
    public float SpreadDegrees;
    /// <summary>Field of view while aiming; 0 keeps the normal view.</summary>
    public float ZoomFieldOfView;
    /// <summary>Kick handed to the view per shot, in degrees.</summary>
    public float Recoil = 1f;
    /// <summary>Throw speed of a thrown weapon, and the blast of what it throws.</summary>
    public float ThrowSpeed = 14f;
    public float BlastRadius = 5f;
    public float FuseSeconds = 2.5f;
    /// <summary>Template the game provides for a dropped copy of this weapon; empty: a plain object with the weapon's look.</summary>
    public string PickupTemplate = "";
    public Rgba BodyColor = new(0.2f, 0.2f, 0.22f);
    public Vector3 ModelSize = new(0.08f, 0.12f, 0.5f);
    public string ShotSound = SoundLibrary.Rifle;
    /// <summary>Layers the shot can hit; the dead-body layer is left out.</summary>
    public int HitMask = ~((1 << HitPath.DeadBodyLayer) | (1 << 2));

    // ---- state
    [NotCloned] double nextFireTime;
    [NotCloned] double reloadEnd = -1;

    public bool IsMelee => Kind is WeaponKind.Hands or WeaponKind.Melee || MeleeSwingDelay > 0;
    public bool IsReloading => reloadEnd >= 0;

    /// <summary>How far the running reload has come, 0 to 1; 0 when not reloading.</summary>
    public float ReloadProgress => !IsReloading ? 0f
        : ReloadSeconds <= 0 ? 1f : (float)Math.Clamp(1.0 - (reloadEnd - World.Clock.Time) / ReloadSeconds, 0.0, 1.0);

    /// <summary>Game time of the last pull on an empty gun with nothing to reload; negative before any.</summary>
    [field: NotCloned] public double DryFiredAt { get; private set; } = -1;
    public bool CanZoom => ZoomFieldOfView > 0;

    /// <summary>The inventory this weapon belongs to.</summary>
    public WeaponInventory? Inventory => Object.GetInParent<WeaponInventory>();

    /// <summary>Raised for every shot that leaves the weapon (for view kick, crosshair recoil, sounds).</summary>
    [field: NotCloned] public event Action<Weapon>? Fired;

    /// <summary>
    /// Pulls the trigger once. Returns true when a shot (or swing, or throw) really left: the weapon must be owned,
    /// drawn, not reloading, past its fire interval and loaded; an empty magazine starts a reload instead.
    /// </summary>
    public bool Fire()
    {
        var inv = Inventory;
        if (!Owned || IsDestroyed || (inv != null && (inv.IsSwitching || inv.Current != this || inv.HideWeapons))) return false;
        if (inv != null && inv.Health is { IsAlive: false }) return false;
        double now = World.Clock.Time;
        if (IsReloading || now < nextFireTime) return false;

        switch (Kind)
        {
            case WeaponKind.Hands:
            case WeaponKind.Melee:
                nextFireTime = now + Math.Max(FireInterval, MeleeSwingDelay);
                WeaponShots.Melee(this);
                break;
            case WeaponKind.Thrown:
                if (Loaded <= 0)
                {
                    if (Ammo <= 0) return false;
                    Ammo--;
                    Loaded = 1;
                }
                Loaded--;
                nextFireTime = now + FireInterval;
                WeaponShots.Throw(this);
                if (Loaded == 0 && Ammo > 0) { Ammo--; Loaded = 1; }
                break;
            default:
                if (Loaded <= 0)
                {
                    if (!Reload())
                    {
                        // An empty gun clicks once a pull, not once a frame while the trigger is held.
                        nextFireTime = now + Math.Max(FireInterval, 0.3);
                        DryFiredAt = now;
                        WeaponShots.DryFire(this);
                    }
                    return false;
                }
                Loaded--;
                nextFireTime = now + FireInterval;
                for (int i = 0; i < Math.Max(1, Pellets); i++) WeaponShots.HitScan(this, i);
                if (Loaded == 0 && Ammo > 0) Reload();
                break;
        }
        Fired?.Invoke(this);
        return true;
    }

    /// <summary>Starts refilling the magazine from <see cref="Ammo"/>; false when there is nothing to do.</summary>
    public bool Reload()
    {
        if (Kind is not (WeaponKind.Gun or WeaponKind.Pellets) || IsReloading) return false;
        if (Loaded >= RoundsPerMagazine || Ammo <= 0) return false;
        reloadEnd = World.Clock.Time + ReloadSeconds;
        WeaponShots.PlayAt(World, SoundLibrary.Click, Object.Position, 0.6f);
        return true;
    }

    /// <summary>Fills the magazine at once (when drawn for the first time, by tests and tools).</summary>
    public void FinishReload()
    {
        reloadEnd = -1;
        if (Kind is not (WeaponKind.Gun or WeaponKind.Pellets)) return;
        int take = Math.Min(Math.Max(0, RoundsPerMagazine - Loaded), Math.Max(0, Ammo));
        Loaded += take;
        Ammo -= take;
    }

    internal void CancelReload() => reloadEnd = -1;

    protected override void OnDisabled() => CancelReload();

    protected override void OnFrame()
    {
        if (IsReloading && World.Clock.Time >= reloadEnd) FinishReload();
    }
}
