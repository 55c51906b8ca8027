using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// Which weapon slots the level's player owns and which one is drawn first, from the guns saved as bought. Runs
/// twice: when the player is created (the armoury's guns) and on the inventory's first frame (the field shop's
/// guns and its chosen gun). Each shop gun is the weapon <see cref="ShopGuns"/> names, under the card's name.
/// </summary>
public static class GunOwnership
{
    /// <summary>The field shop's purchases: both keys at 1 own the gun (its gun 0 is free).</summary>
    public static readonly IReadOnlyList<(string bought, string companion)> FieldShopKeys =
        new[] { (Prefs.AK47, Prefs.Count0), (Prefs.Snipper, Prefs.Count1), (Prefs.ShotGun, Prefs.Count2) };

    public static void PlayerCreated(WeaponInventory inv, IPreferences prefs)
    {
        inv.OwnedGuns.Clear();
        for (int n = 0; n <= 4; n++) inv.OwnedGuns.Add(prefs.Flag(Prefs.OpenGunKey(n)));

        SetOwned(inv, StandardWeapons.Knife, true);
        foreach (var gun in ShopGuns.Armoury) SetOwned(inv, gun.Weapon, false);
        int first = -1;
        foreach (var gun in ShopGuns.Armoury)
        {
            if (!ArmouryOwns(prefs, gun.Gun)) continue;
            Own(inv, gun);
            if (gun.Gun == 0 && first < 0) first = gun.Weapon;
            if (gun.Gun == GlobalGameHandler.GunNumber) first = gun.Weapon;
        }
        // The gun chosen in the armoury, or the free one when the chosen gun is not the player's.
        inv.FirstWeapon = first;
    }

    public static void InventoryStarting(WeaponInventory inv, IPreferences prefs)
    {
        foreach (var gun in ShopGuns.FieldShop)
        {
            if (!FieldShopOwns(prefs, gun.Gun)) continue;
            Own(inv, gun);
            if (gun.Weapon == GlobalGameHandler.weaponIndex) inv.FirstWeapon = gun.Weapon;
        }
    }

    public static bool ArmouryOwns(IPreferences prefs, int gun) => gun == 0 || prefs.Flag(Prefs.OpenGunKey(gun));

    public static bool FieldShopOwns(IPreferences prefs, int gun) =>
        gun == 0 || (gun < FieldShopKeys.Count && prefs.Flag(FieldShopKeys[gun].bought) && prefs.Flag(FieldShopKeys[gun].companion));

    static void Own(WeaponInventory inv, ShopGuns.Entry gun)
    {
        if (inv.WeaponAt(gun.Weapon) is not { } w) return;
        w.Owned = true;
        // The HUD names the gun as its card did.
        w.DisplayName = gun.Name;
    }

    static void SetOwned(WeaponInventory inv, int slot, bool owned)
    {
        if (inv.WeaponAt(slot) is { } w) w.Owned = owned;
    }
}
