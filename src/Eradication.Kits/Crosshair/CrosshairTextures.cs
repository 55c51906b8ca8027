using System.Numerics;

namespace Eradication.Kits;

/// <summary>
/// The pictures a textured crosshair layer can show, drawn in code (the game ships no image files). Each has a
/// nominal size in crosshair pixels and is rendered once, at a higher resolution, into straight RGBA bytes with
/// its edges anti-aliased over one texel.
/// </summary>
public static class CrosshairTextures
{
    /// <summary>A rifle scope: a clear lens with a fine reticle and mil dots, black outside the lens.</summary>
    public const string Scope = "scope";
    /// <summary>An upward chevron under a centre dot, white with a dark rim (tinted by the layer colour).</summary>
    public const string Chevron = "chevron";

    public static readonly IReadOnlyList<string> Names = new[] { Scope, Chevron };

    public static bool Exists(string name) => name == Scope || name == Chevron;

    public static Vector2 NominalSize(string name) => name switch
    {
        Scope => new Vector2(700, 700),
        Chevron => new Vector2(36, 36),
        _ => Vector2.Zero,
    };

    /// <summary>Texels along each side when rendered.</summary>
    public static int Resolution(string name) => name switch { Scope => 1024, Chevron => 128, _ => 0 };

    /// <summary>The picture as rows of RGBA bytes, top row first; empty for an unknown name.</summary>
    public static byte[] Render(string name)
    {
        int n = Resolution(name);
        if (n == 0) return Array.Empty<byte>();
        var pixels = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(n / 2f);
            var (r, g, b, a) = name == Scope ? ScopeTexel(p, n) : ChevronTexel(p, n);
            int i = (y * n + x) * 4;
            pixels[i] = Byte(r);
            pixels[i + 1] = Byte(g);
            pixels[i + 2] = Byte(b);
            pixels[i + 3] = Byte(a);
        }
        return pixels;
    }

    static readonly float[] Signs = { -1f, 1f };
    static readonly Vector2[] Axes = { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY };

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Coverage of a shape whose signed distance (texels, negative inside) is d.</summary>
    static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    static float Bar(Vector2 p, Vector2 half) { var q = Vector2.Abs(p) - half; return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f); }

    static (float, float, float, float) Over((float r, float g, float b, float a) under, float r, float g, float b, float a)
    {
        float outA = a + under.a * (1 - a);
        if (outA <= 0) return (0, 0, 0, 0);
        return ((r * a + under.r * under.a * (1 - a)) / outA, (g * a + under.g * under.a * (1 - a)) / outA, (b * a + under.b * under.a * (1 - a)) / outA, outA);
    }

    static (float, float, float, float) ScopeTexel(Vector2 p, int n)
    {
        float lens = n * 0.475f, d = p.Length();
        // The tube's shadow darkens the rim of the lens; beyond it all is black.
        float rim = Math.Clamp((d - lens * 0.82f) / (lens * 0.18f), 0f, 1f);
        (float, float, float, float) c = (0, 0, 0, rim * rim * 0.85f);
        c = Over(c, 0, 0, 0, 1 - Cover(d - lens));
        float fine = n * 0.0016f, thick = n * 0.009f;
        float reticle = MathF.Min(Bar(p, new Vector2(lens, fine)), Bar(p, new Vector2(fine, lens)));
        // Heavy posts from the edge in towards the middle, leaving the centre fine.
        float postStart = lens * 0.5f;
        foreach (var sign in Signs)
        {
            reticle = MathF.Min(reticle, Bar(p - new Vector2(sign * (postStart + lens) / 2, 0), new Vector2((lens - postStart) / 2, thick)));
            reticle = MathF.Min(reticle, Bar(p - new Vector2(0, sign * (postStart + lens) / 2), new Vector2(thick, (lens - postStart) / 2)));
        }
        for (int k = 1; k <= 4; k++)
        {
            float at = k * lens * 0.1f, dot = n * 0.0045f;
            foreach (var axis in Axes)
                reticle = MathF.Min(reticle, Vector2.Distance(p, axis * at) - dot);
        }
        c = Over(c, 0.02f, 0.02f, 0.02f, Cover(reticle) * 0.95f);
        c = Over(c, 0.95f, 0.12f, 0.08f, Cover(d - n * 0.0035f));
        return c;
    }

    static (float, float, float, float) ChevronTexel(Vector2 p, int n)
    {
        float u = n / 36f; // texels per crosshair pixel
        // Two bars meeting in an upward point below the centre.
        float arm = 7f * u, width = 1.1f * u;
        var tip = new Vector2(0, 4f * u);
        float Arm(float side)
        {
            var dir = Vector2.Normalize(new Vector2(side * 0.8f, 0.6f));
            var q = p - tip;
            float along = Math.Clamp(Vector2.Dot(q, dir), 0f, arm);
            return Vector2.Distance(q, dir * along) - width;
        }
        float chevron = MathF.Min(Arm(-1), Arm(1));
        float dot = p.Length() - 1.4f * u;
        float shape = MathF.Min(chevron, dot);
        (float, float, float, float) c = (0, 0, 0, Cover(shape - 1.2f * u) * 0.6f);
        return Over(c, 1, 1, 1, Cover(shape));
    }
}
