using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Crosshair;

/// <summary>The custom actions over frames at 60 a second, fire fed as the "Fire1" button.</summary>
public class CustomActionTests
{
    static CrosshairRig Ring() => new(1, (d, _) =>
    {
        d.Add(new CrosshairSidePolygons { LayerName = "sidePolygons" });
        d.Add<CrosshairCustomAction_Advanced_E7>();
    });

    static CrosshairRig Pulse() => new(1, (d, _) =>
    {
        d.Add(new CLCenterCircle { LayerName = "aimCircle", CircleRadius = 0 });
        d.Add<CrosshairCustomAction_Advanced_H3>();
    });

    /// <summary>Runs one frame per character: '#' fire held, '.' released; returns the value read after each.</summary>
    static float[] Play(CrosshairRig rig, string frames, Func<float> read)
    {
        var values = new float[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            rig.Host.Input.FeedVirtualButton("Fire1", frames[i] == '#');
            rig.Host.Frames(1);
            values[i] = read();
        }
        return values;
    }

    [Theory]
    // A single tap: 5 degrees a frame until the 45 degree step is done, then still.
    [InlineData("#.........", new[] { 5f, 10, 15, 20, 25, 30, 35, 40, 45, 45 })]
    // A second press finishes the first step at once and starts a new one: 45 per press in all.
    [InlineData("#..#.........", new[] { 5f, 10, 15, 50, 55, 60, 65, 70, 75, 80, 85, 90, 90 })]
    // Held: step after step.
    [InlineData("############", new[] { 5f, 10, 15, 20, 25, 30, 35, 40, 45, 50, 55, 60 })]
    public void E7_turns_the_side_polygons_in_45_degree_steps(string frames, float[] angles)
    {
        var rig = Ring();
        var ring = rig.Layer<CrosshairSidePolygons>();
        var got = Play(rig, frames, () => ring.LayerAngle);
        Assert.Equal(angles, got, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void E7_does_nothing_when_the_named_layer_is_another_kind()
    {
        var rig = new CrosshairRig(1, (d, _) =>
        {
            d.Add(new CLCenterCircle { LayerName = "sidePolygons" });
            d.Add<CrosshairCustomAction_Advanced_E7>();
        });
        Play(rig, "#...", () => 0);
        Assert.Equal(0f, rig.Shown.Get<CrosshairCustomAction_Advanced_E7>()!.addAngle);
    }

    [Theory]
    // Held from the first frame: 70 less 200/60 a frame, 0 after 21 frames (0.35 s), and 0 until the next press.
    [InlineData(1, 70f - 200f / 60f)]
    [InlineData(10, 70f - 10 * 200f / 60f)]
    [InlineData(20, 70f - 20 * 200f / 60f)]
    [InlineData(21, 0f)]
    [InlineData(40, 0f)]
    public void H3_pulses_to_70_and_shrinks_to_nothing_in_a_third_of_a_second_while_held(int frames, float radius)
    {
        var rig = Pulse();
        var circle = rig.Layer<CLCenterCircle>();
        var got = Play(rig, new string('#', frames), () => circle.CircleRadius);
        Assert.Equal(radius, got[^1], 3);
    }

    [Fact]
    public void H3_empties_the_circle_on_release_and_fills_it_again_on_the_next_press()
    {
        var rig = Pulse();
        var circle = rig.Layer<CLCenterCircle>();
        var got = Play(rig, "##.#", () => circle.CircleRadius);
        Assert.Equal(new[] { 70f - 200f / 60f, 70f - 400f / 60f, 0f, 70f - 200f / 60f }, got, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }
}
