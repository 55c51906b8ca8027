using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.PlayBot;
using Eradication.Tests.Content;
using Eradication.Tests.Game;

namespace Eradication.Tests.PlayBot;

/// <summary>
/// Every level of the grid scenes, built as it is played: each enemy spawn can be walked to from the player's start
/// over the floor the props leave free (a table before a door, a row of lockers across a corridor shut it).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class GridReachLintTests
{
    public static TheoryData<string> Scenes => new() { ShippedLevel.Depot, ShippedLevel.Italy, ShippedLevel.Italy1, ShippedLevel.School, ShippedLevel.Hospital, ShippedLevel.Bunker, "temple env 5" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_enemy_spawn_can_be_walked_to_from_the_start(string scene)
    {
        var faults = new List<string>();
        int levels = scene == "temple env 5" ? 1 : ShippedLevel.LevelCount(scene);
        for (int level = 0; level < levels; level++)
        {
            var s = new LevelSession(scene, level);
            var player = s.Player!.Object;
            var map = s.World.Scene.FindBehaviours<LevelMap>().First(m => m.Object.ActiveInHierarchy);
            var half = new Vector3(map.Width * map.CellSize / 2 + 2, 0, map.Height * map.CellSize / 2 + 2);
            var nav = new NavGrid(s.World, player);
            nav.Build(map.Object.Position - half, map.Object.Position + half);
            var reach = nav.ReachableFrom(player.Position);
            foreach (var marker in s.World.Scene.FindAllWithTag(LevelMap.EnemyPosTag))
                if (!reach.Any(p => Vector3.Distance(p with { Y = 0 }, marker.Position with { Y = 0 }) < 1.3f))
                    faults.Add($"level {level}: '{marker.Name}' at {marker.Position:0.0} cannot be walked to");
            foreach (var spawner in s.World.Scene.FindBehaviours<WaveSpawner>())
                if (!reach.Any(p => Vector3.Distance(p with { Y = 0 }, spawner.Object.Position with { Y = 0 }) < 2.5f))
                    faults.Add($"level {level}: '{spawner.Object.Name}' cannot be walked to");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
