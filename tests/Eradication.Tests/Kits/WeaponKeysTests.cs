using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

/// <summary>Number keys, the close-quarters key and Q or the wheel, over inventories a player may carry.</summary>
public class WeaponKeysTests
{
    static KitScene With(int drawn, params int[] owned)
    {
        var k = new KitScene();
        foreach (var w in k.Inventory.Weapons) w.Get<Weapon>()!.Owned = false;
        foreach (var n in owned) k.Weapon(n).Owned = true;
        k.Draw(drawn);
        k.Host.Frames(1);
        return k;
    }

    static int Drawn(KitScene k)
    {
        k.Seconds(k.Inventory.SwitchSeconds * 2 + 0.1);
        return k.Inventory.Current!.WeaponNumber;
    }

    // Standard numbers: 0 hands, 1 knife, 2 pistol, 3 shotgun, 5 assault rifle, 10 grenade.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 5 }, 0, "1", 2)]
    [InlineData(new[] { 0, 1, 2, 5 }, 0, "2", 5)]
    [InlineData(new[] { 0, 1, 2, 5 }, 2, "3", 2)]         // no third gun: nothing changes
    [InlineData(new[] { 0, 1, 3, 5, 10 }, 3, "3", 10)]   // the grenade counts as a place
    [InlineData(new[] { 0, 1, 2 }, 2, "V", 1)]           // the knife
    [InlineData(new[] { 0, 1, 2 }, 1, "V", 0)]           // again: bare hands
    [InlineData(new[] { 0, 2 }, 2, "V", 0)]              // no knife: hands
    public void A_key_draws_the_weapon_it_stands_for(int[] owned, int drawn, string key, int expected)
    {
        var k = With(drawn, owned);
        k.Host.Tap(key);
        Assert.Equal(expected, Drawn(k));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 5 }, 2, 1, 5)]
    [InlineData(new[] { 0, 1, 2, 5 }, 5, 1, 2)]    // wraps past hands and knife
    [InlineData(new[] { 0, 1, 2, 5 }, 2, -1, 5)]   // the wheel down goes the other way, still past them
    [InlineData(new[] { 0, 1, 2, 5 }, 0, 1, 2)]    // from bare hands to the first gun
    [InlineData(new[] { 0, 1, 2 }, 2, 1, 2)]       // the only gun stays
    [InlineData(new[] { 0, 1 }, 0, 1, 1)]          // nothing but hands and knife: they take turns
    public void Cycling_passes_over_hands_and_knife_unless_nothing_else_is_owned(int[] owned, int drawn, int step, int expected)
    {
        var k = With(drawn, owned);
        if (step > 0) k.Host.Tap("Q");
        else
        {
            k.Host.Input.FeedWheel(-1);
            k.Host.Frames(1);
        }
        Assert.Equal(expected, Drawn(k));
    }
}
