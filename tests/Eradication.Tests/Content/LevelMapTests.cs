/*
 * Checks how a text grid of marks is validated and how it is turned into a scene of walls, ground,
 * spawn markers and pickups. The first test only asks a LevelMap for its problems and needs no
 * world. The second adds a map to a new scene on a headless host, runs one frame, then inspects
 * the created children and probes the solid parts with physics rays.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Content;

public class LevelMapTests
{
    /// <summary>
    /// Rows and columns in the messages count from zero: in "#P?E#" the question mark is column 2.
    /// A sound grid gives no problems, so the joined text is empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "#####", "#P.E#", "#####" }, "")]
    [InlineData(new[] { "#####", "#..E#", "#####" }, "0 player spawns (one wanted)")]
    [InlineData(new[] { "#####", "#PPE#", "#####" }, "2 player spawns (one wanted)")]
    [InlineData(new[] { "#####", "#P?E#", "#####" }, "row 1, column 2: unknown mark '?'")]
    public void A_grid_names_its_problems(string[] rows, string problems)
    {
        var map = new LevelMap { Rows = rows.ToList() };
        Assert.Equal(problems, string.Join("; ", map.Problems()));
    }

    [Fact]
    public void A_grid_becomes_walls_ground_markers_in_reading_order_and_pickups()
    {
        var host = new HeadlessHost();
        var cash = new SceneObject("Cash");
        cash.Add(new BoxCollider { IsTrigger = true });
        LevelMap map = null!;
        host.NewScene(s =>
        {
            map = (LevelMap)s.Create("Level").Add(new LevelMap
            {
                CellSize = 2,
                CashPickup = cash,
                Rows = { "######", "#E..E#", "#.$d.#", "#.P.E#", "######" },
            });
        });
        // The markers, pickups and colliders are looked up only after this frame has run.
        host.Frames(1);
        var markers = map.Object.FindChild("Markers")!.Children;
        Assert.Equal(new[] { "Enemy Spawn 0", "Enemy Spawn 1", "Enemy Spawn 2", "Player Spawn" }, markers.Select(m => m.Name).OrderBy(n => n));
        var enemies = markers.Where(m => m.CompareTag(LevelMap.EnemyPosTag)).ToList();
        // Reading order: the first markers are the first wave.
        Assert.Equal(new[] { new Vector3(-3, 0, -2), new Vector3(3, 0, -2), new Vector3(3, 0, 2) }, enemies.Select(m => m.Position));
        // The grid is centred on the origin, so x = (column - 2.5) * 2 and z = (row - 2) * 2 for
        // these 6 columns and 5 rows. The P at row 3, column 2 gives x = -1, z = 2.
        Assert.Equal(new Vector3(-1, 0, 2), markers.Single(m => m.CompareTag(LevelMap.PlayerPosTag)).Position);
        Assert.Equal(new Vector3(-1, 0, 0), map.Object.FindChild("Pickups")!.Children.Single().Position);
        // Walls stop what moves: a ray from the middle hits one in every direction.
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.True(host.World.Physics.Raycast(new Vector3(0, 1, 0), dir, out var hit, 20), $"no wall towards {dir}");
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out _, 5), "no ground");
        // The desk stands in the way at its cell.
        Assert.True(host.World.Physics.Raycast(new Vector3(-3, 0.5f, 0), Vector3.UnitX, out var desk, 20));
        // The ray starts at x = -3 and the desk's cell is centred at x = 1, 4 units away. The
        // range leaves room for the desk's depth but shuts out the far wall, whose cell centre is
        // 8 away.
        Assert.InRange(desk.Distance, 3.0f, 5.5f);
    }
}
