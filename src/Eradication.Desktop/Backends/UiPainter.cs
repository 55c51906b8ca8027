/*
 * Turns the world's UI into raylib draw calls, and owns the vignette texture and the crosshair
 * painter. Init must run first, as it loads the font and uploads the vignette; Paint then reads
 * the text scale, draws each widget by its type and finishes with the immediate-mode commands. The
 * widget methods work out pixel rectangles, take laid-out text from a shared cache, and draw
 * through the sprite table and a few shape helpers. Those end in Strokes, which passes each call
 * to raylib and can also record it, so a shape drawn here without Strokes would be missing from a
 * recording.
 */
using System.Numerics;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop;

/// <summary>
/// Draws the UI over the 3D scene: every shown canvas in sort order, then the immediate-mode GUI on top.
/// Everything is drawn from shapes and the shipped font; nothing is loaded but the font.
/// </summary>
internal sealed class UiPainter : IDesktopBackend
{
    static readonly Rgba Accent = new(0.98f, 0.72f, 0.22f);
    static readonly Rgba Ink = new(0.94f, 0.96f, 0.98f);

    /// <summary>
    /// Both lists are refilled in place and kept between frames, so drawing does not allocate new
    /// ones.
    /// </summary>
    readonly List<UiRect> order = new();
    readonly List<Vector2> fan = new();
    readonly CrosshairPainter crosshair = new();
    /// <summary>
    /// Its Id stays 0 until Init has run, which DrawRaw and Dispose read as "no texture".
    /// </summary>
    Texture2D vignette;
    // Clear in the middle, opaque white at the rim; tinted by the raw image's colour when drawn. Its pixels are made
    // with the painter (on whatever thread makes it), the texture at Init.
    Image vignetteImage = Raylib.GenImageGradientRadial(256, 256, 0.3f, new Color(255, 255, 255, 0), Color.White);
    /// <summary>
    /// True while the painter still owns the image's pixels. Init and Dispose both clear it after
    /// unloading them, so they are freed once whichever comes first.
    /// </summary>
    bool vignetteWaiting = true;

    public void Init(World world)
    {
        Fonts.Load(message => world.Log.Warn(message));
        // Uploading needs raylib's window and its graphics context, so Init has to come after the
        // window is open.
        vignette = Raylib.LoadTextureFromImage(vignetteImage);
        // The texture has its own copy on the graphics card, so the pixels in memory can go.
        Raylib.UnloadImage(vignetteImage);
        vignetteImage = default;
        vignetteWaiting = false;
        Raylib.SetTextureFilter(vignette, TextureFilter.Bilinear);
        crosshair.Init();
    }

    /// <summary>
    /// Holds the crosshair's UploadWhenReady back until the second Paint, so the first frame is
    /// drawn without it.
    /// </summary>
    bool paintedOnce;

    // The player's text size, read once a frame.
    static float textScale = 1f;

    public void Paint(World world)
    {
        // Zero, a negative value or NaN falls back to 1. It must be set before any drawing, as the
        // static text methods below read it.
        textScale = world.Ui.TextScale > 0 ? world.Ui.TextScale : 1f;
        if (paintedOnce) crosshair.UploadWhenReady();
        paintedOnce = true;
        world.Ui.CollectDrawOrder(order);
        // Later widgets cover earlier ones, so the list's order is the stacking order.
        foreach (var widget in order)
        {
            // A widget of a type not listed here draws nothing and raises no error, so a new kind
            // of widget needs a case.
            switch (widget)
            {
                case UiPanel p: DrawPanel(p); break;
                case UiButton b: DrawButton(b); break;
                case UiText t: DrawText(t); break;
                case UiImage i: DrawImage(i); break;
                case UiRawImage r: DrawRaw(r); break;
                case Eradication.Kits.CrosshairShape x: crosshair.Draw(x, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); break;
            }
        }
        DrawGui(world.Gui);
    }

    public void Dispose()
    {
        // Without a completed Init there is no texture but the pixels are still held, so each is
        // checked on its own. Resetting the field and the flag makes a second call leave both
        // alone.
        if (vignette.Id != 0) Raylib.UnloadTexture(vignette);
        if (vignetteWaiting) Raylib.UnloadImage(vignetteImage);
        vignetteWaiting = false;
        crosshair.Dispose();
        vignette = default;
    }

    // ------------------------------------------------------------ widgets

    static void DrawPanel(UiPanel p)
    {
        var r = p.ScreenRect;
        // Sizes on widgets are in canvas units; PixelScale turns them into screen pixels.
        float s = p.PixelScale, radius = p.CornerRadius * s;
        // A nearly clear panel gets no shadow, which would otherwise show through as a dark patch.
        if (p.Shadow && p.Color.A > 0.05f) Shadow(r, radius, s, p.Color.A);
        RoundedRect(r, radius, ToColor(p.Color));
        // The border is at least one pixel wide: at a scale of 0.5, 1.5 * 0.5 = 0.75 becomes 1.
        if (p.BorderColor.A > 0) RoundedLines(r, radius, MathF.Max(1f, 1.5f * s), ToColor(p.BorderColor));
    }

