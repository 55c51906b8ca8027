using System.Numerics;
using Raylib_cs;

namespace Eradication.Desktop;

/// <summary>
/// The shipped typeface, rasterised at a few sizes once the window exists. Text is drawn from the atlas at or just
/// above the asked size, so it is only ever scaled down a little and stays sharp from small hints to big titles.
/// Until <see cref="Load"/> has run (or when the font files are missing) raylib's built-in font stands in.
/// </summary>
public static unsafe class Fonts
{
    public const string RegularFile = "fonts/Play-Regular.ttf";
    public const string BoldFile = "fonts/Play-Bold.ttf";

    static readonly int[] AtlasSizes = { 16, 24, 32, 48, 72, 112 };
    static Font[] regular = Array.Empty<Font>(), bold = Array.Empty<Font>();
    // Each size's atlas waits on the processor until text of that size is first drawn: a screen uses a few of the
    // sizes, and uploading all of them held up the first frame. Data is null once uploaded.
    static Image[] regularAtlas = Array.Empty<Image>(), boldAtlas = Array.Empty<Image>();
    static bool ownFont;

    public static bool IsLoaded { get; private set; }

    /// <summary>The regular face at its largest atlas, for text drawn big or in the 3D scene.</summary>
    public static Font Main => regular.Length > 0 ? Ready(regular, regularAtlas, regular.Length - 1) : Raylib.GetFontDefault();

    /// <summary>The bold face at its largest atlas.</summary>
    public static Font Bold => bold.Length > 0 ? Ready(bold, boldAtlas, bold.Length - 1) : Main;

    /// <summary>Loads the faces; call after the window exists. False (with a warning) when it falls back to the built-in font.</summary>
    public static bool Load(Action<string>? warn = null)
    {
        if (IsLoaded) return ownFont;
        if (!Raylib.IsWindowReady())
        {
            warn?.Invoke("fonts can only be loaded once the window is open");
            return false;
        }
        IsLoaded = true;
        var regularPath = FindAsset(RegularFile);
        var boldPath = FindAsset(BoldFile);
        if (regularPath == null)
        {
            warn?.Invoke($"font '{RegularFile}' not found next to the program or in a parent folder's assets/; using the built-in font");
            return false;
        }
        var glyphs = Prepared().GetAwaiter().GetResult();
        prepared = null;
        (regular, regularAtlas) = Keep(glyphs.Regular);
        (bold, boldAtlas) = Keep(glyphs.Bold);
        if (regular.Length == 0)
        {
            warn?.Invoke($"font '{regularPath}' could not be read; using the built-in font");
            return false;
        }
        ownFont = true;
        return true;
    }

    // A font size rasterised and packed on the processor, waiting for its texture.
    readonly record struct Rasterised(int Size, int GlyphCount, nint Glyphs, nint Recs, Image Atlas);

    static Task<(Rasterised[] Regular, Rasterised[] Bold)>? prepared;

    /// <summary>
    /// Starts rasterising the fonts on worker threads (they need no window), so the window can open meanwhile;
    /// <see cref="Load"/> only uploads the atlases. Calling it again returns the same work.
    /// </summary>
    public static Task Prepare() => Prepared();

    static Task<(Rasterised[] Regular, Rasterised[] Bold)> Prepared() => prepared ??= Task.Run(() =>
    {
        var codepoints = Codepoints();
        var regularPath = FindAsset(RegularFile);
        var boldPath = FindAsset(BoldFile);
        var regularBytes = regularPath == null ? null : TryRead(regularPath);
        var boldBytes = boldPath == null ? null : TryRead(boldPath);
        var sizes = new Rasterised?[AtlasSizes.Length * 2];
        Parallel.For(0, sizes.Length, i =>
        {
            var bytes = i < AtlasSizes.Length ? regularBytes : boldBytes;
            if (bytes != null) sizes[i] = Rasterise(bytes, AtlasSizes[i % AtlasSizes.Length], codepoints);
        });
        Rasterised[] Of(int from) => sizes.Skip(from).Take(AtlasSizes.Length).Where(r => r != null).Select(r => r!.Value).ToArray();
        return (Of(0), Of(AtlasSizes.Length));
    });

