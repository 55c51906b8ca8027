/*
 * Changes a target's hit points through the ChangeHP overloads and follows the floating label each
 * change throws: its text, colour, push, fade, reuse and facing. EffectsRig supplies the scene,
 * the target, the label template and, unless told otherwise, a main camera, and its Step moves the
 * physics on. Tests step once before the first change and then read the new label from LastLabel,
 * which the next change replaces. Labels come from a pool, so an object held by a test can return
 * later as a different label.
 */
using System.Globalization;
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>
/// Positions and pushes are compared exactly or to three decimals, so calls that check a push pass
/// a scatter of 0 to take chance out of it.
/// </summary>
public class DamageNumberTests
{
    static readonly Vector3 At = new(1, 2, 3);
    static readonly Vector3 Push = new(0, 50, 0);
    static readonly Rgba Blue = new(0, 0, 1, 1);

    /// <summary>Each of the variants: what it was given, and the text, colour and force its label got.</summary>
    public static TheoryData<string, float, string, Rgba?, bool> Variants() => new()
    {
        // variant,                      delta, text,        colour (null: none), own force
        { "delta only",                  -5f,   "",           null,               false },
        { "position",                    -25f,  "-25",        Rgba.Red,           false },
        { "position, colour",            10f,   "+10",        Blue,               false },
        { "position, force",             10f,   "+10",        Rgba.Green,         true },
        { "position, force, colour",     0f,    "0",          Blue,               true },
        { "position, text",              5f,    "Custom Text", Rgba.Green,        false },
        { "position, force, text",       -5f,   "Custom Text", Rgba.Red,          true },
        { "position, force, colour, text", 5f,  "Custom Text", Blue,              true },
        { "position, colour, text",      -5f,   "Custom Text", Blue,              false },
    };

    /// <summary>
    /// Turns a row's name into the matching overload, as theory data cannot hold the call itself. A
    /// new row needs a case here too, because an unknown name calls nothing.
    /// </summary>
    static void Call(HPScript hp, string variant, float d)
    {
        switch (variant)
        {
            case "delta only": hp.ChangeHP(d); break;
            case "position": hp.ChangeHP(d, At); break;
            case "position, colour": hp.ChangeHP(d, At, Blue); break;
            case "position, force": hp.ChangeHP(d, At, Push, 0f); break;
            case "position, force, colour": hp.ChangeHP(d, At, Push, 0f, Blue); break;
            case "position, text": hp.ChangeHP(d, At, "Custom Text"); break;
            case "position, force, text": hp.ChangeHP(d, At, Push, 0f, "Custom Text"); break;
            case "position, force, colour, text": hp.ChangeHP(d, At, Push, 0f, Blue, "Custom Text"); break;
            case "position, colour, text": hp.ChangeHP(d, At, Blue, "Custom Text"); break;
        }
    }

    /// <summary>
    /// Hit points change in each variant, but a label needs a position, so the delta-only call
    /// leaves none. Without a given colour a gain is green and a loss red, even when the text is
    /// custom; without a given force the target's DefaultForce is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_variant_picks_its_text_colour_and_force(string variant, float delta, string text, Rgba? colour, bool ownForce)
    {
        var rig = new EffectsRig();
        rig.Step();
        rig.Target.HP = 100;
        Call(rig.Target, variant, delta);
        Assert.Equal(100 + delta, rig.Target.HP);
        var label = rig.Target.LastLabel;
        if (colour == null)
        {
            Assert.Null(label);
            Assert.Empty(rig.LiveLabels());
            return;
        }
        Assert.NotNull(label);
        Assert.Equal(At, label!.Position);
        var mesh = EffectsRig.TextOf(label);
        Assert.Equal(text, mesh.Text);
        // Opacity is evened out on both sides because fading changes it separately from the
        // colour.
        Assert.Equal(colour.Value with { A = 1 }, mesh.Color with { A = 1 });
        rig.Step();
        // One physics step of the force on a 1 kg body: the velocity is force x step.
        var expected = (ownForce ? Push : rig.Target.DefaultForce) * rig.Host.World.Clock.FixedDeltaTime;
        var v = label.Get<PhysicsBody>()!.Velocity;
        Assert.Equal(expected.X, v.X, 3);
        Assert.Equal(expected.Y, v.Y, 3);
        Assert.Equal(expected.Z, v.Z, 3);
    }