    /// <summary>
    /// Draws from back to front: shadow, body, edge, key badge, then icon and label centred as one
    /// block. Each step narrows the area left for the next.
    /// </summary>
    void DrawButton(UiButton b)
    {
        var r = b.ScreenRect;
        if (r.Width < 1 || r.Height < 1) return;
        float s = b.PixelScale, radius = b.CornerRadius * s;
        var bg = b.CurrentColor;
        bool pressed = b.IsPressed, hovered = b.IsHovered;
        if (!pressed && bg.A > 0.05f) Shadow(r, radius, s, bg.A);
        // A pressed button loses its shadow and sinks by 2 units. Moving r here, before anything
        // else is placed, takes the badge, icon and label down with it.
        if (pressed) r = r.Offset(0, 2 * s);
        RoundedRect(r, radius, ToColor(bg));
        // The edge is the accent colour under the pointer, otherwise the body's colour a quarter
        // of the way to white. Both scale with the body's alpha, so the edge fades out with a
        // fading button.
        var edge = hovered ? Accent.WithAlpha(0.9f * bg.A) : Rgba.Lerp(bg, Rgba.White, 0.25f).WithAlpha(0.45f * bg.A);
        RoundedLines(r, radius, MathF.Max(1f, (hovered ? 2f : 1.2f) * s), ToColor(edge));

        float fade = b.Interactable ? 1f : 0.45f;
        var area = r.Inset(10 * s, 5 * s);
        // The badge goes first because it decides how much room the icon and label have.
        if (b.KeyHint.Length > 0) area = DrawKeyHint(b.KeyHint, r, area, s, fade);

        bool hasIcon = b.Icon.Length > 0, hasLabel = b.Label.Length > 0;
        var iconColor = ToColor(b.IconColor.WithAlpha(b.IconColor.A * fade));
        if (hasIcon && !hasLabel)
        {
            // An icon alone fills 85% of the shorter side; FitAspect then keeps its proportions
            // inside that square.
            float side = MathF.Min(area.Width, area.Height) * 0.85f;
            var box = new Rect(area.Center.X - side / 2, area.Center.Y - side / 2, side, side);
            DrawSprite(b.Icon, box.FitAspect(UiSprites.Aspect(b.Icon)), iconColor);
            return;
        }
        if (!hasLabel) return;
        var labelArea = area;
        float iconSide = 0, gap = 0;
        if (hasIcon)
        {
            // The icon is 1.3 times the label's size but no taller than the area, and follows the
            // player's text scale as the label does.
            iconSide = MathF.Min(area.Height, b.LabelSize * s * textScale * 1.3f);
            gap = 8 * s;
            // On a very narrow button the icon and gap may use up the width; the limit keeps it
            // from going negative.
            labelArea = area with { Width = MathF.Max(0, area.Width - iconSide - gap) };
        }
        var fit = Fit(b.Label, b.LabelSize * s * textScale, labelArea.Width, labelArea.Height, true, true, bold: true);
        float textWidth = 0;
        // Measured at the fitted size, not the one asked for, because the layout may have shrunk
        // the text to fit the box.
        for (int i = 0; i < fit.Lines.Count; i++) textWidth = MathF.Max(textWidth, Fonts.Width(fit.Lines[i], fit.Size, true));
        float total = iconSide + gap + textWidth;
        // Icon, gap and text are centred together: 26 + 8 + 66 = 100 pixels around a centre at 200
        // start at 150.
        float left = area.Center.X - total / 2;
        if (hasIcon)
        {
            var box = new Rect(left, area.Center.Y - iconSide / 2, iconSide, iconSide);
            DrawSprite(b.Icon, box.FitAspect(UiSprites.Aspect(b.Icon)), iconColor);
        }
        // The box is as wide as the widest line, so centring inside it lines up shorter lines
        // without moving the block.
        var textBox = new Rect(left + iconSide + gap, area.Y, textWidth, area.Height);
        DrawLines(fit, textBox, TextAlign.Center, TextVerticalAlign.Middle, b.LabelColor.WithAlpha(b.LabelColor.A * fade),
            bold: true, shadow: true, outline: Rgba.Clear);
    }

    /// <summary>Draws the key badge and returns what is left of the content area: wide buttons keep the badge at
    /// the right end, square ones in the top right corner above the content, so it never covers the label.</summary>
    static Rect DrawKeyHint(string hint, Rect r, Rect area, float s, float fade)
    {
        // 15 pixels at 720 lines, readable; smaller windows scale it down.
        float size = MathF.Max(11f, 15f * s) * textScale;
        float tw = Fonts.Width(hint, size, true);
        float bw = tw + 10 * s, bh = size + 5 * s;
        // A button counts as wide from 1.6 times its height, so 160 by 100 is wide and 150 by 100
        // is not.
        bool wide = r.Width >= r.Height * 1.6f;
        Rect badge;
        Rect rest;
        if (wide)
        {
            badge = new Rect(r.Right - bw - 6 * s, r.Center.Y - bh / 2, bw, bh);
            // Stops the content 4 units short of the badge, or at zero width when the badge takes
            // all the room.
            rest = area with { Width = MathF.Max(0, badge.X - 4 * s - area.X) };
        }
        else
        {
            badge = new Rect(r.Right - bw - 4 * s, r.Y + 4 * s, bw, bh);
            float top = badge.Bottom + 2 * s;
            // Content starts below the badge. Where the badge reaches under the area, the bottom
            // edge moves down with the top: an area from 10 to 50 with top at 55 becomes 55 to 55,
            // empty but not negative.
            rest = Rect.FromEdges(area.X, MathF.Max(area.Y, top), area.Right, MathF.Max(MathF.Max(area.Y, top), area.Bottom));
        }
        RoundedRect(badge, 4 * s, ToColor(new Rgba(0, 0, 0, 0.5f * fade)));
        RoundedLines(badge, 4 * s, MathF.Max(1, s), ToColor(Accent.WithAlpha(0.7f * fade)));
        Strokes.Text(hint, Snap(new Vector2(badge.Center.X - tw / 2, badge.Center.Y - size / 2)), size,
            ToColor(Ink.WithAlpha(fade)), true);
        return rest;
    }

