using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The kit's thirteen weapons, numbered 0 to 12 and listed in that order, so a weapon's number is its slot:
/// 0 hands, 1 knife, 2 pistol, 3 shotgun, 4 submachine gun, 5 assault rifle, 6 battle rifle, 7 sniper rifle,
/// 8 machine gun, 9 revolver, 10 grenade, 11 carbine, 12 heavy sniper.
/// </summary>
public static class StandardWeapons
{
    public const int Hands = 0, Knife = 1, Pistol = 2, Shotgun = 3, Smg = 4, AssaultRifle = 5, BattleRifle = 6,
        SniperRifle = 7, MachineGun = 8, Revolver = 9, Grenade = 10, Carbine = 11, HeavySniper = 12;

    public const int Count = 13;

    /// <summary>A fresh record for one weapon number (not owned, magazine full, some spare ammunition).</summary>
    public static Weapon Make(int number)
    {
        var w = number switch
        {
            Hands => new Weapon { DisplayName = "Hands", Kind = WeaponKind.Hands, Damage = 10, Range = 1.6f, FireInterval = 0.5f,
                MeleeSwingDelay = 0.2f, Droppable = false, CountsTowardLimit = false, ModelSize = new(0.1f, 0.1f, 0.1f), ShotSound = SoundLibrary.Hit },
            Knife => new Weapon { DisplayName = "Knife", Kind = WeaponKind.Melee, Damage = 45, Range = 1.8f, FireInterval = 0.45f,
                MeleeSwingDelay = 0.15f, Droppable = false, CountsTowardLimit = false, BodyColor = new(0.7f, 0.72f, 0.75f),
                ModelSize = new(0.03f, 0.04f, 0.3f), ShotSound = SoundLibrary.Hit },
            Pistol => Gun("Pistol", 22, 0.22f, false, 12, 72, 1.2f, new(0.07f, 0.12f, 0.22f), new(0.28f, 0.28f, 0.3f), recoil: 1.5f, sound: SoundLibrary.Pistol),
            Shotgun => Gun("Shotgun", 14, 0.8f, false, 6, 36, 2.2f, new(0.09f, 0.11f, 0.8f), new(0.35f, 0.22f, 0.12f),
                pellets: 8, spread: 5f, range: 40f, recoil: 5f, sound: SoundLibrary.Shotgun),
            Smg => Gun("Submachine gun", 16, 0.075f, true, 30, 180, 1.6f, new(0.07f, 0.14f, 0.45f), new(0.24f, 0.24f, 0.26f), spread: 1.2f, recoil: 0.8f),
            AssaultRifle => Gun("Assault rifle", 28, 0.11f, true, 30, 150, 2f, new(0.08f, 0.16f, 0.7f), new(0.25f, 0.25f, 0.27f), spread: 0.6f, recoil: 1.2f),
            BattleRifle => Gun("Battle rifle", 40, 0.16f, true, 20, 100, 2.2f, new(0.08f, 0.16f, 0.8f), new(0.25f, 0.27f, 0.2f), spread: 0.5f, recoil: 1.8f),
            SniperRifle => Gun("Sniper rifle", 120, 1.2f, false, 5, 30, 2.8f, new(0.07f, 0.14f, 1.0f), new(0.2f, 0.25f, 0.18f),
                zoom: 20f, range: 600f, recoil: 6f, sound: SoundLibrary.Sniper),
            MachineGun => Gun("Machine gun", 30, 0.09f, true, 100, 200, 4f, new(0.12f, 0.18f, 0.9f), new(0.3f, 0.3f, 0.28f), spread: 1.5f, recoil: 1.4f),
            Revolver => Gun("Revolver", 55, 0.5f, false, 6, 42, 2.4f, new(0.07f, 0.13f, 0.28f), new(0.5f, 0.5f, 0.52f), recoil: 3f, sound: SoundLibrary.Pistol),
            Grenade => new Weapon { DisplayName = "Grenade", Kind = WeaponKind.Thrown, Damage = 150, FireInterval = 1f, MaxAmmo = 3,
                Ammo = 2, Loaded = 1, RoundsPerMagazine = 1, BlastRadius = 6f, FuseSeconds = 2.5f, ThrowSpeed = 14f, CountsTowardLimit = false,
                Droppable = false, BodyColor = new(0.2f, 0.3f, 0.15f), ModelSize = new(0.09f, 0.11f, 0.09f), ShotSound = SoundLibrary.Click },
            Carbine => Gun("Carbine", 32, 0.13f, true, 30, 150, 1.8f, new(0.08f, 0.15f, 0.6f), new(0.55f, 0.47f, 0.33f), spread: 0.5f, recoil: 1.1f),
            HeavySniper => Gun("Heavy sniper", 200, 1.6f, false, 5, 25, 3.2f, new(0.09f, 0.16f, 1.2f), new(0.26f, 0.26f, 0.25f),
                zoom: 12f, range: 800f, recoil: 8f, sound: SoundLibrary.Sniper),
            _ => throw new ArgumentOutOfRangeException(nameof(number), number, "the standard weapons are numbered 0 to 12"),
        };
        w.WeaponNumber = number;
        return w;
    }

