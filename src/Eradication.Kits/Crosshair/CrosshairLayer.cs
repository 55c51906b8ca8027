using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The settings every layer kind shares, in the order a layer passes them.</summary>
public struct LayerBaseSettings
{
    public int ElementCount;
    public float CenterGap;
    public bool EqualDivision;
    public float StepAngle;
    public bool RecoilResponse;
    public float CenterGapRecoilPercentage;
    public Vector2 ElementScale;
    public float ElementAngle;
    public float LayerAngle;
    public Vector2 LayerTranslation;
    public float ElementAutoRotationRpm;
    public float LayerAutoRotationRpm;
    public Rgba Color;
    public bool IgnoreGlobalColor;
    public bool FillOutside;

    public static LayerBaseSettings Default => new() { ElementCount = 1, ElementScale = Vector2.One, Color = Rgba.White };
}

/// <summary>What the kit makes of a layer's base settings and its controller's values.</summary>
public readonly record struct CrosshairEffect(float Response, float Scale, Rgba Color, Vector2 Translation, float CenterGap, float StepAngle, float FilterSize)
{
    public static CrosshairEffect Of(in LayerBaseSettings b, CrosshairControllerBase? c)
    {
        float response = b.RecoilResponse ? (c?.GetRecoil() ?? 0f) * CrosshairKit.MultiplierOf(c) : 0f;
        float s = CrosshairKit.ScaleOf(c);
        var tint = CrosshairKit.TintOf(c);
        var color = b.IgnoreGlobalColor ? b.Color : new Rgba(b.Color.R * tint.R, b.Color.G * tint.G, b.Color.B * tint.B, b.Color.A * tint.A);
        var translation = (b.LayerTranslation + CrosshairKit.TranslationOf(c)) * s;
        float gap = (b.CenterGap + b.CenterGapRecoilPercentage * 0.01f * response) * s;
        float step = b.EqualDivision && b.ElementCount > 0 ? 360f / b.ElementCount : b.StepAngle;
        return new CrosshairEffect(response, s, color, translation, gap, step, CrosshairKit.FilterSizeOf(c));
    }
}

/// <summary>
/// One layer of a crosshair design. The kit keeps one drawn child object per layer (made by
/// <see cref="CreateLayer"/>, rebuilt by <see cref="ResetLayer"/> when <see cref="NeedsReset"/>); each frame the layer
/// kind passes its settings and calls <see cref="UpdateLayer"/>, which works out the effective values and hands them
/// to the drawn object's <see cref="CrosshairShape"/>.
/// </summary>
public abstract class CrosshairLayer : Behaviour
{
    static int nextId;

    /// <summary>The name custom actions find this layer by.</summary>
    public string LayerName = "";

    /// <summary>Tells layer components apart by position in the design (fresh for every clone).</summary>
    [NotCloned] public readonly int InstanceId = Interlocked.Increment(ref nextId);

    [NotCloned] SceneObject? drawn;
    [NotCloned] CrosshairShape? shape;
    [NotCloned] CrosshairControllerBase? above;
    [NotCloned] float elementSpin, layerSpin;
    LayerBaseSettings baseSettings = LayerBaseSettings.Default;

    public LayerBaseSettings BaseSettings => baseSettings;
    public SceneObject? DrawnObject => drawn;
    public CrosshairShape? Shape => shape;
    protected abstract CrosshairShapeKind Kind { get; }

    public void SetBaseSettings(int elementCount, float centerGap, bool equalDivision, float stepAngle, bool recoilResponse,
        float centerGapRecoilPercentage, Vector2 elementScale, float elementAngle, float layerAngle, Vector2 layerTranslation,
        float elementAutoRotationRpm, float layerAutoRotationRpm, Rgba color, bool ignoreGlobalColor, bool fillOutside)
    {
        baseSettings = new LayerBaseSettings
        {
            ElementCount = Math.Max(0, elementCount), CenterGap = centerGap, EqualDivision = equalDivision, StepAngle = stepAngle,
            RecoilResponse = recoilResponse, CenterGapRecoilPercentage = centerGapRecoilPercentage, ElementScale = elementScale,
            ElementAngle = elementAngle, LayerAngle = layerAngle, LayerTranslation = layerTranslation,
            ElementAutoRotationRpm = elementAutoRotationRpm, LayerAutoRotationRpm = layerAutoRotationRpm, Color = color,
            IgnoreGlobalColor = ignoreGlobalColor, FillOutside = fillOutside,
        };
    }

    /// <summary>Makes the drawn child object at the design's centre.</summary>
    public void CreateLayer()
    {
        var o = new SceneObject((LayerName.Length > 0 ? LayerName : GetType().Name) + " (drawn)");
        shape = new CrosshairShape { Kind = Kind };
        o.Add(shape);
        o.SetParent(Object, keepWorldPlacement: false);
        o.LocalPosition = Vector3.Zero;
        drawn = o;
        above = Object.GetInParent<CrosshairControllerBase>();
    }

    /// <summary>Whether the drawn object must be made again (it is missing, destroyed, switched off or moved away).</summary>
    public bool NeedsReset() =>
        drawn == null || drawn.IsDestroyed || !drawn.ActiveSelf || drawn.Parent != Object || shape == null || shape.IsDestroyed;