    /// <summary>
    /// The cache key, compared by value. Whatever changes the layout must be a part of it, or old
    /// line breaks would be drawn; the text scale is covered because it is already multiplied into
    /// Size.
    /// </summary>
    readonly record struct FitKey(string Text, float Size, float Width, float Height, bool Wrap, bool Shrink, bool Bold);

    // Laid-out text is kept while its text, size and box stay the same: the same labels are drawn every frame, and
    // breaking them into lines anew would make garbage each time.
    static readonly Dictionary<FitKey, FittedText> fits = new();

    /// <summary>
    /// Returns the kept layout for these inputs or makes and stores one. Equal keys get the same
    /// result back, so callers should only read it.
    /// </summary>
    static FittedText Fit(string text, float size, float width, float height, bool wrap, bool shrink, bool bold)
    {
        var key = new FitKey(text, size, width, height, wrap, shrink, bold);
        if (fits.TryGetValue(key, out var fit)) return fit;
        // Texts that change often, such as counters, add a new entry for each value. Emptying the
        // cache at 2048 limits its growth, at the cost of laying out the visible texts again once.
        if (fits.Count >= 2048) fits.Clear();
        fit = TextLayout.Fit(text, size, width, height, wrap, shrink, bold ? BoldMeasure : RegularMeasure);
        fits[key] = fit;
        return fit;
    }

    static void DrawText(UiText t)
    {
        if (t.Text.Length == 0 || t.Color.A <= 0) return;
        var r = t.ScreenRect;
        // The three factors multiply: a font size of 20 at pixel scale 1.5 and text scale 1.2
        // gives 36 pixels.
        float size = t.FontSize * t.PixelScale * textScale;
        var fit = Fit(t.Text, size, r.Width, r.Height, t.Wrap, t.AutoShrink, t.Bold);
        DrawLines(fit, r, t.Align, t.VerticalAlign, t.Color, t.Bold, t.Shadow, t.OutlineColor);
    }

