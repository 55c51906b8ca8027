/*
 * Adds a level to a private copy of the game's assets and plays it through the real menus to a
 * win. The constructor writes the campaign record and puts the map into the scene file; the test
 * then loads that campaign, opens the hub on stored progress and uses Press, Until and PlayAndWin
 * to drive the host. Level numbers in the code count from 0, so "Level 15" is the sixteenth. Game
 * state lives in statics, which are reset before and after the test.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Campaign;

/// <summary>
/// A sixteenth level of the first mode, written as one record of the campaign file plus its map in the level's scene
/// and nothing else: the hub shows it locked, a win on the fifteenth opens it, and it is played and won as the
/// campaign's last level.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class AddedLevelTests : IDisposable
{
    /// <summary>
    /// The name has to match the "map" path in the campaign record. The trailing comma joins this
    /// object to the one that follows it in the scene's list.
    /// </summary>
    const string Map = """
        {
          "name": "Level 15", "active": false,
          "behaviours": [ {
            "type": "LevelMap",
            "Rows": [
              "##########",
              "#..E..E..#",
              "#........#",
              "#....P...#",
              "##########",
            ],
            "CashPickup": { "template": "Cash Pickup" }, "AidPickup": { "template": "Health Pickup" }, "AmmoPickup": { "template": "Ammo Pickup" },
          } ],
        },
        """;

    readonly AssetCopy assets = new();

    public AddedLevelTests()
    {
        GameStaticsCollection.Reset();
        assets.AddLevel(1, """{"map": "Levels/Level 15", "kills": 2, "firstWave": 2, "seconds": 0, "briefing": "The caretaker's yard."}""");
        assets.Edit("scenes/school-env-1.json", text =>
        {
            // Finds the "Levels" object by text and inserts the map directly after the opening
            // bracket of its children. This depends on the file's exact spacing and on the name
            // being written ahead of the children.
            int levels = text.IndexOf("\"name\": \"Levels\"", StringComparison.Ordinal);
            int children = text.IndexOf("\"children\": [", levels, StringComparison.Ordinal) + "\"children\": [".Length;
            return text.Insert(children, "\n" + Map);
        });
    }

    public void Dispose()
    {
        GameStaticsCollection.Reset();
        assets.Dispose();
    }

    HeadlessHost Hub(MemoryPreferences prefs) => Content.HubHost.Open(prefs, assets.Root);

    /// <summary>
    /// Clicks the middle of the first shown, interactable button bound to the operation, as a
    /// player would, so a hidden or locked button fails the test here. Two frames let the click
    /// take effect.
    /// </summary>
    static void Press(HeadlessHost host, string operation, int? argument = null)
    {
        var button = host.World.Ui.FindButtons(operation, argument).FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable);
        Assert.True(button != null, $"no shown, interactable button for {operation}({argument}) in '{host.Scene.Name}'");
        host.Click(button!.ScreenRect.Center).Frames(2);
    }

    /// <summary>
    /// Steps until the condition holds and fails if it still does not after the given number of
    /// frames. The condition is asked again at the end, so it must be free of side effects.
    /// </summary>
    static void Until(HeadlessHost host, Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++) host.Frames(1);
        Assert.True(done());
    }

    static bool Locked(HeadlessHost host, int level) =>
        host.Scene.FindPath($"Canvas/LevelSelection1/Grid/Level {level}/Lock")!.ActiveSelf;

    /// <summary>
    /// Expects the hub with the level selection open, and returns with the success panel showing in
    /// the level.
    /// </summary>
    static GamePanels PlayAndWin(HeadlessHost host, int level)
    {
        Press(host, "On_level_Select_btn", level);
        Press(host, "LevelSelect");
        Press(host, "OnGunSelectButon");
        Until(host, () => host.Scene.Name == "school env 1");
        host.Frames(2);
        Assert.Equal(level, GlobalGameHandler.Level_number);
        host.Tap("Enter").Frames(2);
        Assert.Null(host.World.RunDebugCommand("god", new[] { "on" }));
        var panels = GamePanels.instance!;
        // Repeats the kill command for up to 200 rounds of 20 frames, since a single round need
        // not win the level. A success panel that is still null counts as not shown.
        for (int i = 0; i < 200 && panels.successPanel?.ActiveInHierarchy != true; i++)
        {
            host.World.RunDebugCommand("kill-enemies", new[] { "body", "1" });
            host.Frames(20);
        }
        Assert.True(panels.successPanel!.ActiveInHierarchy, $"level {level + 1} is won");
        return panels;
    }

    [Fact]
    public void The_added_level_shows_in_the_hub_unlocks_and_is_won_as_the_last()
    {
        // The campaign must be in place before the hub opens, because the hub builds its list of
        // levels from it. Disposing ends its use when the test is over.
        using var campaigns = Campaigns.Use(Campaigns.Load(assets.PathOf(CampaignLint.File)));
        Assert.Empty(CampaignLint.Check(assets.Root, BehaviourCatalog.ForGame()));
        var prefs = new MemoryPreferences();
        // Stored progress is the index of the highest open level: 14 opens the fifteenth and
        // leaves the added one locked.
        prefs.SetInt(Prefs.Mode_1, 14);
        var host = Hub(prefs);
        Press(host, "OnPlayButtonClicked");
        Press(host, "On_mode_Button_Click1");
        Assert.Equal(16, MainMenuController.instance!.L_Mode_1.Count);
        Assert.Equal("16", host.Scene.FindPath("Canvas/LevelSelection1/Grid/Level 15")!.Get<UiButton>()!.Label);
        Assert.False(Locked(host, 14));
        Assert.True(Locked(host, 15));

        var fifteenth = PlayAndWin(host, 14);
        Assert.True(fifteenth.NextBtn!.ActiveSelf, "the fifteenth level is no longer the last");
        Assert.Equal(15, prefs.GetInt(Prefs.Mode_1));
        host.Tap("Enter").Frames(3);
        Until(host, () => host.Scene.Name == SceneNames.Hub);
        host.Frames(2);
        Assert.False(Locked(host, 15));

        // The hub comes back with the level selection usable, so the play and mode buttons are not
        // pressed again.
        var last = PlayAndWin(host, 15);
        // The 2 is the "kills" value of the added record, which shows that the level ran from that
        // record.
        Assert.Equal(2, GamePlayController.instance!.enemy_Number[15]);
        Assert.Equal(GamePanels.CampaignCompleteTitle, last.successTitle!.Text);
    }
}
