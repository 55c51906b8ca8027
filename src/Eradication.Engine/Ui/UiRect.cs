using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// A rectangle on a canvas, the base of every widget. Units are the canvas's reference units, Y grows downwards,
/// and (0, 0) is the top left of the parent rectangle (the nearest ancestor with a UiRect, or the whole canvas).
///
/// Layout: the anchors pick two points of the parent as fractions of its size (<see cref="AnchorMin"/> top left,
/// <see cref="AnchorMax"/> bottom right). The rectangle is the anchor span plus <see cref="Size"/> (so with equal
/// anchors, Size is the size; with stretched anchors a negative Size insets). <see cref="Pivot"/> is the point of
/// the rectangle, as fractions of its size, that sits at the anchor point moved by <see cref="AnchoredPosition"/>.
/// The object's local scale (X, Y) scales the rectangle and everything under it about the pivot; the object's
/// position is not used.
/// </summary>
public class UiRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>Anchors and pivot at one point of the parent (0..1 each way), placed at an offset with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = offset;
        Size = size;
        return this;
    }

    /// <summary>Covers the parent, less a margin on every side.</summary>
    public UiRect Fill(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>The nearest canvas at or above this object, enabled or not.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = OwnerOrNull; o != null; o = o.Parent)
            {
                var c = o.Get<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle this one is laid out in; null when that is the canvas itself.</summary>
    public UiRect? ParentRect
    {
        get
        {
            var own = OwnerOrNull;
            if (own == null || own.Get<Canvas>() != null) return null;
            for (var o = own.Parent; o != null; o = o.Parent)
            {
                if (o.Get<Canvas>() != null) return null;
                var r = o.Get<UiRect>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>Active, enabled, under a canvas, and no canvas on the way up is disabled.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            bool any = false;
            for (var o = OwnerOrNull; o != null; o = o.Parent)
            {
                var c = o.Get<Canvas>();
                if (c == null) continue;
                if (!c.IsActiveAndEnabled) return false;
                any = true;
            }
            return any;
        }
    }

    /// <summary>The laid-out rectangle in the canvas's reference units.</summary>
    public Rect CanvasRect
    {
        get
        {
            Compute(out var layout, out var map);
            return map.Apply(layout);
        }
    }

    /// <summary>The rectangle in window pixels from the top left.</summary>
    public Rect ScreenRect
    {
        get
        {
            float s = Canvas?.Scale ?? 1f;
            return CanvasRect.Scaled(s);
        }
    }

    /// <summary>Window pixels per reference unit for this widget (canvas scale times the local scales above it).</summary>
    public float PixelScale
    {
        get
        {
            Compute(out _, out var map);
            return (Canvas?.Scale ?? 1f) * MathF.Abs(map.Sy);
        }
    }

    /// <summary>Whether this widget takes the pointer (so covers what is beneath it).</summary>
    internal virtual bool TakesPointer => false;

    /// <summary>The rectangle in the parent's unscaled frame, and the map from that frame to canvas units.</summary>
    internal void Compute(out Rect layout, out ScaleMap map)
    {
        Rect parent;
        ScaleMap parentMap;
        var p = ParentRect;
        if (p != null && p != this)
        {
            p.Compute(out parent, out parentMap);
        }
        else
        {
            var c = Canvas;
            var size = c?.Size ?? global::Eradication.Engine.Canvas.DefaultReferenceSize;
            parent = new Rect(0, 0, size.X, size.Y);
            parentMap = ScaleMap.Identity;
        }
        layout = Layout(parent);
        var scale = OwnerOrNull?.LocalScale ?? Vector3.One;
        var pivotPoint = new Vector2(layout.X + Pivot.X * layout.Width, layout.Y + Pivot.Y * layout.Height);
        map = parentMap.Then(new ScaleMap(scale.X, scale.Y, pivotPoint.X * (1 - scale.X), pivotPoint.Y * (1 - scale.Y)));
    }

    /// <summary>The rectangle inside a parent rectangle, before any scale.</summary>
    public Rect Layout(Rect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0, ax1 - ax0 + Size.X), h = MathF.Max(0, ay1 - ay0 + Size.Y);
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }
}

/// <summary>p -> (Sx * p.X + Tx, Sy * p.Y + Ty): the only transforms UI rectangles go through.</summary>
internal readonly record struct ScaleMap(float Sx, float Sy, float Tx, float Ty)
{
    public static readonly ScaleMap Identity = new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(Sx * p.X + Tx, Sy * p.Y + Ty);

    public Rect Apply(Rect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        return Rect.FromEdges(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>This map applied after <paramref name="inner"/>.</summary>
    public ScaleMap Then(ScaleMap inner) => new(Sx * inner.Sx, Sy * inner.Sy, Sx * inner.Tx + Tx, Sy * inner.Ty + Ty);
}
