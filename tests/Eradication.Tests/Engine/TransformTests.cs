/*
 * Checks the engine's transform maths: Euler angles against quaternions, look rotations, parent
 * and child spaces, layers and change stamps. Tests build bare SceneObjects without a host or a
 * scene, so no frame has to run before a result can be read. Vectors are compared through
 * AssertNear and rotations through SameTurn, because floats drift and one rotation has several
 * spellings. Most expected numbers follow from one convention: forward is -Z, right is +X, up is
 * +Y, and a yaw of +90 carries +X to -Z.
 */
using System.Numerics;
using Eradication.Engine;
using static Eradication.Tests.Engine.Fixture;

namespace Eradication.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Takes the absolute dot product because q and -q are the same rotation. The 0.99999 limit
    /// lets through a difference of about half a degree.
    /// </summary>
    static bool SameTurn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f;

    /// <summary>
    /// The angles stay off pitch 90 and 270, where yaw and roll merge, so here the numbers
    /// themselves must come back and not just the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 180, 330)]
    [InlineData(89, 123, 17)]
    [InlineData(300, 359, 181)]
    public void Euler_degrees_survive_a_round_trip_through_the_rotation(float x, float y, float z)
    {
        var o = new SceneObject { EulerAngles = new Vector3(x, y, z) };
        var back = o.EulerAngles;
        Assert.True(SameTurn(Angles.FromEuler(x, y, z), Angles.FromEuler(back)));
        AssertNear(new Vector3(x, y, z), back, 0.05f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// At pitch 90 or 270 yaw and roll turn about the same line, so many angle triples describe one
    /// rotation. That is why the rotations are compared and not the angles.
    /// </summary>
    [Fact]
    public void Straight_up_or_down_still_gives_the_same_rotation_back()
    {
        foreach (var e in new[] { new Vector3(90, 30, 0), new Vector3(270, 10, 20) })
            Assert.True(SameTurn(Angles.FromEuler(e), Angles.FromEuler(Angles.ToEuler(Angles.FromEuler(e)))));
    }

    [Fact]
    public void Axes_follow_the_house_convention()
    {
        var o = new SceneObject();
        AssertNear(-Vector3.UnitZ, o.Forward);
        AssertNear(Vector3.UnitX, o.Right);
        AssertNear(Vector3.UnitY, o.Up);
        o.EulerAngles = new Vector3(0, 90, 0);            // positive yaw turns left
        AssertNear(-Vector3.UnitX, o.Forward);
        // The same left turn that takes forward to -X swings the right side round to -Z.
        AssertNear(-Vector3.UnitZ, o.Right);
        o.EulerAngles = new Vector3(0, 0, 90);            // roll leaves forward alone
        AssertNear(-Vector3.UnitZ, o.Forward);
    }

    /// <summary>
    /// Includes directions that aren't unit length and both vertical ones, where the direction is
    /// parallel to the up hint and a plain cross product would be zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(3, 4, -5)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -2, 0)]
    public void A_look_rotation_points_forward_along_the_direction_with_up_kept_upward(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var q = Angles.LookRotation(dir, Vector3.UnitY);
        AssertNear(Vector3.Normalize(dir), Vector3.Transform(-Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.InRange(Vector3.Dot(up, Vector3.Normalize(dir)), -1e-4f, 1e-4f);
        // Skipped for near-vertical directions, since up is then close to horizontal and its Y has
        // no dependable sign.
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f) Assert.True(up.Y > 0);

        var o = new SceneObject { Position = new Vector3(1, 1, 1) };
        // LookAt takes a point, not a direction. Standing at (1, 1, 1) makes the test fail if the
        // object's own position isn't subtracted.
        o.LookAt(o.Position + dir * 7);
        AssertNear(Vector3.Normalize(dir), o.Forward);
    }

    [Fact]
    public void Points_go_through_a_rotated_scaled_parent_and_back()
    {
        var parent = new SceneObject("parent")
        {
            LocalPosition = new Vector3(1, 2, 3),
            LocalRotation = Angles.FromEuler(0, 90, 0),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = new SceneObject("child") { LocalPosition = new Vector3(1, 0, 0) };
        child.SetParent(parent, keepWorldPlacement: false);

        // Scale, then turn, then move: (1, 0, 0) doubles to (2, 0, 0), yaws to (0, 0, -2), and
        // adding (1, 2, 3) gives (1, 2, 1).
        AssertNear(new Vector3(1, 2, 1), child.Position);
        AssertNear(new Vector3(1, 2, 1), parent.TransformPoint(new Vector3(1, 0, 0)));
        // A direction is turned but keeps its length; the vector on the next line is scaled as
        // well, hence -2.
        AssertNear(new Vector3(0, 0, -1), parent.TransformDirection(Vector3.UnitX));
        AssertNear(new Vector3(0, 0, -2), parent.TransformVector(Vector3.UnitX));
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(new Vector3(1, 2, 1)));
        AssertNear(-Vector3.UnitX, child.Forward);

        child.Position = new Vector3(5, 2, 3);
        // Setting the world position solves for the local one: the offset (4, 0, 0) turns back to
        // (0, 0, 4) and halves to (0, 0, 2).
        AssertNear(new Vector3(0, 0, 2), child.LocalPosition);
        AssertNear(new Vector3(5, 2, 3), child.Position);

        // Uneven scale doesn't commute with rotation, so the inverse has to undo the steps in
        // exactly the reverse order.
        var nonUniform = new SceneObject { LocalScale = new Vector3(1, 3, 0.5f), LocalRotation = Angles.FromEuler(20, 40, 10) };
        var p = new Vector3(0.3f, -2, 7);
        AssertNear(p, nonUniform.InverseTransformPoint(nonUniform.TransformPoint(p)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var a = new SceneObject("a") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = Angles.FromEuler(0, 45, 0) };
        var b = new SceneObject("b") { LocalPosition = new Vector3(0, 5, 0), LocalRotation = Angles.FromEuler(10, 0, 0) };
        b.SetParent(a);
        // By default the world placement is held, so b stays at (0, 5, 0) although a sits at x =
        // 10 and is turned by 45 degrees.
        AssertNear(new Vector3(0, 5, 0), b.Position);
        Assert.True(SameTurn(Angles.FromEuler(10, 0, 0), b.Rotation));
        b.SetParent(null, keepWorldPlacement: false);
        Assert.Null(b.Parent);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Rotating_about_an_axis_through_a_point_moves_and_turns_the_object()
    {
        var o = new SceneObject { Position = new Vector3(3, 1, 0) };
        o.RotateAround(new Vector3(2, 0, 0), Vector3.UnitY, 90);
        // The offset from the pivot is (1, 1, 0); a quarter turn about Y makes it (0, 1, -1), and
        // adding the pivot (2, 0, 0) gives (2, 1, -1).
        AssertNear(new Vector3(2, 1, -1), o.Position);
        AssertNear(-Vector3.UnitX, o.Forward);

        o.Rotate(new Vector3(0, -90, 0));
        AssertNear(-Vector3.UnitZ, o.Forward);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        var o = new SceneObject();
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = layer);
        o.Layer = 31;
        Assert.Equal(31, o.Layer);
    }
    /// <summary>
    /// Guards anything that compares stamps to skip work: writing an equal value, on the child or
    /// on its parent, must not look like a change.
    /// </summary>
    [Fact]
    public void Setting_a_transform_to_what_it_is_keeps_its_stamp_and_a_real_change_moves_it()
    {
        var parent = new SceneObject { Position = new Vector3(1, 2, 3), EulerAngles = new Vector3(0, 40, 0) };
        var child = new SceneObject();
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0.5f, 1, 0);
        child.LocalEulerAngles = new Vector3(10, 0, 0);
        long stamp = child.TransformStamp;
        child.LocalPosition = child.LocalPosition;
        child.LocalRotation = child.LocalRotation;
        parent.Rotation = parent.Rotation;
        parent.Position = parent.Position;
        Assert.Equal(stamp, child.TransformStamp);
        Assert.Equal(stamp, child.PlacementStamp);
        long kept = child.TransformStamp;
        // Even a thousandth of a unit counts as a real change, so the equality check can't be a
        // loose one.
        child.LocalPosition += new Vector3(0, 0.001f, 0);
        Assert.True(child.TransformStamp > kept);
        long moved = child.TransformStamp;
        child.LocalRotation = Angles.FromEuler(10, 1, 0);
        Assert.True(child.TransformStamp > moved);
    }
}
