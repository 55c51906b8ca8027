using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Eradication.Engine;

// The sweeps and overlap fixes a character mover is built from.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> moverCandidates = new();
    CharacterMover? sweeping;
    DynamicTree.SweepCastFilterPre? moverPre;

    /// <summary>Puts the mover's capsule where its object is, with its current size.</summary>
    internal void PrepareMover(CharacterMover m)
    {
        if (m.JBody != null) PlaceStatic(m, force: false);
    }

    /// <summary>What a mover bumps into: solid colliders on layers that meet its own, not its own object or children.</summary>
    bool Blocks(CharacterMover m, Collider o)
    {
        if (o == m || o.IsTrigger || o.Physics != this || o.JBody == null) return false;
        if (!Meet(m.Object.Layer, o.Object.Layer)) return false;
        for (var p = o.Object; p != null; p = p.Parent)
            if (p == m.Object) return false;
        return true;
    }

    /// <summary>Sweeps the mover's capsule from <paramref name="center"/> along <paramref name="disp"/>.
    /// On a hit, <paramref name="lambda"/> is the fraction travelled (0 when already touching) and
    /// <paramref name="normal"/> the surface normal facing the mover.</summary>
    internal bool SweepMover(CharacterMover m, Vector3 center, Vector3 disp, out float lambda, out Vector3 normal) =>
        SweepMover(m, center, disp, out lambda, out normal, out _);

    /// <param name="point">Where the capsule touches the thing it hit.</param>
    internal bool SweepMover(CharacterMover m, Vector3 center, Vector3 disp, out float lambda, out Vector3 normal, out Vector3 point)
    {
        lambda = 1;
        normal = Vector3.Zero;
        point = Vector3.Zero;
        if (jw == null || m.Shape is not CapsuleShape cap) return false;
        sweeping = m;
        moverPre ??= proxy => proxy is IOwnedShape s && sweeping != null && Blocks(sweeping, s.Owner);
        JQuaternion q = JQuaternion.Identity;
        JVector p = center, d = disp;
        bool hit = jw.DynamicTree.SweepCastCapsule(cap.Radius, cap.Length * 0.5f, q, p, d, 1f, moverPre, null,
            out _, out _, out var pb, out var n, out lambda);
        sweeping = null;
        if (!hit) return false;
        point = pb;
        Vector3 nn = -(Vector3)n;
        float l = nn.Length();
        normal = l > 1e-6f ? nn / l : Vector3.Zero;
        return true;
    }

    DynamicTree.RayCastFilterPre? moverRayPre;

    /// <summary>The normal of the surface just below a point, looking only at what blocks the mover.
    /// A capsule resting on an edge meets it with a slanted normal; the surface it stands on is what counts.</summary>
    internal bool SurfaceBelow(CharacterMover m, Vector3 point, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (jw == null) return false;
        sweeping = m;
        moverRayPre ??= proxy => proxy is IOwnedShape s && sweeping != null && Blocks(sweeping, s.Owner);
        JVector origin = point + new Vector3(0, 0.05f, 0), dir = -JVector.UnitY;
        bool hit = jw.DynamicTree.RayCast(origin, dir, 0.1f, moverRayPre, null, out _, out var n, out float lambda);
        sweeping = null;
        if (!hit || lambda <= 0) return false;
        normal = n;
        return true;
    }

    /// <summary>Pushes a capsule at <paramref name="center"/> out of whatever it overlaps or nearly touches, to a gap of <paramref name="skin"/>.</summary>
    internal Vector3 Depenetrate(CharacterMover m, Vector3 center, float skin)
    {
        if (jw == null || m.Shape is not CapsuleShape cap) return center;
        float reachY = cap.Radius + cap.Length * 0.5f + skin, reachXZ = cap.Radius + skin;
        for (int iter = 0; iter < 4; iter++)
        {
            var box = new JBoundingBox(center - new Vector3(reachXZ, reachY, reachXZ), center + new Vector3(reachXZ, reachY, reachXZ));
            moverCandidates.Clear();
            jw.DynamicTree.Query(moverCandidates, box);
            bool pushed = false;
            foreach (var proxy in moverCandidates)
            {
                if (proxy is not IOwnedShape s || !Blocks(m, s.Owner)) continue;
                var shape = (RigidBodyShape)proxy;
                var ob = s.Owner.JBody!;
                JQuaternion qa = JQuaternion.Identity, qb = ob.Orientation;
                JVector pa = center, pb = ob.Position;
                if (!NarrowPhase.Collision(cap, shape, qa, qb, pa, pb, out _, out _, out var n, out float pen)) continue;
                if (pen <= -skin * 0.5f) continue;
                center -= (Vector3)n * (pen + skin);
                pushed = true;
            }
            if (!pushed) break;
        }
        return center;
    }
}
