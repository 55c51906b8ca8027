using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>What a kit ray met first.</summary>
public readonly record struct KitRayHit(SceneObject Object, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The kits' ray test. Hit boxes answer as spheres of their radius; the physics world answers for everything else.
/// </summary>
public static class KitRay
{
    /// <summary>The nearest hit along the ray within <paramref name="range"/>, skipping objects under <paramref name="ignoreRoot"/>.</summary>
    public static KitRayHit? Cast(World world, Vector3 origin, Vector3 direction, float range, int layerMask, SceneObject? ignoreRoot = null)
    {
        if (direction.LengthSquared() < 1e-12f || range <= 0) return null;
        direction = Vector3.Normalize(direction);
        KitRayHit? best = PhysicsGlue.RayCast(world, origin, direction, range, layerMask, ignoreRoot);
        // Nothing in the loop switches a box on or off, so the live list is walked as it is.
        var boxes = LiveSet<HitBox>.Live(world);
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            var o = box.Object;
            if (!box.IsActiveAndEnabled || (layerMask & (1 << o.Layer)) == 0) continue;
            if (ignoreRoot != null && o.Root == ignoreRoot) continue;
            if (PhysicsGlue.HasCollider(o)) continue; // the physics world already answered for it
            if (SphereHit(origin, direction, o.Position, box.Radius, out float d) && d <= range && (best == null || d < best.Value.Distance))
            {
                var p = origin + direction * d;
                best = new KitRayHit(o, p, Vector3.Normalize(p - o.Position), d);
            }
        }
        return best;
    }

    public static bool SphereHit(Vector3 origin, Vector3 dir, Vector3 centre, float radius, out float distance)
    {
        distance = 0;
        var m = origin - centre;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        if (c > 0 && b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        distance = Math.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Closest distance between a point and the segment a-b.</summary>
    public static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return Vector3.Distance(a + ab * t, p);
    }
}
