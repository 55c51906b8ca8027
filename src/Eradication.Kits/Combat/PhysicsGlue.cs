using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The kits' few needs of the physics world, in one place.</summary>
internal static class PhysicsGlue
{
    [ThreadStatic] static GlueSkip? skip;

    /// <summary>What the kits' rays pass through: the caster's own tree, and a soldier's capsule (the hit boxes inside it count).</summary>
    sealed class GlueSkip : IRaySkip
    {
        public SceneObject? IgnoreRoot;
        public bool Skips(Collider c) => (IgnoreRoot != null && c.Object.Root == IgnoreRoot) || (c is CharacterMover && HasHitBoxes(c.Object));
    }

    /// <summary>The nearest solid collider on the ray, skipping everything under <paramref name="ignoreRoot"/>.</summary>
    public static KitRayHit? RayCast(World world, Vector3 origin, Vector3 dir, float range, int mask, SceneObject? ignoreRoot)
    {
        var s = skip ??= new GlueSkip();
        s.IgnoreRoot = ignoreRoot;
        try
        {
            return world.Physics.Raycast(origin, dir, out var h, range, mask, s) ? new KitRayHit(h.Object, h.Point, h.Normal, h.Distance) : null;
        }
        finally { s.IgnoreRoot = null; }
    }

    static bool HasHitBoxes(SceneObject o)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].Get<HitBox>() != null) return true;
        return false;
    }

    public static bool HasCollider(SceneObject o) => o.Get<Collider>() is { InSimulation: true, IsTrigger: false };

    public static bool HasBody(SceneObject o) => o.Get<PhysicsBody>() is { IsActiveAndEnabled: true, IsKinematic: false };

    /// <summary>Lets a stuck object fall: its body stops being kinematic and its box stops being a trigger.</summary>
    public static void MakeLoose(SceneObject o)
    {
        if (o.Get<PhysicsBody>() is { } rb) rb.IsKinematic = false;
        if (o.Get<BoxCollider>() is { } box) box.IsTrigger = false;
    }

    static CharacterMover? Mover(SceneObject o) => o.Get<CharacterMover>() is { IsActiveAndEnabled: true } m ? m : null;

    /// <summary>How far below the object's feet solid ground lies, within <paramref name="reach"/>; null for none.</summary>
    public static float? GroundBelow(SceneObject o, float reach)
    {
        if (o.Scene?.World is not { } world) return null;
        const float lift = 0.3f;
        return RayCast(world, o.Position + Vector3.UnitY * lift, -Vector3.UnitY, reach + lift, Layers.Everything & ~(1 << 2), o.Root) is { } h
            ? MathF.Max(0, h.Distance - lift) : null;
    }

    /// <summary>Layers a walking soldier stops at: not other soldiers, the dead or what ignores rays.</summary>
    const int WalkBlockers = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));
    const float WalkRadius = 0.4f, WaistHeight = 0.9f;

    /// <summary>
    /// A walk along the ground. A capsule mover slides along walls; an object without one (a soldier, whose hit
    /// boxes must stay the first thing a ray meets) feels ahead at waist height, slides along what it meets and
    /// follows the floor beneath. True when it left the object standing on a floor it found.
    /// </summary>
    public static bool Move(SceneObject o, Vector3 displacement)
    {
        if (Mover(o) is { } m)
        {
            float down = GroundBelow(o, 0.3f) is { } d ? MathF.Min(0.05f, d) : 0f;
            m.Move(displacement - new Vector3(0, down, 0));
            return false;
        }
        if (o.Scene?.World is not { } world) { o.Position += displacement; return false; }
        var step = displacement with { Y = 0 };
        var waist = o.Position + Vector3.UnitY * WaistHeight;
        for (int pass = 0; pass < 2 && step.LengthSquared() > 1e-10f; pass++)
        {
            float len = step.Length();
            if (RayCast(world, waist, step / len, len + WalkRadius, WalkBlockers, o.Root) is not { } hit) break;
            var n = hit.Normal with { Y = 0 };
            if (n.LengthSquared() < 1e-6f) { step = Vector3.Zero; break; }
            n = Vector3.Normalize(n);
            // Up to the wall, then along it.
            step -= n * Vector3.Dot(step, n);
            if (pass == 1) step = Vector3.Zero;
        }
        var p = o.Position + step;
        bool onFloor = false;
        if (GroundBelowPoint(world, p, o.Root, 0.5f) is { } groundY) { p.Y = groundY; onFloor = true; }
        o.Position = p;
        return onFloor;
    }

    /// <summary>The height of the floor under a point, searched from a little above it down to <paramref name="reach"/> below.</summary>
    static float? GroundBelowPoint(World world, Vector3 feet, SceneObject ignoreRoot, float reach)
    {
        const float lift = 0.4f;
        return RayCast(world, feet + Vector3.UnitY * lift, -Vector3.UnitY, reach + lift, WalkBlockers, ignoreRoot) is { } h ? h.Point.Y : null;
    }

    /// <summary>Brings an idle body down to the ground it hovers over (a scene without ground leaves it be).</summary>
    public static void Settle(SceneObject o, float dt)
    {
        if (dt <= 0) return;
        if (Mover(o) is { } m)
        {
            if (!m.IsGrounded && GroundBelow(o, 100f) is { } d && d > 1e-3f) m.Move(new Vector3(0, -MathF.Min(d, 6f * dt), 0));
            return;
        }
        if (GroundBelow(o, 100f) is { } gap && gap > 1e-3f) o.Position -= new Vector3(0, MathF.Min(gap, 6f * dt), 0);
    }

    /// <summary>
    /// Moves a body by a step. Where nothing solid lies below (a bare test scene, a gap in the level data) the
    /// height the body started from serves as the floor, so it never drops into the void.
    /// </summary>
    public static void MoveBody(SceneObject o, Vector3 step, float floorY)
    {
        if (Mover(o) is { } m)
        {
            m.Move(step);
            if (!m.IsGrounded && o.Position.Y < floorY && GroundBelow(o, 500f) == null) o.Position = o.Position with { Y = floorY };
            return;
        }
        var p = o.Position + step;
        if (p.Y < floorY) p.Y = floorY;
        o.Position = p;
    }

    public static bool IsGrounded(SceneObject o, float floorY)
    {
        if (Mover(o) is { } m)
            return m.IsGrounded || (o.Position.Y <= floorY + 1e-4f && GroundBelow(o, 500f) == null);
        return o.Position.Y <= floorY + 1e-4f;
    }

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
        var rb = o.Add<PhysicsBody>();
        rb.Mass = 0.4f;
        rb.ContinuousCollision = true;
        rb.Velocity = velocity;
    }

    /// <summary>A dead body stops standing in the way; its hit boxes stay where they are.</summary>
    public static void RemoveMover(SceneObject o)
    {
        if (o.Get<CharacterMover>() is { } m) m.Enabled = false;
    }

    /// <summary>A body that follows the object, so its hit boxes move as one and code looking for the enemy's body finds it.</summary>
    public static void AddKinematicBody(SceneObject o)
    {
        if (o.Get<PhysicsBody>() != null) return;
        var rb = o.Add<PhysicsBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }

    /// <summary>An upright capsule with its feet at the object's origin.</summary>
    public static void AddMover(SceneObject o, float height, float radius)
    {
        if (o.Get<CharacterMover>() != null) return;
        o.Add(new CharacterMover { Height = height, Radius = radius, Center = new Vector3(0, height / 2, 0) });
    }
}
