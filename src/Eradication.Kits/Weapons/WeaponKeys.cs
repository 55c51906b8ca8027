using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The player's weapon keys, read the same way by every player kit: "Weapon1".."Weapon9" draw the owned
/// weapon at that place, "Melee" the knife or hands, "WeaponChange" (Q, the wheel) cycles past hands and knife.</summary>
public static class WeaponKeys
{
    public const string Melee = "Melee";
    public static readonly string[] Places = { "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6", "Weapon7", "Weapon8", "Weapon9" };

    public static void Read(InputState input, WeaponInventory inv)
    {
        for (int i = 0; i < Places.Length; i++)
            if (input.ButtonDown(Places[i])) { inv.SelectPlace(i + 1); return; }
        if (input.ButtonDown(Melee)) { inv.SelectCloseQuarters(); return; }
        if (input.ButtonDown("WeaponChange")) inv.CycleWeapon(input.Wheel < 0 ? -1 : 1);
    }
}
