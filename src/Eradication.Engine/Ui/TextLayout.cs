using System.Text;

namespace Eradication.Engine;

/// <summary>Width of a text at a font size, in the same units as the size.</summary>
public delegate float TextMeasure(string text, float size);

/// <summary>Lines of a text fitted into a box, and the size they were fitted at.</summary>
public readonly record struct FittedText(float Size, IReadOnlyList<string> Lines)
{
    public float LineHeight => Size * TextLayout.LineSpacing;
    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height => Lines.Count == 0 ? 0 : Size + (Lines.Count - 1) * LineHeight;
}

/// <summary>
/// Line breaking and fitting for labels. The measuring comes from whoever draws (the painter measures with the
/// real font), so the same rules hold in a window and in tests.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between baselines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Smallest size auto-shrinking goes to, as a share of the asked size.</summary>
    public const float MinShrink = 0.5f;

    /// <summary>A rough width for when no font is at hand (headless).</summary>
    public static float ApproximateWidth(string text, float size) => text.Length * size * 0.52f;

    /// <summary>Breaks at explicit newlines, then at spaces so each line fits <paramref name="maxWidth"/>; a word
    /// wider than the line is split between characters.</summary>
    public static List<string> Wrap(string text, float size, float maxWidth, TextMeasure measure) =>
        Wrap(text, size, maxWidth, measure, out _);

    static List<string> Wrap(string text, float size, float maxWidth, TextMeasure measure, out bool splitWord)
    {
        splitWord = false;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate, size) <= maxWidth || (line.Length == 0 && word.Length <= 1))
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                // The word alone: split it if it is still too wide.
                var rest = word;
                while (rest.Length > 1 && measure(rest, size) > maxWidth)
                {
                    int take = 1;
                    while (take < rest.Length - 1 && measure(rest[..(take + 1)], size) <= maxWidth) take++;
                    lines.Add(rest[..take]);
                    rest = rest[take..];
                    splitWord = true;
                }
                line.Append(rest);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>
    /// Lays a text out in a box: wrapped to the width when <paramref name="wrap"/> is on, and with
    /// <paramref name="shrink"/> at the largest size (down to <see cref="MinShrink"/> of the asked size) at which
    /// every line fits the width and all lines fit the height. Shrinking prefers a size at which no word has to be
    /// split over two lines.
    /// </summary>
    public static FittedText Fit(string text, float size, float width, float height, bool wrap, bool shrink, TextMeasure measure)
    {
        text ??= "";
        if (!(size > 0)) return new FittedText(0, Array.Empty<string>());
        if (!shrink) return new FittedText(size, LinesAt(text, size, width, wrap, measure, out _));
        return Search(text, size, width, height, wrap, measure, wholeWords: true)
            ?? Search(text, size, width, height, wrap, measure, wholeWords: false)
            ?? new FittedText(size * MinShrink, LinesAt(text, size * MinShrink, width, wrap, measure, out _));
    }

    // The largest size in [MinShrink * size, size] whose layout fits, or null when even the smallest does not.
    static FittedText? Search(string text, float size, float width, float height, bool wrap, TextMeasure measure, bool wholeWords)
    {
        bool Ok(float at, out List<string> lines)
        {
            lines = LinesAt(text, at, width, wrap, measure, out bool split);
            return (!wholeWords || !split) && Fits(lines, at, width, height, measure);
        }

        if (Ok(size, out var full)) return new FittedText(size, full);
        float lo = size * MinShrink, hi = size;
        if (!Ok(lo, out var best)) return null;
        for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Ok(mid, out var lines)) { lo = mid; best = lines; }
            else hi = mid;
        }
        return new FittedText(lo, best);
    }

    static List<string> LinesAt(string text, float size, float width, bool wrap, TextMeasure measure, out bool split)
    {
        split = false;
        // Most labels are one line that fits (a figure that changes): kept whole, with no splitting and joining.
        if (text.AsSpan().IndexOfAny('\n', '\r') < 0 && (!wrap || measure(text, size) <= width)) return new List<string>(1) { text };
        return wrap ? Wrap(text, size, width, measure, out split) : text.Replace("\r\n", "\n").Split('\n').ToList();
    }

    static bool Fits(List<string> lines, float size, float width, float height, TextMeasure measure)
    {
        var f = new FittedText(size, lines);
        if (f.Height > height + 0.01f) return false;
        foreach (var l in lines)
            if (measure(l, size) > width + 0.01f) return false;
        return true;
    }
}
