using System.Numerics;
using Eradication.Engine;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// Triangle meshes for the primitive shapes, centred on the origin at unit size:
/// box 1x1x1, sphere 1 across, capsule and cylinder 1 across and 2 tall along Y, plane 1x1 facing +Y.
/// Counter-clockwise front faces, outward normals.
/// </summary>
internal sealed class Geometry
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> TexCoords { get; } = new();
    public List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Radius of the sphere around the origin that holds the unit shape; culling uses it.</summary>
    public static float BoundingRadius(Shape shape) => shape switch
    {
        Shape.Box => 0.8661f,
        Shape.Sphere => 0.5f,
        Shape.Capsule => 1f,
        Shape.Cylinder => 1.1181f,
        Shape.Plane => 0.7072f,
        _ => 1.2f,
    };

    public static Geometry For(Shape shape) => shape switch
    {
        Shape.Box => Box(),
        Shape.Sphere => Capsule(0.5f, 0f, 24, 8),
        Shape.Capsule => Capsule(0.5f, 0.5f, 24, 8),
        Shape.Cylinder => Cylinder(0.5f, 1f, 24),
        Shape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>A curved shape with half the sides, for far off; null for a shape that has no fewer.</summary>
    public static Geometry? Coarse(Shape shape) => shape switch
    {
        Shape.Sphere => Capsule(0.5f, 0f, 12, 4),
        Shape.Capsule => Capsule(0.5f, 0.5f, 12, 4),
        Shape.Cylinder => Cylinder(0.5f, 1f, 12),
        _ => null,
    };

    ushort Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        return (ushort)(Positions.Count - 1);
    }

    void Triangle(ushort a, ushort b, ushort c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from its centre, its outward normal and the two half-edges; wound counter-clockwise seen from outside.</summary>
    void Face(Vector3 centre, Vector3 normal, Vector3 halfU, Vector3 halfV)
    {
        var a = Vertex(centre - halfU - halfV, normal, new Vector2(0, 1));
        var b = Vertex(centre + halfU - halfV, normal, new Vector2(1, 1));
        var c = Vertex(centre + halfU + halfV, normal, new Vector2(1, 0));
        var d = Vertex(centre - halfU + halfV, normal, new Vector2(0, 0));
        // U x V points along the normal for every face below, so a-b-c is counter-clockwise from outside.
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public static Geometry Box()
    {
        var g = new Geometry();
        const float h = 0.5f;
        g.Face(new(0, 0, h), Vector3.UnitZ, new(h, 0, 0), new(0, h, 0));
        g.Face(new(0, 0, -h), -Vector3.UnitZ, new(-h, 0, 0), new(0, h, 0));
        g.Face(new(h, 0, 0), Vector3.UnitX, new(0, 0, -h), new(0, h, 0));
        g.Face(new(-h, 0, 0), -Vector3.UnitX, new(0, 0, h), new(0, h, 0));
        g.Face(new(0, h, 0), Vector3.UnitY, new(h, 0, 0), new(0, 0, -h));
        g.Face(new(0, -h, 0), -Vector3.UnitY, new(h, 0, 0), new(0, 0, h));
        return g;
    }

    public static Geometry Plane()
    {
        var g = new Geometry();
        g.Face(Vector3.Zero, Vector3.UnitY, new(0.5f, 0, 0), new(0, 0, -0.5f));
        return g;
    }

    /// <summary>A sphere swept along Y: two hemispheres of <paramref name="radius"/> <paramref name="halfMiddle"/> above
    /// and below the centre, joined by a straight band (none for a sphere).</summary>
    public static Geometry Capsule(float radius, float halfMiddle, int slices, int ringsPerCap)
    {
        var g = new Geometry();
        // Rings from the top pole to the bottom pole; the equator ring appears twice when there is a middle band.
        var rings = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float a = MathF.PI / 2 * (1 - i / (float)ringsPerCap);
            rings.Add((halfMiddle + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        for (int i = halfMiddle > 0 ? 0 : 1; i <= ringsPerCap; i++)
        {
            float a = -MathF.PI / 2 * (i / (float)ringsPerCap);
            rings.Add((-halfMiddle + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        float height = 2 * (halfMiddle + radius);
        int stride = slices + 1;
        int start = g.VertexCount;
        foreach (var (y, r, ny, nr) in rings)
        {
            for (int s = 0; s <= slices; s++)
            {
                float t = s / (float)slices * MathF.Tau;
                float cx = MathF.Sin(t), cz = MathF.Cos(t);
                var n = Vector3.Normalize(new Vector3(cx * nr, ny, cz * nr));
                g.Vertex(new Vector3(cx * r, y, cz * r), n, new Vector2(s / (float)slices, 0.5f - y / height));
            }
        }
        for (int ring = 0; ring < rings.Count - 1; ring++)
        {
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(start + ring * stride + s), b = (ushort)(a + 1);
                ushort c = (ushort)(a + stride), d = (ushort)(c + 1);
                // Going down the rings and round with growing angle: a, c, b is counter-clockwise from outside.
                if (rings[ring].r > 1e-6f) g.Triangle(a, c, b);
                if (rings[ring + 1].r > 1e-6f) g.Triangle(b, c, d);
            }
        }
        return g;
    }

    public static Geometry Cylinder(float radius, float halfHeight, int slices)
    {
        var g = new Geometry();
        int side = g.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float t = s / (float)slices * MathF.Tau;
            var n = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            g.Vertex(n * radius + new Vector3(0, halfHeight, 0), n, new Vector2(s / (float)slices, 0));
            g.Vertex(n * radius - new Vector3(0, halfHeight, 0), n, new Vector2(s / (float)slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            ushort top = (ushort)(side + 2 * s), bottom = (ushort)(top + 1), nextTop = (ushort)(top + 2), nextBottom = (ushort)(top + 3);
            g.Triangle(top, bottom, nextBottom);
            g.Triangle(top, nextBottom, nextTop);
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var centre = g.Vertex(n * halfHeight, n, new Vector2(0.5f, 0.5f));
            int rim = g.VertexCount;
            for (int s = 0; s <= slices; s++)
            {
                float t = s / (float)slices * MathF.Tau;
                float x = MathF.Sin(t), z = MathF.Cos(t);
                g.Vertex(new Vector3(x * radius, sign * halfHeight, z * radius), n, new Vector2(0.5f + x / 2, 0.5f + z / 2));
            }
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(rim + s), b = (ushort)(rim + s + 1);
                if (sign > 0) g.Triangle(centre, a, b);
                else g.Triangle(centre, b, a);
            }
        }
        return g;
    }
}
