/*
 * Walks whole journeys through the menus, a shop, a level and back, on one host that changes
 * scenes as it goes. Press finds a button by the operation it carries and clicks its place on the
 * screen, Until runs frames until the next scene is in, and Win ends the fight with debug
 * commands. The order of presses matters, because a button counts only while it is active and
 * interactable. After a win, the tests check which panel greets the player, as this depends on the
 * way taken into play.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>
/// The road of one level for every way into play: from the hub through the shop into the level, won, and back to
/// the menu. Buttons are pressed as a player would; only the fight itself is cut short.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class RoadTests
{
    public RoadTests() => GameStaticsCollection.Reset();

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    static HeadlessHost Hub(MemoryPreferences prefs) => Eradication.Tests.Content.HubHost.Open(prefs);

    /// <summary>
    /// Looks the button up by operation and optional argument, then clicks the centre of its
    /// rectangle, so the click passes through the screen as a pointer's would. The two frames let
    /// the panel change before the next press.
    /// </summary>
    static void Press(HeadlessHost host, string operation, int? argument = null)
    {
        // Several buttons may carry the same operation, so hidden or disabled ones are passed over
        // and the first usable one is taken.
        var button = host.World.Ui.FindButtons(operation, argument).FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable);
        Assert.True(button != null, $"no shown, interactable button for {operation}({argument}) in '{host.Scene.Name}'");
        host.Click(button!.ScreenRect.Center).Frames(2);
    }

    /// <summary>
    /// A missing path counts as not shown, because null is not equal to true; a mistyped path would
    /// therefore satisfy an Assert.False.
    /// </summary>
    static bool Shown(HeadlessHost host, string path) => host.Scene.FindPath(path)?.ActiveInHierarchy == true;

    /// <summary>
    /// Tests the condition before each frame and once more at the end, so running out of frames
    /// fails the test.
    /// </summary>
    static void Until(HeadlessHost host, Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++) host.Frames(1);
        Assert.True(done());
    }

    /// <summary>START, then the level's enemies fall (an objective chain is walked to its end) until the win shows.</summary>
    static GamePanels Win(HeadlessHost host)
    {
        host.Tap("Enter").Frames(2);
        // The command answers null when it is accepted; the player must outlive the up to 8000
        // frames below.
        Assert.Null(host.World.RunDebugCommand("god", new[] { "on" }));
        var panels = GamePanels.instance!;
        // At most 400 rounds of 20 frames, with a kill command in each, so enemies that arrive
        // later fall too.
        for (int i = 0; i < 400 && panels.successPanel?.ActiveInHierarchy != true; i++)
        {
            // The answer is ignored here, so a round in which the command reports a problem does
            // not fail the test.
            host.World.RunDebugCommand("kill-enemies", new[] { "body", "1" });
            // Moves an objective chain on by one step every twentieth round, that is every 400
            // frames. It must have started, not be fading and belong to this host's world, since
            // the instance is static.
            if (ObjectiveHandler.instance.OrNull() is { Started: true, fading: false } t && t.Object.World == host.World && i % 20 == 19)
                t.Progressed();
            host.Frames(20);
        }
        Assert.True(panels.successPanel!.ActiveInHierarchy, "the level is won");
        return panels;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_level_of_every_mode_from_the_hub_and_back_to_its_list(int mode)
    {
        var prefs = new MemoryPreferences();
        // Stored before the hub opens and for all five rows, not just for mode 2.
        prefs.SetInt(MenuKeys.ModeOpen2, 1);
        var host = Hub(prefs);
        Press(host, "OnPlayButtonClicked");
        Press(host, "On_mode_Button_Click" + mode);
        Press(host, "On_level_Select_btn", 0);
        Press(host, "LevelSelect");
        Press(host, "OnGunSelectButon");
        // The shop leads to the level by itself; the scene's name tells when the change is
        // complete.
        Until(host, () => host.Scene.Name == SceneNames.LevelScene(mode));
        host.Frames(2);
        Win(host);
        host.Tap("Enter").Frames(3);
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        // Winning returns to the level list of the mode just played, with the main and mode panels
        // closed.
        Assert.True(Shown(host, $"Canvas/LevelSelection{mode}"));
        Assert.False(Shown(host, "Canvas/MainMenuPanel"));
        Assert.False(Shown(host, "Canvas/Mode_Selection"));
        // Each Escape goes one panel back: level list, mode selection, main panel.
        host.Tap("Escape").Frames(2);
        Assert.True(Shown(host, "Canvas/Mode_Selection"));
        host.Tap("Escape").Frames(2);
        Assert.True(Shown(host, "Canvas/MainMenuPanel"));
    }

    [Fact]
    public void Special_play_from_the_hub_and_back()
    {
        var host = Hub(new MemoryPreferences());
        Press(host, "OnSPCLPlayButtonClicked");
        Press(host, "OnGunSelectButon");
        Until(host, () => host.Scene.Name == SceneNames.LevelScene(1));
        host.Frames(2);
        Assert.Equal(GamePlayController.SpecialLevel, GlobalGameHandler.Level_number);
        Win(host);
        // The special level runs in the scene of mode 1, yet winning it must leave the first
        // progress entry at zero.
        Assert.Equal(0, host.Prefs.GetInt(MenuKeys.ModeProgress[0]));
        host.Tap("Enter").Frames(3);
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        Assert.True(Shown(host, "Canvas/LevelSelection1"));
    }

    [Fact]
    public void A_quick_mission_through_the_field_shop_and_back_to_the_menu()
    {
        var host = Hub(new MemoryPreferences());
        // Clicked directly by path, and the result is checked because Click reports whether the
        // press was taken.
        Assert.True(host.Scene.FindPath("Canvas/MainMenuPanel/Column/Quick")!.Get<UiButton>()!.Click());
        host.Frames(2);
        Press(host, "SelectMission", 0);
        Press(host, "SelectLevel", 0);
        Until(host, () => host.Scene.Name == SceneNames.SimpleShop);
        host.Frames(2);
        Press(host, "Select");
        Until(host, () => host.Scene.Name == SceneNames.GamePlay);
        host.Frames(2);
        Assert.Equal(StandardWeapons.AssaultRifle, WeaponInventory.Find(host.World)!.Current!.WeaponNumber);
        Win(host);
        host.Tap("Enter").Frames(3);
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        Assert.True(Shown(host, "Canvas/Mode_Selection"));
        Assert.False(Shown(host, "Canvas/MainMenuPanel"));
    }

    [Fact]
    public void The_field_shop_from_the_hub_a_level_and_the_main_menu_button_back()
    {
        var prefs = new MemoryPreferences();
        var host = Hub(prefs);
        Press(host, "OnOK");
        Until(host, () => host.Scene.Name == SceneNames.SimpleShop);
        host.Frames(2);
        // Moves to a weapon that the empty preferences cannot pay for, so Buy is refused with the
        // message checked below.
        Press(host, "nextOrprevious", 0);
        Press(host, "Buy");
        Assert.Equal("Sorry! You have low credit", host.Scene.FindPath("Canvas/Message")!.Get<UiText>()!.Text);
        // Moves on to an entry that may be selected without buying, or the level would not load.
        Press(host, "nextOrprevious", 1);
        Press(host, "Select");
        Until(host, () => host.Scene.Name == SceneNames.GamePlay);
        host.Frames(2);
        Win(host);
        Assert.True(prefs.GetInt(Prefs.LevelScore) > 0, "the win earned field credit");
        // Escape on the success screen leads to the title, where Enter in the other journeys leads
        // to the hub. Coming in from the title, the hub opens on its main panel again.
        host.Tap("Escape").Frames(3);
        Assert.Equal(SceneNames.Title, host.Scene.Name);
        Press(host, "Play");
        host.Frames(2);
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        Assert.True(Shown(host, "Canvas/MainMenuPanel"));
    }
}