    static void DrawLines(FittedText fit, Rect r, TextAlign align, TextVerticalAlign valign, Rgba color, bool bold, bool shadow, Rgba outline)
    {
        float size = fit.Size;
        // Written as a negation so that a NaN size is turned away too.
        if (!(size > 1f)) return;
        // Placement uses the height of the whole block, so with Middle a text taller than its box
        // spills equally above and below.
        float y = valign switch
        {
            TextVerticalAlign.Middle => r.Center.Y - fit.Height / 2,
            TextVerticalAlign.Bottom => r.Bottom - fit.Height,
            _ => r.Y,
        };
        var main = ToColor(color);
        // Shadow and outline take on the text's alpha, so all three fade together.
        var shade = ToColor(new Rgba(0, 0, 0, 0.55f * color.A));
        var ring = ToColor(outline.WithAlpha(outline.A * color.A));
        // Offsets grow with the text but are at least one pixel: 1.8 and 2.1 at size 30.
        float sh = MathF.Max(1f, size * 0.06f), ol = MathF.Max(1f, size * 0.07f);
        for (int n = 0; n < fit.Lines.Count; n++)
        {
            var line = fit.Lines[n];
            float w = Fonts.Width(line, size, bold);
            float x = align switch
            {
                TextAlign.Center => r.Center.X - w / 2,
                TextAlign.Right => r.Right - w,
                _ => r.X,
            };
            // Whole pixels keep the glyphs crisp. Only this copy is rounded, while y keeps its
            // fraction, so rounding does not build up over many lines.
            var at = Snap(new Vector2(x, y));
            if (shadow) Strokes.Text(line, at + new Vector2(sh * 0.6f, sh), size, shade, bold);
            if (outline.A > 0)
            {
                // The outline is eight copies of the line, 45 degrees apart on a circle of radius
                // ol. It comes after the shadow and before the text, which covers its inside.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Strokes.Text(line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ol, size, ring, bold);
                }
            }
            Strokes.Text(line, at, size, main, bold);
            y += fit.LineHeight;
        }
    }

    void DrawImage(UiImage image)
    {
        if (image.Color.A <= 0) return;
        var r = image.DrawRect;
        var color = ToColor(image.Color);
        float amount = image.FillAmount;
        // A full image skips the fill geometry, so from an amount of 1 up each fill mode looks the
        // same as Whole.
        if (image.FillMode == FillMode.Whole || amount >= 1f)
        {
            DrawSprite(image.Sprite, r, color);
            return;
        }
        if (amount <= 0f) return;
        if (image.FillMode == FillMode.Radial)
        {
            DrawRadial(image, r, amount, color);
            return;
        }
        var part = FillGeometry.Linear(r, image.FillMode, image.FillOrigin, amount);
        // Unknown sprites are drawn as plain rectangles, so the filled part can be drawn directly
        // without clipping.
        if (!UiSprites.IsKnown(image.Sprite))
        {
            Strokes.Rect(ToRectangle(part), color);
            return;
        }
        // The sprite is drawn at full size and clipped, so a half-full heart is half a heart and
        // not a squeezed one. The scissor takes whole pixels, and it must be ended again or later
        // drawing would be clipped as well.
        Strokes.BeginScissor((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
        DrawSprite(image.Sprite, r, color);
        Strokes.EndScissor();
    }

    void DrawRadial(UiImage image, Rect r, float amount, Color color)
    {
        float start = FillGeometry.RadialStart(image.FillOrigin), sweep = 360f * amount;
        // raylib measures from +X, turning clockwise on screen; ours from straight up.
        float a0 = start - 90f, a1 = a0 + (image.Clockwise ? sweep : -sweep);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        // One segment for each 6 degrees, with at least 8: a quarter turn gets 15, a full one 60.
        int segments = Math.Max(8, (int)(sweep / 6));
        switch (image.Sprite)
        {
            case UiSprites.Circle:
                // Turning anticlockwise makes a1 the smaller angle, so the two are put in order: a
                // quarter from the top goes from -90 to -180 and is drawn as -180 to -90.
                Strokes.Sector(r.Center, radius, MathF.Min(a0, a1), MathF.Max(a0, a1), segments, color);
                return;
            case UiSprites.Ring:
                Strokes.Ring(r.Center, radius * RingInner, radius, MathF.Min(a0, a1), MathF.Max(a0, a1), segments, color);
                return;
        }
        // Other shapes: the swept part of their rectangle.
        FillGeometry.RadialFan(r, image.FillOrigin, image.Clockwise, amount, fan);
        // Each triangle joins fan[0] to two neighbouring points, so five points make three
        // triangles and fewer than three make none.
        for (int i = 1; i + 1 < fan.Count; i++) Triangle(fan[0], fan[i], fan[i + 1], color);
    }

    void DrawRaw(UiRawImage raw)
    {
        // The colour's alpha and the separate Alpha multiply, so either one can fade the image
        // out.
        float alpha = raw.Color.A * raw.Alpha;
        if (alpha <= 0.002f) return;
        var r = raw.ScreenRect;
        var c = ToColor(raw.Color.WithAlpha(alpha));
        // Other textures, and the vignette before it is loaded, fall through to a flat rectangle
        // in the image's colour.
        if (raw.Texture == UiRawImage.Vignette && vignette.Id != 0)
        {
            Strokes.Texture(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height), ToRectangle(r), Vector2.Zero, 0, c);
            return;
        }
        Strokes.Rect(ToRectangle(r), c);
    }

    // ------------------------------------------------------------ immediate-mode GUI

    static void DrawGui(ImmediateGui gui)
    {
        // Immediate-mode rectangles are used as they are, without a pixel scale; only the text
        // follows the player's text size.
        float size = gui.FontSize * textScale;
        var commands = gui.Commands;
        for (int n = 0; n < commands.Count; n++)
        {
            var c = commands[n];
            var r = c.Rect;
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    RoundedRect(r, 6, ToColor(new Rgba(0.07f, 0.09f, 0.12f, 0.82f)));
                    RoundedLines(r, 6, 1, ToColor(new Rgba(1, 1, 1, 0.12f)));
                    // Titles stay on one line and shrink to fit, with 4 pixels kept free on either
                    // side.
                    if (c.Text.Length > 0)
                        DrawLines(Fit(c.Text, size, r.Width - 8, r.Height, false, true, bold: false),
                            r.Inset(4, 4), TextAlign.Center, TextVerticalAlign.Top, Ink, false, true, Rgba.Clear);
                    break;
                case GuiCommandKind.Label:
                    // Labels wrap and keep their size. The height is raised to one text size so
                    // that a very flat rectangle still has room for a line.
                    DrawLines(Fit(c.Text, size, r.Width, MathF.Max(r.Height, size), true, false, bold: false),
                        r, TextAlign.Left, TextVerticalAlign.Top, Ink, false, true, Rgba.Clear);
                    break;
                case GuiCommandKind.Button:
                {
                    // Pressed is tested before hovered, since a button being pressed is usually
                    // under the pointer as well.
                    var bg = c.Pressed ? new Rgba(0.12f, 0.15f, 0.2f, 0.98f)
                        : c.Hovered ? new Rgba(0.27f, 0.34f, 0.44f, 0.98f) : new Rgba(0.19f, 0.24f, 0.31f, 0.95f);
                    RoundedRect(r, 5, ToColor(bg));
                    RoundedLines(r, 5, c.Hovered ? 1.5f : 1f, ToColor(c.Hovered ? Accent : new Rgba(1, 1, 1, 0.18f)));
                    DrawLines(Fit(c.Text, size, r.Width - 6, r.Height, false, true, bold: true),
                        r, TextAlign.Center, TextVerticalAlign.Middle, Ink, true, true, Rgba.Clear);
                    break;
                }
                case GuiCommandKind.Slider:
                {
                    float thumb = ImmediateGui.SliderThumbWidth(r);
                    // The knob's centre travels between points half a thumb in from each end, so
                    // the knob stays inside the rectangle. With a width of 200 and a thumb of 12
                    // it runs from 6 to 194, and a fraction of 0.25 puts it at 53.
                    float x0 = r.X + thumb / 2, x1 = r.Right - thumb / 2, cy = r.Center.Y;
                    var track = new Rect(x0, cy - 2, MathF.Max(0, x1 - x0), 4);
                    RoundedRect(track, 2, ToColor(new Rgba(1, 1, 1, 0.2f)));
                    float tx = x0 + (x1 - x0) * c.Fraction;
                    RoundedRect(track with { Width = tx - x0 }, 2, ToColor(Accent));
                    float th = MathF.Min(r.Height, 18);
                    var knob = new Rect(tx - thumb / 2, cy - th / 2, thumb, th);
                    RoundedRect(knob, thumb / 2, ToColor(c.Pressed ? Accent : c.Hovered ? new Rgba(1, 0.92f, 0.75f) : Ink));
                    break;
                }
            }
        }
    }

    // ------------------------------------------------------------ sprites

    const float RingInner = 0.78f;

    /// <summary>How each sprite name is drawn, into a rectangle, tinted by a colour.</summary>
    internal static readonly IReadOnlyDictionary<string, Action<Rect, Color>> Sprites = new Dictionary<string, Action<Rect, Color>>(StringComparer.Ordinal)
    {
        [UiSprites.Circle] = (r, c) => Ellipse(r.Center, r.Width / 2, r.Height / 2, c),
        [UiSprites.Ring] = (r, c) =>
        {
            float radius = MathF.Min(r.Width, r.Height) / 2;
            // Shares RingInner with DrawRadial, so a partly filled ring has the same thickness as
            // a whole one.
            Strokes.Ring(r.Center, radius * RingInner, radius, 0, 360, 48, c);
        },
        [UiSprites.Rounded] = (r, c) => RoundedRect(r, MathF.Min(r.Width, r.Height) * 0.25f, c),
        [UiSprites.ArrowRight] = (r, c) => Arrow(r, c, false),
        [UiSprites.ArrowLeft] = (r, c) => Arrow(r, c, true),
        [UiSprites.Crosshair] = DrawCrosshair,
        [UiSprites.Coin] = DrawCoin,
        [UiSprites.Heart] = (r, c) =>
        {
            // Tint multiplies the sprite's own colours by the caller's, so white leaves them as
            // written and a lower alpha fades the whole picture. Shapes are layered: two lobes,
            // the point, then the highlight on top.
            var red = Tint(new Rgba(0.92f, 0.2f, 0.27f), c);
            Ellipse(At(r, 0.29f, 0.33f), r.Width * 0.25f, r.Height * 0.27f, red);
            Ellipse(At(r, 0.71f, 0.33f), r.Width * 0.25f, r.Height * 0.27f, red);
            Triangle(At(r, 0.045f, 0.42f), At(r, 0.5f, 0.97f), At(r, 0.955f, 0.42f), red);
            Ellipse(At(r, 0.3f, 0.28f), r.Width * 0.08f, r.Height * 0.07f, Tint(new Rgba(1, 0.6f, 0.62f), c));
        },
        [UiSprites.Bullet] = (r, c) =>
        {
            Ellipse(At(r, 0.5f, 0.3f), r.Width * 0.42f, r.Height * 0.26f, Tint(new Rgba(0.78f, 0.45f, 0.25f), c));
            Box(r, 0.08f, 0.3f, 0.92f, 0.46f, Tint(new Rgba(0.78f, 0.45f, 0.25f), c));
            // Covers the lower edge of the copper part drawn before it, which hides the seam.
            Box(r, 0.05f, 0.44f, 0.95f, 1f, Tint(new Rgba(0.88f, 0.68f, 0.28f), c));
            Box(r, 0.05f, 0.88f, 0.95f, 0.93f, Tint(new Rgba(0.62f, 0.46f, 0.18f), c));
            Box(r, 0.18f, 0.5f, 0.3f, 0.86f, Tint(new Rgba(1f, 0.86f, 0.5f), c));
        },
        [UiSprites.Gun] = DrawGun,
        [UiSprites.Grenade] = (r, c) =>
        {
            var body = Tint(new Rgba(0.33f, 0.42f, 0.24f), c);
            var dark = Tint(new Rgba(0.2f, 0.27f, 0.14f), c);
            var metal = Tint(new Rgba(0.55f, 0.57f, 0.6f), c);
            Ellipse(At(r, 0.5f, 0.62f), r.Width * 0.42f, r.Height * 0.36f, body);
            Box(r, 0.1f, 0.6f, 0.9f, 0.64f, dark);
            Box(r, 0.48f, 0.28f, 0.52f, 0.97f, dark);
            Box(r, 0.34f, 0.14f, 0.66f, 0.3f, metal);
            Quad(At(r, 0.6f, 0.14f), At(r, 0.92f, 0.3f), At(r, 0.92f, 0.4f), At(r, 0.6f, 0.22f), metal);
            var pin = At(r, 0.24f, 0.16f);
            float pr = MathF.Min(r.Width, r.Height) * 0.1f;
            Strokes.Ring(pin, pr * 0.6f, pr, 0, 360, 24, metal);
        },
        [UiSprites.Pause] = (r, c) =>
        {
            RoundedRect(Part(r, 0.2f, 0.15f, 0.4f, 0.85f), r.Width * 0.05f, c);
            RoundedRect(Part(r, 0.6f, 0.15f, 0.8f, 0.85f), r.Width * 0.05f, c);
        },
        [UiSprites.Lock] = (r, c) =>
        {
            var gold = Tint(new Rgba(0.96f, 0.76f, 0.24f), c);
            float outer = r.Width * 0.3f;
            // Angles turn clockwise on screen from +X, so 180 to 360 is the upper half. The body
            // is drawn after the bow and covers the ends of its two legs.
            Strokes.Ring(At(r, 0.5f, 0.45f), outer * 0.64f, outer, 180, 360, 24, Tint(new Rgba(0.75f, 0.77f, 0.8f), c));
            Box(r, 0.2f, 0.3f, 0.28f, 0.46f, Tint(new Rgba(0.75f, 0.77f, 0.8f), c));
            Box(r, 0.72f, 0.3f, 0.8f, 0.46f, Tint(new Rgba(0.75f, 0.77f, 0.8f), c));
            RoundedRect(Part(r, 0.08f, 0.44f, 0.92f, 0.98f), r.Width * 0.1f, gold);
            var hole = Tint(new Rgba(0.25f, 0.18f, 0.05f), c);
            Ellipse(At(r, 0.5f, 0.64f), r.Width * 0.08f, r.Width * 0.08f, hole);
            Box(r, 0.46f, 0.64f, 0.54f, 0.82f, hole);
        },
        [UiSprites.Star] = (r, c) =>
        {
            var pts = new Vector2[10];
            var centre = At(r, 0.5f, 0.54f);
            for (int i = 0; i < 10; i++)
            {
                // Points alternate between the tips at 0.5 of the size and the notches at 0.21, 36
                // degrees apart.
                float k = i % 2 == 0 ? 0.5f : 0.21f;
                var d = FillGeometry.Direction(i * 36f);
                pts[i] = centre + new Vector2(d.X * r.Width * k, d.Y * r.Height * k * 1.04f);
            }
            var gold = Tint(new Rgba(1f, 0.82f, 0.22f), c);
            // Triangles around the centre fill the notched outline correctly, and the modulo joins
            // the last point back to the first.
            for (int i = 0; i < 10; i++) Triangle(centre, pts[i], pts[(i + 1) % 10], gold);
        },
    };

    static void DrawSprite(string name, Rect r, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // A name without an entry becomes a solid rectangle, so a missing sprite is visible on
        // screen instead of failing.
        if (Sprites.TryGetValue(name, out var draw)) draw(r, c);
        else Strokes.Rect(ToRectangle(r), c);
    }

    static void Arrow(Rect r, Color c, bool left)
    {
        // Mirrors the x fraction for the left arrow, so 0.92 becomes 0.08. Mirroring reverses the
        // corner order, which Triangle puts right again.
        float X(float x) => left ? 1 - x : x;
        Quad(At(r, X(0.1f), 0.4f), At(r, X(0.56f), 0.4f), At(r, X(0.56f), 0.6f), At(r, X(0.1f), 0.6f), c);
        Triangle(At(r, X(0.5f), 0.14f), At(r, X(0.92f), 0.5f), At(r, X(0.5f), 0.86f), c);
    }

    static void DrawCrosshair(Rect r, Color c)
    {
        // Fractions of the rectangle, measured from its centre: t is half an arm's thickness, and
        // each arm runs from gap to end, so the upper one covers 0.04 to 0.36 of the height.
        const float t = 0.035f, gap = 0.14f, end = 0.46f;
        Box(r, 0.5f - t, 0.5f - end, 0.5f + t, 0.5f - gap, c);
        Box(r, 0.5f - t, 0.5f + gap, 0.5f + t, 0.5f + end, c);
        Box(r, 0.5f - end, 0.5f - t, 0.5f - gap, 0.5f + t, c);
        Box(r, 0.5f + gap, 0.5f - t, 0.5f + end, 0.5f + t, c);
        Ellipse(r.Center, r.Width * 0.035f, r.Height * 0.035f, c);
    }

    static void DrawCoin(Rect r, Color c)
    {
        float rx = r.Width / 2, ry = r.Height / 2;
        // Discs go from largest to smallest, each leaving a rim of the one below; the bar and the
        // glint come last.
        Ellipse(r.Center, rx, ry, Tint(new Rgba(0.86f, 0.6f, 0.12f), c));
        Ellipse(r.Center, rx * 0.86f, ry * 0.86f, Tint(new Rgba(1f, 0.8f, 0.2f), c));
        Ellipse(r.Center, rx * 0.64f, ry * 0.64f, Tint(new Rgba(0.95f, 0.7f, 0.16f), c));
        RoundedRect(Part(r, 0.44f, 0.28f, 0.56f, 0.72f), r.Width * 0.05f, Tint(new Rgba(1f, 0.9f, 0.5f), c));
        Ellipse(At(r, 0.34f, 0.3f), rx * 0.12f, ry * 0.08f, Tint(new Rgba(1f, 0.95f, 0.75f), c));
    }

    static void DrawGun(Rect r, Color c)
    {
        var steel = Tint(new Rgba(0.3f, 0.32f, 0.36f), c);
        var dark = Tint(new Rgba(0.17f, 0.18f, 0.2f), c);
        var light = Tint(new Rgba(0.55f, 0.58f, 0.63f), c);
        Box(r, 0.04f, 0.24f, 0.97f, 0.38f, dark);            // barrel
        Box(r, 0.9f, 0.14f, 0.94f, 0.24f, dark);             // front sight
        Box(r, 0.22f, 0.16f, 0.82f, 0.5f, steel);            // receiver
        Box(r, 0.24f, 0.18f, 0.8f, 0.23f, light);            // top highlight
        Quad(At(r, 0.3f, 0.48f), At(r, 0.47f, 0.48f), At(r, 0.41f, 0.96f), At(r, 0.22f, 0.96f), dark); // grip
        Quad(At(r, 0.56f, 0.48f), At(r, 0.68f, 0.48f), At(r, 0.66f, 0.82f), At(r, 0.56f, 0.82f), steel); // magazine
        // Angles 0 to 180 are the lower half on screen, so the guard hangs below the receiver.
        Strokes.Ring(At(r, 0.5f, 0.55f), r.Height * 0.06f, r.Height * 0.1f, 0, 180, 16, dark); // trigger guard
        Quad(At(r, 0.02f, 0.2f), At(r, 0.22f, 0.2f), At(r, 0.22f, 0.46f), At(r, 0.05f, 0.6f), steel); // stock
    }

    // ------------------------------------------------------------ primitives

    static void Shadow(Rect r, float radius, float s, float alpha)
    {
        // Two faint layers stand in for a blur: a lower one with rounder corners, then a closer,
        // darker one. Where they overlap at full alpha they darken by 1 - 0.86 * 0.8, about 31%.
        RoundedRect(r.Offset(0, 4 * s), radius + 2 * s, ToColor(new Rgba(0, 0, 0, 0.14f * alpha)));
        RoundedRect(r.Offset(0, 2 * s), radius, ToColor(new Rgba(0, 0, 0, 0.2f * alpha)));
    }

    static void RoundedRect(Rect r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float min = MathF.Min(r.Width, r.Height);
        // Corners this small, or shapes this thin, would show no rounding, so a plain rectangle
        // does.
        if (radius < 0.75f || min < 2f) { Strokes.Rect(ToRectangle(r), c); return; }
        // raylib wants roundness as a share of half the shorter side: a radius of 8 on 100 by 40
        // is 16 / 40 = 0.4. A larger radius than fits is limited to 1, which gives a pill.
        float roundness = Math.Clamp(2f * radius / min, 0f, 1f);
        Strokes.Rounded(ToRectangle(r), roundness, Segments(radius), c);
    }

    static void RoundedLines(Rect r, float radius, float thickness, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float min = MathF.Min(r.Width, r.Height);
        float roundness = radius < 0.75f ? 0f : Math.Clamp(2f * radius / min, 0f, 1f);
        Strokes.RoundedLines(ToRectangle(r), roundness, Segments(radius), thickness, c);
    }

    /// <summary>
    /// More segments for larger corners: up to a radius of about 7 there are 4, at 12 there are 8,
    /// and from 24 on 16.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 1.5f), 4, 16);

    static void Ellipse(Vector2 centre, float rx, float ry, Color c)
    {
        if (rx <= 0 || ry <= 0) return;
        // The number of triangles follows the larger radius, between 16 and 64; a radius of 40
        // pixels gets 32.
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * 0.8f), 16, 64);
        var prev = centre + new Vector2(rx, 0);
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var next = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            Triangle(centre, prev, next, c);
            prev = next;
        }
    }

    /// <summary>raylib culls triangles wound the wrong way, so wind each one as it expects.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y pointing down, a positive cross product means the corners run clockwise on
        // screen. raylib expects the other way round, so two corners are swapped: (0,0), (1,0),
        // (0,1) is drawn as (0,0), (0,1), (1,0).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Strokes.Triangle(a, b, c, color);
    }

    /// <summary>
    /// Splits along the line from a to c, so the corners must be given in order around the shape,
    /// in either direction.
    /// </summary>
    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// Turns fractions of a rectangle into a screen point, (0, 0) being the top left and (1, 1) the
    /// bottom right, so sprites scale to any size.
    /// </summary>
    static Vector2 At(Rect r, float u, float v) => new(r.X + u * r.Width, r.Y + v * r.Height);

    static Rect Part(Rect r, float u0, float v0, float u1, float v1) => Rect.FromEdges(At(r, u0, v0).X, At(r, u0, v0).Y, At(r, u1, v1).X, At(r, u1, v1).Y);

    static void Box(Rect r, float u0, float v0, float u1, float v1, Color c) => Strokes.Rect(ToRectangle(Part(r, u0, v0, u1, v1)), c);

    /// <summary>
    /// The base colour is 0..1 and the tint 0..255, so the product is already a byte value, cut
    /// down to a whole number: 0.5 * 255 gives 127. Base channels must stay within 0..1, as nothing
    /// is clamped here.
    /// </summary>
    static Color Tint(Rgba baseColor, Color tint) => new(
        (byte)(baseColor.R * tint.R), (byte)(baseColor.G * tint.G), (byte)(baseColor.B * tint.B), (byte)(baseColor.A * tint.A));

    static float RegularMeasure(string text, float size) => Fonts.Width(text, size);
    static float BoldMeasure(string text, float size) => Fonts.Width(text, size, true);

    /// <summary>
    /// Halves go to the even neighbour: 10.5 becomes 10 and 11.5 becomes 12.
    /// </summary>
    static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    internal static Color ToColor(Rgba c)
    {
        // NaN counts as 0 and values outside 0..1 are limited before scaling, so the cast cannot
        // wrap round: 1.2 gives 255.
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0 : f, 0f, 1f) * 255f);
        return new Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}

