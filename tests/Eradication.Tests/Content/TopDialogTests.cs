/*
 * Checks which dialog a key reaches when several are stacked, and that a hub dialog hides the main
 * panel until Escape closes it. A further class checks that the temple stays empty of enemies
 * until its briefing is dismissed. The tests press keys on a headless host, run two frames and
 * read which panels are active. Statics that steer a scene's opening are set after the
 * constructor's reset and before the load.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>A key works the top-most dialog only, and a dialog replaces what it covers.</summary>
[Collection(GameStaticsCollection.Name)]
public class TopDialogTests
{
    public TopDialogTests() => GameStaticsCollection.Reset();

    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    static HeadlessHost Hub()
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var prefs = new MemoryPreferences();
        // With both flags stored, the hub can open on its main panel, which the dialog tests start
        // from.
        prefs.SetInt(MenuKeys.Privacy, 1);
        prefs.SetInt(MenuKeys.FirstReward, 1);
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs });
        host.Load(SceneNames.Hub).Frames(2);
        return host;
    }

    /// <summary>
    /// Unlike a hidden panel, a missing path throws, so a mistyped name cannot pass as not shown.
    /// </summary>
    static bool Shown(HeadlessHost host, string path) => host.Scene.FindPath(path)!.ActiveInHierarchy;

    [Fact]
    public void Escape_over_the_briefing_leaves_the_covered_pause_button_alone()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        // The button is active even under the briefing, so only the dialog on top keeps Escape
        // from reaching it.
        Assert.True(k.Shown("Level Rig/HUD/Pause Button"));
        k.Host.Tap("Escape").Frames(2);
        Assert.False(k.Shown("Level Rig/Dialogs/Pause Panel"));
        Assert.True(k.Shown("Level Rig/Dialogs/Mission Panel"));
        k.Host.Tap("Enter").Frames(2);
        // The same key now pauses, which shows that the briefing alone had held it back.
        k.Host.Tap("Escape").Frames(2);
        Assert.True(k.Shown("Level Rig/Dialogs/Pause Panel"));
    }

    [Theory]
    [InlineData("Canvas/MainMenuPanel/Small/PrivacyBtn", "Canvas/PrivacySubPanel")]
    [InlineData("Canvas/MainMenuPanel/Column/Quick", "Canvas/Quick Missions")]
    [InlineData("Canvas/MainMenuPanel/Column/Exchange", "Canvas/Exchange")]
    [InlineData("Canvas/MainMenuPanel/Small/ExitBtn", "Canvas/ExitPanel")]
    public void A_hub_dialog_replaces_the_main_panel_and_Escape_brings_it_back(string opener, string dialog)
    {
        var host = Hub();
        Assert.True(host.Scene.FindPath(opener)!.Get<UiButton>()!.Click());
        host.Frames(2);
        Assert.True(Shown(host, dialog));
        Assert.False(Shown(host, "Canvas/MainMenuPanel"));
        host.Tap("Escape").Frames(2);
        Assert.False(Shown(host, dialog));
        Assert.True(Shown(host, "Canvas/MainMenuPanel"));
    }

    [Fact]
    public void The_next_flag_alone_opens_the_mode_panel_in_place_of_the_main_panel()
    {
        // The hub reads this static while it starts, so it has to be set before Hub loads the
        // scene.
        MainMenuController.Next = true;
        var host = Hub();
        Assert.True(Shown(host, "Canvas/Mode_Selection"));
        Assert.False(Shown(host, "Canvas/MainMenuPanel"));
    }
}

/// <summary>
/// The temple's waves must wait for the player to leave the briefing.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class TempleStartTests
{
    public TempleStartTests() => GameStaticsCollection.Reset();

    [Fact]
    public void No_wave_comes_to_the_temple_before_START()
    {
        MainMenuController.z = 5;
        var k = new ShippedLevel("temple env 5", 0);
        // Nearly three times the seven seconds that are enough for enemies after START, so a wave
        // timed from loading would be seen here.
        k.Host.GameSeconds(20);
        Assert.True(k.Shown("Level Rig/Dialogs/Mission Panel"));
        Assert.Empty(k.World.Scene.FindAllWithTag("Enemy"));
        k.Host.Tap("Enter").Frames(2);
        k.Host.GameSeconds(7);
        Assert.NotEmpty(k.World.Scene.FindAllWithTag("Enemy"));
    }
}
