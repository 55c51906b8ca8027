/*
 * Checks the shipped subway scene's data against the steps that the tracker carries out by level,
 * objective and object index. Load resets the statics, reads the scene from the repository's
 * assets and hands back the host and tracker. Some tests inspect the chains as loaded, while
 * others start a level with the play-level command and run frames. That command loads the scene
 * again, so they fetch ObjectiveHandler.instance afresh before using it.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Objectives;

/// <summary>The shipped "SUBWAY ENV 3" against what the tracker's per-level steps and adjustments reach into.</summary>
[Collection(GameStaticsCollection.Name)]
public class SubwaySceneTests
{
    public const string SceneName = "SUBWAY ENV 3";

    /// <summary>
    /// The statics are reset first, so nothing from an earlier test leaks in, and one frame runs
    /// before the tracker's instance is read. Without an assets folder it throws, so the test fails
    /// instead of passing unchecked.
    /// </summary>
    static (HeadlessHost host, ObjectiveHandler tracker) Load()
    {
        GameStaticsCollection.Reset();
        var root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");
        var source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable() });
        host.Load(SceneName).Frames(1);
        return (host, ObjectiveHandler.instance!);
    }

    [Fact]
    public void Every_object_the_level_steps_touch_exists()
    {
        var (host, t) = Load();
        Assert.Equal(15, t.AllObjectives.Count);
        foreach (var (level, objective, index) in ObjectiveHandler.ScriptedObjects)
        {
            var all = t.AllObjectives[level].All;
            // The bounds are checked before indexing, so a failure names the level and objective
            // instead of ending in a bare range exception.
            Assert.True(objective < all.Count, $"level {level} has no objective {objective}");
            var objects = all[objective].AsociatedObjects;
            Assert.True(index < objects.Count, $"level {level} objective {objective} has no object {index}");
            Assert.NotNull(objects[index].AObject);
        }
        // Level four's tuned soldiers are spawned copies with a mind to tune.
        foreach (var (objective, index) in new[] { (0, 2), (0, 3), (0, 4), (0, 5), (0, 8), (0, 12), (1, 7), (1, 8), (1, 9), (1, 15), (1, 16) })
        {
            // The prefab is checked because the tuned copies are made from it. The pairs are
            // places whose FriendHurtDistance or MaxStandDistance ObjectiveChainTests expects to
            // be tuned on level 4.
            var prefab = t.AllObjectives[4].All[objective].AsociatedObjects[index].Prefab;
            Assert.NotNull(prefab?.Get<AiController>());
        }
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_chains_fit_the_per_level_script()
    {
        var (_, t) = Load();
        var one = t.AllObjectives[1].All;
        Assert.Equal(5, one.Count);
        // Level 1 shows its tank text when Progress becomes 3 and its final checkpoint text at 4,
        // so objects of those kinds must sit at these indexes. Single also fails if an objective
        // holds more than one object.
        var tank = one[3].AsociatedObjects.Single().AObject!;
        Assert.Equal(DamageManager.TankTag, tank.Tag);
        Assert.NotNull(tank.Get<DamageManager>());
        Assert.NotNull(tank.Get<MissionObject>());
        Assert.NotNull(one[4].AsociatedObjects.Single().AObject!.Get<CheckPoint>());

        Assert.Equal(4, t.AllObjectives[2].All.Count);
        // The steps that complete an objective by themselves need an objective left to complete.
        foreach (int level in new[] { 11, 12 }) Assert.True(t.AllObjectives[level].All.Count > 3);
        // Levels 13 and 14 switch objects off when Progress reaches 2, so an objective at index 2
        // has to exist.
        foreach (int level in new[] { 10, 13, 14 }) Assert.True(t.AllObjectives[level].All.Count >= 3);

        for (int l = 0; l < 15; l++)
        {
            var first = t.AllObjectives[l].All[0];
            Assert.True(first.SwitchPlayer && first.PositionRef != null, $"level {l} puts the player on its start");
        }
        var kinds = t.AllObjectives.SelectMany(l => l.All).Select(o => o.type).Distinct().ToList();
        Assert.Equal(3, kinds.Count);
        var tags = t.AllObjectives.SelectMany(l => l.All).SelectMany(o => o.AsociatedObjects).Select(a => a.AObject?.Tag).ToHashSet();
        // Superset takes the required tags first and the found ones second, so further tags, or
        // the null from an empty AObject, do no harm.
        Assert.Superset(new HashSet<string?> { DamageManager.TankTag, DamageManager.CarTag, DamageManager.TurretTag }, tags);
    }

    [Fact]
    public void Level_seven_sends_a_captain_on_his_route_with_his_squad_behind_him()
    {
        var (host, _) = Load();
        Assert.Null(host.World.RunDebugCommand("play-level", new[] { "7" }));
        host.Frames(2);
        var t = ObjectiveHandler.instance!;
        var kill = t.AllObjectives[7].All[0];
        Assert.Equal(ObjectiveTypes.Kill, kill.type);
        var captain = kill.AsociatedObjects[0].AObject!;
        Assert.True(captain.ActiveInHierarchy);
        var squad = captain.Get<SquadCaptain>()!;
        Assert.Equal(4, squad.squadMembers.Length);
        // Five matches the captain plus his four squad members.
        Assert.Equal(5, t.Enemies);
        var route = captain.Get<AiController>()!.Waypoints!;
        Assert.Equal(4, route.Points().Count);
        Assert.All(squad.squadMembers, m => Assert.True(m.Object.ActiveInHierarchy));
    }

    [Fact]
    public void The_hint_panel_names_the_objective_and_hides_under_the_banner()
    {
        var (host, t) = Load();
        Assert.Null(host.World.RunDebugCommand("play-level", new[] { "0" }));
        host.Frames(3); // the load, the intro's end, the first hint
        t = ObjectiveHandler.instance!;
        var panel = host.Scene.FindPath("UI/HUD/Objective")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Reach the green marker", t.objectiveHint!.Text);
        // Starts the banner, during which Hint returns an empty text, so the panel has nothing to
        // show and goes off.
        t.Progressed();
        host.Frames(2);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_last_level_wins_without_a_next_level()
    {
        var (host, t) = Load();
        Assert.Null(host.World.RunDebugCommand("play-level", new[] { "14" }));
        host.Frames(2);
        t = ObjectiveHandler.instance!;
        Assert.Equal(14, t.currentLevel);
        SG9_GameManager.instance!.skipped();
        // Jumps to the last objective, so a single Progressed ends the chain without playing the
        // level.
        t.Progress = t.AllObjectives[14].All.Count - 1;
        t.Progressed();
        Assert.False(SG9_GameManager.instance.ContinueBtn!.ActiveSelf);
        Assert.Equal(14, GlobalGameHandler.Level_number);
        var success = host.Scene.FindPath("UI/Dialogs/Success Panel")!;
        // The success panel opens some time after the chain ends, so frames run until it shows,
        // with 2000 as the limit.
        for (int i = 0; i < 2000 && !success.ActiveInHierarchy; i++) host.Frames(1);
        Assert.Equal(GamePanels.CampaignCompleteTitle, host.Scene.FindPath("UI/Dialogs/Success Panel/Card/Title")!.Get<UiText>()!.Text);
        Assert.Contains("City of Obliteration", host.Scene.FindPath("UI/Dialogs/Success Panel/Card/Praise")!.Get<UiText>()!.Text);
        Assert.False(host.Scene.FindPath("UI/Dialogs/Success Panel/Card/Next")!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 3, "The prisoners are free: hold on")]
    [InlineData(11, 2, "The way is opening: hold on")]
    [InlineData(12, 2, "The way is opening: hold on")]
    [InlineData(11, 1, "Eliminate the enemies: 3 left")]
    public void The_hint_counts_enemies_only_where_the_objective_has_them(int level, int progress, string hint)
    {
        var (host, t) = Load();
        Assert.Null(host.World.RunDebugCommand("play-level", new[] { level.ToString() }));
        host.Frames(2);
        t = ObjectiveHandler.instance!;
        SG9_GameManager.instance!.skipped();
        host.Frames(2);
        t.Progress = progress;
        // Progress was set directly, so the count is filled in by hand from the objective's
        // objects. Level 11 at Progress 1 has three, giving "3 left", while the "hold on" rows
        // must ignore whatever number lands here.
        t.Enemies = t.AllObjectives[level].All[progress].AsociatedObjects.Count;
        Assert.Equal(hint, t.Hint());
    }
}
