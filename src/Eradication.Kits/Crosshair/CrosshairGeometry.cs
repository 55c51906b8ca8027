using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public struct CrosshairVertex
{
    public Vector2 Position;
    public Rgba Color;
}

/// <summary>Triangles in window pixels with a colour per corner, reused from frame to frame.</summary>
public sealed class CrosshairMesh
{
    CrosshairVertex[] vertices = new CrosshairVertex[1536];

    public int Count { get; private set; }
    public ReadOnlySpan<CrosshairVertex> Vertices => vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Adds one triangle, wound clockwise in maths terms (counter-clockwise on a screen whose Y grows down).</summary>
    public void Triangle(Vector2 a, Rgba ca, Vector2 b, Rgba cb, Vector2 c, Rgba cc)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        if (Count + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[Count++] = new CrosshairVertex { Position = a, Color = ca };
        vertices[Count++] = new CrosshairVertex { Position = b, Color = cb };
        vertices[Count++] = new CrosshairVertex { Position = c, Color = cc };
    }

    public void Quad(Vector2 a, Rgba ca, Vector2 b, Rgba cb, Vector2 c, Rgba cc, Vector2 d, Rgba cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }
}

/// <summary>
/// Turns crosshair shapes into triangles. Edges are soft over the filter size in window pixels (a fringe whose
/// alpha falls from the shape's to zero), whatever the window size, so outlines stay crisp when the window grows.
/// A shape thinner than the filter keeps its centre line and fades by its coverage instead of vanishing.
/// </summary>
public static class CrosshairGeometry
{
    /// <summary>Degrees clockwise from straight up, as a unit vector on a screen whose Y grows down.</summary>
    public static Vector2 Direction(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>
    /// Appends a shape centred at <paramref name="centre"/> (window pixels), with <paramref name="pixels"/> window
    /// pixels per crosshair pixel; <paramref name="screen"/> is the area a fill-outside paints. Pictures add only
    /// their surround: the painter draws the picture itself.
    /// </summary>
    public static void Append(CrosshairShape s, Vector2 centre, float pixels, Rect screen, CrosshairMesh mesh)
    {
        var c = centre + s.Translation * pixels;
        float aa = MathF.Max(0f, s.FilterSize);
        float outline = s.OutlinePixels * pixels;
        bool outlined = outline > 0 && s.OutlineColor.A > 0;
        switch (s.Kind)
        {
            case CrosshairShapeKind.Circle:
            {
                float r = s.Radius * pixels, t = s.Thickness * pixels;
                float inner = s.Filled ? 0f : MathF.Max(0f, r - t / 2), outer = s.Filled ? r : r + t / 2;
                if (outer <= 0) break;
                float start = s.LayerAngle - s.ArcAngle / 2;
                if (outlined)
                {
                    Ring(mesh, c, outer, outer + outline, start, s.ArcAngle, s.OutlineColor, aa);
                    if (inner > 0) Ring(mesh, c, MathF.Max(0f, inner - outline), inner, start, s.ArcAngle, s.OutlineColor, aa);
                }
                Ring(mesh, c, inner, outer, start, s.ArcAngle, s.Color, aa);
                break;
            }
            case CrosshairShapeKind.Lines:
            {
                float length = s.Length * pixels, width = s.Thickness * pixels, gap = s.CenterGap * pixels;
                for (int i = 0; i < s.ElementCount; i++)
                {
                    var dir = Direction(s.LayerAngle + i * s.StepAngle);
                    var from = c + dir * MathF.Max(0f, gap);
                    var to = from + dir * length * s.ElementScale.Y;
                    float w = width * s.ElementScale.X;
                    if (outlined) Bar(mesh, from - dir * outline, to + dir * outline, w + 2 * outline, s.OutlineColor, aa);
                    Bar(mesh, from, to, w, s.Color, aa);
                }
                break;
            }
            case CrosshairShapeKind.Polygons:
            {
                float size = s.Size2 * pixels, gap = s.CenterGap * pixels;
                Span<Vector2> corners = stackalloc Vector2[12];
                int sides = Math.Clamp(s.Sides, 3, 12);
                for (int i = 0; i < s.ElementCount; i++)
                {
                    float heading = s.LayerAngle + i * s.StepAngle;
                    var at = c + Direction(heading) * gap;
                    // Angle 0 points a corner back at the centre.
                    float turn = heading + 180f + s.ElementAngle;
                    if (outlined)
                    {
                        for (int k = 0; k < sides; k++) corners[k] = at + Direction(turn + k * 360f / sides) * (size + outline * 1.6f);
                        Convex(mesh, corners[..sides], s.OutlineColor, aa);
                    }
                    for (int k = 0; k < sides; k++) corners[k] = at + Direction(turn + k * 360f / sides) * size;
                    Convex(mesh, corners[..sides], s.Color, aa);
                }
                break;
            }
            case CrosshairShapeKind.Picture:
            {
                if (!s.FillOutside || s.OutsideColor.A <= 0) break;
                var r = PictureRect(s, centre, pixels);
                var col = s.OutsideColor;
                // Overlap the picture by a texel's width so no seam shows between surround and picture.
                const float seam = 1f;
                Box(mesh, screen.X, screen.Y, screen.X + screen.Width, r.Y + seam, col);
                Box(mesh, screen.X, r.Y + r.Height - seam, screen.X + screen.Width, screen.Y + screen.Height, col);
                Box(mesh, screen.X, r.Y + seam, r.X + seam, r.Y + r.Height - seam, col);
                Box(mesh, r.X + r.Width - seam, r.Y + seam, screen.X + screen.Width, r.Y + r.Height - seam, col);
                break;
            }
        }
    }

    /// <summary>Where a picture shape lands in window pixels.</summary>
    public static Rect PictureRect(CrosshairShape s, Vector2 centre, float pixels)
    {
        var size = s.PictureSize * pixels;
        var at = centre + s.Translation * pixels - size * s.Alignment;
        return new Rect(at.X, at.Y, size.X, size.Y);
    }

    static void Box(CrosshairMesh m, float x0, float y0, float x1, float y1, Rgba c)
    {
        if (x1 <= x0 || y1 <= y0) return;
        m.Quad(new Vector2(x0, y0), c, new Vector2(x1, y0), c, new Vector2(x1, y1), c, new Vector2(x0, y1), c);
    }

    /// <summary>A ring (or disc when inner is 0) between two radii over an arc, soft at both edges.</summary>
    public static void Ring(CrosshairMesh m, Vector2 c, float inner, float outer, float startDegrees, float sweepDegrees, Rgba col, float aa)
    {
        if (outer <= inner || col.A <= 0) return;
        sweepDegrees = Math.Clamp(sweepDegrees, 0f, 360f);
        if (sweepDegrees <= 0) return;
        float h = aa / 2;
        float coreIn = inner > 0 ? inner + h : 0f, coreOut = outer - h;
        var core = col;
        if (coreOut < coreIn)
        {
            // Thinner than the filter: a centre line at the coverage it would have had.
            float mid = (inner + outer) / 2;
            core = col with { A = col.A * (outer - inner) / MathF.Max(aa, 1e-3f) };
            coreIn = inner > 0 ? mid : 0f;
            coreOut = inner > 0 ? mid : (outer - inner) / 2;
        }
        var clear = col with { A = 0 };
        int segments = Math.Clamp((int)MathF.Ceiling(sweepDegrees / 360f * MathF.Max(24f, (outer + h) * 1.2f)), 6, 720);
        float step = sweepDegrees / segments;
        var prev = Direction(startDegrees);
        for (int i = 1; i <= segments; i++)
        {
            var next = Direction(startDegrees + i * step);
            if (coreOut > coreIn) Band(m, c, prev, next, coreIn, core, coreOut, core);
            else if (coreIn == 0 && coreOut > 0) m.Triangle(c, core, c + prev * coreOut, core, c + next * coreOut, core);
            if (aa > 0)
            {
                Band(m, c, prev, next, coreOut, core, outer + h, clear);
                if (inner > 0) Band(m, c, prev, next, inner - h, clear, coreIn, core);
            }
            prev = next;
        }
    }

    static void Band(CrosshairMesh m, Vector2 c, Vector2 d0, Vector2 d1, float r0, Rgba c0, float r1, Rgba c1)
    {
        r0 = MathF.Max(0f, r0);
        if (r1 <= r0) return;
        if (r0 == 0f) { m.Triangle(c, c0, c + d0 * r1, c1, c + d1 * r1, c1); return; }
        m.Quad(c + d0 * r0, c0, c + d0 * r1, c1, c + d1 * r1, c1, c + d1 * r0, c0);
    }

    /// <summary>A straight bar from one point to another, soft on all four edges.</summary>
    public static void Bar(CrosshairMesh m, Vector2 from, Vector2 to, float width, Rgba col, float aa)
    {
        var along = to - from;
        float len = along.Length();
        if (len <= 0 || width <= 0 || col.A <= 0) return;
        var u = along / len;
        var n = new Vector2(-u.Y, u.X);
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = from + n * width / 2;
        corners[1] = to + n * width / 2;
        corners[2] = to - n * width / 2;
        corners[3] = from - n * width / 2;
        Convex(m, corners, col, aa);
    }

    /// <summary>A convex polygon (corners in order either way round), soft at its edges.</summary>
    public static void Convex(CrosshairMesh m, ReadOnlySpan<Vector2> corners, Rgba col, float aa)
    {
        int n = corners.Length;
        if (n < 3 || col.A <= 0) return;
        var centre = Vector2.Zero;
        foreach (var p in corners) centre += p;
        centre /= n;
        // How far in the corners can move before the shape turns inside out: the smallest distance from the middle to an edge.
        float inradius = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % n];
            var e = b - a;
            float len = e.Length();
            if (len <= 0) continue;
            float dist = MathF.Abs((centre.X - a.X) * e.Y - (centre.Y - a.Y) * e.X) / len;
            inradius = MathF.Min(inradius, dist);
        }
        if (inradius == float.MaxValue) return;
        float h = aa / 2;
        float shrink = MathF.Min(h, inradius);
        var core = h > inradius ? col with { A = col.A * MathF.Min(1f, 2 * inradius / MathF.Max(aa, 1e-3f)) } : col;
        var clear = col with { A = 0 };
        Span<Vector2> inner = stackalloc Vector2[n];
        Span<Vector2> outer = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Move each corner along the bisector so both edges shift by the same distance.
            var prev = corners[(i + n - 1) % n];
            var next = corners[(i + 1) % n];
            var p = corners[i];
            var e0 = Vector2.Normalize(p - prev);
            var e1 = Vector2.Normalize(next - p);
            var n0 = Outward(e0, p, centre);
            var n1 = Outward(e1, p, centre);
            var bis = n0 + n1;
            float bl = bis.Length();
            bis = bl > 1e-5f ? bis / bl : n0;
            float cos = MathF.Max(0.25f, Vector2.Dot(bis, n0));
            inner[i] = p - bis * (shrink / cos);
            outer[i] = p + bis * (h / cos);
        }
        for (int i = 1; i < n - 1; i++) m.Triangle(inner[0], core, inner[i], core, inner[i + 1], core);
        if (aa <= 0) return;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            m.Quad(inner[i], core, outer[i], clear, outer[j], clear, inner[j], core);
        }
    }

    static Vector2 Outward(Vector2 edge, Vector2 onEdge, Vector2 centre)
    {
        var n = new Vector2(-edge.Y, edge.X);
        return Vector2.Dot(n, onEdge - centre) < 0 ? -n : n;
    }
}
