using System.Numerics;

namespace Eradication.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A coloured rectangle, optionally with rounded corners and a border; by default it blocks the pointer.</summary>
public sealed class UiPanel : UiRect
{
    public Rgba Color = new(0.09f, 0.11f, 0.15f, 0.88f);
    /// <summary>Corner radius in reference units; 0 is square.</summary>
    public float CornerRadius = 12f;
    /// <summary>Drawn when its alpha is above 0.</summary>
    public Rgba BorderColor = Rgba.Clear;
    /// <summary>A soft drop shadow under the panel.</summary>
    public bool Shadow = true;
    /// <summary>Covers buttons beneath it (a dialog background); false lets clicks through.</summary>
    public bool BlocksPointer = true;

    internal override bool TakesPointer => BlocksPointer;
}

/// <summary>A text label. Sizes are in reference units; text that does not fit shrinks (down to half size) when
/// <see cref="AutoShrink"/> is on, so labels never spill into their neighbours.</summary>
public sealed class UiText : UiRect
{
    string text = "";

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize = 24f;
    public Rgba Color = Rgba.White;
    public bool Bold;
    public TextAlign Align = TextAlign.Left;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Top;
    /// <summary>Breaks lines at spaces to stay inside the width.</summary>
    public bool Wrap = true;
    public bool AutoShrink = true;
    /// <summary>Drawn round the glyphs when its alpha is above 0.</summary>
    public Rgba OutlineColor = Rgba.Clear;
    /// <summary>A soft dark shadow under the glyphs, for text over the 3D scene.</summary>
    public bool Shadow = true;
    public bool BlocksPointer;

    internal override bool TakesPointer => BlocksPointer;

    public override string ToString() => $"UiText '{text}'";
}

/// <summary>How much of an image shows.</summary>
public enum FillMode { Whole, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts. Default: left for horizontal, bottom for vertical, top for radial.</summary>
public enum FillOrigin { Default, Left, Right, Bottom, Top }

/// <summary>A sprite (one of <see cref="UiSprites"/>; empty for a plain rectangle) tinted by a colour, with an optional
/// partial fill for bars and radial timers. By default it blocks the pointer.</summary>
public sealed class UiImage : UiRect
{
    float fill = 1f;

    public Rgba Color = Rgba.White;
    public string Sprite = "";
    public FillMode FillMode = FillMode.Whole;
    public FillOrigin FillOrigin = FillOrigin.Default;
    /// <summary>Radial fills sweep clockwise from the origin (as seen on screen) when true.</summary>
    public bool Clockwise = true;
    /// <summary>Keeps the sprite's own width/height ratio inside the rectangle.</summary>
    public bool PreserveAspect;
    public bool BlocksPointer = true;

    /// <summary>0 to 1; values outside are clamped, NaN counts as 0.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override bool TakesPointer => BlocksPointer;

    /// <summary>The rectangle the sprite is drawn in, in window pixels.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = ScreenRect;
            return PreserveAspect ? r.FitAspect(UiSprites.Aspect(Sprite)) : r;
        }
    }
}

/// <summary>
/// A full picture (a solid colour or a generated texture such as "vignette") whose alpha can cross-fade over time.
/// The shown alpha is <see cref="Color"/>.A times <see cref="Alpha"/>. It lets the pointer through by default.
/// </summary>
public sealed class UiRawImage : UiRect
{
    public const string Vignette = "vignette";

    public Rgba Color = Rgba.White;
    /// <summary>Empty for a solid colour; "vignette" darkens towards the edges.</summary>
    public string Texture = "";
    public bool BlocksPointer;

    float fromAlpha = 1f, toAlpha = 1f;
    double fadeStart, fadeDuration;
    bool fadeUnscaled;

    internal override bool TakesPointer => BlocksPointer;

    /// <summary>The cross-fade factor now, 0 to 1.</summary>
    public float Alpha
    {
        get
        {
            if (fadeDuration <= 0) return toAlpha;
            var clock = OwnerOrNull?.Scene?.World.Clock;
            if (clock == null) return toAlpha;
            double now = fadeUnscaled ? clock.RealTime : clock.Time;
            double t = (now - fadeStart) / fadeDuration;
            if (t >= 1) return toAlpha;
            if (t <= 0) return fromAlpha;
            return (float)(fromAlpha + (toAlpha - fromAlpha) * t);
        }
    }

    /// <summary>Fades the alpha from where it is now to <paramref name="target"/> over <paramref name="duration"/>
    /// seconds of game time, or of real time with <paramref name="ignoreTimeScale"/> (then a paused game fades too).
    /// A duration of 0 or less sets it at once.</summary>
    public void FadeAlphaTo(float target, float duration, bool ignoreTimeScale)
    {
        target = float.IsNaN(target) ? 0f : Math.Clamp(target, 0f, 1f);
        var clock = OwnerOrNull?.Scene?.World.Clock;
        fromAlpha = Alpha;
        toAlpha = target;
        if (!(duration > 0) || clock == null)
        {
            fadeDuration = 0;
            return;
        }
        fadeUnscaled = ignoreTimeScale;
        fadeStart = ignoreTimeScale ? clock.RealTime : clock.Time;
        fadeDuration = duration;
    }
}
