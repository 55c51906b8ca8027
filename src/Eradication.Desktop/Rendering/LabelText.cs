/*
 * Lays out a string in two passes over its code points: the first measures the widest line and
 * counts lines, the second emits a textured quad per visible glyph. Layout runs in font pixels
 * with y pointing down; the scale and the right and up vectors turn it into world positions. Both
 * passes must advance the pen alike, or the text drifts off centre.
 */
using System.Numerics;
using Raylib_cs;

namespace Eradication.Desktop.Rendering;

/// <summary>Writes a text as camera-facing glyph quads into the current batch (inside Begin(Quads) with the font's
/// texture set). The text is centred on its position; <c>size</c> is the height of one line in world units.</summary>
internal static unsafe class LabelText
{
    public static void Emit(Font font, string text, Vector3 centre, Vector3 right, Vector3 up, float size, Color color)
    {
        // BaseSize is a divisor below, and the glyph tables are indexed without a further check.
        if (font.BaseSize <= 0 || font.GlyphCount <= 0) return;
        float scale = size / font.BaseSize;
        float spacing = font.BaseSize * 0.06f;
        float lineHeight = font.BaseSize * 1.15f;

        float widest = 0, width = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, width); width = 0; lines++; continue; }
            width += Advance(font, cp) + spacing;
        }
        widest = MathF.Max(widest, width);
        float height = lines * lineHeight;

        // Top-left corner of the block; shorter lines start at the same left edge. With BaseSize
        // 32, size 0.5 and two lines, height is 73.6 pixels and the corner lies 0.575 units above
        // the centre.
        var origin = centre - right * (widest * 0.5f * scale) + up * (height * 0.5f * scale);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        float penX = 0, penY = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp == '\n') { penX = 0; penY += lineHeight; continue; }
            int g = Raylib.GetGlyphIndex(font, cp);
            var info = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                // Padding grows the quad and its texture rectangle by the same pixels, so the
                // glyph keeps its size and place.
                float x0 = penX + info.OffsetX - pad, y0 = penY + info.OffsetY - pad;
                float w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X - pad + w) / tw, v1 = (rec.Y - pad + h) / th;
                var tl = origin + right * (x0 * scale) - up * (y0 * scale);
                var dx = right * (w * scale);
                var dy = up * (h * scale);
                // Makes room for all four vertices first, so a flush cannot split the quad.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(u0, v0); Vertex(tl);
                Rlgl.TexCoord2f(u0, v1); Vertex(tl - dy);
                Rlgl.TexCoord2f(u1, v1); Vertex(tl - dy + dx);
                Rlgl.TexCoord2f(u1, v0); Vertex(tl + dx);
            }
            penX += (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + spacing;
        }
    }

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    static float Advance(Font font, int cp)
    {
        int g = Raylib.GetGlyphIndex(font, cp);
        return font.Glyphs[g].AdvanceX == 0 ? font.Recs[g].Width : font.Glyphs[g].AdvanceX;
    }

    /// <summary>
    /// Steps i onto the low surrogate of a pair, so the caller's i++ moves past both; a lone
    /// surrogate is returned unchanged.
    /// </summary>
    static int Codepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }
}
