/*
 * Tests how crosshair layers turn their own settings and the controller's recoil, scale and tint
 * into drawn shapes, and when the layer manager rebuilds those shapes. Each rig-based test builds
 * a CrosshairRig whose callback adds layers to a design, then changes the controller or the
 * design, runs frames and reads the result. At least one frame has to run between a change and the
 * reading of a shape. The rebuild tests compare the manager's Rebuilds count with an earlier
 * reading instead of expecting a fixed number.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Crosshair;

public class LayerTests
{
    /// <summary>
    /// The radius starts from 20 and gains recoil × percentage / 100 × multiplier pixels; the
    /// global scale then multiplies the sum. Recoil 0.8 gives 20 + 0.8 × 1 × 10 = 28, and recoil 1
    /// at scale 2 gives (20 + 10) × 2 = 60. With the response off the recoil adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 100f, 10f, 1f, 20f)]
    [InlineData(0.8f, true, 100f, 10f, 1f, 28f)]
    [InlineData(1f, true, 100f, 10f, 1f, 30f)]
    [InlineData(1f, false, 100f, 10f, 1f, 20f)]
    [InlineData(1f, true, 50f, 10f, 1f, 25f)]
    [InlineData(1f, true, 100f, 10f, 2f, 60f)]
    [InlineData(0.5f, true, 100f, 20f, 1f, 30f)]
    public void The_centre_circle_grows_with_recoil_then_scales(float recoil, bool respond, float percentage, float multiplier, float scale, float radius)
    {
        var rig = new CrosshairRig(1, (d, _) => d.Add(new CLCenterCircle
        {
            EnableRecoilResponse = respond, RecoilToCircleRadiusPercentage = percentage, LayerTranslation = new Vector2(3, -4),
        }));
        var c = rig.Controller;
        c.RecoilMultiplierPixels = multiplier;
        c.GlobalScale = scale;
        c.SetRecoil(recoil);
        rig.Host.Frames(1);
        var shape = rig.Layer<CLCenterCircle>().Shape!;
        Assert.Equal(radius, shape.Radius, 4);
        Assert.Equal(2f * scale, shape.Thickness, 4);
        Assert.Equal(new Vector2(3, -4) * scale, shape.Translation);
    }

    [Fact]
    public void A_layer_ignoring_the_global_colour_keeps_its_own_while_others_take_the_tint()
    {
        var rig = new CrosshairRig(1, (d, _) =>
        {
            d.Add(new CLScope { ColorAndOpacity = new Rgba(1, 1, 1, 0.9f), IgnoreGlobalColor = true });
            d.Add(new CLCenterCircle { ColorAndOpacity = new Rgba(1, 1, 1, 0.5f) });
        });
        // The tint's alpha is 1, so the circle's own alpha of 0.5 comes through unchanged while
        // its white becomes the tint's red, green and blue.
        rig.Controller.GlobalTintColor = new Rgba(1, 0.5f, 0, 1);
        rig.Host.Frames(1);
        Assert.Equal(new Rgba(1, 1, 1, 0.9f), rig.Layer<CLScope>().Shape!.Color);
        Assert.Equal(new Rgba(1, 0.5f, 0, 0.5f), rig.Layer<CLCenterCircle>().Shape!.Color);
    }

    [Fact]
    public void The_scope_is_drawn_at_its_picture_size_whatever_the_recoil()
    {
        var rig = new CrosshairRig(1, (d, _) => d.Add<CLScope>());
        rig.Controller.SetRecoil(1f);
        rig.Host.Frames(1);
        var shape = rig.Layer<CLScope>().Shape!;
        Assert.Equal(CrosshairTextures.NominalSize(CrosshairTextures.Scope), shape.PictureSize);
        Assert.True(shape.FillOutside);
    }

    [Theory]
    [InlineData(-5f, -1f, 0f, 0f)]
    [InlineData(12f, 3f, 12f, 3f)]
    public void Circle_settings_never_go_below_zero(float radius, float thickness, float wantRadius, float wantThickness)
    {
        var circle = new CLCenterCircle { CircleRadius = radius, LineThickness = thickness };
        circle.Validate();
        Assert.Equal((wantRadius, wantThickness), (circle.CircleRadius, circle.LineThickness));
    }

    static CrosshairRig TwoLayers() => new(1, (d, _) =>
    {
        d.Add(new CLCenterCircle { LayerName = "a" });
        d.Add(new CrosshairLines { LayerName = "b" });
    });

    /// <summary>
    /// Destroyed and inactive children are left out, so a count of this list covers only the
    /// objects on show now.
    /// </summary>
    static List<SceneObject> Drawn(CrosshairRig rig) => rig.Shown.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();

    [Fact]
    public void After_the_first_frame_nothing_is_rebuilt_while_the_layers_stay_as_they_are()
    {
        var rig = TwoLayers();
        rig.Host.Frames(1);
        var manager = rig.Shown.Get<CrosshairLayerManager>()!;
        // The first frame's own building is already in this count, so the 30 frames below must add
        // nothing to it.
        int rebuilds = manager.Rebuilds;
        var drawn = Drawn(rig);
        Assert.Equal(2, drawn.Count);
        rig.Host.Frames(30);
        Assert.Equal(rebuilds, manager.Rebuilds);
        Assert.Equal(drawn, Drawn(rig));
    }

    public static TheoryData<string> Changes => new() { "add", "remove", "swap", "lose drawn" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Adding_removing_reordering_or_losing_a_drawn_object_rebuilds_them_all(string change)
    {
        var rig = TwoLayers();
        rig.Host.Frames(1);
        var design = rig.Shown;
        var manager = design.Get<CrosshairLayerManager>()!;
        int rebuilds = manager.Rebuilds;
        var before = Drawn(rig);
        int layers = 2;
        switch (change)
        {
            case "add": design.Add(new CLCenterCircle { LayerName = "c" }); layers = 3; break;
            case "remove": rig.World.Destroy(design.Get<CrosshairLines>()); layers = 1; break;
            // Last frame's identities in the other order: compared by position, that is a change.
            case "swap": manager.instanceIDListOfLayer.Reverse(); break;
            // The set of layers stays as it was here; only one drawn object goes, yet its sibling
            // has to be replaced as well.
            case "lose drawn": rig.World.Destroy(before[0]); break;
        }
        rig.Host.Frames(2);
        // Two frames run but the count goes up by one: a rebuild settles the change, and the other
        // frame must not repeat it.
        Assert.Equal(rebuilds + 1, manager.Rebuilds);
        var after = Drawn(rig);
        Assert.Equal(layers, after.Count);
        Assert.All(before, o => Assert.True(o.IsDestroyed));
        Assert.All(design.GetAll<CrosshairLayer>(), l => Assert.False(l.NeedsReset()));
    }
}