/// <summary>
/// The painter's raylib calls, each one drawn at once and, while <see cref="Recording"/> is set, also kept, so the frame
/// report's bare loop can draw the very same rectangles, shapes and texts with plain raylib calls.
/// </summary>
internal static unsafe class Strokes
{
    /// <summary>
    /// A new kind needs a method that records it and a case in Replay, which skips kinds it does
    /// not know.
    /// </summary>
    internal enum Kind { Rect, Rounded, RoundedLines, Triangle, Ring, Sector, Texture, BeginScissor, EndScissor, Text }

    /// <summary>
    /// One flat record serves all kinds, so what A to C and F0 to F3 hold depends on Kind; the
    /// drawing method and Replay must agree on it. Fields a kind does not use keep their defaults.
    /// </summary>
    internal readonly record struct Stroke(Kind Kind, Rectangle Box, Rectangle Source, Vector2 A, Vector2 B, Vector2 C,
        float F0, float F1, float F2, float F3, int Segments, Color Color, Texture2D Texture, Font Font, byte[]? Utf8);

    /// <summary>Where the calls go as well as to the screen; null (the game's case) keeps nothing.</summary>
    public static List<Stroke>? Recording { get; set; }

    public static void Rect(Rectangle r, Color c)
    {
        // With Recording null the argument is not even built, so normal play pays only for the
        // null test. The other methods work the same way.
        Recording?.Add(new Stroke { Kind = Kind.Rect, Box = r, Color = c });
        Raylib.DrawRectangleRec(r, c);
    }

