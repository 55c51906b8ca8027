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
        foreach (var box in LiveSet<HitBox>.Snapshot(world))
        {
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

/// <summary>The kits' few needs of the physics world, in one place.</summary>
internal static class PhysicsGlue
{
    [ThreadStatic] static List<RayHit>? hits;

    /// <summary>The nearest solid collider on the ray, skipping everything under <paramref name="ignoreRoot"/>.</summary>
    public static KitRayHit? RayCast(World world, Vector3 origin, Vector3 dir, float range, int mask, SceneObject? ignoreRoot)
    {
        var list = hits ??= new List<RayHit>();
        list.Clear();
        world.Physics.RaycastAll(origin, dir, list, range, mask);
        foreach (var h in list)
        {
            if (ignoreRoot != null && h.Root == ignoreRoot) continue;
            if (h.Distance > range) break;
            // A soldier's capsule wraps its hit boxes; shots and sight go through it to the boxes.
            if (h.Collider is CharacterMover && HasHitBoxes(h.Object)) continue;
            return new KitRayHit(h.Object, h.Point, h.Normal, h.Distance);
        }
        return null;
    }

    static bool HasHitBoxes(SceneObject o)
    {
        foreach (var c in o.Children) if (c.Get<HitBox>() != null) return true;
        return false;
    }

    public static bool HasCollider(SceneObject o) => o.Get<Collider>() is { InSimulation: true, IsTrigger: false };

    public static bool HasBody(SceneObject o) => o.Get<RigidBody>() is { IsActiveAndEnabled: true, IsKinematic: false };

    /// <summary>Lets a stuck object fall: its body stops being kinematic and its box stops being a trigger.</summary>
    public static void MakeLoose(SceneObject o)
    {
        if (o.Get<RigidBody>() is { } rb) rb.IsKinematic = false;
        if (o.Get<BoxCollider>() is { } box) box.IsTrigger = false;
    }

    static CharacterMover? Mover(SceneObject o) => o.Get<CharacterMover>() is { IsActiveAndEnabled: true } m ? m : null;

    /// <summary>A walk along the ground: the mover slides along walls and keeps to the floor.</summary>
    public static void Move(SceneObject o, Vector3 displacement)
    {
        if (Mover(o) is { } m) m.Move(displacement + new Vector3(0, -0.05f, 0));
        else o.Position += displacement;
    }

    /// <summary>Brings an idle capsule down to the ground it hovers over.</summary>
    public static void Settle(SceneObject o, float dt)
    {
        if (Mover(o) is { IsGrounded: false } m && dt > 0) m.Move(new Vector3(0, -6f * dt, 0));
    }

    public static void MoveBody(SceneObject o, Vector3 step)
    {
        if (Mover(o) is { } m) { m.Move(step); return; }
        var p = o.Position + step;
        if (p.Y < 0) p.Y = 0;
        o.Position = p;
    }

    public static bool IsGrounded(SceneObject o) => Mover(o) is { } m ? m.IsGrounded : o.Position.Y <= 1e-4f;

    /// <summary>Whether a capsule of that height fits where the object stands (standing up from a crouch).</summary>
    public static bool HeadroomFor(SceneObject o, float height)
    {
        if (Mover(o) is not { } m || o.Scene?.World is not { } world) return true;
        var from = o.Position + Vector3.UnitY * (m.Height - 0.05f);
        float up = height - m.Height + 0.05f;
        if (up <= 0) return true;
        return RayCast(world, from, Vector3.UnitY, up, Layers.Everything & ~(1 << 2), o.Root) == null;
    }

    public static void SetMoverHeight(SceneObject o, float height)
    {
        if (o.Get<CharacterMover>() is not { } m) return;
        m.Height = height;
        m.Center = new Vector3(0, height / 2, 0);
    }

    public static void Teleport(SceneObject o, Vector3 position)
    {
        o.Position = position;
        if (Mover(o) is { } m) m.Move(Vector3.Zero);
    }

    public static void AddBoxCollider(SceneObject o)
    {
        if (o.Get<Collider>() == null) o.Add(new BoxCollider());
    }

    public static void AddSphereCollider(SceneObject o)
    {
        if (o.Get<Collider>() == null) o.Add(new SphereCollider());
    }

    /// <summary>A small ball that flies, bounces and rolls under the simulation.</summary>
    public static void MakeThrown(SceneObject o, Vector3 velocity)
    {
        o.Add(new SphereCollider());
        var rb = o.Add<RigidBody>();
        rb.Mass = 0.4f;
        rb.ContinuousCollision = true;
        rb.Velocity = velocity;
    }

    /// <summary>A dead body stops standing in the way; its hit boxes stay where they are.</summary>
    public static void RemoveMover(SceneObject o)
    {
        if (o.Get<CharacterMover>() is { } m) m.Enabled = false;
    }

    /// <summary>An upright capsule with its feet at the object's origin.</summary>
    public static void AddMover(SceneObject o, float height, float radius)
    {
        if (o.Get<CharacterMover>() != null) return;
        o.Add(new CharacterMover { Height = height, Radius = radius, Center = new Vector3(0, height / 2, 0) });
    }
}
