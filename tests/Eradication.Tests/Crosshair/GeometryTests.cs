/*
 * Checks the triangles that CrosshairGeometry adds to a CrosshairMesh, and the pictures made by
 * CrosshairTextures, as plain numbers with no window or renderer. The mesh tests describe a shape,
 * append it around a fixed centre, then measure the vertices by distance, alpha, winding or area.
 * Shape sizes are multiplied by the pixel scale, but the soft edge is not, and the expected values
 * rest on that difference.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Crosshair;

/// <summary>The kit's triangles: soft edges as wide as the filter in window pixels, at any window size.</summary>
public class GeometryTests
{
    static readonly Rect Screen = new(0, 0, 1920, 1080);
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Radius 20 with thickness 2 spans 19 to 21 before scaling, half the thickness on each side.
    /// </summary>
    static CrosshairMesh Ring(float pixels, float filter)
    {
        var s = new CrosshairShape { Kind = CrosshairShapeKind.Circle, Radius = 20, Thickness = 2, FilterSize = filter, Color = Rgba.White };
        var mesh = new CrosshairMesh();
        CrosshairGeometry.Append(s, Centre, pixels, Screen, mesh);
        return mesh;
    }

    /// <summary>
    /// Gives the nearest and farthest distance from the centre among the chosen vertices. If none
    /// match, the result is (float.MaxValue, 0), which no expected value here equals.
    /// </summary>
    static (float min, float max) Reach(CrosshairMesh m, Func<CrosshairVertex, bool> which)
    {
        float lo = float.MaxValue, hi = 0;
        foreach (var v in m.Vertices)
        {
            if (!which(v)) continue;
            float d = Vector2.Distance(v.Position, Centre);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        return (lo, hi);
    }

    /// <summary>
    /// The fade straddles each edge, half inside and half outside. At scale 1.5 with filter 1 the
    /// ring runs from 28.5 to 31.5, so solid vertices reach from 29 to 31 and the faded ones from
    /// 28 to 32.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 0.5f)]
    public void A_ring_fades_out_over_the_filter_size_in_window_pixels_whatever_the_scale(float pixels, float filter)
    {
        var m = Ring(pixels, filter);
        var solid = Reach(m, v => v.Color.A >= 0.999f);
        var all = Reach(m, _ => true);
        float inner = 19 * pixels, outer = 21 * pixels;
        Assert.Equal(outer - filter / 2, solid.max, 2);
        Assert.Equal(inner + filter / 2, solid.min, 2);
        Assert.Equal(outer + filter / 2, all.max, 2);
        Assert.Equal(inner - filter / 2, all.min, 2);
    }

    [Fact]
    public void With_no_filter_every_corner_is_solid()
    {
        var m = Ring(1f, 0f);
        Assert.All(m.Vertices.ToArray(), v => Assert.Equal(1f, v.Color.A));
        // Without a fade the outermost vertices lie on the true edges, 19 and 21.
        var all = Reach(m, _ => true);
        Assert.Equal((19f, 21f), (MathF.Round(all.min, 3), MathF.Round(all.max, 3)));
    }

    [Fact]
    public void A_line_thinner_than_the_filter_keeps_a_faint_core_instead_of_vanishing()
    {
        var m = new CrosshairMesh();
        // The bar is 0.5 wide and the filter 1, so the core should keep roughly half its alpha,
        // 0.5 / 1.
        CrosshairGeometry.Bar(m, new Vector2(0, 0), new Vector2(10, 0), 0.5f, Rgba.White, 1f);
        float strongest = m.Vertices.ToArray().Max(v => v.Color.A);
        Assert.InRange(strongest, 0.4f, 0.6f);
    }

    [Fact]
    public void Every_triangle_is_wound_the_same_way()
    {
        // Three separate triangles with an outline, so both fills and borders at several angles
        // are checked.
        var s = new CrosshairShape { Kind = CrosshairShapeKind.Polygons, ElementCount = 3, StepAngle = 120, Sides = 3, Size2 = 5, CenterGap = 14,
            OutlinePixels = 1, OutlineColor = Rgba.Black, FilterSize = 1 };
        var m = new CrosshairMesh();
        CrosshairGeometry.Append(s, Centre, 1.5f, Screen, m);
        var v = m.Vertices;
        Assert.True(v.Length > 0);
        // The mesh is a plain triangle list, with each three vertices in a row making one
        // triangle.
        for (int i = 0; i < v.Length; i += 3)
        {
            var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
            // The cross product is twice the signed area, so its sign gives the winding. Zero is
            // allowed for triangles with no area.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) <= 0);
        }
    }

    [Fact]
    public void A_picture_that_fills_outside_covers_the_rest_of_the_screen_and_leaves_the_picture_open()
    {
        var s = new CrosshairShape { Kind = CrosshairShapeKind.Picture, PictureSize = new Vector2(700, 700), FillOutside = true, OutsideColor = Rgba.Black };
        var m = new CrosshairMesh();
        CrosshairGeometry.Append(s, Centre, 1.5f, Screen, m);
        float area = 0;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
            // Areas are added without regard to overlap, so surround pieces that covered each
            // other would push the sum over the expected value.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        // The surround overlaps the picture by a pixel all round, so no seam shows.
        float hole = 1048f * 1048f;
        // The picture is 700 × 1.5 = 1050 pixels wide, less one pixel on each side gives 1048. The
        // surround should therefore cover 2,073,600 - 1,098,304 = 975,296 square pixels.
        Assert.Equal(1920f * 1080f - hole, area, 0.5f);
    }

    [Fact]
    public void The_kit_pictures_render_at_their_resolution_with_a_clear_lens_and_a_black_surround()
    {
        foreach (var name in CrosshairTextures.Names)
        {
            int n = CrosshairTextures.Resolution(name);
            // Four bytes for each pixel of a square picture.
            Assert.Equal(n * n * 4, CrosshairTextures.Render(name).Length);
        }
        var scope = CrosshairTextures.Render(CrosshairTextures.Scope);
        int size = CrosshairTextures.Resolution(CrosshairTextures.Scope);
        // Rows follow one another and alpha is the fourth byte of each pixel.
        byte Alpha(int x, int y) => scope[(y * size + x) * 4 + 3];
        Assert.Equal(255, Alpha(2, 2));
        // The point lies off centre by different amounts across and down, so marks running through
        // the middle or along a diagonal are not hit.
        Assert.Equal(0, Alpha(size / 2 + size / 5, size / 2 + size / 7));
        // An unknown name gives an empty array instead of throwing.
        Assert.Empty(CrosshairTextures.Render("no such picture"));
    }
}