    /// <summary>
    /// The minus sign comes with the number, the plus is added for gains, and zero gets neither.
    /// 1234567.8 has more than seven digits, so it is rounded to 1234568.
    /// </summary>
    [Theory]
    [InlineData(-25f, "-25")]
    [InlineData(10f, "+10")]
    [InlineData(0f, "0")]
    [InlineData(2.5f, "+2.5")]
    [InlineData(1234567.8f, "+1234568")]
    public void Numbers_show_up_to_seven_digits_and_a_plus_for_gains(float delta, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        // The expected "+2.5" needs a decimal point whatever machine runs the test. The old
        // culture is put back even when the check fails, so later tests on this thread are not
        // affected.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(shown, HPScript.Number(delta)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The target starts at 0, so the sum is -25 - 25 + 5 - 1000 = -1045. Changes with a label,
    /// without one and with custom text all count alike.
    /// </summary>
    [Fact]
    public void Hit_points_add_up_every_change_and_are_never_clamped()
    {
        var rig = new EffectsRig();
        rig.Step();
        rig.Target.ChangeHP(-25, At);
        rig.Target.ChangeHP(-25);
        rig.Target.ChangeHP(5, At, "Custom Text");
        rig.Target.ChangeHP(-1000, At);
        Assert.Equal(-1045, rig.Target.HP);
    }

    /// <summary>
    /// A scatter of 50 moves each component by up to 50 either way, so y runs from 200 to 300 and x
    /// and z from -50 to 50. Velocity over step time gives back the force because the label's body
    /// weighs 1 kg.
    /// </summary>
    [Fact]
    public void Scatter_spreads_each_part_of_the_force_within_its_range()
    {
        var rig = new EffectsRig();
        rig.Step();
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 40; i++)
        {
            rig.Target.ChangeHP(-1, At, new Vector3(0, 250, 0), 50f);
            bodies.Add(rig.Target.LastLabel!.Get<PhysicsBody>()!);
        }
        rig.Step();
        float dt = rig.Host.World.Clock.FixedDeltaTime;
        foreach (var b in bodies)
        {
            var f = b.Velocity / dt;
            Assert.InRange(f.X, -50.01f, 50.01f);
            Assert.InRange(f.Y, 199.99f, 300.01f);
            Assert.InRange(f.Z, -50.01f, 50.01f);
        }
        // Not all thrown alike.
        Assert.True(bodies.Select(b => MathF.Round(b.Velocity.X, 3)).Distinct().Count() > 10);
    }

    /// <summary>
    /// The counts fit an opacity that loses fadeSpeed x 0.02 of itself each step and ends below
    /// 0.005. At speed 10 it keeps 0.8 a step: 0.0059 after 23 steps, 0.0047 after 24. From speed
    /// 50 up, one step takes it all. Zero and negative speeds give the same long but finite life,
    /// so such labels still go back to the pool.
    /// </summary>
    [Theory]
    [InlineData(1f, 263)]
    [InlineData(2.5f, 104)]
    [InlineData(10f, 24)]
    [InlineData(50f, 1)]
    [InlineData(500f, 1)]
    [InlineData(0f, 2647)]
    [InlineData(-3f, 2647)]
    public void A_label_fades_away_in_a_known_number_of_steps(float fadeSpeed, int steps)
    {
        Assert.Equal(steps, HPParticleScript.LifeSteps(fadeSpeed, 0.02f));
        var rig = new EffectsRig(fadeSpeed: fadeSpeed);
        rig.Step();
        rig.Target.ChangeHP(-1, At);
        var label = rig.Target.LastLabel!;
        // Stops one step before the end to catch a label that goes too early. For a life of one
        // step this runs no step at all, so the opacity has not dropped yet and is not checked.
        rig.Step(steps - 1);
        Assert.True(label.ActiveInHierarchy, "gone too early");
        if (steps > 1) Assert.True(EffectsRig.TextOf(label).Color.A < 1f);
        rig.Step();
        Assert.False(label.ActiveInHierarchy, "still shown");
    }

