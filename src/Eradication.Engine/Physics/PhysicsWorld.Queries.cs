using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Eradication.Engine;

// Queries see colliders as of the last physics step (or the last SyncTransforms), plus every collider enabled
// since, where it was when it was enabled. A ray that starts inside or on a collider does not hit that collider.
public sealed partial class PhysicsWorld
{
    int queryMask;
    bool queryTriggers;
    List<RayHit>? allHits;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayNearest, rayCollect;

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> (unlimited by default) on a layer of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, TriggerHits triggers = TriggerHits.Ignore)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance, layerMask, triggers)) return false;
        rayNearest ??= static result => result.Lambda > 0;
        if (!CastRay(origin, direction, maxDistance, rayNearest, out var proxy, out var normal, out float lambda)) return false;
        hit = new RayHit(((IOwnedShape)proxy!).Owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, TriggerHits triggers = TriggerHits.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider on the ray that <paramref name="skip"/> does not pass through (a shooter's own
    /// body, say). The tree stops looking past the nearest one found: no list of every hit along the way.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, IRaySkip skip,
        TriggerHits triggers = TriggerHits.Ignore)
    {
        querySkip = skip;
        try { return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers); }
        finally { querySkip = null; }
    }

    IRaySkip? querySkip;

    /// <summary>The first collider between two points.</summary>
    public bool CastBetween(Vector3 from, Vector3 to, out RayHit hit, int layerMask = Layers.Everything, TriggerHits triggers = TriggerHits.Ignore)
    {
        var d = to - from;
        float len = d.Length();
        if (!(len > 0)) { hit = default; return false; }
        return Raycast(from, d, out hit, len, layerMask, triggers);
    }

    /// <summary>Every collider on the ray, nearest first (one hit per collider).</summary>
    public List<RayHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, TriggerHits triggers = TriggerHits.Ignore)
    {
        var list = new List<RayHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list;
    }

    /// <summary>Adds every collider on the ray to <paramref name="into"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, TriggerHits triggers = TriggerHits.Ignore)
    {
        int start = into.Count;
        if (!PrepareRay(origin, ref direction, maxDistance, layerMask, triggers)) return 0;
        var dir = direction;
        allHits = into;
        // Refusing every hit makes the tree test every candidate on the ray.
        rayCollect ??= result =>
        {
            if (result.Lambda > 0 && result.Entity is IOwnedShape s)
                allHits!.Add(new RayHit(s.Owner, queryOrigin + queryDirection * result.Lambda, result.Normal, result.Lambda));
            return false;
        };
        queryOrigin = origin;
        queryDirection = dir;
        try { CastRay(origin, dir, maxDistance, rayCollect, out _, out _, out _); }
        finally { allHits = null; }
        // A span sort with a static comparison: sorting a list through a comparer makes a delegate every call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..].Sort(NearestFirst);
        return into.Count - start;
    }

    static readonly Comparison<RayHit> NearestFirst = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.Order.CompareTo(b.Collider.Order);
    };

    Vector3 queryOrigin, queryDirection;

    bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance, int layerMask, TriggerHits triggers)
    {
        if (jw == null || !(maxDistance > 0)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        queryMask = layerMask;
        queryTriggers = triggers == TriggerHits.Include;
        return true;
    }

    bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPost post,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        rayPre ??= proxy => proxy is IOwnedShape s && Accepts(s.Owner);
        var tree = jw!.DynamicTree;
        return float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, direction, rayPre, post, out proxy, out normal, out lambda)
            : tree.RayCast(origin, direction, maxDistance, rayPre, post, out proxy, out normal, out lambda);
    }

    bool Accepts(Collider c) =>
        c.Physics == this && (queryTriggers || !c.IsTrigger) && Layers.Contains(queryMask, c.Object.Layer) && querySkip?.Skips(c) != true;

    /// <summary>Every collider overlapping a sphere, in creation order.</summary>
    public List<Collider> FindInSphere(Vector3 center, float radius, int layerMask = Layers.Everything, TriggerHits triggers = TriggerHits.Ignore)
    {
        var found = new List<Collider>();
        if (jw == null || !(radius > 0)) return found;
        queryMask = layerMask;
        queryTriggers = triggers == TriggerHits.Include;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        candidates.Clear();
        jw.DynamicTree.Query(candidates, box);
        var sphere = new SphereShape(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector at = center;
        foreach (var proxy in candidates)
        {
            if (proxy is not IOwnedShape s || !Accepts(s.Owner) || s.Owner.JBody == null) continue;
            var shape = (RigidBodyShape)proxy;
            JQuaternion q = s.Owner.JBody.Orientation;
            JVector p = s.Owner.JBody.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, q, at, p) && !found.Contains(s.Owner)) found.Add(s.Owner);
        }
        found.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return found;
    }
}

/// <summary>Colliders a ray passes through, asked of each one the ray meets.</summary>
public interface IRaySkip
{
    bool Skips(Collider c);
}
