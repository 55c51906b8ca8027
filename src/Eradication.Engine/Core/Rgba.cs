/*
 * Holds an immutable float colour and converts it to and from hex text. Components are not clamped
 * on construction or when scaled, only when ToHex writes them, so values above 1 survive
 * arithmetic but not a round trip through text.
 */
using System.Globalization;

namespace Eradication.Engine;

/// <summary>A colour with components in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Yellow = new(1, 0.92f, 0.016f);
    public static readonly Rgba Gray = new(0.5f, 0.5f, 0.5f);

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales brightness only: alpha is kept, and results may leave [0, 1].
    /// </summary>
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out Rgba color)
    {
        // On failure the caller gets all zeros, alpha included, not the constructor's default
        // alpha of 1.
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text[1..];
        // Doubles each digit, so "F80" becomes "FF8800".
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Appends opaque alpha so both lengths unpack alike: 0xFF8800 becomes 0xFF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex()
    {
        // Rounds rather than truncates: 0.5 gives 127.5, written as 80.
        static int Byte(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}";
    }
}
