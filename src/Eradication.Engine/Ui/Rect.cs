using System.Numerics;

namespace Eradication.Engine;

/// <summary>An axis-aligned rectangle, Y growing downwards (screen convention).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromEdges(float left, float top, float right, float bottom) =>
        new(MathF.Min(left, right), MathF.Min(top, bottom), MathF.Abs(right - left), MathF.Abs(bottom - top));

    /// <summary>Half-open, so two rectangles that share an edge never both contain a point on it.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Inset(float by) => Inset(by, by);

    public Rect Inset(float dx, float dy)
    {
        float w = MathF.Max(0, Width - 2 * dx), h = MathF.Max(0, Height - 2 * dy);
        return new Rect(X + (Width - w) * 0.5f, Y + (Height - h) * 0.5f, w, h);
    }

    public Rect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    public Rect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    /// <summary>The largest rectangle of the given width/height ratio centred in this one.</summary>
    public Rect FitAspect(float aspect)
    {
        if (!(aspect > 0) || Width <= 0 || Height <= 0) return this;
        float w = Width, h = Width / aspect;
        if (h > Height) { h = Height; w = Height * aspect; }
        return new Rect(X + (Width - w) * 0.5f, Y + (Height - h) * 0.5f, w, h);
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})";
}