    /// <summary>Throws the drawn object away and makes it again.</summary>
    public void ResetLayer()
    {
        DiscardDrawn();
        CreateLayer();
    }

    /// <summary>Hides the drawn object at once and destroys it at the end of the frame.</summary>
    public void DiscardDrawn()
    {
        if (drawn is { IsDestroyed: false } d)
        {
            d.SetActive(false);
            World.Destroy(d);
        }
        drawn = null;
        shape = null;
    }

    /// <summary>The controller this layer reads: the one it sits under, else the kit's current one.</summary>
    public CrosshairControllerBase? Controller
    {
        get
        {
            if (above is { IsDestroyed: false }) return above;
            return CrosshairKit.Current(World);
        }
    }

    /// <summary>Advances the auto-rotations, works out the effective values and hands them to the drawn object.</summary>
    public void UpdateLayer()
    {
        float dt = Time.DeltaTime;
        elementSpin = (elementSpin + baseSettings.ElementAutoRotationRpm * 6f * dt) % 360f;
        layerSpin = (layerSpin + baseSettings.LayerAutoRotationRpm * 6f * dt) % 360f;
        if (shape == null || shape.IsDestroyed) return;
        var c = Controller;
        var e = CrosshairEffect.Of(baseSettings, c);
        var s = shape;
        s.Kind = Kind;
        s.Color = e.Color;
        s.FilterSize = e.FilterSize;
        s.Translation = e.Translation;
        s.ElementCount = baseSettings.ElementCount;
        s.CenterGap = e.CenterGap;
        s.StepAngle = e.StepAngle;
        s.ElementScale = baseSettings.ElementScale;
        s.ElementAngle = baseSettings.ElementAngle + elementSpin;
        s.LayerAngle = baseSettings.LayerAngle + layerSpin;
        s.FillOutside = baseSettings.FillOutside;
        s.OutlinePixels = c == null ? 1f : MathF.Max(0f, c.OutlinePixels) * e.Scale;
        var outline = c?.OutlineColor ?? new Rgba(0, 0, 0, 0.6f);
        s.OutlineColor = outline with { A = outline.A * e.Color.A };
        Apply(s, e);
    }

    /// <summary>The layer kind's own effective values.</summary>
    protected abstract void Apply(CrosshairShape shape, in CrosshairEffect e);

}

/// <summary>A circle, ring or arc about the centre.</summary>
public abstract class CircleLayerKind : CrosshairLayer
{
    float radius = 20f, arcAngle = 360f, thickness = 2f, radiusRecoilPercentage;
    bool fill;

    protected override CrosshairShapeKind Kind => CrosshairShapeKind.Circle;

    public void SetCircleSettings(float radius, float arcAngle, float thickness, bool fill, float radiusRecoilPercentage)
    {
        this.radius = radius;
        this.arcAngle = arcAngle;
        this.thickness = thickness;
        this.fill = fill;
        this.radiusRecoilPercentage = radiusRecoilPercentage;
    }

    /// <summary>The radius drawn for these values: grows with the recoil response, then scales.</summary>
    public static float EffectiveRadius(float radius, float percentage, in CrosshairEffect e) => (radius + percentage * 0.01f * e.Response) * e.Scale;

    protected override void Apply(CrosshairShape s, in CrosshairEffect e)
    {
        s.Radius = MathF.Max(0f, EffectiveRadius(radius, radiusRecoilPercentage, e));
        s.Thickness = MathF.Max(0f, thickness * e.Scale);
        s.ArcAngle = arcAngle;
        s.Filled = fill;
    }
}

/// <summary>A picture (from <see cref="CrosshairTextures"/>) in a rectangle, optionally with the screen around it painted over.</summary>
public abstract class RectangleLayerKind : CrosshairLayer
{
    string texture = "";
    bool useOwnSize = true;
    Vector2 size, alignment = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), sizeRecoilPercentage;
    Rgba outsideColor = Rgba.Black;

    protected override CrosshairShapeKind Kind => CrosshairShapeKind.Picture;

    public void SetRectangleSettings(string texture, bool useTextureOwnSize, Vector2 size, Vector2 elementAlignment,
        Vector2 elementRotationPivot, Vector2 sizeRecoilPercentage, Rgba outsideColor)
    {
        this.texture = texture ?? "";
        useOwnSize = useTextureOwnSize;
        this.size = size;
        alignment = elementAlignment;
        pivot = elementRotationPivot;
        this.sizeRecoilPercentage = sizeRecoilPercentage;
        this.outsideColor = outsideColor;
    }

    protected override void Apply(CrosshairShape s, in CrosshairEffect e)
    {
        var basis = useOwnSize ? CrosshairTextures.NominalSize(texture) : size;
        var grown = basis + sizeRecoilPercentage * 0.01f * e.Response;
        s.PictureSize = Vector2.Max(Vector2.Zero, grown * BaseSettings.ElementScale * e.Scale);
        s.Texture = texture;
        s.Alignment = alignment;
        s.RotationPivot = pivot;
        s.OutsideColor = outsideColor;
    }
}
