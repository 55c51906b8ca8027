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
    // nothing bought: the shop's gun slot is not owned, so the first owned weapon (hands) is drawn
    [InlineData("", 0, 0, "0,1", 0)]
    [InlineData("OpenGun1=1", 0, 0, "0,1,5", 5)]
    // a later gun key wins the first draw
    [InlineData("OpenGun1=1,OpenGun2=1", 0, 0, "0,1,4,5", 4)]
    [InlineData("OpenGun3=1", 0, 0, "0,1,6", 6)]
    [InlineData("OpenGun5=1,OpenGun7=1", 0, 0, "0,1,8,12", 12)]
    // only exactly 1 counts as bought
    [InlineData("OpenGun1=2", 0, 0, "0,1", 0)]
    // a bought gun overrides the shop's choice (slot 5 for gun 3)
    [InlineData("OpenGun2=1", 3, 0, "0,1,4", 4)]
    // the simple shop: both keys own the slot, and its chosen slot is drawn first
    [InlineData("Snipper=1,Count1=1", 0, 7, "0,1,7", 7)]
    [InlineData("Snipper=1", 0, 7, "0,1", 0)]
    [InlineData("AK47=1,Count0=1,OpenGun6=1", 0, 0, "0,1,5,7", 7)]
    [InlineData("ShotGun=1,Count2=1,OpenGun4=1", 0, 3, "0,1,3,6", 3)]
    // a simple-shop slot outside 3, 5 and 7 is ignored
    [InlineData("OpenGun2=1", 0, 4, "0,1,4", 4)]
    [InlineData("OpenGun1=1,firsttime=1", 0, 5, "0,1,5", 5)]
    public void The_saved_guns_decide_the_owned_slots_and_the_first_weapon(string keys, int gunNumber, int weaponIndex, string owned, int drawn)
    {
        var inv = Player(keys, gunNumber, weaponIndex);
        var ownedSlots = Enumerable.Range(0, inv.Weapons.Count).Where(i => inv.WeaponAt(i)!.Owned);
        Assert.Equal(owned, string.Join(",", ownedSlots));
        Assert.Equal(drawn, inv.CurrentIndex);
    }

    [Fact]
    public void The_shop_gun_slot_is_the_first_weapon_when_nothing_overrides_it()
    {
        var inv = Player("", 3, 0);
        Assert.Equal(5, inv.FirstWeapon);
    }

    [Fact]
    public void The_first_five_gun_keys_become_the_owned_guns_list()
    {
        var inv = Player("OpenGun0=1,OpenGun2=1,OpenGun4=1,OpenGun5=1", 0, 0);
        Assert.Equal(new[] { true, false, true, false, true }, inv.OwnedGuns);
    }
}
