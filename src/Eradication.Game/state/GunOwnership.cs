using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// Which weapon slots the level's player owns and which one is drawn first, from the guns saved as bought.
/// Runs twice: when the player is created (the weapon shop's guns) and on the inventory's first frame (the simple
/// shop's guns and its chosen slot).
/// </summary>
public static class GunOwnership
{
    /// <summary>Shop gun index to weapon slot, in the order the keys are read; a later owned gun wins the first draw.</summary>
    public static readonly IReadOnlyList<(int gun, int slot)> ShopGunSlots =
        new[] { (1, 5), (2, 4), (3, 6), (4, 6), (5, 8), (6, 7), (7, 12) };

    /// <summary>The simple shop's purchases: both keys at 1 own the slot.</summary>
    public static readonly IReadOnlyList<(string bought, string companion, int slot)> SimpleShopSlots =
        new[] { (Prefs.AK47, Prefs.Count0, 5), (Prefs.Snipper, Prefs.Count1, 7), (Prefs.ShotGun, Prefs.Count2, 3) };

    public static void PlayerCreated(WeaponInventory inv, IPreferences prefs)
    {
        inv.OwnedGuns.Clear();
        for (int n = 0; n <= 4; n++) inv.OwnedGuns.Add(prefs.Flag(Prefs.OpenGunKey(n)));

        SetOwned(inv, 1, true);
        inv.FirstWeapon = GlobalGameHandler.GunNumber + 2;
        SetOwned(inv, 6, false);
        if (prefs.GetInt(Prefs.firsttime) == 0) inv.FirstWeapon = GlobalGameHandler.GunNumber + 2;

        foreach (var (gun, slot) in ShopGunSlots)
        {
            if (!prefs.Flag(Prefs.OpenGunKey(gun))) continue;
            SetOwned(inv, slot, true);
            inv.FirstWeapon = slot;
        }
    }

    public static void InventoryStarting(WeaponInventory inv, IPreferences prefs)
    {
        foreach (var (bought, companion, slot) in SimpleShopSlots)
            if (prefs.Flag(bought) && prefs.Flag(companion)) SetOwned(inv, slot, true);
        if (GlobalGameHandler.weaponIndex is 5 or 7 or 3) inv.FirstWeapon = GlobalGameHandler.weaponIndex;
    }

    static void SetOwned(WeaponInventory inv, int slot, bool owned)
    {
        if (inv.WeaponAt(slot) is { } w) w.Owned = owned;
    }
}
