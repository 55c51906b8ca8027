/*
 * Two crosshair layers that hold their look in public fields and hand it to their base kind again
 * each frame. The settings calls come first and UpdateLayer last, so a field changed by the
 * inspector, a custom action or other code takes effect at that layer's next OnFrame. CLScope also
 * serves as a marker: CrosshairPlayerChoice treats a design whose object carries one as the scope
 * and leaves it out of the player's choices.
 */
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>A circle at the centre; with recoil response on it grows with the recoil.</summary>
public sealed class CLCenterCircle : CircleLayerKind
{
    [Description("Radius at rest in pixels (at least 0).")]
    public float CircleRadius = 20f;
    [Description("Ring thickness in pixels (at least 0).")]
    public float LineThickness = 2f;
    [Description("A filled disc instead of a ring.")]
    public bool Fill;
    [Description("Let recoil enlarge the radius.")]
    public bool EnableRecoilResponse;
    [Description("Share of the recoil response added to the radius, in percent.")]
    public float RecoilToCircleRadiusPercentage = 100f;
    [Description("Offset from the centre in pixels.")]
    public Vector2 LayerTranslation;
    public Rgba ColorAndOpacity = Rgba.White;
    [Description("Keep this colour whatever the controller's tint.")]
    public bool IgnoreGlobalColor;

    protected override void OnCreated() => Validate();

    /// <summary>
    /// The fields go over as they stand, without clamping, so code that changes them at run time
    /// must keep them at 0 or more itself, as the "aimCircle" pulse does with its MathF.Max.
    /// </summary>
    protected override void OnFrame()
    {
        SetCircleSettings(CircleRadius, 360f, LineThickness, Fill, RecoilToCircleRadiusPercentage);
        SetBaseSettings(1, 0f, false, 0f, EnableRecoilResponse, 0f, Vector2.One, 0f, 0f, LayerTranslation, 0f, 0f,
            ColorAndOpacity, IgnoreGlobalColor, false);
        UpdateLayer();
    }

    public void Validate()
    {
        CircleRadius = MathF.Max(0f, CircleRadius);
        LineThickness = MathF.Max(0f, LineThickness);
    }
}

/// <summary>A scope picture at its own size with the screen around it painted over; it never reacts to recoil.</summary>
public sealed class CLScope : RectangleLayerKind
{
    [Description("The scope picture (one of the crosshair kit's pictures).")]
    public string CenterTexture = CrosshairTextures.Scope;
    [Description("Paint the area around the picture.")]
    public bool FillOutside = true;
    public Rgba OutsideColor = Rgba.Black;
    /// <summary>
    /// While scoped, CrosshairPlayerChoice sets the controller's GlobalScale to 1, so the player's
    /// size setting does not resize the picture.
    /// </summary>
    public Vector2 ElementScale = Vector2.One;
    [Description("Turn of the picture in degrees.")]
    public float ElementAngle;
    public Vector2 LayerTranslation;
    public Rgba ColorAndOpacity = Rgba.White;
    public bool IgnoreGlobalColor;

    protected override void OnFrame()
    {
        SetRectangleSettings(CenterTexture, true, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, OutsideColor);
        // CenterGap is passed back unchanged because this layer has no field for it; the recoil
        // response is fixed at false.
        SetBaseSettings(1, BaseSettings.CenterGap, false, 0f, false, 0f, ElementScale, ElementAngle, 0f, LayerTranslation, 0f, 0f,
            ColorAndOpacity, IgnoreGlobalColor, FillOutside);
        UpdateLayer();
    }
}
