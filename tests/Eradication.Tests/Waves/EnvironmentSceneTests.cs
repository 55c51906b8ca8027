/*
 * Plays the shipped environment scenes headlessly and checks that their data and their rules fit
 * together. Hospital, Bunker and the two Italy scenes hold lists of levels won by a kill count,
 * and the theories run over those lists; the temple has no lists and is fed by gates that send
 * growing waves. Each test builds an EnvironmentScene at one level, usually calls Begin when it
 * needs enemies, and then drives the host until a panel, a count or a flag changes. Kill counts,
 * mode and the time-stop flag are statics of the game, so the constructor resets them first.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;
using E = Eradication.Tests.Waves.EnvironmentScene;

namespace Eradication.Tests.Waves;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they share the game's statics.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class EnvironmentSceneTests
{
    public EnvironmentSceneTests() => GameStaticsCollection.Reset();

    /// <summary>The kill-count scenes: scene, mode, levels in the scene's list.</summary>
    public static TheoryData<string, int, int> KillCountScenes => new()
    {
        { E.Hospital, 2, 15 },
        { E.Bunker, 3, 15 },
        { E.Italy, 2, 4 },
        { E.Italy1, 3, 4 },
    };

    /// <summary>
    /// Unrolls the table above into one row per level, 15 + 15 + 4 + 4 = 38 in all, so that a
    /// failure names its scene and level.
    /// </summary>
    public static TheoryData<string, int> EveryKillCountLevel()
    {
        var data = new TheoryData<string, int>();
        foreach (var row in KillCountScenes)
            for (int i = 0; i < (int)row[2]; i++) data.Add((string)row[0], i);
        return data;
    }

    /// <summary>
    /// Mode 3 keeps its levels in M3_Levels; the other kill-count mode tested here, mode 2, uses
    /// M1_Levels. The temple's mode 4 has neither list filled and must not be passed in.
    /// </summary>
    static List<SceneObject> LevelList(GamePlayController c) => c.mood == 3 ? c.M3_Levels : c.M1_Levels;

    [Theory]
    [MemberData(nameof(KillCountScenes))]
    public void Each_kill_count_scene_plays_its_modes_levels(string scene, int mode, int levels)
    {
        var k = new E(scene, 0);
        var c = k.Controller;
        // The mode is not set by the test; it has to come from loading the scene.
        Assert.Equal(mode, Mode_number);
        Assert.Equal(levels, LevelList(c).Count);
        // These lists run parallel to the level list and are indexed by level, so a list of
        // another length would leave a level without its numbers or give it the wrong ones.
        Assert.Equal(levels, c.enemy_Number.Count);
        Assert.Equal(levels, c.perWaveSpawnEnemiesLvlWise.Count);
        // Bullet damage is indexed by mode, not by level, so the list must reach at least that
        // far.
        Assert.InRange(mode, 0, c.bulletDamage.Count - 1);
        var hud = c.Object.Get<LevelHud>()!;
        // Distinct means that a briefing copied from one level to another fails as surely as a
        // missing one.
        Assert.Equal(levels, hud.Briefings.Distinct().Count());
        Assert.Equal(levels, c.Object.Get<LevelTimer>()!.LevelSeconds.Count);
        // Every level has a layout of its own.
        Assert.Equal(levels, LevelList(c).Select(l => string.Join("\n", l.Get<LevelMap>()!.Rows)).Distinct().Count());
        // Guns lie in several levels.
        Assert.True(LevelList(c).Count(l => l.GetInChildren<WeaponPickup>(includeInactive: true) != null) >= levels / 2 + 1);
    }

    [Theory]
    [MemberData(nameof(EveryKillCountLevel))]
    public void Every_level_has_two_waves_every_spawn_point_can_be_walked_to_and_levels_one_and_three_meet_the_grenades(string scene, int level)
    {
        // Spawn points, the kills they allow and what stands on them are checked with every shipped level; these are
        // what the environments add.
        var k = new E(scene, level);
        var c = k.Controller;
        var map = LevelList(c)[level].Get<LevelMap>()!;
        Assert.True(map.Object.ActiveInHierarchy);
        // The first wave must have someone in it and leave at least one kill over for the second,
        // hence the upper bound of the total less one.
        Assert.InRange(c.perWaveSpawnEnemiesLvlWise[level], 1, c.enemy_Number[level] - 1);
        var reach = Reachable(map);
        // Equal counts mean that no spawn point is walled off; an enemy placed on such a point
        // could not walk to the player.
        Assert.Equal(map.Count(LevelMap.EnemySpawn), reach.Count(p => map.At(p.r, p.c) == LevelMap.EnemySpawn));

        // The grenade volume waits ahead of the player, not round the spawn point.
        k.Host.Frames(5);
        Assert.False(isTimeStop);
        var volumes = map.Object.GetAllInChildren<GrnadeOn>();
        // Levels here count from zero as list indexes, so the grenade volumes belong to indexes 1
        // and 3.
        Assert.Equal(level is 1 or 3 ? 1 : 0, volumes.Count);
        foreach (var pickup in map.Object.GetAllInChildren<WeaponPickup>())
            Assert.Equal(pickup.weaponNumber, pickup.weaponObj?.Get<Weapon>()?.WeaponNumber);
        Assert.Equal(0, k.Host.Log.ErrorCount);
    }

    /// <summary>Cells a walker reaches from the player's spawn, going through anything but walls.</summary>
    static HashSet<(int r, int c)> Reachable(LevelMap map)
    {
        (int r, int c) start = default;
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
                if (map.At(r, c) == LevelMap.PlayerSpawn) start = (r, c);
        // A breadth-first walk in four directions. A cell is marked when it is queued, not when it
        // is visited, so it enters the queue once.
        var seen = new HashSet<(int r, int c)> { start };
        var todo = new Queue<(int r, int c)>(seen);
        while (todo.Count > 0)
        {
            var (r, c) = todo.Dequeue();
            foreach (var n in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
            {
                char ch = map.At(n.Item1, n.Item2);
                // The tile test comes first, so blocked cells are never added to the result. No
                // bounds are checked here: the walk relies on closed map edges or on what At
                // returns off the grid to come to an end.
                if (ch is LevelMap.Wall or LevelMap.Window or LevelMap.Board or LevelMap.Empty || !seen.Add(n)) continue;
                todo.Enqueue(n);
            }
        }
        return seen;
    }

    [Theory]
    [InlineData(E.Hospital, 0)]
    [InlineData(E.Bunker, 8)]
    [InlineData(E.Italy1, 3)]
    public void A_level_is_won_by_clearing_both_waves(string scene, int level)
    {
        var k = new E(scene, level);
        k.Begin();
        int total = k.Controller.enemy_Number[level];
        // Before any kill the living are exactly the first wave.
        Assert.Equal(k.Controller.perWaveSpawnEnemiesLvlWise[level], k.Living.Count);
        while (Emeny_Count < total)
        {
            // If the next wave failed to appear, this stops the test at once instead of letting
            // the loop run forever.
            Assert.NotEmpty(k.Living);
            Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "body" }));
            // Two frames let the deaths be counted and the next wave come out before the loop
            // looks again.
            k.Host.Frames(2);
        }
        Assert.True(k.Host.RunUntil(() => k.Shown("Level Rig/Dialogs/Success Panel"), 10), $"{Emeny_Count} {k.World.Clock.TimeScale} {string.Join(" | ", k.Host.Log.Entries.Select(e => e.Message))} {string.Join(",", k.Host.Failures)}");
        Assert.Equal(300, k.Host.Prefs.GetInt(Prefs.Coins));
    }

    [Fact]
    public void The_temple_has_no_level_lists_its_gates_send_growing_waves_and_a_level_ends_at_its_kill_total()
    {
        var k = new E(E.Temple, 2);
        var c = k.Controller;
        Assert.Equal(4, Mode_number);
        Assert.True(c.enemy_Number.Count >= 9);
        Assert.InRange(Mode_number, 0, c.bulletDamage.Count - 1);
        // With no level lists and no enemy positions, the gates below are the source of the
        // enemies, and the level index matters for the kill total.
        Assert.Empty(c.M1_Levels.Concat(c.M2_Levels).Concat(c.M3_Levels).Concat(c.M4_Levels));
        Assert.Empty(c.enemies_Pos);
        var gates = k.Host.Scene.FindBehaviours<WaveSpawner>();
        Assert.Equal(3, gates.Count);
        // The gates find out whether the field is clear by this tag, so an enemy without it would
        // not hold back the next wave.
        Assert.All(gates, g => Assert.Equal(WaveSpawner.EnemyTag, g.enemy!.Tag));
        // The temple's mode has no heal amount of its own: its first-aid kits, lying or dropped, bring theirs.
        var kits = k.Host.Scene.FindBehaviours<HealthPick>().Concat(c.Gift_Prefb.Select(g => g.Get<HealthPick>()).OfType<HealthPick>()).ToList();
        Assert.True(kits.Count >= 2);
        Assert.All(kits, h => Assert.True(h.a > 0));

        k.Begin();
        int total = c.enemy_Number[2];
        int wave = 0;
        while (Emeny_Count < total)
        {
            Assert.True(k.Host.RunUntil(() => k.Living.Count > 0, 30), "the next wave");
            // Counts along with the gates: after wave n each gate's waveIndex must also be n.
            wave++;
            // Each gate sends one more than last time; the wave is out once every gate has finished spawning.
            Assert.True(k.Host.RunUntil(() => gates.All(g => g.state != WaveSpawner.SpawnState.SPAWNING), 10));
            // Three gates sending n each give 3 soldiers in wave 1 and 6 in wave 2.
            Assert.Equal(3 * wave, k.Living.Count);
            Assert.All(gates, g => Assert.Equal(wave, g.waveIndex));
            Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "head" }));
            k.Host.Frames(2);
        }
        // Two waves, 3 + 6, reach the kill total of this level, so no third wave is needed.
        Assert.Equal(9, Emeny_Count);
        Assert.True(k.Host.RunUntil(() => k.Shown("Level Rig/Dialogs/Success Panel"), 10));
    }

    [Theory]
    [InlineData(E.Hospital, 1)]
    [InlineData(E.Bunker, 1)]
    [InlineData(E.Italy, 1)]
    [InlineData(E.Hospital, 3)]
    [InlineData(E.Bunker, 3)]
    [InlineData(E.Italy1, 3)]
    public void Walking_into_the_grenade_volume_shows_its_instruction(string scene, int level)
    {
        var k = new E(scene, level);
        k.Begin();
        var volume = k.Host.Scene.FindBehaviour<GrnadeOn>()!;
        // The player is put straight into the volume, which spares the test from steering a walk
        // through the level.
        k.Player.Object.Position = volume.Object.Position;
        Assert.True(k.Host.RunUntil(() => isTimeStop, 2), "the volume was not entered");
        if (level == 1)
        {
            var panel = k.Obj("Level Rig/Grenade Instructions/First Grenade Panel");
            var heading = panel.FindChild("Card/Heading")!.Get<UiText>()!;
            var text = panel.FindChild("Card/Text")!.Get<UiText>()!;
            // The ready heading comes after four real seconds, so 4.1 is just past it while the
            // level is still stopped.
            k.Host.RealSeconds(4.1);
            Assert.Equal(GrnadeOn.ReadyText, heading.Text);
            Assert.Equal(panel.Get<TextReading>()!.instructionTxt, text.Text);
            Assert.True(k.Host.RunUntil(() => !isTimeStop, 3));
            Assert.False(k.Shown("Level Rig/Grenade Instructions/First Grenade Panel"));
            Assert.Equal(1f, k.World.Clock.TimeScale);
        }
        else
        {
            var panel = k.Obj("Level Rig/Grenade Instructions/Grenade Panel");
            var text = panel.FindChild("Card/Text")!.Get<UiText>()!;
            // The text must be finished by now; the check on sounds then expects one typing click
            // per letter.
            k.Host.RealSeconds(6);
            Assert.Equal(panel.Get<TextReading>()!.instructionTxt, text.Text);
            Assert.Equal(text.Text.Length, k.World.Audio.History.Count(p => p.Clip == SoundLibrary.Typing));
            // Unlike level 1, this level does not start again by itself and waits for the grenade
            // button.
            Assert.Equal(GamePlayController.FrozenTimeScale, k.World.Clock.TimeScale);
            Assert.False(k.Shown("Level Rig/HUD/Controls/Weapon Button"));
            Assert.True(k.Obj("Level Rig/HUD/Controls/Grenade Button").Get<UiButton>()!.Click());
            // This is game time, so it passes at a normal pace only because the click has lifted
            // the near-freeze.
            k.Host.GameSeconds(1);
            Assert.Equal(StandardWeapons.Grenade, WeaponInventory.Find(k.World)!.Current!.WeaponNumber);
            Assert.False(panel.ActiveSelf);
            Assert.True(k.Shown("Level Rig/HUD/Controls/Weapon Button"));
        }
    }

    [Theory]
    [InlineData("school env 1", 2)]
    [InlineData("GamePlay", 0)]
    [InlineData(E.Hospital, 4)]
    [InlineData(E.Bunker, 0)]
    [InlineData(E.Temple, 1)]
    [InlineData(E.Italy, 2)]
    [InlineData(E.Italy1, 0)]
    public void The_mission_panel_types_the_levels_briefing(string scene, int level)
    {
        var k = new E(scene, level);
        var label = k.Obj("Level Rig/Dialogs/Mission Panel/Card/Briefing").Get<UiText>()!;
        var briefing = k.Controller.Object.Get<LevelHud>()!.Briefings[level];
        Assert.True(k.Shown("Level Rig/Dialogs/Mission Panel"));
        // Caught in the middle of typing: the label must hold a beginning of the briefing,
        // possibly still empty, but not yet all of it.
        Assert.True(briefing.StartsWith(label.Text, StringComparison.Ordinal) && label.Text.Length < briefing.Length);
        Assert.True(k.Host.RunUntil(() => label.Text.Length == briefing.Length, 20));
        Assert.Equal(briefing, label.Text);
    }
}
