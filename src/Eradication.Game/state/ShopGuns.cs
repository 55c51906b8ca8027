using System.Globalization;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// What each shop gun is: the name on its card and the weapon the level puts in hand. The cards, their models and
/// figures, the ownership at level start and the name the HUD shows all read this one table.
/// </summary>
public static class ShopGuns
{
    public readonly record struct Entry(int Gun, string Name, int Weapon);

    /// <summary>The hub's armoury, by gun index (gun 0 is free).</summary>
    public static readonly IReadOnlyList<Entry> Armoury = new Entry[]
    {
        new(0, "Scout Rifle", StandardWeapons.AssaultRifle),
        new(1, "Raptor SMG", StandardWeapons.Smg),
        new(2, "Warden Shotgun", StandardWeapons.Shotgun),
        new(3, "Falcon Carbine", StandardWeapons.Carbine),
        new(4, "Hammer LMG", StandardWeapons.MachineGun),
        new(5, "Longshot Sniper", StandardWeapons.SniperRifle),
        new(6, "Viper Rifle", StandardWeapons.BattleRifle),
        new(7, "Titan Heavy Sniper", StandardWeapons.HeavySniper),
    };

    /// <summary>The field shop's three guns (gun 0 is free); the same guns carry the same names as in the armoury.</summary>
    public static readonly IReadOnlyList<Entry> FieldShop = new Entry[]
    {
        new(0, "Scout Rifle", StandardWeapons.AssaultRifle),
        new(1, "Longshot Sniper", StandardWeapons.SniperRifle),
        new(2, "Warden Shotgun", StandardWeapons.Shotgun),
    };

    public static IReadOnlyList<Entry> Of(bool fieldShop) => fieldShop ? FieldShop : Armoury;

    /// <summary>The entry of a gun index, or null when the shop has no such gun.</summary>
    public static Entry? Find(bool fieldShop, int gun)
    {
        foreach (var e in Of(fieldShop)) if (e.Gun == gun) return e;
        return null;
    }

    /// <summary>The card's figures, 1 to 5 each, worked out from the weapon itself.</summary>
    public static string StatsLine(int weapon)
    {
        var w = StandardWeapons.Make(weapon);
        float hit = w.Damage * Math.Max(1, w.Pellets);
        int damage = hit < 20 ? 1 : hit < 30 ? 2 : hit < 45 ? 3 : hit < 110 ? 4 : 5;
        int range = w.Range <= 50 ? 1 : w.Range <= 250 ? 3 : w.Range <= 600 ? 4 : 5;
        float perSecond = w.FireInterval > 0 ? 1 / w.FireInterval : 20;
        int rate = perSecond >= 12 ? 5 : perSecond >= 8 ? 4 : perSecond >= 5 ? 3 : perSecond >= 1 ? 2 : 1;
        return string.Create(CultureInfo.InvariantCulture, $"Damage {damage}  Range {range}  Rate {rate}");
    }
}
