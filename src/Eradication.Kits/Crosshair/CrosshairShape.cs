using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum CrosshairShapeKind { Circle, Lines, Polygons, Picture }

/// <summary>
/// What one crosshair layer draws this frame, in effective values (scale, recoil and tint already applied), in
/// crosshair pixels about the centre of its rectangle, which covers its canvas. The desktop painter turns it into
/// anti-aliased triangles through <see cref="CrosshairGeometry"/>.
/// </summary>
public sealed class CrosshairShape : UiRect
{
    public CrosshairShapeKind Kind;
    public Rgba Color = Rgba.White;
    public Rgba OutlineColor = Rgba.Clear;
    /// <summary>Outline width in crosshair pixels.</summary>
    public float OutlinePixels;
    /// <summary>Width of the soft edge in window pixels (0 is a hard edge).</summary>
    public float FilterSize = 1f;
    public Vector2 Translation;
    public int ElementCount = 1;
    public float CenterGap;
    public float StepAngle;
    public Vector2 ElementScale = Vector2.One;
    public float ElementAngle;
    public float LayerAngle;
    public bool FillOutside;

    // Circle
    public float Radius, Thickness, ArcAngle = 360f;
    public bool Filled;
    // Lines: each element a bar Length long and Thickness wide, starting CenterGap from the centre.
    public float Length;
    // Polygons: each element a regular polygon of Sides corners and circumradius Size, CenterGap from the centre.
    public int Sides = 3;
    public float Size2;
    // Picture
    public string Texture = "";
    public Vector2 PictureSize;
    public Vector2 Alignment = new(0.5f, 0.5f);
    public Vector2 RotationPivot = new(0.5f, 0.5f);
    public Rgba OutsideColor = Rgba.Black;

    public CrosshairShape()
    {
        Fill();
    }
}