    static Weapon Gun(string name, float damage, float interval, bool automatic, int magazine, int maxAmmo, float reload,
        Vector3 size, Rgba color, int pellets = 1, float spread = 0f, float zoom = 0f, float range = 250f, float recoil = 1f, string sound = SoundLibrary.Rifle) =>
        new()
        {
            DisplayName = name, Kind = pellets > 1 ? WeaponKind.Pellets : WeaponKind.Gun, Damage = damage, FireInterval = interval,
            Automatic = automatic, RoundsPerMagazine = magazine, Loaded = magazine, MaxAmmo = maxAmmo, Ammo = maxAmmo / 2,
            ReloadSeconds = reload, ModelSize = size, BodyColor = color, Pellets = pellets, SpreadDegrees = spread,
            ZoomFieldOfView = zoom > 0 ? zoom : 40f, Range = range, Recoil = recoil, ShotSound = sound,
        };

    /// <summary>The drawn weapon is seen from a hand's breadth away: a smaller copy reads as life size.</summary>
    public const float ViewScale = 0.55f;

    /// <summary>Where a drawn weapon's grip sits in the view: lower right, long guns a little further back.</summary>
    public static Vector3 ViewPlace(int number) => number switch
    {
        Hands => new(0.18f, -0.155f, -0.34f),
        Knife => new(0.19f, -0.17f, -0.33f),
        Pistol or Revolver => new(0.15f, -0.15f, -0.34f),
        Grenade => new(0.18f, -0.17f, -0.33f),
        SniperRifle or HeavySniper => new(0.15f, -0.17f, -0.26f),
        _ => new(0.15f, -0.16f, -0.28f),
    };

    /// <summary>
    /// Puts the thirteen weapons under <paramref name="holder"/> and lists them in its inventory. Hands and knife
    /// start owned; the rest wait for the game's start-up step or a pickup.
    /// </summary>
    public static WeaponInventory Build(SceneObject holder)
    {
        var inv = holder.Get<WeaponInventory>() ?? holder.Add<WeaponInventory>();
        for (int n = 0; n < Count; n++)
        {
            var w = Make(n);
            w.Owned = n is Hands or Knife;
            var o = new SceneObject(w.DisplayName);
            o.SetParent(holder, keepWorldPlacement: false);
            o.LocalPosition = ViewPlace(n);
            o.Add(w);
            WeaponModels.Build(o, w, ViewScale, castShadows: false, withHand: true);
            if (w.Kind is WeaponKind.Gun or WeaponKind.Pellets)
            {
                var muzzle = new SceneObject("muzzle");
                muzzle.SetParent(o, keepWorldPlacement: false);
                muzzle.LocalPosition = WeaponModels.MuzzleOf(n) * ViewScale;
            }
            inv.Weapons.Add(o);
        }
        return inv;
    }
}
