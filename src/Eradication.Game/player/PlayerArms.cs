using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// Fills its object with the kit's thirteen weapons and their inventory when it first goes live, so a player
/// written in a scene file carries the same weapons as one built in code.
/// </summary>
public sealed class PlayerArms : Behaviour
{
    protected override void OnCreated()
    {
        if (Object.Get<WeaponInventory>() is { Weapons.Count: > 0 }) return;
        // Built while switched off, so the inventory's creation (and the game's ownership step on it) sees every
        // weapon, not an empty list.
        Object.SetActive(false);
        StandardWeapons.Build(Object);
        // Shop gun 0 is every player's from the first launch, and the level draws it as slot GunNumber + 2.
        if (Object.Get<WeaponInventory>()?.ByNumber(StandardWeapons.Pistol) is { } pistol) pistol.Owned = true;
        Object.SetActive(true);
    }
}