    static byte[]? TryRead(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // What the window library does to load a TrueType font, but the texture: glyphs, packed atlas, glyph images
    // cut from it (as text drawn into images needs them).
    static Rasterised? Rasterise(byte[] file, int size, int[] codepoints)
    {
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterised(size, codepoints.Length, (nint)glyphs, (nint)recs, atlas);
    }

    static (Font[], Image[]) Keep(Rasterised[] sizes)
    {
        var fonts = new List<Font>();
        var atlases = new List<Image>();
        foreach (var r in sizes)
        {
            var f = new Font
            {
                BaseSize = r.Size,
                GlyphCount = r.GlyphCount,
                GlyphPadding = 4,
                Recs = (Rectangle*)r.Recs,
                Glyphs = (GlyphInfo*)r.Glyphs,
            };
            if (f.BaseSize <= 0 || f.GlyphCount <= 0 || f.Recs == null || f.Glyphs == null || r.Atlas.Data == null)
            {
                Raylib.UnloadFont(f);
                Raylib.UnloadImage(r.Atlas);
                continue;
            }
            fonts.Add(f);
            atlases.Add(r.Atlas);
        }
        return (fonts.ToArray(), atlases.ToArray());
    }

    // The size's font with its atlas on the GPU (uploaded now if it was still waiting).
    static Font Ready(Font[] set, Image[] atlases, int i)
    {
        if (atlases[i].Data != null)
        {
            var texture = Raylib.LoadTextureFromImage(atlases[i]);
            Raylib.UnloadImage(atlases[i]);
            atlases[i] = default;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            set[i].Texture = texture;
        }
        return set[i];
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Typographic punctuation and a few symbols texts are likely to use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    public static void Unload()
    {
        if (ownFont)
        {
            // A font whose atlas never went up has no texture to free (raylib passes over id 0).
            foreach (var f in regular) Raylib.UnloadFont(f);
            foreach (var f in bold) Raylib.UnloadFont(f);
            foreach (var a in regularAtlas) Raylib.UnloadImage(a);
            foreach (var a in boldAtlas) Raylib.UnloadImage(a);
        }
        regular = bold = Array.Empty<Font>();
        regularAtlas = boldAtlas = Array.Empty<Image>();
        IsLoaded = ownFont = false;
    }

    /// <summary>The atlas to draw text of this pixel size with (on the GPU from now on).</summary>
    public static Font For(float size, bool isBold = false)
    {
        bool b = isBold && bold.Length > 0;
        var set = b ? bold : regular;
        if (set.Length == 0) return Raylib.GetFontDefault();
        return Ready(set, b ? boldAtlas : regularAtlas, Pick(set, size));
    }

    // The atlas at or just above the size; its glyph boxes are enough to measure with.
    static int Pick(Font[] set, float size)
    {
        for (int i = 0; i < set.Length; i++)
            if (set[i].BaseSize >= size * 0.95f) return i;
        return set.Length - 1;
    }

    static Font ForMeasure(float size, bool isBold)
    {
        var set = isBold && bold.Length > 0 ? bold : regular;
        if (set.Length == 0) return Raylib.GetFontDefault();
        var f = set[Pick(set, size)];
        // Measuring reads only the glyph boxes, but the window library measures nothing for a font without a
        // texture: a copy stands in with a texture name it never uses.
        if (f.Texture.Id == 0) f.Texture.Id = uint.MaxValue;
        return f;
    }

    /// <summary>Letter spacing raylib adds between glyphs: the built-in font needs some, ours has its own.</summary>
    internal static float Spacing(float size) => ownFont ? 0f : size / 10f;

    /// <summary>Width and height of a text at a pixel size.</summary>
    public static Vector2 Measure(string text, float size, bool isBold = false)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return new Vector2(0, size);
        if (!IsLoaded && !Raylib.IsWindowReady()) return new Vector2(Engine.TextLayout.ApproximateWidth(text, size), size);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(ForMeasure(size, isBold), (sbyte*)p, size, Spacing(size));
    }

    static byte[] utf8 = new byte[256];

    /// <summary>The text as a zero-ended UTF-8 string in a buffer kept for the next call (drawing runs on one thread),
    /// so handing a label to raylib every frame makes no garbage.</summary>
    static byte[] Utf8(string text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public static float Width(string text, float size, bool isBold = false) => Measure(text, size, isBold).X;

    /// <summary>Draws a text with its top left at a window position.</summary>
    public static void Draw(string text, Vector2 position, float size, Color color, bool isBold = false)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return;
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(For(size, isBold), (sbyte*)p, position, size, Spacing(size), color);
    }

    /// <summary>A file under assets/: next to the program first, else in the nearest parent folder that has it
    /// (running from a build folder inside the repository).</summary>
    public static string? FindAsset(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
