using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.PlayBot;

/// <summary>
/// The level's walkable floor as the bot sees it: a grid of half-metre cells sampled from the physics world (a floor
/// below, room for a body above), and paths over it. Knows nothing of the level's own data.
/// </summary>
public sealed class NavGrid
{
    public const float DefaultCell = 0.5f;
    /// <summary>Edge of one cell in metres.</summary>
    public readonly float Cell;
    const float BodyRadius = 0.42f, StepHeight = 0.4f;
    // Solid things the player bumps into: not enemies, bodies, what ignores rays, or the player himself.
    const int Solid = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));

    readonly World world;
    readonly SceneObject player;
    Vector3 min;
    int width, depth;
    float[] floor = Array.Empty<float>();
    bool[] free = Array.Empty<bool>();
    float topY;

    public NavGrid(World world, SceneObject player, float cell = DefaultCell)
    {
        this.world = world;
        this.player = player;
        Cell = cell;
    }

    /// <summary>Every point reachable on foot from a point (cell centres on the floor).</summary>
    public List<Vector3> ReachableFrom(Vector3 from)
    {
        var list = new List<Vector3>();
        int start = NearestFree(from);
        if (start < 0) return list;
        var seen = new bool[width * depth];
        var queue = new Queue<int>();
        queue.Enqueue(start);
        seen[start] = true;
        while (queue.TryDequeue(out int i))
        {
            list.Add(Point(i));
            int x = i % width, z = i / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = x + (d == 0 ? 1 : d == 1 ? -1 : 0), nz = z + (d == 2 ? 1 : d == 3 ? -1 : 0);
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int j = nz * width + nx;
                if (seen[j] || !free[j] || MathF.Abs(floor[j] - floor[i]) > StepHeight) continue;
                seen[j] = true;
                queue.Enqueue(j);
            }
        }
        return list;
    }

    public int Cells => width * depth;

    /// <summary>Samples the floor over a box of the ground plane (x and z of <paramref name="a"/> and <paramref name="b"/>).</summary>
    public void Build(Vector3 a, Vector3 b)
    {
        min = new Vector3(MathF.Min(a.X, b.X), 0, MathF.Min(a.Z, b.Z));
        var max = new Vector3(MathF.Max(a.X, b.X), 0, MathF.Max(a.Z, b.Z));
        width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell));
        depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / Cell));
        floor = new float[width * depth];
        free = new bool[width * depth];
        topY = player.Position.Y + 4.5f;
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++) Sample(x, z);
    }

    /// <summary>Samples again the cells within a radius (a door opened, a barricade fell).</summary>
    public void Refresh(Vector3 around, float radius)
    {
        var (cx, cz) = CellOf(around);
        int r = (int)MathF.Ceiling(radius / Cell);
        for (int z = cz - r; z <= cz + r; z++)
            for (int x = cx - r; x <= cx + r; x++)
                if (x >= 0 && z >= 0 && x < width && z < depth) Sample(x, z);
    }

    void Sample(int x, int z)
    {
        int i = z * width + x;
        var c = Centre(x, z);
        free[i] = false;
        // The nearest floor below that is not the player himself.
        float? found = null;
        foreach (var h in world.Physics.RaycastAll(new Vector3(c.X, topY, c.Z), -Vector3.UnitY, topY + 6f, Solid))
            if (h.Object.Root != player.Root && !h.Collider.IsTrigger) { found = h.Point.Y; break; }
        if (found is not { } y) return;
        floor[i] = y;
        if (y > topY - 2f) return; // on top of a wall
        foreach (var col in world.Physics.FindInSphere(new Vector3(c.X, y + 0.95f, c.Z), BodyRadius, Solid))
            if (col.Object.Root != player.Root && !col.IsTrigger) return;
        foreach (var col in world.Physics.FindInSphere(new Vector3(c.X, y + 0.5f, c.Z), BodyRadius * 0.9f, Solid))
            if (col.Object.Root != player.Root && !col.IsTrigger) return;
        free[i] = true;
    }

    /// <summary>The grid as text, one character a cell ('.' free, '#' blocked, 'o' reachable from the point), north first.</summary>
    public string Dump(Vector3 from)
    {
        var reach = new HashSet<(int, int)>();
        foreach (var p in ReachableFrom(from)) reach.Add(CellOf(p));
        var b = new System.Text.StringBuilder();
        for (int z = 0; z < depth; z += 2)
        {
            for (int x = 0; x < width; x += 2) b.Append(reach.Contains((x, z)) ? 'o' : free[z * width + x] ? '.' : '#');
            b.AppendLine();
        }
        return b.ToString();
    }

    Vector3 Centre(int x, int z) => new(min.X + (x + 0.5f) * Cell, 0, min.Z + (z + 0.5f) * Cell);

    public (int x, int z) CellOf(Vector3 p) =>
        (Math.Clamp((int)MathF.Floor((p.X - min.X) / Cell), 0, width - 1), Math.Clamp((int)MathF.Floor((p.Z - min.Z) / Cell), 0, depth - 1));

    public bool IsFree(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return free[z * width + x];
    }

    Vector3 Point(int i) { var c = Centre(i % width, i / width); return c with { Y = floor[i] }; }

    /// <summary>
    /// The cheapest walk from one point to another over free cells (8 ways, no corner cutting, a little extra cost
    /// beside walls); empty when there is none. From a blocked cell (pressed against a wall) it starts at the nearest free one.
    /// </summary>
    public List<Vector3> Path(Vector3 from, Vector3 to, float arriveWithin = 0.5f)
    {
        var path = new List<Vector3>();
        int start = NearestFree(from), goal = NearestFree(to);
        if (start < 0 || goal < 0) return path;
        int n = width * depth;
        var cost = new float[n];
        Array.Fill(cost, float.MaxValue);
        var came = new int[n];
        var open = new PriorityQueue<int, float>();
        cost[start] = 0;
        came[start] = -1;
        var goalPoint = Point(goal);
        open.Enqueue(start, 0);
        int reached = -1, closest = start;
        float closestLeft = Heuristic(start, goalPoint);
        while (open.TryDequeue(out int i, out float pri))
        {
            if (i == goal || Vector3.Distance(Point(i), goalPoint) < arriveWithin * 0.5f) { reached = i; break; }
            float left = Heuristic(i, goalPoint);
            if (left < closestLeft) { closestLeft = left; closest = i; }
            if (pri > cost[i] + Heuristic(i, goalPoint) + 1e-3f) continue;
            int x = i % width, z = i / width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                    int j = nz * width + nx;
                    if (!free[j] || MathF.Abs(floor[j] - floor[i]) > StepHeight) continue;
                    if (dx != 0 && dz != 0 && (!free[z * width + nx] || !free[nz * width + x])) continue;
                    float step = (dx != 0 && dz != 0 ? 1.414f : 1f) * Cell * (1f + 0.6f * Crowding(nx, nz));
                    float c = cost[i] + step;
                    if (c >= cost[j]) continue;
                    cost[j] = c;
                    came[j] = i;
                    open.Enqueue(j, c + Heuristic(j, goalPoint));
                }
        }
        // No way all the way (the goal stands in a corner the floor does not reach): as close as the floor goes.
        if (reached < 0 && closest != start && closestLeft < 4f) reached = closest;
        if (reached < 0) return path;
        for (int i = reached; i >= 0; i = came[i]) path.Add(Point(i));
        path.Reverse();
        return path;
    }

    float Heuristic(int i, Vector3 goal) { var p = Point(i); return new Vector2(p.X - goal.X, p.Z - goal.Z).Length(); }

    /// <summary>0 in the open, up to 1 pressed against blocked cells.</summary>
    float Crowding(int x, int z)
    {
        int blocked = 0;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth || !free[nz * width + nx]) blocked++;
            }
        return blocked / 8f;
    }

    int NearestFree(Vector3 p)
    {
        var (cx, cz) = CellOf(p);
        for (int r = 0; r < 12; r++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r) continue;
                    int i = z * width + x;
                    if (!free[i]) continue;
                    float d = Vector3.DistanceSquared(Centre(x, z), p with { Y = 0 });
                    if (d < bestD) { bestD = d; best = i; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }
}
