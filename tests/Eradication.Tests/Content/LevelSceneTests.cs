/*
 * Checks the level data of the shipped scenes against the rules that make a level playable. One
 * theory loads each level of the six listed scenes and tests its grid, kill counts, spawn points
 * and opening view. The others compare the per-level lists of the controller, HUD and timer, which
 * are read by the same level index and so must have equal lengths, and check that only the chosen
 * level gets its geometry. These tests look at a level as loaded and never start the fighting.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Content;

[Collection(GameStaticsCollection.Name)]
public class LevelSceneTests
{
    public LevelSceneTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// Yields one row per scene and level, so a broken level is reported by its own scene and
    /// number.
    /// </summary>
    public static TheoryData<string, int> EveryLevel()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { ShippedLevel.School, ShippedLevel.Depot, ShippedLevel.Hospital, ShippedLevel.Bunker, ShippedLevel.Italy, ShippedLevel.Italy1 })
            for (int i = 0; i < ShippedLevel.LevelCount(scene); i++) data.Add(scene, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_can_be_won_from_its_own_spawn_points(string scene, int level)
    {
        var k = new ShippedLevel(scene, level);
        var c = k.Controller;
        var map = k.Map(level);
        Assert.Empty(map.Problems());
        int total = c.enemy_Number[level], firstWave = c.perWaveSpawnEnemiesLvlWise[level];
        Assert.InRange(firstWave, 1, total);
        // Every kill needs an enemy: the two waves together fill every marker.
        Assert.True(c.enemies_Pos.Count >= total, $"{c.enemies_Pos.Count} spawn points for {total} kills");
        // A marker sits in a group under its level, hence two parents up. This catches spawn
        // points picked up from another level of the same scene.
        Assert.All(c.enemies_Pos, m => Assert.True(m.Parent!.Parent == map.Object, $"{m.Path} is not in level {level}"));
        Assert.True(Vector3.Distance(c.Player_pos!.Position, c.Player!.Position) < 0.05f, $"the player stands at {c.Player.Position}");
        Assert.True(c.Player_pos.Parent!.Parent == map.Object);

        // The player starts looking into the level, not at a wall.
        var eye = c.Player.Position + new Vector3(0, 1.6f, 0);
        var ahead = Vector3.Transform(-Vector3.UnitZ, c.Player.Rotation);
        // Looks along the player's facing, with -Z as forward, from 1.6 above his feet. Anything
        // solid within 7.5 units counts as starting against a wall.
        bool blocked = k.World.Physics.Raycast(eye, ahead, out var wall, 7.5f);
        Assert.False(blocked, $"the player starts facing {(blocked ? wall.Collider.Object.Path : "")}");

        // Nobody spawns inside something solid, the player included.
        var player = c.Player;
        foreach (var spot in c.enemies_Pos.Append(c.Player_pos))
        {
            // The sphere reaches from 0.7 to 1.3 above the marker, so it clears the ground. The
            // player's own colliders are left out because he already stands on his spawn point.
            var solid = k.World.Physics.FindInSphere(spot.Position + new Vector3(0, 1, 0), 0.3f).Where(col => col.Object.Root != player).ToList();
            Assert.True(solid.Count == 0, $"{spot.Path} overlaps {string.Join(", ", solid.Select(s => s.Object.Path))}");
        }
        // Faults that the game only logs while loading also fail the level.
        Assert.Equal(0, k.Host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(ShippedLevel.School, 15, 3)]
    [InlineData(ShippedLevel.Depot, 9, 2)]
    public void Levels_grow_harder_and_some_run_against_the_clock(string scene, int levels, int timed)
    {
        var k = new ShippedLevel(scene, 0);
        var c = k.Controller;
        Assert.Equal(0, c.mood);
        Assert.Equal(levels, c.M1_Levels.Count);
        Assert.Equal(levels, c.enemy_Number.Count);
        Assert.Equal(levels, c.perWaveSpawnEnemiesLvlWise.Count);
        // Starts at 1 because each level is compared with the one before it. Equal counts pass;
        // only a drop fails.
        for (int i = 1; i < levels; i++)
        {
            Assert.True(c.enemy_Number[i] >= c.enemy_Number[i - 1], $"level {i} needs fewer kills than level {i - 1}");
            Assert.True(c.perWaveSpawnEnemiesLvlWise[i] >= c.perWaveSpawnEnemiesLvlWise[i - 1], $"level {i} has a smaller first wave");
        }
        // The steps above would also accept a flat curve, so the last level must ask for at least
        // three times the first one's kills: 12 or more where the first needs 4.
        Assert.True(c.enemy_Number[^1] >= 3 * c.enemy_Number[0]);
        var hud = c.Object.Get<LevelHud>()!;
        Assert.Equal(levels, hud.Briefings.Count);
        Assert.Equal(levels, hud.Briefings.Distinct().Count());
        var timer = c.Object.Get<LevelTimer>()!;
        Assert.Equal(levels, timer.LevelSeconds.Count);
        // A level with zero seconds runs without a clock, so only positive entries are counted as
        // timed.
        Assert.Equal(timed, timer.LevelSeconds.Count(s => s > 0));
        // Every level has a layout of its own.
        Assert.Equal(levels, Enumerable.Range(0, levels).Select(i => string.Join("\n", k.Map(i).Rows)).Distinct().Count());
    }

    [Fact]
    public void Only_the_chosen_level_is_built()
    {
        var k = new ShippedLevel(ShippedLevel.School, 3);
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(i == 3, k.Shown("Levels/Level " + i));
            // The other levels keep their objects, which can still be found by path, but have no
            // Geometry child.
            Assert.Equal(i == 3, k.Obj("Levels/Level " + i).FindChild("Geometry") != null);
        }
        // Index 3 is shown to the player as Level 4, counted from one.
        Assert.Equal("Level 4", k.Text("Level Rig/HUD/Level"));
        // The briefing types itself in.
        var briefing = k.Controller.Object.Get<LevelHud>()!.Briefings[3];
        Assert.True(k.Text("Level Rig/Dialogs/Mission Panel/Card/Briefing").Length < briefing.Length);
        // Allows 0.05 seconds for each character and 0.1 to spare, so a briefing of 100 characters
        // is given 5.1 seconds.
        k.Host.RealSeconds(briefing.Length * 0.05 + 0.1);
        Assert.Equal(briefing, k.Text("Level Rig/Dialogs/Mission Panel/Card/Briefing"));
    }
}
