using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Finds a place to take cover near an enemy's post: standing ground at the post's height, reached by a straight
/// walk from where the enemy is, with something solid close in front of it between it and the threat at the height
/// of a crouching body. Searched when an enemy decides to take cover, never every frame; allocates nothing.
/// </summary>
public static class CoverSpots
{
    /// <summary>Height above the feet that the cover must hide (a crouched body).</summary>
    public const float HideHeight = 0.7f;
    /// <summary>The thing that hides must stand this close to the spot (a desk, a crate, a wall's corner).</summary>
    public const float MaxShieldGap = 2.6f;
    const int WalkBlockers = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));

    static readonly Vector2[] Directions = MakeDirections(16);
    static readonly float[] Radii = { 1.5f, 2.8f, 4.2f, 5.6f };

    static Vector2[] MakeDirections(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    /// <summary>The nearest cover spot to <paramref name="from"/> within <paramref name="radius"/> of the post; false when there is none.</summary>
    public static bool Find(World world, SceneObject self, Vector3 post, Vector3 from, Vector3 threatEye, SceneObject? threatRoot, float radius, out Vector3 spot)
    {
        spot = default;
        // The floor lies straight below a candidate, so its ground distance is at least the flat one: candidates are
        // tried from the lowest such bound up, and the search ends at the first bound that cannot beat the best
        // found. The answer is the one a try of every candidate in ring order gives, ties to the earlier one.
        int n = 0;
        Span<float> bound = stackalloc float[Radii.Length * Directions.Length];
        Span<int> order = stackalloc int[bound.Length];
        for (int ri = 0; ri < Radii.Length && Radii[ri] <= radius; ri++)
            for (int di = 0; di < Directions.Length; di++)
            {
                float r = Radii[ri];
                var d = Directions[di];
                float atLeast = new Vector2(post.X + d.X * r - from.X, post.Z + d.Y * r - from.Z).Length() + r * 0.25f;
                // Insertion by bound, then by ring order (n only grows, so equal bounds keep their order).
                int at = n++;
                while (at > 0 && bound[at - 1] > atLeast) { bound[at] = bound[at - 1]; order[at] = order[at - 1]; at--; }
                bound[at] = atLeast;
                order[at] = ri * Directions.Length + di;
            }
        float best = float.MaxValue;
        int bestIndex = int.MaxValue;
        for (int k = 0; k < n; k++)
        {
            if (bound[k] - 0.01f >= best) break;
            int ri = order[k] / Directions.Length, di = order[k] % Directions.Length;
            float r = Radii[ri];
            var c = post + new Vector3(Directions[di].X * r, 0, Directions[di].Y * r);
            if (!IsCover(world, self, c, from, threatEye, threatRoot, out var ground)) continue;
            float score = Vector3.Distance(from, ground) + r * 0.25f;
            if (score < best || (score == best && order[k] < bestIndex)) { best = score; bestIndex = order[k]; spot = ground; }
        }
        return best < float.MaxValue;
    }

    /// <summary>Whether a point hides a crouched body from the threat and can be walked to; <paramref name="ground"/> is the point on the floor.</summary>
    public static bool IsCover(World world, SceneObject self, Vector3 point, Vector3 from, Vector3 threatEye, SceneObject? threatRoot, out Vector3 ground)
    {
        ground = point;
        var ignore = self.Root;
        // Floor close to the expected height.
        if (PhysicsGlue.RayCast(world, point + Vector3.UnitY * 0.8f, -Vector3.UnitY, 1.4f, WalkBlockers, ignore) is not { } floor) return false;
        ground = floor.Point;
        if (MathF.Abs(ground.Y - from.Y) > 0.45f) return false;
        // Far enough from the threat to be worth it, and hidden from it by something close. Most spots in the
        // open fail here, so this ray goes before the walk's.
        var body = ground + Vector3.UnitY * HideHeight;
        var to = body - threatEye;
        float dist = to.Length();
        if (dist < 4f) return false;
        if (PhysicsGlue.RayCast(world, threatEye, to / dist, dist, WalkBlockers, threatRoot) is not { } shield) return false;
        if (shield.Object.Root == ignore) return false;
        if (dist - shield.Distance > MaxShieldGap) return false;
        // A straight walk at waist height, with a body's width to spare.
        var waistFrom = from + Vector3.UnitY * 0.9f;
        var waistTo = ground + Vector3.UnitY * 0.9f;
        var walk = waistTo - waistFrom;
        float len = walk.Length();
        return !(len > 1e-3f && PhysicsGlue.RayCast(world, waistFrom, walk / len, len + 0.45f, WalkBlockers, ignore) != null);
    }
}
