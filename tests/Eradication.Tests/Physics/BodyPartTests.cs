using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Physics;

/// <summary>
/// Colliders on the parts of a body (a soldier's head and legs under his root): a part that moves within its body
/// is moved in place when the body is kinematic and rebuilt otherwise; either way rays find it where it is, and a
/// body that only walks about leaves its parts' poses alone.
/// </summary>
public class BodyPartTests
{
    /// <summary>A body at z = -5: a 0.4 box "head" at y = 1.6 and a "legs" box 0.6 wide, 1 tall, at y = 0.5.</summary>
    static (PhysicsRig rig, SceneObject root, BoxCollider head, BoxCollider legs) Soldier(bool kinematic)
    {
        var rig = new PhysicsRig();
        var root = rig.Object("soldier", new Vector3(0, 0, -5), layer: 8);
        var head = rig.Box("head", new Vector3(0, 1.6f, -5), new Vector3(0.4f, 0.4f, 0.4f), layer: 8, parent: root);
        var legs = rig.Box("legs", new Vector3(0, 0.5f, -5), new Vector3(0.6f, 1f, 0.3f), layer: 8, parent: root);
        var body = root.Add<PhysicsBody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        rig.Steps(2);
        return (rig, root, head, legs);
    }

    static string? Hit(PhysicsRig rig, float x, float y) =>
        rig.Physics.Raycast(new Vector3(x, y, 0), -Vector3.UnitZ, out var hit) ? hit.Object.Name : null;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_lowered_within_its_body_is_hit_where_it_went_and_not_where_it_was(bool kinematic)
    {
        var (rig, _, head, _) = Soldier(kinematic);
        Assert.Equal("head", Hit(rig, 0, 1.6f));

        // A crouch, over several steps as the soldier's pose does it.
        for (int i = 1; i <= 5; i++)
        {
            head.Object.LocalPosition = new Vector3(0, 1.6f - 0.12f * i, 0);
            rig.Steps();
            Assert.Equal("head", Hit(rig, 0, 1.6f - 0.12f * i));
        }
        Assert.Null(Hit(rig, 0, 1.6f));
        Assert.Equal(4.8f, rig.Physics.Raycast(new Vector3(0, 1f, 0), -Vector3.UnitZ, out var h) ? h.Distance : -1, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_turned_within_its_body_shows_its_new_side(bool kinematic)
    {
        var (rig, _, _, legs) = Soldier(kinematic);
        Assert.Equal("legs", Hit(rig, 0.25f, 0.5f));
        Assert.Equal(4.85f, rig.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, out var front) ? front.Distance : -1, 3);

        legs.Object.LocalRotation = Angles.FromEuler(0, 90, 0);
        rig.Steps();

        // Now 0.3 across and 0.6 deep.
        Assert.Null(Hit(rig, 0.25f, 0.5f));
        Assert.Equal(4.7f, rig.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, out var turned) ? turned.Distance : -1, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_that_walks_and_crouches_at_once_is_hit_at_its_new_place(bool kinematic)
    {
        var (rig, root, head, legs) = Soldier(kinematic);
        for (int i = 0; i < 10; i++)
        {
            root.Position += new Vector3(0.2f, 0, 0);
            if (i == 5) head.Object.LocalPosition = new Vector3(0, 1.1f, 0);
            rig.Steps();
        }
        Assert.Equal(2f, root.Position.X, 3);
        Assert.Equal("head", Hit(rig, 2f, 1.1f));
        Assert.Equal("legs", Hit(rig, 2f, 0.5f));
        Assert.Null(Hit(rig, 0f, 0.5f));
        Assert.Null(Hit(rig, 2f, 1.6f));
        Assert.Same(legs, rig.Physics.Raycast(new Vector3(2.25f, 0.2f, 0), -Vector3.UnitZ, out var h) ? h.Collider : null);
    }

    [Fact]
    public void A_part_moved_in_place_is_found_by_a_query_before_the_next_step()
    {
        var (rig, _, head, _) = Soldier(kinematic: true);
        head.Object.LocalPosition = new Vector3(0, 1.1f, 0);
        rig.Physics.SyncTransforms();
        Assert.Equal("head", Hit(rig, 0, 1.1f));
        Assert.Null(Hit(rig, 0, 1.6f));
    }

    [Fact]
    public void A_part_that_grows_is_hit_at_its_new_size()
    {
        var (rig, _, head, _) = Soldier(kinematic: true);
        head.Object.LocalPosition = new Vector3(0, 1.4f, 0);
        rig.Steps();
        head.Object.LocalScale = new Vector3(3, 1, 1);
        rig.Steps();
        Assert.Equal("head", Hit(rig, 0.5f, 1.4f));
    }
}
