/*
 * Defines three concrete crosshair layers whose public fields hold the design: radiating bars, a
 * ring of polygons and a single picture. Each frame a layer copies those fields into its base
 * settings and calls UpdateLayer, which combines them with the controller's scale, tint and recoil
 * and calls Apply to fill in the values its own kind needs. Field edits therefore show on the next
 * frame without a rebuild. CreateLayer must have run first; without a drawn shape UpdateLayer only
 * advances the rotations.
 */
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>Bars radiating from the centre with a gap between them that opens with recoil.</summary>
public sealed class CrosshairLines : CrosshairLayer
{
    [Description("Number of bars, spread evenly round the centre.")]
    public int Count = 4;
    [Description("Length of each bar in pixels.")]
    public float Length = 8f;
    [Description("Width of each bar in pixels.")]
    public float Thickness = 2f;
    [Description("Pixels from the centre to the inner end of each bar.")]
    public float CenterGap = 5f;
    [Description("Let recoil open the gap.")]
    public bool EnableRecoilResponse = true;
    /// <summary>
    /// With a recoil of 0.5 and a multiplier of 10 the response is 5 pixels, so at 100 percent a
    /// gap of 5 becomes 10 before global scaling.
    /// </summary>
    [Description("Share of the recoil response added to the gap, in percent.")]
    public float RecoilToCenterGapPercentage = 100f;
    [Description("Turn of the whole layer in degrees, clockwise from straight up.")]
    public float LayerAngle;
    [Description("Turns per minute of the whole layer.")]
    public float LayerAutoRotationRpm;
    /// <summary>
    /// Added to the controller's translation before scaling, so (10, 0) at a global scale of 2
    /// moves the layer 20 pixels.
    /// </summary>
    public Vector2 LayerTranslation;
    public Rgba ColorAndOpacity = Rgba.White;
    public bool IgnoreGlobalColor;

    protected override CrosshairShapeKind Kind => CrosshairShapeKind.Lines;

    protected override void OnFrame()
    {
        // Equal division is on, so the step angle of 0 is unused while Count is positive: 4 bars
        // stand 360 / 4 = 90 degrees apart.
        SetBaseSettings(Count, CenterGap, true, 0f, EnableRecoilResponse, RecoilToCenterGapPercentage, Vector2.One, 0f, LayerAngle,
            LayerTranslation, 0f, LayerAutoRotationRpm, ColorAndOpacity, IgnoreGlobalColor, false);
        UpdateLayer();
    }

    protected override void Apply(CrosshairShape s, in CrosshairEffect e)
    {
        // Scale alone changes the bar's size; recoil acts only through the gap, already worked out
        // in the base settings.
        s.Length = MathF.Max(0f, Length * e.Scale);
        s.Thickness = MathF.Max(0f, Thickness * e.Scale);
    }
}

/// <summary>A ring of small regular polygons round the centre, pushed out by recoil; its layer angle turns the ring.</summary>
public sealed class CrosshairSidePolygons : CrosshairLayer
{
    [Description("Number of polygons in the ring.")]
    public int Count = 3;
    [Description("Corners of each polygon (3 is a triangle).")]
    public int Sides = 3;
    [Description("Circumradius of each polygon in pixels.")]
    public float Size = 5f;
    [Description("Pixels from the centre to each polygon's middle.")]
    public float CenterGap = 16f;
    public bool EnableRecoilResponse = true;
    public float RecoilToCenterGapPercentage = 100f;
    [Description("Turn of each polygon about its own middle, in degrees (0 points a corner at the centre).")]
    public float ElementAngle;
    [Description("Turn of the whole ring in degrees, clockwise from straight up.")]
    public float LayerAngle;
    /// <summary>
    /// One turn per minute is 6 degrees per second; the accumulated spin is added to ElementAngle.
    /// </summary>
    public float ElementAutoRotationRpm;
    public float LayerAutoRotationRpm;
    public Vector2 LayerTranslation;
    public Rgba ColorAndOpacity = Rgba.White;
    public bool IgnoreGlobalColor;

    protected override CrosshairShapeKind Kind => CrosshairShapeKind.Polygons;

    protected override void OnFrame()
    {
        SetBaseSettings(Count, CenterGap, true, 0f, EnableRecoilResponse, RecoilToCenterGapPercentage, Vector2.One, ElementAngle, LayerAngle,
            LayerTranslation, ElementAutoRotationRpm, LayerAutoRotationRpm, ColorAndOpacity, IgnoreGlobalColor, false);
        UpdateLayer();
    }

    protected override void Apply(CrosshairShape s, in CrosshairEffect e)
    {
        // Fewer than 3 corners encloses no area, so 2 is drawn as 3; values above 12 become 12.
        s.Sides = Math.Clamp(Sides, 3, 12);
        s.Size2 = MathF.Max(0f, Size * e.Scale);
    }
}

/// <summary>A picture at the centre that may grow with recoil.</summary>
public sealed class CrosshairPicture : RectangleLayerKind
{
    [Description("One of the kit's pictures (CrosshairTextures).")]
    public string Texture = CrosshairTextures.Chevron;
    [Description("Draw at the picture's own size rather than Size.")]
    public bool UseTextureOwnSize = true;
    /// <summary>
    /// Read only when UseTextureOwnSize is off.
    /// </summary>
    public Vector2 Size = new(32, 32);
    public bool EnableRecoilResponse;
    /// <summary>
    /// Applied per axis before scaling: a response of 5 at 100 percent takes a 36 pixel picture to
    /// 41.
    /// </summary>
    [Description("Share of the recoil response added to the width and height, in percent.")]
    public Vector2 SizeRecoilPercentage = new(100, 100);
    public Vector2 ElementScale = Vector2.One;
    public float ElementAngle;
    public Vector2 LayerTranslation;
    public Rgba ColorAndOpacity = Rgba.White;
    public bool IgnoreGlobalColor;
    public bool FillOutside;
    public Rgba OutsideColor = Rgba.Black;

    protected override void OnFrame()
    {
        // Must come before UpdateLayer, whose call to the inherited Apply reads these values.
        SetRectangleSettings(Texture, UseTextureOwnSize, Size, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), SizeRecoilPercentage, OutsideColor);
        // One element with no gap, so recoil shows only through the picture's size.
        SetBaseSettings(1, 0f, false, 0f, EnableRecoilResponse, 0f, ElementScale, ElementAngle, 0f, LayerTranslation, 0f, 0f,
            ColorAndOpacity, IgnoreGlobalColor, FillOutside);
        UpdateLayer();
    }
}