    [Fact]
    public void A_label_keeps_the_fade_speed_it_was_thrown_with_and_the_pool_hands_it_out_afresh()
    {
        var rig = new EffectsRig(fadeSpeed: 10f);
        rig.Step();
        rig.Target.ChangeHP(-1, At);
        var first = rig.Target.LastLabel!;
        // Changes only the template after the throw. The label in flight keeps speed 10 and still
        // ends at step 24; the next throw picks up speed 1.
        rig.Template.Get<HPParticleScript>()!.FadeSpeed = 1f;
        rig.Step(24);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(1, LabelPool.Waiting(rig.Host.World));

        rig.Target.ChangeHP(7, new Vector3(4, 0, 0));
        var again = rig.Target.LastLabel!;
        // The pool held one label, so the same object comes back. Its position, text, opacity and
        // fade speed must all be set again, or it would show up invisible or with the old number.
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 0, 0), again.Position);
        var p = again.Get<HPParticleScript>()!;
        Assert.Equal(1f, p.Alpha);
        Assert.Equal(1f, p.FadeSpeed);
        Assert.Equal("+7", EffectsRig.TextOf(again).Text);
        // At the old speed of 10 the label would be gone after these 24 steps; at speed 1 it lasts
        // 263.
        rig.Step(24);
        Assert.True(again.ActiveInHierarchy, "the new fade speed holds for the reused label");
    }

    /// <summary>
    /// The label faces the camera as soon as it is thrown, before any step. The camera then moves a
    /// quarter turn round it: a label told to face once keeps looking towards the old place (0, 0,
    /// 10), and the other one turns after the camera within ten steps.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_label_faces_the_main_camera_and_keeps_turning_unless_told_once(bool justOnStart)
    {
        var rig = new EffectsRig(justOnStart: justOnStart, faceSpeed: 50f);
        rig.Step();
        rig.Target.ChangeHP(-1, Vector3.Zero);
        var label = rig.Target.LastLabel!;
        Assert.Same(rig.Camera, label.Get<AlwaysFace>()!.Target);
        AssertFaces(label, rig.Camera!.Position);

        rig.Camera.Position = new Vector3(10, 0, 0);
        rig.Step(10);
        if (justOnStart) AssertFaces(label, new Vector3(0, 0, 10));
        else AssertFaces(label, rig.Camera.Position);
    }

    /// <summary>
    /// Compares directions from where the label is now, as its push has moved it in the meantime. A
    /// dot product above 0.999 allows an error of about 2.5 degrees.
    /// </summary>
    static void AssertFaces(SceneObject label, Vector3 point)
    {
        var want = Vector3.Normalize(point - label.Position);
        Assert.True(Vector3.Dot(label.Forward, want) > 0.999f, $"faces {label.Forward}, wanted {want}");
    }

    /// <summary>
    /// A missing camera leaves the facing target null. The steps afterwards show that the label's
    /// behaviours cope with that on each update, since a failure in one would be listed in
    /// Failures.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_a_label_is_thrown_without_facing()
    {
        var rig = new EffectsRig(withCamera: false);
        rig.Step();
        rig.Target.ChangeHP(-3, At);
        var label = rig.Target.LastLabel!;
        Assert.Null(label.Get<AlwaysFace>()!.Target);
        rig.Step(5);
        Assert.Empty(rig.Host.Failures);
        Assert.Equal("-3", EffectsRig.TextOf(label).Text);
    }
}
