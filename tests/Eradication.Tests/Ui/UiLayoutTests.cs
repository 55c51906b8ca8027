/*
 * Checks where widgets land on screen and in what order they are drawn. Canvases are laid out
 * against a 1280 x 720 reference and scaled to the window, so many cases are repeated at 1920 x
 * 1080, where lengths grow by 1.5. Tests build widgets on a UiBench and read ScreenRect or
 * DrawOrder straight away, without running a frame. AssertRect compares rects with a small
 * tolerance, as scaling leaves rounding errors.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class UiLayoutTests
{
    static void AssertRect(Rect expected, Rect actual)
    {
        const float tol = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, saw {actual}");
    }

    /// <summary>
    /// Columns are window width and height, anchor minimum and maximum, pivot, position, size and
    /// the expected rect. Size is added to the span between the anchors, so on a stretched axis a
    /// negative size is a margin: 1280 - 20 = 1260. The scale is the smaller of width / 1280 and
    /// height / 720. For 2560 x 1080 that is 1.5, giving x = 2560 - 15 - 150 = 2395; for 1024 x 768
    /// it is 0.8, giving a width of 160.
    /// </summary>
    public static TheoryData<float, float, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // centred 200 x 100
        { 1280, 720, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(540, 310, 200, 100) },
        { 1920, 1080, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(810, 465, 300, 150) },
        // bottom right corner, 20 in from both edges
        { 1280, 720, Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(100, 50), new Rect(1160, 650, 100, 50) },
        { 1920, 1080, Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(100, 50), new Rect(1740, 975, 150, 75) },
        // stretched over the whole canvas less 10 on every side
        { 1280, 720, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 1260, 700) },
        { 1920, 1080, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(15, 15, 1890, 1050) },
        // a bar stretched along the top, hanging 8 below it
        { 1280, 720, Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 8), new(-40, 60), new Rect(20, 8, 1240, 60) },
        { 1920, 1080, Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 8), new(-40, 60), new Rect(30, 12, 1860, 90) },
        // a wider window scales by height and the top right anchor follows the real edge
        { 2560, 1080, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 40), new Rect(2395, 15, 150, 60) },
        // a 4:3 window scales by width so the whole reference area stays on screen
        { 1024, 768, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(432, 344, 160, 80) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void A_rect_lands_where_its_anchors_pivot_and_offset_put_it(float w, float h, Vector2 min, Vector2 max, Vector2 pivot,
        Vector2 position, Vector2 size, Rect expected)
    {
        var ui = new UiBench(w, h);
        var r = ui.Host.Scene.Create("r", ui.Canvas().Object).Add<UiRect>();
        r.AnchorMin = min; r.AnchorMax = max; r.Pivot = pivot; r.AnchoredPosition = position; r.Size = size;
        AssertRect(expected, r.ScreenRect);
    }

    /// <summary>
    /// The panel is 400 x 300 in the middle, so it starts at (1280 - 400) / 2 = 440 and (720 - 300)
    /// / 2 = 210. At scale 1.5 it is 600 x 450 and starts at (660, 315).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 440, 210, 1)]
    [InlineData(1920, 1080, 660, 315, 1.5f)]
    public void Nested_rects_lay_out_inside_their_parent(float w, float h, float px, float py, float s)
    {
        var ui = new UiBench(w, h);
        var panel = ui.Add<UiPanel>(ui.Canvas(), "panel", UiBench.Middle, Vector2.Zero, new(400, 300));
        // A plain grouping object in between does not count as a parent rect.
        var group = ui.Host.Scene.Create("group", panel.Object);
        var corner = ui.Host.Scene.Create("corner", group).Add<UiRect>().Place(Vector2.Zero, new(10, 10), new(50, 50));
        // Fill(20) leaves a margin of 20 on all four sides, so 400 x 300 becomes 360 x 260.
        var inner = ui.Host.Scene.Create("inner", panel.Object).Add<UiRect>().Fill(20);

        AssertRect(new Rect(px, py, 400 * s, 300 * s), panel.ScreenRect);
        AssertRect(new Rect(px + 10 * s, py + 10 * s, 50 * s, 50 * s), corner.ScreenRect);
        AssertRect(new Rect(px + 20 * s, py + 20 * s, 360 * s, 260 * s), inner.ScreenRect);
        Assert.Same(panel, corner.ParentRect);
    }

    [Fact]
    public void Local_scale_shrinks_a_rect_and_its_children_about_its_pivot()
    {
        var ui = new UiBench();
        var panel = ui.Add<UiPanel>(ui.Canvas(), "panel", UiBench.Middle, Vector2.Zero, new(400, 300));
        // Half of 400 x 300 is 200 x 150. The pivot is the centre, so the panel stays centred and
        // its corner moves to (540, 285).
        panel.Object.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = ui.Host.Scene.Create("child", panel.Object).Add<UiRect>().Place(Vector2.Zero, Vector2.Zero, new(100, 100));

        AssertRect(new Rect(540, 285, 200, 150), panel.ScreenRect);
        // The child keeps to the panel's scaled corner, and its own 100 x 100 is halved with it.
        AssertRect(new Rect(540, 285, 50, 50), child.ScreenRect);
        Assert.Equal(0.5f, child.PixelScale, 3);
    }

    [Fact]
    public void Layout_follows_the_window_when_it_resizes()
    {
        var ui = new UiBench();
        var r = ui.Add<UiRect>(ui.Canvas(), "r", Vector2.One, new(-20, -20), new(100, 50));
        // The widget is not touched after the resize, so its rect must come from the current
        // screen size: 1920 - 30 - 150 = 1740 and 1080 - 30 - 75 = 975.
        ui.Input.SetScreenSize(new Vector2(1920, 1080));
        AssertRect(new Rect(1740, 975, 150, 75), r.ScreenRect);
    }

    [Fact]
    public void Draw_order_is_canvas_sort_order_then_hierarchy_and_skips_hidden_widgets()
    {
        var ui = new UiBench();
        // Created before the lower canvas, so creation order alone would put its widgets first and
        // fail the test.
        var top = ui.Canvas("top", sortOrder: 5);
        var bottom = ui.Canvas("bottom", sortOrder: -1);
        var a = ui.Add<UiPanel>(top, "a", UiBench.Middle, Vector2.Zero, new(10, 10));
        var b = ui.Add<UiText>(a, "b", UiBench.Middle, Vector2.Zero, new(10, 10));
        var c = ui.Add<UiImage>(bottom, "c", UiBench.Middle, Vector2.Zero, new(10, 10));
        var hidden = ui.Add<UiImage>(bottom, "hidden", UiBench.Middle, Vector2.Zero, new(10, 10));
        hidden.Object.SetActive(false);
        var off = ui.Add<UiText>(bottom, "off", UiBench.Middle, Vector2.Zero, new(10, 10));
        off.Enabled = false;

        // c comes first from the canvas with order -1, then a, then its child b, so a child is
        // drawn over its parent. The inactive object and the disabled widget are left out.
        Assert.Equal(new UiRect[] { c, a, b }, ui.World.Ui.DrawOrder());

        top.Enabled = false;
        Assert.Equal(new UiRect[] { c }, ui.World.Ui.DrawOrder());
        // Disabling the canvas hides a, although a itself is still enabled and active.
        Assert.False(a.IsShown);
    }
}
