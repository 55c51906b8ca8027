using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// A screen layer of UI widgets: every <see cref="UiRect"/> below this object belongs to it.
/// Widgets are laid out in reference units on a canvas of <see cref="ReferenceSize"/> that is scaled to fit the window:
/// scale = min(window width / reference width, window height / reference height). The whole reference area is
/// therefore always on screen without cropping; a window of another shape gets extra room on one axis, which
/// anchors spread widgets into. Canvases draw in ascending <see cref="SortOrder"/> (equal orders: older canvas first),
/// so the highest order is on top and takes the pointer first. A disabled canvas hides and disables its widgets.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceSize = new(1280, 720);

    public int SortOrder;
    public Vector2 ReferenceSize = DefaultReferenceSize;

    /// <summary>Window pixels per reference unit for a window of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var r = ReferenceSize;
        if (!(r.X > 0) || !(r.Y > 0)) r = DefaultReferenceSize;
        float s = MathF.Min(screen.X / r.X, screen.Y / r.Y);
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Window pixels per reference unit now.</summary>
    public float Scale => ScaleFor(ScreenSize);

    /// <summary>The canvas's own size in reference units (at least <see cref="ReferenceSize"/> on one axis).</summary>
    public Vector2 Size => ScreenSize / Scale;

    internal Vector2 ScreenSize
    {
        get
        {
            var w = OwnerOrNull?.Scene?.World;
            var s = w?.Input.ScreenSize ?? DefaultReferenceSize;
            return s.X > 0 && s.Y > 0 ? s : DefaultReferenceSize;
        }
    }

    protected internal override void OnEnabled() => World.Ui.AddCanvas(this);
    protected internal override void OnDisabled() => OwnerOrNull?.Scene?.World.Ui.RemoveCanvas(this);
}