    public static void Rounded(Rectangle r, float roundness, int segments, Color c)
    {
        Recording?.Add(new Stroke { Kind = Kind.Rounded, Box = r, F0 = roundness, Segments = segments, Color = c });
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    public static void RoundedLines(Rectangle r, float roundness, int segments, float thickness, Color c)
    {
        Recording?.Add(new Stroke { Kind = Kind.RoundedLines, Box = r, F0 = roundness, F1 = thickness, Segments = segments, Color = c });
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thickness, c);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Recording?.Add(new Stroke { Kind = Kind.Triangle, A = a, B = b, C = c, Color = color });
        Raylib.DrawTriangle(a, b, c, color);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, Color c)
    {
        Recording?.Add(new Stroke { Kind = Kind.Ring, A = centre, F0 = inner, F1 = outer, F2 = from, F3 = to, Segments = segments, Color = c });
        Raylib.DrawRing(centre, inner, outer, from, to, segments, c);
    }

    public static void Sector(Vector2 centre, float radius, float from, float to, int segments, Color c)
    {
        // F1 is left empty so that the two angles sit in F2 and F3, as they do for Ring.
        Recording?.Add(new Stroke { Kind = Kind.Sector, A = centre, F0 = radius, F2 = from, F3 = to, Segments = segments, Color = c });
        Raylib.DrawCircleSector(centre, radius, from, to, segments, c);
    }

