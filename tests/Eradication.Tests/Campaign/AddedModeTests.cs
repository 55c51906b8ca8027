/*
 * Plays a campaign mode that exists as data alone, from hub card to won level and back. The
 * constructor copies the assets into a temporary folder and edits the copy: saved keys and a mode
 * record in the campaign file, a scene file, a line in the scene table. The test then loads its
 * campaigns and its hub from that copy, lints it, and drives the game by button presses, checking
 * scene objects and saved keys along the way. Dispose resets the shared game statics and deletes
 * the folder.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Campaign;

/// <summary>
/// A sixth mode written as one campaign record (with the saved keys it brings), a scene of its own and its line in
/// the scene table, and nothing else: the hub shows its card and its list, its first level is played and won, and
/// the list it comes back to has its second level open.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class AddedModeTests : IDisposable
{
    /// <summary>
    /// Ends in a comma because it is inserted straight before the bracket that closes the list of
    /// modes. The maps it names must exist in the scene copied in the constructor, or the lint
    /// reports them.
    /// </summary>
    const string Record = """
        {
          "menu": 6, "name": "Harbour Watch", "place": "Harbour", "scene": "HARBOUR", "modeNumber": 2,
          "keys": {"lastLevel": "HarbourLevel", "progress": "HarbourOpen"},
          "hubLocks": ["overlay"], "mapList": "M1_Levels", "progressRaisedBy": "menu",
          "tables": {"bulletDamage": 10, "cashPerLevel": 13, "heal": 200},
          "levels": [
            {"map": "Levels/Level 0", "kills": 6, "firstWave": 3, "briefing": "The quay."},
            {"map": "Levels/Level 1", "kills": 7, "firstWave": 4, "briefing": "The warehouses."},
          ],
        },
        """;

    const string Keys = """
          "savedKeys": [
            {"name": "HarbourLevel", "description": "level last picked under the harbour's card"},
            {"name": "HarbourOpen", "description": "highest open level of the harbour's list"},
          ],
        """;

    readonly AssetCopy assets = new();

    public AddedModeTests()
    {
        GameStaticsCollection.Reset();
        assets.Edit(CampaignLint.File, text =>
        {
            // The keys go in front of the "modes" property, after that line's own indentation,
            // which is why their leading spaces are trimmed.
            int modes = text.IndexOf("\"modes\": [", StringComparison.Ordinal);
            text = text.Insert(modes, Keys.TrimStart());
            // Searched after the first insertion, since the keys move everything behind them. The
            // last match is taken as the end of the list of modes.
            int end = text.LastIndexOf("  ],", StringComparison.Ordinal);
            return text.Insert(end, Record);
        });
        File.Copy(assets.PathOf("scenes/hospital-env.json"), assets.PathOf("scenes/harbour.json"));
        // Replace leaves the text alone when the line is not found, but Edit fails on an unchanged
        // file, so a reworded table shows up here.
        assets.Edit("scenes/table.json", text => text.Replace("    \"temple env 5\",\n", "    \"temple env 5\",\n    \"HARBOUR\",\n"));
    }

    public void Dispose()
    {
        GameStaticsCollection.Reset();
        assets.Dispose();
    }

    static void Press(HeadlessHost host, string operation, int? argument = null)
    {
        // Inactive, disabled or locked buttons are passed over, so a press succeeds only where a
        // player could click. The message names the scene, which tells how far the walk got.
        var button = host.World.Ui.FindButtons(operation, argument).FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable);
        Assert.True(button != null, $"no shown, interactable button for {operation}({argument}) in '{host.Scene.Name}'");
        host.Click(button!.ScreenRect.Center).Frames(2);
    }

    [Fact]
    public void The_added_mode_has_its_card_and_list_and_its_level_is_played_won_and_opens_the_next()
    {
        // Held until the test method ends, which comes before Dispose deletes the folder it was
        // loaded from.
        using var campaigns = Campaigns.Use(Campaigns.Load(assets.PathOf(CampaignLint.File)));
        Assert.Empty(CampaignLint.Check(assets.Root, BehaviourCatalog.ForGame()));
        var prefs = new MemoryPreferences();
        var host = Content.HubHost.Open(prefs, assets.Root);
        Press(host, "OnPlayButtonClicked");
        Assert.Equal("Harbour Watch", host.Scene.FindPath("Canvas/Mode_Selection/Cards/Mode 6")!.Get<UiButton>()!.Label);
        Assert.Equal("Harbour", host.Scene.FindPath("Canvas/Mode_Selection/Cards/Mode 6/Place")!.Get<UiText>()!.Text);
        Press(host, "On_mode_Button_Click", 6);
        Assert.Equal("Harbour: pick an open level", host.Scene.FindPath("Canvas/LevelSelection6/Subtitle")!.Get<UiText>()!.Text);
        Assert.True(host.Scene.FindPath("Canvas/LevelSelection6")!.ActiveInHierarchy);
        // Names count from zero: "Level 1" is the second level, still locked while the first,
        // index 0, is picked below.
        Assert.True(host.Scene.FindPath("Canvas/LevelSelection6/Grid/Level 1/Lock")!.ActiveSelf);
        Press(host, "On_level_Select_btn", 0);
        Assert.Equal(0, prefs.GetInt("HarbourLevel"));
        Press(host, "LevelSelect");
        Press(host, "OnGunSelectButon");
        // The frame limit turns a load that never comes into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 2000 && host.Scene.Name != "HARBOUR"; i++) host.Frames(1);
        Assert.Equal("HARBOUR", host.Scene.Name);
        host.Frames(2);
        host.Tap("Enter").Frames(2);
        Assert.Null(host.World.RunDebugCommand("god", new[] { "on" }));
        var panels = GamePanels.instance!;
        // The record asks for 6 kills with a first wave of 3, so one round of kills cannot be
        // relied on. Each pass hits whoever is there and gives the level 20 frames to go on.
        for (int i = 0; i < 200 && panels.successPanel?.ActiveInHierarchy != true; i++)
        {
            host.World.RunDebugCommand("kill-enemies", new[] { "body", "1" });
            host.Frames(20);
        }
        Assert.True(panels.successPanel!.ActiveInHierarchy, "the level is won");
        // Winning level 0 saves 1, the index of the newly opened level.
        Assert.Equal(1, prefs.GetInt("HarbourOpen"));

        host.Tap("Enter").Frames(3);
        for (int i = 0; i < 2000 && host.Scene.Name != SceneNames.Hub; i++) host.Frames(1);
        host.Frames(2);
        Assert.True(host.Scene.FindPath("Canvas/LevelSelection6")!.ActiveInHierarchy, "back to the mode's own list");
        Assert.False(host.Scene.FindPath("Canvas/LevelSelection6/Grid/Level 1/Lock")!.ActiveSelf);
        Press(host, "BackToModeList", 6);
        Assert.True(host.Scene.FindPath("Canvas/Mode_Selection")!.ActiveInHierarchy);
    }
}
