using System.Numerics;

namespace Eradication.Engine;

/// <summary>The part of a rectangle an image's fill amount shows, worked out here so the painter only draws it.</summary>
public static class FillGeometry
{
    /// <summary>The visible part of a horizontal or vertical fill (the whole rectangle for other modes).</summary>
    public static Rect Linear(Rect r, FillMode mode, FillOrigin origin, float amount)
    {
        amount = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        switch (mode)
        {
            case FillMode.Horizontal:
            {
                float w = r.Width * amount;
                return origin == FillOrigin.Right ? new Rect(r.Right - w, r.Y, w, r.Height) : r with { Width = w };
            }
            case FillMode.Vertical:
            {
                float h = r.Height * amount;
                return origin == FillOrigin.Top ? r with { Height = h } : new Rect(r.X, r.Bottom - h, r.Width, h);
            }
            default:
                return r;
        }
    }

    /// <summary>Where a radial fill starts, in degrees clockwise from straight up (screen view).</summary>
    public static float RadialStart(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 90f,
        FillOrigin.Bottom => 180f,
        FillOrigin.Left => 270f,
        _ => 0f,
    };

    /// <summary>The direction of an angle given clockwise from straight up, in screen coordinates (Y down).</summary>
    public static Vector2 Direction(float degreesFromUp)
    {
        float a = degreesFromUp * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>
    /// The visible part of a radial fill as a triangle fan: the centre first, then points along the rectangle's edge
    /// from the start angle through the swept angle (corners included). Empty when nothing shows.
    /// </summary>
    public static void RadialFan(Rect r, FillOrigin origin, bool clockwise, float amount, List<Vector2> fan)
    {
        fan.Clear();
        amount = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float start = RadialStart(origin), sweep = 360f * amount, dir = clockwise ? 1f : -1f;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float corner = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        // Corner angles, clockwise from up: top right, bottom right, bottom left, top left.
        Span<float> corners = stackalloc float[] { corner, 180f - corner, 180f + corner, 360f - corner };

        fan.Add(c);
        fan.Add(Edge(c, hw, hh, start));
        // Corners met on the way, in travel order; each is met at most once since the sweep is at most a turn.
        Span<float> met = stackalloc float[4];
        int n = 0;
        foreach (var a in corners)
        {
            float d = (clockwise ? a - start : start - a) % 360f;
            if (d <= 0) d += 360f;
            if (d < sweep) met[n++] = d;
        }
        met[..n].Sort();
        for (int i = 0; i < n; i++) fan.Add(Edge(c, hw, hh, start + dir * met[i]));
        fan.Add(Edge(c, hw, hh, start + dir * sweep));
    }

    static Vector2 Edge(Vector2 c, float hw, float hh, float degreesFromUp)
    {
        var d = Direction(degreesFromUp);
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        return c + d * MathF.Min(tx, ty);
    }

    /// <summary>Area of a polygon (absolute, shoelace).</summary>
    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        float s = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(s) * 0.5f;
    }
}