    public static void Texture(Texture2D t, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color c)
    {
        // A holds the origin and F0 the rotation here. Only the texture's handle is kept, so it
        // must still be loaded at replay.
        Recording?.Add(new Stroke { Kind = Kind.Texture, Texture = t, Source = source, Box = dest, A = origin, F0 = rotation, Color = c });
        Raylib.DrawTexturePro(t, source, dest, origin, rotation, c);
    }

    public static void BeginScissor(int x, int y, int w, int h)
    {
        // The whole numbers are stored as floats in Box and cast back in Replay, which is exact
        // for screen sizes.
        Recording?.Add(new Stroke { Kind = Kind.BeginScissor, Box = new Rectangle(x, y, w, h) });
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public static void EndScissor()
    {
        Recording?.Add(new Stroke { Kind = Kind.EndScissor });
        Raylib.EndScissorMode();
    }

    public static void Text(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        // Text that would show nothing is left out of the recording. The font is looked up now,
        // and the bytes end in a zero because raylib reads a C string.
        if (Recording != null && !string.IsNullOrEmpty(text) && size > 0)
            Recording.Add(new Stroke
            {
                Kind = Kind.Text, A = position, F0 = size, F1 = Fonts.Spacing(size), Color = color, Font = Fonts.For(size, bold),
                Utf8 = System.Text.Encoding.UTF8.GetBytes(text + "\0"),
            });
        Fonts.Draw(text, position, size, color, bold);
    }

    /// <summary>One kept call again, straight through raylib.</summary>
    public static void Replay(in Stroke s)
    {
        // Calls raylib directly and not the methods above, so replaying while Recording is set
        // does not add to the list again.
        switch (s.Kind)
        {
            case Kind.Rect: Raylib.DrawRectangleRec(s.Box, s.Color); break;
            case Kind.Rounded: Raylib.DrawRectangleRounded(s.Box, s.F0, s.Segments, s.Color); break;
            case Kind.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(s.Box, s.F0, s.Segments, s.F1, s.Color); break;
            case Kind.Triangle: Raylib.DrawTriangle(s.A, s.B, s.C, s.Color); break;
            case Kind.Ring: Raylib.DrawRing(s.A, s.F0, s.F1, s.F2, s.F3, s.Segments, s.Color); break;
            case Kind.Sector: Raylib.DrawCircleSector(s.A, s.F0, s.F2, s.F3, s.Segments, s.Color); break;
            case Kind.Texture: Raylib.DrawTexturePro(s.Texture, s.Source, s.Box, s.A, s.F0, s.Color); break;
            case Kind.BeginScissor: Raylib.BeginScissorMode((int)s.Box.X, (int)s.Box.Y, (int)s.Box.Width, (int)s.Box.Height); break;
            case Kind.EndScissor: Raylib.EndScissorMode(); break;
            case Kind.Text:
                // Pins the array so that the garbage collector cannot move it while raylib reads
                // the pointer.
                fixed (byte* p = s.Utf8) Raylib.DrawTextEx(s.Font, (sbyte*)p, s.A, s.F0, s.F1, s.Color);
                break;
        }
    }
}
