/*
 * Drives the objective tracker and the hooks around it through headless frames, on levels written
 * as short strings such as "SK3S". A test builds an ObjectiveScene, calls Start to load it and set
 * up the first objective, then pushes the chain on with Progressed, kills or teleports. Progressed
 * raises Progress at once, but the next objective's objects appear partway through the banner, so
 * tests call ThroughBanner before they look at them. Tracker, manager and Level_number are static,
 * so both classes sit in one collection, which xUnit does not run in parallel. Tests that edit a
 * chain load the scene by hand and call InitObjeiveMech after their edits.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Objectives;

[Collection(GameStaticsCollection.Name)]
public class ObjectiveChainTests
{
    [Fact]
    public void A_kill_objective_completes_on_its_last_kill_and_other_objectives_ignore_kills()
    {
        // The digit after K is a count and takes no place in the chain, so "SK3S" gives three
        // objectives: 0 secure, 1 kill with three enemies, 2 secure.
        var k = new ObjectiveScene("SK3S", "S").Start();
        var first = k.Marks[0][0][0];
        Assert.True(first.ActiveSelf, "the first checkpoint is in play");
        k.Tracker.EnemyKilled();
        Assert.Equal(0, k.Tracker.Progress);

        k.World.RunDebugCommand("teleport-to", new[] { first.Path });
        k.Host.Frames(2);
        Assert.Equal(1, k.Tracker.Progress);
        Assert.False(first.ActiveSelf, "a reached checkpoint goes");
        k.ThroughBanner();
        Assert.Equal(3, k.Tracker.Enemies);
        Assert.Equal(3, k.Living.Count);
        var ai = k.Living[0].Controller!;
        // The fixture sets SightDistance to 1 on the template, so the 25 read here shows that
        // setting up the objective writes its own values onto the spawned copy.
        Assert.Equal((25f, 10f, 10f, 4f, 20f), (ai.SightDistance, ai.NoticeDistance, ai.FriendHurtDistance, ai.MinStandDistance, ai.MaxStandDistance));

        for (int kill = 1; kill <= 3; kill++)
        {
            Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "1" }));
            Assert.Equal(kill < 3 ? 1 : 2, k.Tracker.Progress);
        }
        Assert.True(k.Tracker.fading);
        k.ThroughBanner();
        Assert.True(k.Marks[0][2][0].ActiveSelf, "the last checkpoint comes with the banner");
    }

    [Fact]
    public void An_objective_can_move_the_player_and_switch_scene_objects_on_and_off()
    {
        // Start is not used here, because it would call InitObjeiveMech before the second
        // objective has its extra objects and start position.
        var k = new ObjectiveScene("SS", "S");
        k.Host.Load(ObjectiveScene.SceneName).Frames(1);
        var s = k.World.Scene;
        var door = s.Create("door");
        var lamp = s.Create("lamp");
        lamp.SetActive(false);
        var start = s.Create("start");
        start.Position = new Vector3(9, 0, -9);
        var second = k.Tracker.Chain[1];
        second.Use = true;
        // The null entry acts as an empty slot: enabling has to pass over it and still reach the
        // lamp.
        second.AsociatedObjectsToEnable.AddRange(new SceneObject?[] { null, lamp });
        second.AsociatedObjectsToDisable.Add(door);
        second.SwitchPlayer = true;
        second.PositionRef = start;
        var yaw = k.Player.EulerAngles.Y;
        GlobalGameHandler.Level_number = 0;
        k.Tracker.InitObjeiveMech();

        k.Tracker.Progressed();
        k.ThroughBanner();
        Assert.True(lamp.ActiveSelf);
        Assert.False(door.ActiveSelf);
        Assert.Equal(new Vector2(9, -9), new Vector2(k.Player.Position.X, k.Player.Position.Z));
        Assert.Equal(yaw, k.Player.EulerAngles.Y, 3);
    }

    [Fact]
    public void Kill_objectives_can_hold_and_release_their_enemies()
    {
        var k = new ObjectiveScene("K2S", "S");
        k.Host.Load(ObjectiveScene.SceneName).Frames(1);
        // Scene soldiers rather than spawned ones: the objects themselves go off and on.
        var kill = k.Tracker.Chain[0];
        var soldiers = kill.AsociatedObjects.Select(a => a.AObject!).ToList();
        // With no prefab there is nothing to copy, so setup switches on the scene object in
        // AObject itself.
        foreach (var a in kill.AsociatedObjects) a.Prefab = null;
        foreach (var o in soldiers) o.SetActive(false);
        // DisableOnNext decides who is held: soldier 0 keeps the flag and goes off in
        // Pauseenemies, soldier 1 loses it and stays on, hence { false, true }.
        kill.AsociatedObjects[1].DisableOnNext = false;
        GlobalGameHandler.Level_number = 0;
        k.Tracker.InitObjeiveMech();
        Assert.All(soldiers, o => Assert.True(o.ActiveSelf));

        k.Tracker.Pauseenemies();
        Assert.Equal(new[] { false, true }, soldiers.Select(o => o.ActiveSelf));
        k.Tracker.Resumeenemies();
        Assert.All(soldiers, o => Assert.True(o.ActiveSelf));

        k.Tracker.Progress = 1; // a secure objective: nothing to hold
        k.Tracker.Pauseenemies();
        Assert.All(soldiers, o => Assert.True(o.ActiveSelf));
        k.Tracker.PreObjective();
        Assert.Equal(0, k.Tracker.Progress);
    }

    [Fact]
    public void The_hint_says_what_each_objective_asks_for()
    {
        var k = new ObjectiveScene("SK3SR", "S").Start();
        // The first objective is a secure one in this chain; a reach objective is a kill with one checkpoint.
        Assert.Equal("Reach the hostage", k.Tracker.Hint());
        k.Tracker.Progressed();
        Assert.Equal("", k.Tracker.Hint());
        k.ThroughBanner();
        Assert.Equal("Eliminate the enemies: 3 left", k.Tracker.Hint());
        k.World.RunDebugCommand("kill-enemies", new[] { "1" });
        Assert.Equal("Eliminate the enemies: 2 left", k.Tracker.Hint());
        k.World.RunDebugCommand("kill-enemies", Array.Empty<string>());
        k.ThroughBanner();
        k.Tracker.Progressed();
        k.ThroughBanner();
        Assert.Equal("Carry the hostage to the blue marker", k.Tracker.Hint());

        var reach = new Objective { type = ObjectiveTypes.Kill };
        reach.AsociatedObjects.Add(new AssociatedObject { AObject = k.Marks[0][0][0] });
        // Inserting at Progress makes the new objective the current one without a banner. Its type
        // is Kill, but it has a checkpoint and no prefab, so the hint asks for a marker and not
        // for a count of enemies.
        k.Tracker.Chain.Insert(k.Tracker.Progress, reach);
        Assert.Equal("Reach the green marker", k.Tracker.Hint());
    }

    [Fact]
    public void The_banner_sets_up_the_next_objective_at_full_alpha_and_then_hides()
    {
        var k = new ObjectiveScene("SS", "S").Start();
        var next = k.Marks[0][1][0];
        k.Tracker.Progressed();
        Assert.True(k.Banner.Object.ActiveSelf);
        k.Seconds(0.5);
        Assert.InRange(k.Banner.Color.A, 0.4f, 0.6f);
        Assert.False(next.ActiveSelf, "not while the old objective is still in view");
        Assert.True(k.Marks[0][0][0].ActiveSelf);

        // Stops on the frame the next checkpoint appears, so the asserts below see the swap at
        // alpha 1, before the fade out lowers it. About half of the one-second fade in is left
        // here, and the 60-frame limit ends the wait if the banner sticks.
        for (int i = 0; i < 60 && !next.ActiveSelf; i++) k.Host.Frames(1);
        Assert.Equal(1f, k.Banner.Color.A);
        Assert.True(next.ActiveSelf);
        Assert.False(k.Marks[0][0][0].ActiveSelf, "the old objective's objects go at the top of the fade");
        Assert.True(k.Tracker.fadeOut);

        k.Seconds(1.05);
        Assert.Equal(0f, k.Banner.Color.A);
        Assert.False(k.Banner.Object.ActiveSelf);
        Assert.False(k.Tracker.fading || k.Tracker.fadeIn || k.Tracker.fadeOut);
    }

    /// <summary>
    /// In "SR" the rescue ends the chain, so the weapon has to come back although no further
    /// objective is set up. "SRS" covers a rescue with another objective after it.
    /// </summary>
    [Theory]
    [InlineData("SRS")]
    [InlineData("SR")]
    public void Secure_takes_the_weapon_away_for_the_carry_and_rescue_gives_it_back(string chain)
    {
        var k = new ObjectiveScene(chain, "S").Start();
        var pose = k.Player.Get<PoseParameters>()!;
        k.Seconds(0.1);
        Assert.Equal(StandardWeapons.AssaultRifle, k.Motor.CurrentWeaponId);

        k.Tracker.Progressed();
        k.ThroughBanner();
        Assert.True(pose.GetBool(PoseParameters.Carry));
        Assert.Equal(0, k.Motor.CurrentWeaponId);
        // The tracker keeps the id of the weapon it took in w while the motor reports 0, and the
        // end of the rescue puts that id back.
        Assert.Equal(StandardWeapons.AssaultRifle, k.Tracker.w);

        k.Tracker.Progressed();
        k.ThroughBanner();
        Assert.False(pose.GetBool(PoseParameters.Carry));
        Assert.Equal(StandardWeapons.AssaultRifle, k.Motor.CurrentWeaponId);
    }

    /// <summary>
    /// Levels 2 and 5 ask for a rating and level 0 does not. Being last overrides the number: level
    /// 5 of 7 gives OnSuccessRate, while level 5 of 6 gives OnSuccess.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, nameof(SG9_GameManager.OnSuccess))]
    [InlineData(2, 4, false, nameof(SG9_GameManager.OnSuccessRate))]
    [InlineData(5, 7, false, nameof(SG9_GameManager.OnSuccessRate))]
    [InlineData(3, 4, true, nameof(SG9_GameManager.OnSuccess))]
    [InlineData(5, 6, true, nameof(SG9_GameManager.OnSuccess))]
    public void The_end_of_the_chain_calls_the_success_entry_with_no_next_on_the_last_level(int level, int levels, bool last, string pending)
    {
        var chains = Enumerable.Repeat("SS", last ? level + 1 : levels).ToArray();
        var k = new ObjectiveScene(chains).Start(level);
        k.Tracker.Progressed();
        k.ThroughBanner();
        Assert.False(k.Manager.IsCallPending(), "nothing before the chain ends");
        k.Tracker.Progressed();

        Assert.True(k.Manager.IsCallPending(pending));
        Assert.Equal(!last, k.Manager.ContinueBtn!.ActiveSelf);
        Assert.Equal(level, GlobalGameHandler.Level_number);
        k.Tracker.Progressed(); // a complete chain has nothing more to report
        Assert.Equal(2, k.Tracker.Progress);
        Assert.Equal(level, GlobalGameHandler.Level_number);
    }

    [Fact]
    public void Level_two_frees_the_prisoners_and_completes_its_fourth_objective_three_seconds_later()
    {
        // The script for level 2 acts when Progress reaches 3: it shows the text and completes the
        // fourth objective through a delayed call, with no further Progressed from the test. The
        // fourth chain keeps level 2 from being the last, which would bring OnSuccess in place of
        // the rating.
        var k = new ObjectiveScene("S", "S", "SSSS", "S").Start(2);
        k.Tracker.Progressed(); k.ThroughBanner();
        k.Tracker.Progressed(); k.ThroughBanner();
        k.Tracker.Progressed();
        Assert.Equal("Congratulations All prisoners are free Now", k.Status.Text);
        Assert.Equal(3, k.Tracker.Progress);
        k.Seconds(2.9);
        Assert.Equal(3, k.Tracker.Progress);
        k.Seconds(0.2);
        Assert.Equal(4, k.Tracker.Progress);
        Assert.True(k.Manager.IsCallPending(nameof(SG9_GameManager.OnSuccessRate)), "level 2 asks for a rating");
    }

    [Fact]
    public void The_status_panel_shows_three_seconds_after_the_text_and_hides_at_eight()
    {
        var k = new ObjectiveScene("S").Start();
        var panel = k.Status.Object.Parent!;
        k.Tracker.checklastobjective("hello");
        Assert.Equal("hello", k.Status.Text);
        // The waits bracket both moments, counted from checklastobjective: hidden at 2.9 s, shown
        // at 3.1 s, still shown at 7.9 s and hidden at 8.1 s.
        k.Seconds(2.9);
        Assert.False(panel.ActiveSelf);
        k.Seconds(0.2);
        Assert.True(panel.ActiveSelf);
        k.Seconds(4.8);
        Assert.True(panel.ActiveSelf);
        k.Seconds(0.2);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Holds the level, the Progress value that triggers the text, and the text to match character
    /// for character. Rows with an empty text are steps at which the script shows nothing.
    /// </summary>
    public static TheoryData<int, int, string> ScriptTexts => new()
    {
        { 1, 3, " Now Shoot Barral to Destroy Tank " },
        { 1, 4, " Go to the Final Check Point. " },
        { 10, 1, "Nice Work Now Get to the Next Station " },
        { 10, 2, " \nYou Completed the mission" },
        { 10, 3, " \nCongurlate You Saved Station" },
        { 3, 1, "" },
        { 1, 2, "" },
    };

    [Theory]
    [MemberData(nameof(ScriptTexts))]
    public void The_per_level_script_shows_its_texts(int level, int progress, string text)
    {
        var k = new ObjectiveScene(Enumerable.Repeat("SSSSSS", 15).ToArray()).Start(level);
        // Jumps to the step before, so that one Progressed lands on the value under test: for { 1,
        // 3 } Progress goes from 2 to 3.
        k.Tracker.Progress = progress - 1;
        k.Tracker.Progressed();
        Assert.Equal(text, k.Status.Text);
        Assert.Equal(text.Length > 0, k.Tracker.IsCallPending(nameof(ObjectiveHandler.on_highlightedtext)));
    }

    /// <summary>
    /// The numbers in gone are indexes into the first objective's objects: on level 13 marks 2 and
    /// 3 go off while 0 and 1 stay. autoProgress tells whether the level also queues a Progressed
    /// call of its own.
    /// </summary>
    [Theory]
    [InlineData(11, new[] { 1 }, true)]
    [InlineData(12, new[] { 1 }, true)]
    [InlineData(13, new[] { 2, 3 }, false)]
    [InlineData(14, new[] { 1 }, false)]
    public void Late_levels_switch_off_objects_of_their_first_objective(int level, int[] gone, bool autoProgress)
    {
        var chains = Enumerable.Repeat("K4SSSS", 15).ToArray();
        var k = new ObjectiveScene(chains).Start(level);
        var marks = k.Marks[level][0];
        // Turned on by hand, so a mark found off below was switched off by the level's step. The
        // checks follow Progressed with no frame in between, before the banner can hide objects as
        // it changes objectives.
        foreach (var m in marks) m.SetActive(true);
        k.Tracker.Progress = 1;
        k.Tracker.Progressed();
        for (int i = 0; i < marks.Count; i++) Assert.Equal(!gone.Contains(i), marks[i].ActiveSelf);
        Assert.Equal(autoProgress, k.Tracker.IsCallPending(nameof(ObjectiveHandler.Progressed)));
    }

    [Fact]
    public void Level_four_tunes_its_spawned_soldiers_by_place()
    {
        var chains = new string[5];
        for (int i = 0; i < 5; i++) chains[i] = "S";
        var k = new ObjectiveScene(chains);
        // level 4: objective 0 with 13 soldiers, objective 1 with 17 (letters carry one digit, so build by hand)
        k.Host.Load(ObjectiveScene.SceneName).Frames(1);
        var tracker = k.Tracker;
        var level = tracker.AllObjectives[4];
        // Replaces the level's single secure objective before InitObjeiveMech runs. k.Marks still
        // holds the old checkpoint, so the test reaches the spawned copies through the objectives
        // instead.
        level.All.Clear();
        foreach (int n in new[] { 13, 17, 1, 1 })
        {
            var o = new Objective { type = ObjectiveTypes.Kill };
            for (int j = 0; j < n; j++)
            {
                var mark = k.World.Scene.Create("spawn");
                mark.Position = new Vector3(j * 3, 0, -100 - n);
                o.AsociatedObjects.Add(new AssociatedObject { Prefab = k.EnemyTemplate, AObject = mark });
            }
            level.All.Add(o);
        }
        GlobalGameHandler.Level_number = 4;
        tracker.InitObjeiveMech();
        float Friend(int o, int i) => level.All[o].AsociatedObjects[i].Instanced!.Get<AiController>()!.FriendHurtDistance;
        float Max(int o, int i) => level.All[o].AsociatedObjects[i].Instanced!.Get<AiController>()!.MaxStandDistance;

        tracker.Progressed();
        k.ThroughBanner();
        Assert.Equal(new[] { 25f, 15f, 20f, 20f, 20f, 15f }, new[] { Friend(0, 2), Friend(0, 3), Friend(0, 4), Friend(0, 5), Friend(0, 8), Friend(0, 12) });
        // Soldier 15 is read twice: 10 here at Progress 1, and 30 below at Progress 3. The tuning
        // therefore depends on the step as well as the place.
        Assert.Equal(new[] { 30f, 30f, 30f, 10f, 10f }, new[] { Max(1, 7), Max(1, 8), Max(1, 9), Max(1, 6), Max(1, 15) });

        tracker.Progressed(); k.ThroughBanner();
        tracker.Progressed(); k.ThroughBanner();
        Assert.Equal(3, tracker.Progress);
        Assert.Equal(new[] { 30f, 30f, 10f }, new[] { Max(1, 15), Max(1, 16), Max(1, 14) });
    }
}

/// <summary>
/// Covers what deaths, destroyed vehicles and the pause state do to the tracker, the manager and
/// the characters. It shares the collection because it uses the same static instances.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class CharacterHookTests
{
    [Fact]
    public void An_enemy_death_counts_hides_its_marker_sinks_at_three_seconds_and_goes_at_five()
    {
        // The kill ends the chain, so no banner takes the body away early.
        var k = new ObjectiveScene("K1", "S").Start();
        var enemy = k.Living.Single();
        var marker = enemy.MinimapMarker!;
        Assert.Null(k.World.RunDebugCommand("kill-enemies", Array.Empty<string>()));
        var y = enemy.Object.Position.Y;
        Assert.Equal(1, k.Tracker.Progress);
        Assert.False(marker.ActiveSelf);
        k.Seconds(2.9);
        // Measured against the height at death: steady within 0.05 at 2.9 s, more than 0.5 lower
        // at 4.4 s, and destroyed by 5.1 s.
        Assert.True(Math.Abs(enemy.Object.Position.Y - y) < 0.05f, $"still up at {enemy.Object.Position.Y}, was {y}");
        k.Seconds(1.5);
        Assert.True(enemy.Object.Position.Y < y - 0.5f, "sinking");
        k.Seconds(0.7);
        Assert.True(enemy.Object.IsDestroyed);
    }

    [Fact]
    public void A_mission_vehicle_blown_up_completes_the_objective()
    {
        var k = new ObjectiveScene("SS").Start();
        var tank = k.World.Scene.Create("tank");
        tank.Tag = DamageManager.TankTag;
        tank.Add<MissionObject>();
        var dm = tank.Add<DamageManager>();
        k.Host.Frames(1);
        // The hits add up to 500, and Progress must rise by just one, whichever of them destroys
        // the tank.
        for (int i = 0; i < 5; i++) dm.ApplyDamage(100);
        Assert.False(tank.ActiveSelf);
        Assert.Equal(1, k.Tracker.Progress);
    }

    /// <summary>
    /// Respawning in place takes level 0 with Progress 1 or 2. Progress 0 and 3 lie just outside
    /// that range, and level 1 with Progress 1 shows that the level counts too; these rows reload
    /// the scene.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(1, 1, true)]
    public void Restart_after_a_death_respawns_in_place_only_early_in_the_first_level(int level, int progress, bool reloads)
    {
        var chains = Enumerable.Repeat("SSSSS", 2).ToArray();
        var k = new ObjectiveScene(true, chains).Start(level);
        var health = k.Player.Get<PlayerHealth>()!;
        health.Invulnerable = false;
        k.Tracker.Progress = progress;
        // Moves the player off the origin, so that the respawn there can be seen.
        k.Motor.Teleport(new Vector3(7, 0, -7));
        health.TakeDamage(100000);
        k.Seconds(3.1);
        Assert.Equal(GameStates.Paused, k.Manager.State);

        k.Manager.RestartOnFail();
        Assert.Equal(reloads ? ObjectiveScene.SceneName : null, k.World.PendingSceneLoad);
        if (reloads) return;
        Assert.True(health.IsAlive);
        Assert.Equal(Vector2.Zero, new Vector2(k.Player.Position.X, k.Player.Position.Z));
        Assert.Equal(GameStates.Start, k.Manager.State);
    }

    [Fact]
    public void The_characters_keep_still_while_the_game_manager_is_paused()
    {
        var k = new ObjectiveScene(true, "K1S");
        k.EnemyTemplate.Get<AiController>()!.SightDistance = 200;
        k.Start();
        var enemy = k.Living.Single();
        var at = enemy.Object.Position;
        k.Manager.State = GameStates.Paused;
        // Fed once and still in force after the state changes, as the walk at the end shows. The
        // player therefore stands still because of the pause, not for want of input.
        k.Host.Input.FeedVirtualAxis("Vertical", 1f);
        k.Seconds(2);
        Assert.Equal(at, enemy.Object.Position);
        Assert.Equal(0f, k.Player.Position.Z, 3);
        Assert.Equal(0, enemy.Controller!.ShotsFired);

        k.Manager.State = GameStates.Start;
        k.Seconds(2);
        // Forward on the vertical axis is negative Z here, so two seconds of walking must pass -1.
        Assert.True(k.Player.Position.Z < -1f);
        Assert.NotEqual(at, enemy.Object.Position);
    }
}
