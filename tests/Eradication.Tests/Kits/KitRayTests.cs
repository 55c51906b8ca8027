/*
 * Checks two fast searches, KitRay.Cast and CoverSpots.Find, against slow versions written out
 * here that look at every hit or every candidate. Both tests scatter obstacles and queries with a
 * fixed random seed, so a failure repeats with the same numbers. Each query goes to the fast and
 * the slow version in the same unmoving scene, and the answers must agree. A count at the end
 * makes sure that enough queries found something for the agreement to mean anything.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class KitRayTests
{
    /// <summary>The kits' ray as it was first written: every hit along the ray, nearest first, the first one kept
    /// that is not under the caster and not a capsule wrapped round hit boxes.</summary>
    static (SceneObject obj, float distance)? Reference(World world, Vector3 origin, Vector3 dir, float range, int mask, SceneObject? ignoreRoot)
    {
        foreach (var h in world.Physics.RaycastAll(origin, dir, range, mask))
        {
            if (ignoreRoot != null && h.Root == ignoreRoot) continue;
            // The list runs nearest first, so the first hit past the range ends the search.
            if (h.Distance > range) break;
            // A mover's capsule is passed over when a direct child carries a HitBox, so that the
            // ray can go on to the box inside. A mover without such a child counts as a hit.
            if (h.Collider is CharacterMover && h.Object.Children.Any(c => c.Get<HitBox>() != null)) continue;
            return (h.Object, h.Distance);
        }
        return null;
    }

    // A crowd of soldiers among walls and crates, a capsule wrapped round hit boxes, the player: rays from
    // everywhere, cast as the soldiers cast them (from inside their own bodies too), must meet what the full list of
    // hits says they meet.
    [Fact]
    public void The_nearest_hit_skipping_the_caster_and_wrapped_capsules_is_what_the_full_list_of_hits_gives()
    {
        var k = new KitScene();
        var rng = new Random(11);
        var soldiers = new List<SceneObject>();
        // x runs from -8 to 8 and z from -14 to -4, since the upper bound of Next is left out. The
        // kinds take turns through i % 3.
        for (int i = 0; i < 16; i++)
            soldiers.Add(k.AddSoldier(new Vector3(rng.Next(-8, 9), 0, rng.Next(-14, -3)), (SoldierKind)(i % 3)).Object);
        // Switched off so that the soldiers don't act on their own while the scene settles.
        foreach (var s in soldiers) s.Get<AiSoldier>()!.Enabled = false;
        for (int i = 0; i < 6; i++)
        {
            var crate = k.World.Scene.Create("crate " + i);
            crate.Position = new Vector3(rng.Next(-8, 9), 0.5f, rng.Next(-14, -2));
            crate.LocalScale = new Vector3(1, 1, 1);
            crate.Add<BoxCollider>();
        }
        var wrapped = k.World.Scene.Create("wrapped");
        wrapped.Position = new Vector3(3, 0, -2);
        // This capsule has a hit box as its direct child, which is the case that Reference passes
        // over.
        wrapped.Add<CharacterMover>().Center = new Vector3(0, 1, 0);
        var box = k.World.Scene.Create("box", wrapped);
        box.LocalPosition = new Vector3(0, 1, 0);
        box.LocalScale = new Vector3(0.4f, 1.2f, 0.4f);
        box.Add(new HitBox { Radius = 0.3f });
        box.Add<BoxCollider>();
        // No frame runs after this, so both casts of each ray meet the same scene.
        k.Seconds(0.1);

        int sightMask = new AiSoldier().SightMask;
        int hits = 0;
        for (int i = 0; i < 600; i++)
        {
            // Every third ray has no caster and starts at a free point. The others start 1.4 above
            // a soldier's position, inside its own body, so failing to skip the caster would show
            // at once.
            var caster = i % 3 == 0 ? null : soldiers[rng.Next(soldiers.Count)];
            var origin = caster != null ? caster.Position + new Vector3(0, 1.4f, 0) : new Vector3(rng.Next(-10, 11), (float)rng.NextDouble() * 2, rng.Next(-16, 3));
            // The vertical part is scaled down to at most 0.15 either way, which keeps most rays
            // near level and among the bodies.
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.3f, (float)rng.NextDouble() - 0.5f));
            float range = 2 + (float)rng.NextDouble() * 30;
            // The mask changes every second ray and the caster every third, so each mask is tried
            // both with and without a caster.
            int mask = i % 2 == 0 ? Layers.Everything : sightMask;
            var want = Reference(k.World, origin, dir, range, mask, caster);
            var got = KitRay.Cast(k.World, origin, dir, range, mask, caster);
            Assert.True(want.HasValue == got.HasValue, $"ray {i}: wanted {want?.obj.Path ?? "nothing"}, got {got?.Object.Path ?? "nothing"}");
            // Both found nothing, which is agreement but doesn't count towards the hits.
            if (want is not { } w) continue;
            hits++;
            Assert.Equal(w.distance, got!.Value.Distance, 4);
            Assert.Same(w.obj, got.Value.Object);
        }
        // Guards against a scene where nearly all rays miss and the comparison passes without
        // testing much.
        Assert.True(hits > 200, $"{hits} rays met something");
    }
}

/// <summary>The cover search tries its candidates nearest bound first and stops early; its answer must be the one a
/// try of every candidate ring by ring gives.</summary>
public class CoverSearchTests
{
    /// <summary>
    /// Ring radii in ascending order, which lets EveryCandidate stop at the first ring beyond the
    /// search radius.
    /// </summary>
    static readonly float[] Radii = { 1.5f, 2.8f, 4.2f, 5.6f };

    /// <summary>
    /// Tries 16 spots on each ring around the post and keeps the lowest score. It returns false and
    /// a default spot when no candidate is cover.
    /// </summary>
    static bool EveryCandidate(World world, SceneObject self, Vector3 post, Vector3 from, Vector3 threatEye, SceneObject? threatRoot, float radius, out Vector3 spot)
    {
        spot = default;
        float best = float.MaxValue;
        foreach (float r in Radii)
        {
            if (r > radius) break;
            for (int i = 0; i < 16; i++)
            {
                // Steps of 22.5 degrees: i = 0 lies at +X and i = 4 at +Z.
                var c = post + new Vector3(MathF.Cos(i * MathF.Tau / 16) * r, 0, MathF.Sin(i * MathF.Tau / 16) * r);
                if (!CoverSpots.IsCover(world, self, c, from, threatEye, threatRoot, out var ground)) continue;
                // Walking distance plus a quarter of the ring radius. A spot 2 away on the 5.6
                // ring scores 2 + 1.4 = 3.4 and loses to one 2.8 away on the 1.5 ring, at 2.8 +
                // 0.375 = 3.175.
                float score = Vector3.Distance(from, ground) + r * 0.25f;
                // The strict comparison keeps the earlier candidate on a tie, so inner rings and
                // lower angles win.
                if (score < best) { best = score; spot = ground; }
            }
        }
        return best < float.MaxValue;
    }

    [Fact]
    public void The_early_ending_search_finds_what_trying_every_spot_finds()
    {
        var k = new KitScene();
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            var crate = k.World.Scene.Create("crate " + i);
            crate.Position = new Vector3(rng.Next(-10, 11) + 0.5f, 0.5f, rng.Next(-18, -2));
            crate.LocalScale = new Vector3(1 + rng.Next(3), 1 + (float)rng.NextDouble(), 1);
            crate.Add<BoxCollider>();
        }
        var soldier = k.AddSoldier(new Vector3(0, 0, -10));
        soldier.Enabled = false;
        k.Seconds(0.1);
        int found = 0, none = 0;
        for (int i = 0; i < 60; i++)
        {
            var post = new Vector3(rng.Next(-8, 9), 0, rng.Next(-16, -4));
            var from = post + new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
            soldier.Object.Position = from;
            // The soldier was moved by hand and no frame runs inside the loop, so physics has to
            // be told of the new position before the searches cast against it.
            k.World.Physics.SyncTransforms();
            var threatEye = k.Player.Position + new Vector3(rng.Next(-3, 4), 1.5f, rng.Next(-2, 3));
            // A radius of 3 admits the rings 1.5 and 2.8, 32 candidates; 9 admits all four, 64
            // candidates.
            float radius = i % 4 == 0 ? 3f : 9f;
            bool a = CoverSpots.Find(k.World, soldier.Object, post, from, threatEye, k.Player, radius, out var fast);
            bool b = EveryCandidate(k.World, soldier.Object, post, from, threatEye, k.Player, radius, out var slow);
            Assert.Equal(b, a);
            // Compared even when neither found cover, so Find must then give the default spot too.
            Assert.Equal(slow, fast);
            if (a) found++; else none++;
        }
        // Both outcomes have to occur, or one branch of the search would go untested.
        Assert.True(found > 10 && none > 0, $"{found} found, {none} without cover");
    }
}
