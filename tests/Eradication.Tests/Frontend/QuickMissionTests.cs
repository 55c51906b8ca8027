/*
 * Checks the hub's quick-mission picker against the scene files under the repository's assets
 * folder. One test compares the picker's level buttons with the enemy list of the gameplay scene,
 * which it loads in a second host. The other walks from the main panel through a mission to a
 * level and on to the shop scene. Both keep game state in statics, so the constructor resets them
 * before each test.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

/// <summary>The hub's quick-mission picker: missions of levels that the gameplay scene really has.</summary>
[Collection(GameStatics.Name)]
public class QuickMissionTests
{
    public QuickMissionTests() => GameStatics.Reset();

    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    static HeadlessHost Hub(MemoryPreferences prefs) => Eradication.Tests.Content.HubHost.Open(prefs);

    /// <summary>
    /// Requires the button to be interactable as well as shown, so a locked one fails at the first
    /// assertion. The two frames afterwards let the interface react before the caller looks at it.
    /// </summary>
    static void Press(HeadlessHost host, string operation, int? argument = null)
    {
        var button = host.World.Ui.FindButtons(operation, argument).FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable);
        Assert.True(button != null, $"no shown, interactable button for {operation}({argument})");
        Assert.True(button!.Click());
        host.Frames(2);
    }

    static bool Shown(HeadlessHost host, string path) => host.Scene.FindPath(path)!.ActiveInHierarchy;

    [Fact]
    public void Every_quick_mission_level_is_a_level_of_the_gameplay_scene()
    {
        var host = Hub(new MemoryPreferences());
        var picker = host.Scene.FindBehaviour<GCLevelSelection>(includeInactive: true)!;
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var depot = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable() });
        // The controller is read through a static on the next line, so this scene must be loaded
        // and have run a frame first.
        depot.Load(SceneNames.NewGameScene(0)!).Frames(1);
        int levels = GamePlayController.instance!.enemy_Number.Count;
        Assert.Equal(levels, picker.Levels.Count);
        // Single throws unless a level button has exactly one click binding.
        var arguments = picker.Levels.Select(l => l!.Get<UiButton>()!.OnClick.Single().Argument).ToList();
        // The arguments must run 0, 1, 2 up to levels - 1 in list order, so a gap, a repeat or a
        // swap fails even when the counts agree.
        Assert.Equal(Enumerable.Range(0, levels).Select(i => (int?)i), arguments);
    }

    [Fact]
    public void Missions_open_with_the_first_campaign_and_each_leads_to_its_levels_and_back()
    {
        var prefs = new MemoryPreferences();
        // Progress 4 leaves missions 0 and 1 open and mission 2 locked. Inside mission 1, level 4
        // is the last open one and level 5 is locked.
        prefs.SetInt(MenuKeys.ModeProgress[0], 4);
        var host = Hub(prefs);
        Assert.True(host.Scene.FindPath("Canvas/MainMenuPanel/Column/Quick")!.Get<UiButton>()!.Click());
        host.Frames(2);
        const string Card = "Canvas/Quick Missions/Card";
        Assert.True(Shown(host, Card + "/Mission Row/Mission 0"));
        Assert.False(Shown(host, Card + "/Mission Row/Mission 0/Lock"));
        Assert.False(Shown(host, Card + "/Mission Row/Mission 1/Lock"));
        Assert.True(Shown(host, Card + "/Mission Row/Mission 2/Lock"));
        Assert.False(host.Scene.FindPath(Card + "/Mission Row/Mission 2")!.Get<UiButton>()!.Interactable);

        Press(host, "SelectMission", 1);
        Assert.True(Shown(host, Card + "/Mission 1 Levels"));
        Assert.False(Shown(host, Card + "/Mission Row/Mission 0"));
        Assert.True(Shown(host, Card + "/Missions"), "a way back to the missions");
        Assert.False(Shown(host, Card + "/Mission 1 Levels/Level 4/Lock"));
        Assert.True(Shown(host, Card + "/Mission 1 Levels/Level 5/Lock"));

        Press(host, "OnBackToMissions");
        Assert.True(Shown(host, Card + "/Title"));
        Assert.True(Shown(host, Card + "/Close"));
        Assert.True(Shown(host, Card + "/Mission Row/Mission 1"));

        Press(host, "SelectMission", 1);
        Press(host, "SelectLevel", 4);
        host.Frames(2);
        Assert.Equal(SceneNames.SimpleShop, host.Scene.Name);
        // The button's argument is the level index, handed on in a static that outlives the hub
        // scene.
        Assert.Equal(4, GlobalGameHandler.Level_number);
    }
}
