using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class GunOwnershipTests
{
    public GunOwnershipTests() => GameStaticsCollection.Reset();

    static WeaponInventory Player(string keys, int gunNumber, int weaponIndex)
    {
        GlobalGameHandler.GunNumber = gunNumber;
        GlobalGameHandler.weaponIndex = weaponIndex;
        var host = new HeadlessHost();
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            host.Prefs.SetInt(kv[0], int.Parse(kv[1]));
        }
        GameHooks.Install(host.World);
        WeaponInventory inv = null!;
        host.NewScene(s =>
        {
            var holder = s.Create("Weapon holder");
            inv = StandardWeapons.Build(holder);
            // A battle rifle owned by default must still be given up unless a gun key gives it back.
            inv.WeaponAt(6)!.Owned = true;
        });
        host.Frames(1);
        return inv;
    }

    [Theory]
    // nothing bought: the free rifle (slot 5) is owned and drawn; the battle rifle owned by default is given up
    [InlineData("", 0, 0, "0,1,5", 5)]
    // a bought gun is owned, yet the gun chosen in the armoury is the one drawn
    [InlineData("OpenGun1=1", 0, 0, "0,1,4,5", 5)]
    [InlineData("OpenGun1=1", 1, 0, "0,1,4,5", 4)]
    [InlineData("OpenGun1=1,OpenGun2=1", 2, 0, "0,1,3,4,5", 3)]
    [InlineData("OpenGun3=1,OpenGun6=1", 3, 0, "0,1,5,6,11", 11)]
    [InlineData("OpenGun5=1,OpenGun7=1", 7, 0, "0,1,5,7,12", 12)]
    [InlineData("OpenGun4=1", 4, 0, "0,1,5,8", 8)]
    // only exactly 1 counts as bought; a chosen gun that is not the player's falls back to the free one
    [InlineData("OpenGun1=2", 1, 0, "0,1,5", 5)]
    [InlineData("", 6, 0, "0,1,5", 5)]
    // the field shop: both keys own the gun, and its chosen gun is drawn first
    [InlineData("Snipper=1,Count1=1", 0, 7, "0,1,5,7", 7)]
    [InlineData("Snipper=1", 0, 7, "0,1,5", 5)]
    [InlineData("ShotGun=1,Count2=1,OpenGun4=1", 0, 3, "0,1,3,5,8", 3)]
    // its free gun is always there, with or without its keys
    [InlineData("", 0, 5, "0,1,5", 5)]
    // a field-shop choice outside its three guns is ignored
    [InlineData("OpenGun1=1", 1, 4, "0,1,4,5", 4)]
    public void The_saved_guns_decide_the_owned_slots_and_the_first_weapon(string keys, int gunNumber, int weaponIndex, string owned, int drawn)
    {
        var inv = Player(keys, gunNumber, weaponIndex);
        var ownedSlots = Enumerable.Range(0, inv.Weapons.Count).Where(i => inv.WeaponAt(i)!.Owned);
        Assert.Equal(owned, string.Join(",", ownedSlots));
        Assert.Equal(drawn, inv.CurrentIndex);
    }

    [Fact]
    public void A_shop_gun_carries_its_card_name_into_the_level()
    {
        var inv = Player("OpenGun7=1", 7, 0);
        Assert.Equal("Titan Heavy Sniper", inv.Current!.DisplayName);
        Assert.Equal("Scout Rifle", inv.WeaponAt(5)!.DisplayName);
    }

    [Fact]
    public void The_free_gun_is_the_first_weapon_when_the_chosen_one_is_not_owned()
    {
        var inv = Player("", 3, 0);
        Assert.Equal(StandardWeapons.AssaultRifle, inv.FirstWeapon);
    }

    [Fact]
    public void The_first_five_gun_keys_become_the_owned_guns_list()
    {
        var inv = Player("OpenGun0=1,OpenGun2=1,OpenGun4=1,OpenGun5=1", 0, 0);
        Assert.Equal(new[] { true, false, true, false, true }, inv.OwnedGuns);
    }
}
