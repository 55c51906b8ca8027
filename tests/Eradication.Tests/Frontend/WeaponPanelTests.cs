/*
 * Drives the weapon panel of the main menu through its button methods: browsing, buying, selecting
 * and reopening. ShopRig prepares the preferences and the scene, and the tests then read the
 * offered button, the labels and the visible models. The browsed gun is held in the static
 * GlobalGameHandler.GunNumber, while ownership is stored as one OpenGun key per gun and mirrored
 * in isOpenGun. Selecting a gun leaves the menu only after a timed overlay.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class WeaponPanelTests
{
    public WeaponPanelTests() => GameStatics.Reset();

    /// <summary>
    /// Covers eight models although the arrows stop at gun 4, so a model left visible beyond their
    /// reach is noticed as well.
    /// </summary>
    static bool[] GunsShown(MenuRig rig) => Enumerable.Range(0, 8).Select(i => rig.Shown($"weapon_models/Gun {i}")).ToArray();

    [Fact]
    public void A_fresh_shop_owns_only_gun_0_and_offers_to_select_it()
    {
        // A stale selection from elsewhere must not survive the first opening, which goes back to
        // gun 0.
        GlobalGameHandler.GunNumber = 5;
        var rig = ShopRig.WithWeaponPanel(p => p.SetInt("Coins", 77)).Open();
        var shop = rig.Shop();

        Assert.Equal(0, GlobalGameHandler.GunNumber);
        // Nothing seeded this key, so opening the shop itself grants gun 0.
        Assert.Equal(1, rig.Prefs.GetInt("OpenGun0"));
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, shop.isOpenGun);
        Assert.True(rig.Offers("select"));
        Assert.False(rig.Offers("buy"));
        Assert.False(shop.prev!.Interactable);
        Assert.Equal("77", shop.CoinsText!.Text);
        Assert.Equal("0", shop.PlayerPriceText!.Text);
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, GunsShown(rig));
    }

    [Fact]
    public void The_arrows_walk_guns_0_to_4_and_switch_themselves_at_the_ends()
    {
        var rig = ShopRig.WithWeaponPanel().Open();
        var shop = rig.Shop();
        for (int i = 0; i < 3; i++) shop.onnextbtn();
        Assert.Equal(3, GlobalGameHandler.GunNumber);
        Assert.True(shop.next!.Interactable && shop.prev!.Interactable);
        Assert.Equal("1200", shop.PlayerPriceText!.Text);

        // Gun 4 is the last one the arrows reach, even though there are eight models; higher guns
        // are chosen by clicking them.
        shop.onnextbtn();
        Assert.Equal(4, GlobalGameHandler.GunNumber);
        Assert.False(shop.next.Interactable);
        Assert.Equal(new[] { false, false, false, false, true, false, false, false }, GunsShown(rig));

        shop.onPrevbtn();
        Assert.True(shop.next.Interactable);
        for (int i = 0; i < 3; i++) shop.onPrevbtn();
        Assert.Equal(0, GlobalGameHandler.GunNumber);
        Assert.False(shop.prev.Interactable);
        // Calling the method directly bypasses the disabled button, so the method has to keep its
        // own lower bound.
        shop.onPrevbtn();
        Assert.Equal(0, GlobalGameHandler.GunNumber);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_gun_not_owned_offers_buy_and_never_select_whichever_way_it_is_reached(int gun)
    {
        var rig = ShopRig.WithWeaponPanel().Open();
        var shop = rig.Shop();
        for (int i = 0; i < gun; i++) shop.onnextbtn();
        Assert.True(rig.Offers("buy"));
        Assert.False(rig.Offers("select"));

        // Overshoots by one and comes back, so the same gun is now reached from above.
        shop.onnextbtn();
        shop.onPrevbtn();
        Assert.Equal(gun, GlobalGameHandler.GunNumber);
        Assert.True(rig.Offers("buy"));
        Assert.False(rig.Offers("select"));

        // Gun 0 is owned, so passing through it changes the offer to select and the next click has
        // to change it back.
        shop.on_GunClick(0);
        shop.on_GunClick(gun);
        Assert.True(rig.Offers("buy"));
        Assert.False(rig.Offers("select"));
        Assert.True(rig.Shown($"Weapon_Selection/Glow {gun}"));
        Assert.Equal(ShopRig.Prices[gun].ToString(), shop.PlayerPriceText!.Text);
    }

    /// <summary>
    /// The rows imply prices of 800 for gun 2 and 2400 for gun 6. The exact price leaves 0, and 950
    /// coins leave 150.
    /// </summary>
    [Theory]
    [InlineData(2, 800, 0)]
    [InlineData(2, 950, 150)]
    [InlineData(6, 2400, 0)]
    public void Buying_at_or_above_the_price_pays_it_and_owns_the_gun(int gun, int coins, int left)
    {
        var rig = ShopRig.WithWeaponPanel(p => p.SetInt("Coins", coins)).Open();
        var shop = rig.Shop();
        shop.on_GunClick(gun);
        shop.onBuyBtnclick();

        Assert.Equal(left, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt($"OpenGun{gun}"));
        Assert.True(shop.isOpenGun[gun]);
        Assert.True(rig.Offers("select"));
        Assert.False(rig.Offers("buy"));
        Assert.Equal(left.ToString(), shop.CoinsText!.Text);
        // A gun just bought shows an empty price, unlike the gun 0 of a fresh shop, which shows
        // "0".
        Assert.Equal("", shop.PlayerPriceText!.Text);
        Assert.False(rig.Shown($"Weapon_Selection/GunLabel {gun}"));
    }

    [Fact]
    public void One_coin_short_shows_the_notice_for_four_seconds_and_changes_nothing()
    {
        // 799 is one below the 800 that gun 2 costs.
        var rig = ShopRig.WithWeaponPanel(p => p.SetInt("Coins", 799)).Open();
        var shop = rig.Shop();
        shop.on_GunClick(2);
        shop.onBuyBtnclick();

        Assert.Equal(799, rig.Prefs.GetInt("Coins"));
        Assert.Equal(0, rig.Prefs.GetInt("OpenGun2"));
        Assert.True(rig.Offers("buy"));
        Assert.True(rig.Shown("Weapon_Selection/LowCash"));
        // The checks at 3.9 s and 4.1 s bracket the four-second notice.
        rig.Host.GameSeconds(3.9);
        Assert.True(rig.Shown("Weapon_Selection/LowCash"));
        rig.Host.GameSeconds(0.2);
        Assert.False(rig.Shown("Weapon_Selection/LowCash"));
    }

    [Fact]
    public void Buying_a_gun_reached_with_the_arrows_hides_that_guns_label()
    {
        var rig = ShopRig.WithWeaponPanel(p => p.SetInt("Coins", 5000)).Open();
        var shop = rig.Shop();
        // The clicks touch guns 5 and 0, and two arrow steps then lead to gun 2. The purchase must
        // hide the label of the gun now shown, not that of one clicked earlier.
        shop.on_GunClick(5);
        shop.on_GunClick(0);
        shop.onnextbtn();
        shop.onnextbtn();
        shop.onBuyBtnclick();
        Assert.False(rig.Shown("Weapon_Selection/GunLabel 2"));
        Assert.True(rig.Shown("Weapon_Selection/GunLabel 5"));
    }

    /// <summary>
    /// The last row shows the fallback: mode 0, with no mode chosen, loads the same scene as mode
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, "school env 1")]
    [InlineData(3, "HOSPITAL ENV")]
    [InlineData(5, "temple env 5")]
    [InlineData(0, "school env 1")]
    public void Select_hides_the_panel_shows_the_overlay_and_loads_the_modes_level_four_seconds_later(int mode, string scene)
    {
        var rig = ShopRig.WithWeaponPanel().Open();
        MainMenuController.z = mode;
        var shop = rig.Shop();
        shop.on_GunClick(0);
        shop.OnGunSelectButon();

        Assert.False(rig.Shown("Weapon_Selection"));
        Assert.True(rig.Shown("loading"));
        rig.Host.GameSeconds(3.9);
        // The load waits behind the overlay, so the menu scene is still current just before the
        // four seconds are up.
        Assert.Equal(SceneNames.Hub, rig.Host.Scene.Name);
        rig.Host.GameSeconds(0.2);
        Assert.Equal(scene, rig.Host.Scene.Name);
        Assert.Equal(0, GlobalGameHandler.GunNumber);
    }

    [Fact]
    public void The_shown_gun_stays_across_hiding_and_showing_the_panel()
    {
        // Gun 3 is seeded as owned so that select can be offered, and the panel starts closed so
        // that the menu itself opens it.
        var rig = ShopRig.WithWeaponPanel(p => p.SetInt("OpenGun3", 1), panelOpen: false).Open();
        MainMenuController.z = 2;
        rig.Menu.LevelSelect();
        rig.Host.Frame();
        var shop = rig.Shop();
        shop.on_GunClick(3);
        Assert.True(rig.Offers("select"));
        // Hiding and showing again must keep gun 3, in contrast to the first opening of a shop,
        // which resets the selection to gun 0.
        rig.Menu.BackMain1();
        rig.Menu.LevelSelect();
        rig.Host.Frame();
        Assert.Equal(3, GlobalGameHandler.GunNumber);
    }
}
