/*
 * Checks what rays and sphere searches of the physics world find, and how soon they notice a
 * collider that was changed. Most tests build the small shooting range from Range, cast along -Z
 * and compare the hit with a distance worked out from the box sizes. Newly built colliders are
 * queried without running a step first, and a layer change counts at once too. A changed transform
 * is only looked for after a step or a call to SyncTransforms.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Physics;

public class RaycastTests
{
    /// <summary>Along -Z from the origin: an enemy (root with a "head" child on layer 8) at 5, a wall (layer 0) at 10.</summary>
    static (PhysicsRig rig, BoxCollider head, BoxCollider wall) Range()
    {
        var rig = new PhysicsRig();
        var enemy = rig.Object("enemy", new Vector3(0, 0, -5));
        var body = rig.Object("body", new Vector3(0, -1, -5), parent: enemy);
        // Positions are set in world space after parenting, so the head is at z = -5 whatever its
        // parents do. Its near face is at 5 - 0.2 = 4.8. The two parents carry no collider, so
        // they can't be hit themselves.
        var head = rig.Box("head", new Vector3(0, 0, -5), new Vector3(0.4f, 0.4f, 0.4f), layer: 8, parent: body);
        // The near face is at 10 - 0.1 = 9.9, and the wall is wide enough to stand behind the
        // whole head.
        var wall = rig.Box("wall", new Vector3(0, 0, -10), new Vector3(4, 4, 0.2f));
        return (rig, head, wall);
    }

    /// <summary>
    /// The hit object is the one holding the collider, while the root is found by climbing from
    /// head through body to enemy. The normal points back towards the ray's start, hence +Z.
    /// </summary>
    [Fact]
    public void A_ray_reports_the_nearest_hit_with_its_object_root_point_normal_and_distance()
    {
        var (rig, head, _) = Range();
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(head, hit.Collider);
        Assert.Equal("head", hit.Object.Name);
        Assert.Equal("enemy", hit.Root.Name);
        Assert.Equal(4.8f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -4.8f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitZ) > 0.999f, $"normal {hit.Normal}");
    }

    // A static collider is only re-placed when something that places it changed; every way of moving it must count.
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("grandparent turned")]
    [InlineData("parent grown")]
    [InlineData("moved under another parent")]
    [InlineData("own position")]
    public void A_static_collider_follows_whatever_moves_it_at_the_next_step(string change)
    {
        var rig = new PhysicsRig();
        var top = rig.Object("top", Vector3.Zero);
        var middle = rig.Object("middle", Vector3.Zero, parent: top);
        var wall = rig.Box("wall", new Vector3(0, 0, -5), new Vector3(4, 4, 0.2f), parent: middle);
        var elsewhere = rig.Object("elsewhere", new Vector3(0, 0, -3));
        // Lets the wall settle in its first place, so that the change below has to be noticed on a
        // collider already at rest. The ray then gives the baseline of 5 - 0.1 = 4.9, which
        // differs from all the expected results.
        rig.Steps(2);
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var before));
        Assert.Equal(4.9f, before.Distance, 2);

        switch (change)
        {
            case "grandparent moved": top.Position = new Vector3(0, 0, 2); break;
            case "grandparent turned": top.EulerAngles = new Vector3(0, 90, 0); break;
            case "parent grown": middle.LocalScale = new Vector3(1, 1, 2); break;
            // Without keeping the world placement the old local offset of -5 would put the wall at
            // -8, so it is zeroed to land on the new parent at z = -3.
            case "moved under another parent": wall.Object.SetParent(elsewhere, keepWorldPlacement: false); wall.Object.LocalPosition = Vector3.Zero; break;
            case "own position": wall.Object.Position = new Vector3(0, 0, -8); break;
        }
        rig.Steps(1);

        // Each number is the new centre less half the thickness: moving the grandparent by 2 gives
        // 3 - 0.1 = 2.9, and doubling Z under the parent gives 10 - 0.2 = 9.8. Null means that the
        // ray must miss.
        float? expected = change switch
        {
            "grandparent moved" => 2.9f,
            "grandparent turned" => null, // the wall now stands off to the side
            "parent grown" => 9.8f, // twice as far and twice as thick
            "moved under another parent" => 2.9f,
            _ => 7.9f,
        };
        bool hit = rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var after);
        Assert.Equal(expected != null, hit);
        if (expected is float d) Assert.Equal(d, after.Distance, 2);
    }

    /// <summary>
    /// Bit n of the mask admits layer n. With bit 8 cleared the ray goes through the head and
    /// reaches the wall behind it; with only bits 11 and 24 set nothing in the range qualifies.
    /// </summary>
    [Theory]
    [InlineData(Layers.Everything, "head")]
    [InlineData(1 << 8, "head")]
    [InlineData(1 << 0, "wall")]
    [InlineData(~(1 << 8), "wall")]
    [InlineData((1 << 11) | (1 << 24), null)]
    public void The_layer_mask_decides_what_a_ray_can_hit(int mask, string? expected)
    {
        var (rig, _, _) = Range();
        bool found = rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, layerMask: mask);
        Assert.Equal(expected, found ? hit.Object.Name : null);
    }

    [Fact]
    public void An_object_moved_to_another_layer_drops_out_of_masks_at_once()
    {
        var (rig, head, _) = Range();
        int weapons = ~Layers.Mask(24);
        // No step follows, so the ray must see the new layer straight away. The mask admits
        // everything but layer 24, which leaves the wall.
        head.Object.Layer = 24;
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, layerMask: weapons));
        Assert.Equal("wall", hit.Object.Name);
    }

    /// <summary>
    /// The box's near face is at 5000 - 0.5 = 4999.5, so a limit of 4999 falls short and 5000
    /// reaches it. The first direction has length 3, yet the distance still comes out in world
    /// units and not divided by 3.
    /// </summary>
    [Fact]
    public void An_unlimited_ray_hits_far_away_and_a_limited_one_stops_short()
    {
        var rig = new PhysicsRig();
        rig.Box("far", new Vector3(0, 0, -5000), new Vector3(10, 10, 1));
        Assert.True(rig.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, -3), out var hit));
        Assert.Equal(4999.5f, hit.Distance, 1);
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, float.PositiveInfinity));
        Assert.False(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 4999f));
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 5000f));
    }

    [Theory]
    [InlineData(TriggerHits.Ignore, "wall")]
    [InlineData(TriggerHits.Include, "zone")]
    public void Triggers_are_passed_through_unless_asked_for(TriggerHits triggers, string expected)
    {
        var (rig, _, _) = Range();
        rig.Box("zone", new Vector3(0, 0, -2), new Vector3(2, 2, 1), trigger: true);
        // Mask 1 admits layer 0 alone, which takes the head on layer 8 out of the way: the answer
        // is either the zone at 1.5 or the wall at 9.9.
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, layerMask: 1, triggers: triggers));
        Assert.Equal(expected, hit.Object.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        var (rig, _, _) = Range();
        // The shell reaches 1 unit in every direction around the ray's start, and its inner face
        // is not reported as a hit.
        rig.Box("shell", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal("head", hit.Object.Name);
    }

    [Fact]
    public void Raycast_all_lists_every_collider_on_the_ray_nearest_first()
    {
        var (rig, _, _) = Range();
        var hits = rig.Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(["head", "wall"], hits.Select(h => h.Object.Name));
        Assert.True(hits[0].Distance < hits[1].Distance);
        // A limit of 7 lies between the head at 4.8 and the wall at 9.9, so one hit remains.
        Assert.Single(rig.Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ, 7f));
    }

    /// <summary>
    /// The range has colliders straight ahead for the first three rays, so those miss because of
    /// the ray itself: no direction, no length, or a start that is not a number. The last ray is a
    /// proper one in an empty world.
    /// </summary>
    [Fact]
    public void Degenerate_rays_hit_nothing()
    {
        var (rig, _, _) = Range();
        Assert.False(rig.Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 0f));
        Assert.False(rig.Physics.Raycast(new Vector3(float.NaN, 0, 0), -Vector3.UnitZ));
        Assert.False(new PhysicsRig().Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place_after_the_next_step()
    {
        var (rig, _, wall) = Range();
        wall.Object.Position = new Vector3(20, 0, -10);
        rig.Steps(1);
        // At y = 1.5 the ray clears the head, whose top is at 0.2, but would strike the wall if it
        // were still found at its old place.
        Assert.False(rig.Physics.Raycast(new Vector3(0, 1.5f, 0), -Vector3.UnitZ));
        Assert.True(rig.Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);

        // Rotated and scaled too.
        wall.Object.EulerAngles = new Vector3(0, 90, 0);
        wall.Object.LocalScale = new Vector3(1, 1, 10);
        // Brings the changed transform into the queries without a step. The turn lays the wall's
        // 4-unit width along Z, so its near face is at 10 - 2 = 8; unturned, the thickened wall
        // would give 9.
        rig.Physics.SyncTransforms();
        Assert.True(rig.Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.Distance, 2);
    }

    [Fact]
    public void Rays_hit_the_character_mover_on_its_objects_layer()
    {
        var rig = new PhysicsRig();
        // The mover stands from y = 0 to 2 with radius 0.5, so a ray at mid-height meets it at 5 -
        // 0.5 = 4.5.
        var m = rig.Mover(new Vector3(0, 0, -5), layer: 11);
        Assert.True(rig.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out var hit, layerMask: Layers.Mask(11)));
        Assert.Same(m, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.False(rig.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, layerMask: Layers.Mask(8)));
        // Crouched, a ray at head height passes over it.
        m.Height = 1;
        m.Center = new Vector3(0, 0.5f, 0);
        // No step runs between this tiny move and the rays, so the lower shape, now y = 0 to 1,
        // must be in force when the call returns.
        m.Move(new Vector3(0, -0.001f, 0));
        Assert.False(rig.Physics.Raycast(new Vector3(0, 1.5f, 0), -Vector3.UnitZ));
        Assert.True(rig.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ));
    }

    /// <summary>
    /// Touching is enough; a centre need not be inside. The first sphere ends at z = -5 and takes
    /// in the head's face at -4.8. The last one spans z = -4.5 to -10.5 and so catches both the
    /// head and the wall.
    /// </summary>
    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        var (rig, head, _) = Range();
        Assert.Equal([head], rig.Physics.FindInSphere(new Vector3(0, 0, -4), 1f));
        Assert.Empty(rig.Physics.FindInSphere(new Vector3(0, 0, -4), 1f, layerMask: 1));
        Assert.Equal(2, rig.Physics.FindInSphere(new Vector3(0, 0, -7.5f), 3f).Count);
    }
}
