using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>
/// Reads a level grid the way a player meets it: where he starts, where the doors in its walls are, and whether a
/// cell can be seen from another across the floor.
/// </summary>
sealed class GridReading
{
    readonly LevelMap map;
    public GridReading(LevelMap map) => this.map = map;

    public float Cell => map.CellSize;
    public (int r, int c) Player => Cells(LevelMap.PlayerSpawn).Single();

    /// <summary>Enemy marks in reading order, the order the waves use them.</summary>
    public List<(int r, int c)> Enemies => Cells(LevelMap.EnemySpawn);

    List<(int r, int c)> Cells(char mark)
    {
        var list = new List<(int, int)>();
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
                if (map.At(r, c) == mark) list.Add((r, c));
        return list;
    }

    public static bool IsWall(char ch) => ch is LevelMap.Wall or LevelMap.Board or LevelMap.Notices or LevelMap.Window;
    bool Walkable(int r, int c) => map.At(r, c) is not (LevelMap.Empty) && !IsWall(map.At(r, c));

    /// <summary>
    /// Gaps in a wall line: walkable cells with open floor on both sides across the wall, in a stretch of row or
    /// column that is mostly wall.
    /// </summary>
    public List<(int r, int c)> Doors()
    {
        var doors = new List<(int, int)>();
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (!Walkable(r, c)) continue;
                bool inRow = Walkable(r - 1, c) && Walkable(r + 1, c) && MostlyWall(r, c, 0, 1);
                bool inCol = Walkable(r, c - 1) && Walkable(r, c + 1) && MostlyWall(r, c, 1, 0);
                if (inRow || inCol) doors.Add((r, c));
            }
        return doors;
    }

    bool MostlyWall(int r, int c, int dr, int dc)
    {
        int walls = 0, cells = 0;
        bool before = false, after = false;
        for (int k = -4; k <= 4; k++)
        {
            if (k == 0) continue;
            var ch = map.At(r + dr * k, c + dc * k);
            if (ch == LevelMap.Empty && (r + dr * k < 0 || c + dc * k < 0 || r + dr * k >= map.Height || c + dc * k >= map.Width)) continue;
            cells++;
            if (IsWall(ch))
            {
                walls++;
                if (k < 0 && k >= -2) before = true;
                if (k > 0 && k <= 2) after = true;
            }
        }
        return before && after && walls * 2 >= cells;
    }

    /// <summary>Metres between two cell centres.</summary>
    public float Distance((int r, int c) a, (int r, int c) b) => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.c - b.c) * (a.c - b.c)) * Cell;

    /// <summary>Whether the straight line between two cells crosses no wall (props are low and do not hide a standing man).</summary>
    public bool InSight((int r, int c) a, (int r, int c) b)
    {
        int steps = Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.c - b.c)) * 4;
        for (int i = 1; i < steps; i++)
        {
            float t = i / (float)steps;
            int r = (int)MathF.Round(a.r + (b.r - a.r) * t), c = (int)MathF.Round(a.c + (b.c - a.c) * t);
            if (IsWall(map.At(r, c)) && map.At(r, c) != LevelMap.Window) return false;
        }
        return true;
    }
}

/// <summary>Every shipped grid level against fair spawns: nobody appears close in front of the player or behind him at a door.</summary>
[Collection(GameStaticsCollection.Name)]
public class FairSpawnLintTests
{
    public FairSpawnLintTests() => GameStaticsCollection.Reset();

    /// <summary>No soldier appears in sight of the player's start closer than this.</summary>
    public const float StartClearance = 10f;
    /// <summary>No soldier of a later wave appears this close to a door, where the player came in behind him.</summary>
    public const float DoorClearance = 7.5f;

    public static TheoryData<string> GridScenes => new() { ShippedLevel.Depot, ShippedLevel.Italy, ShippedLevel.Italy1, ShippedLevel.School, ShippedLevel.Hospital, ShippedLevel.Bunker };

    [Theory]
    [MemberData(nameof(GridScenes))]
    public void No_soldier_spawns_close_in_sight_of_the_start_or_behind_the_player_at_a_door(string scene)
    {
        var k = new ShippedLevel(scene, 0);
        var waves = k.Controller.perWaveSpawnEnemiesLvlWise;
        var faults = new List<string>();
        for (int level = 0; level < ShippedLevel.LevelCount(scene); level++)
        {
            var grid = new GridReading(k.Map(level));
            var player = grid.Player;
            var doors = grid.Doors();
            var enemies = grid.Enemies;
            int first = level < waves.Count ? waves[level] : enemies.Count;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                float d = grid.Distance(e, player);
                if (d < StartClearance && grid.InSight(e, player))
                    faults.Add($"level {level}: enemy {i} at row {e.r}, column {e.c} is {d:0.0} m from the player's start, in sight");
                if (i < first) continue;
                foreach (var door in doors)
                    if (grid.Distance(e, door) < DoorClearance)
                    {
                        faults.Add($"level {level}: second-wave enemy {i} at row {e.r}, column {e.c} is {grid.Distance(e, door):0.0} m from the door at row {door.r}, column {door.c}");
                        break;
                    }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_reading_finds_the_classroom_door_and_the_sight_across_the_room()
    {
        var grid = new GridReading(new LevelMap
        {
            Rows = new()
            {
                "##########",
                "#...E....#",
                "#........#",
                "#........#",
                "#........#",
                "####..####",
                "#........#",
                "#...P....#",
                "#........#",
                "##########",
            },
        });
        Assert.Equal(new[] { (5, 4), (5, 5) }, grid.Doors());
        Assert.True(grid.InSight((1, 4), (7, 4)));
        Assert.False(grid.InSight((1, 1), (7, 1)));
    }
}
