/*
 * Follows a chosen gun from the shop into a level and compares the weapon in hand with the
 * ShopGuns table. The armoury test goes through the hub's weapon panel into a campaign level, and
 * the field shop test through the separate shop scene into the gameplay scene; the last test
 * checks the special entry and the way back. Choices travel in preferences and statics, so the
 * constructor resets the statics before each test.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Frontend;

/// <summary>Every shop gun walked from its card into a level: the weapon in hand is the one the card shows.</summary>
[Collection(GameStatics.Name)]
public class ShopToLevelTests
{
    public ShopToLevelTests() => GameStatics.Reset();

    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    static HeadlessHost Hub(MemoryPreferences prefs) => Eradication.Tests.Content.HubHost.Open(prefs);

    static void Press(HeadlessHost host, string operation, int? argument = null)
    {
        var button = host.World.Ui.FindButtons(operation, argument).FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable);
        Assert.True(button != null, $"no shown, interactable button for {operation}({argument}) in '{host.Scene.Name}'");
        Assert.True(button!.Click());
        host.Frames(2);
    }

    /// <summary>
    /// Fails with the path in the message, so a renamed scene object is easy to tell from a wrong
    /// value.
    /// </summary>
    static SceneObject Obj(HeadlessHost host, string path) => host.Scene.FindPath(path) ?? throw new InvalidOperationException("no " + path);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void An_armoury_gun_is_the_weapon_in_hand_at_the_level_start(int gun)
    {
        var prefs = new MemoryPreferences();
        // Every gun owned, so the last one in the table cannot win over the one chosen.
        for (int i = 0; i < 8; i++) prefs.SetInt(MenuKeys.OwnedGun(i), 1);
        var host = Hub(prefs);
        Press(host, "OnPlayButtonClicked");
        Press(host, "On_mode_Button_Click1");
        Press(host, "On_level_Select_btn", 0);
        Press(host, "LevelSelect");
        // Pressed for gun 0 too, so each case makes an explicit choice.
        Press(host, "on_GunClick", gun);

        var entry = ShopGuns.Armoury[gun];
        var card = Obj(host, $"Canvas/Weapon_Selection/Gun Stand/Gun {gun}");
        Assert.True(card.ActiveInHierarchy);
        // The table's name must appear on the stand's card, on the row button and later in the
        // level's display, so a change in one place alone is caught.
        Assert.Equal(entry.Name, card.Children.First(c => c.Name == "Name").Get<WorldText>()!.Text);
        Assert.Equal(entry.Name, Obj(host, $"Canvas/Weapon_Selection/Gun Row/Gun {gun}").Get<UiButton>()!.Label);
        Assert.Equal(entry.Weapon, card.Get<GunCard>()!.Weapon);
        Assert.Contains(card.Children, c => c.Name == "model");

        Press(host, "OnGunSelectButon");
        // Loading takes a little over four seconds after the choice; the extra half second further
        // down gives the level time to put the weapon in hand.
        host.GameSeconds(4.5);
        Assert.Equal("school env 1", host.Scene.Name);
        host.GameSeconds(0.5);
        var hand = WeaponInventory.Find(host.World)!.Current!;
        Assert.Equal(entry.Weapon, hand.WeaponNumber);
        Assert.Equal(entry.Name, hand.DisplayName);
        Assert.Equal(entry.Name, Obj(host, "Level Rig/HUD/Weapon/Name").Get<UiText>()!.Text);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Snipper=1,Count1=1")]
    [InlineData(2, "ShotGun=1,Count2=1")]
    public void A_field_shop_gun_is_the_weapon_in_hand_in_the_gameplay_scene(int gun, string keys)
    {
        // The keys give the preferences that make the gun owned. For example "Snipper=1,Count1=1"
        // splits into two pairs and sets both Snipper and Count1 to 1.
        var prefs = new MemoryPreferences();
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
            prefs.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
        // A gun chosen in the armoury before must not follow into the field shop's level.
        GlobalGameHandler.GunNumber = 3;
        var host = Hub(prefs);
        Press(host, "OnOK");
        Assert.Equal(SceneNames.SimpleShop, host.Scene.Name);
        // The shop starts at gun 0 and each press with argument 0 moves one on, so gun 2 takes two
        // presses.
        for (int i = 0; i < gun; i++) Press(host, "nextOrprevious", 0);

        var entry = ShopGuns.FieldShop[gun];
        var card = Obj(host, $"Stand/Weapon {gun}");
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(entry.Name, Obj(host, $"Canvas/Stats {gun}/Name").Get<UiText>()!.Text);
        Assert.Equal(ShopGuns.StatsLine(entry.Weapon), Obj(host, $"Canvas/Stats {gun}/Stats").Get<UiText>()!.Text);

        Press(host, "Select");
        host.GameSeconds(1);
        Assert.Equal(SceneNames.GamePlay, host.Scene.Name);
        host.GameSeconds(0.5);
        var hand = WeaponInventory.Find(host.World)!.Current!;
        // GunNumber was set to 3 beforehand, so this also shows that the field shop's choice wins
        // over it.
        Assert.Equal(entry.Weapon, hand.WeaponNumber);
        Assert.Equal(entry.Name, hand.DisplayName);
    }

    [Fact]
    public void Special_play_opens_the_armoury_with_its_gun_on_show_and_back_leads_to_the_main_panel()
    {
        var host = Hub(new MemoryPreferences());
        Press(host, "OnSPCLPlayButtonClicked");
        // Gun 0 and its price of 0 are on show before any gun is clicked; gun 2 then changes the
        // price to 800.
        Assert.True(Obj(host, "Canvas/Weapon_Selection/Gun Stand/Gun 0").ActiveInHierarchy);
        Assert.Equal("0", Obj(host, "Canvas/Weapon_Selection/Price/Amount").Get<UiText>()!.Text);
        Press(host, "on_GunClick", 2);
        Assert.Equal("800", Obj(host, "Canvas/Weapon_Selection/Price/Amount").Get<UiText>()!.Text);
        // Special play came straight from the main panel, so Esc must lead there and not to a
        // level list.
        host.Tap("Escape").Frames(2);
        Assert.False(Obj(host, "Canvas/Weapon_Selection").ActiveInHierarchy);
        Assert.True(Obj(host, "Canvas/MainMenuPanel").ActiveInHierarchy);
        Assert.False(Obj(host, "Canvas/LevelSelection1").ActiveInHierarchy);
        // Backing out has to clear the special flag, or the next ordinary level could still be
        // taken for special play.
        Assert.Equal(0, host.Prefs.GetInt(MenuKeys.Special));
    }
}
