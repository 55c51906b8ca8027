using System.Numerics;
using Eradication.Engine;
using Raylib_cs;
using Material = Eradication.Engine.Material;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// Level scenery merged into a few large meshes. A draw call costs far more than its triangles on a renderer without
/// a GPU, and most of a level is boxes that never move: a shape whose object holds nothing but renderers and
/// colliders, opaque and not mirrored, that has not moved or changed colour for <see cref="SettleFrames"/> frames
/// joins the batch of its look (pattern, tiling, glow, shadow casting, layer) in its square of the ground. The batch
/// is baked in world space with the colours and the pattern's own-space coordinates in the vertices (so it looks
/// exactly as the shapes did), and is made again whenever one of its shapes moves,
/// changes, or goes away, which then draws on its own until it has settled again.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    public const int SettleFrames = 90;
    const float CellSize = 24f;
    const int MaxVertices = 60000;

    internal readonly record struct Look(TexturePattern Pattern, float Tiling, Rgba Emission, bool Casts, int Layer, int CellX, int CellZ, bool Curved = false);

    internal sealed class Member
    {
        public long Stamp;
        public Material? Material;
        public Rgba Color, Emission;
        public TexturePattern Pattern;
        public float Tiling;
        public Shape Shape;
        public int Layer;
        public bool Casts, Scenery;
        public Matrix4x4 Transform;
        public Vector3 Scale;
        public Vector3 Centre;
        public float Radius;
        public Batch? Batch;
        public long Seen;
        public int Stable;
    }

    internal sealed class Batch
    {
        public Look Key;
        public readonly List<Member> Members = new();
        public Mesh Mesh;
        public bool HasMesh, Dirty;
        /// <summary>The same shapes with their curved ones at half the sides, when it has any: for far off.</summary>
        public Mesh CoarseMesh;
        public bool HasCoarse;
        /// <summary>The largest curved shape's radius, which says from how far the coarse mesh can stand in.</summary>
        public float CurvedRadius;
        public int Vertices;
        public Vector3 Centre;
        public float Radius;
        public TexturePattern Pattern => Key.Pattern;
        public float Tiling => Key.Tiling;
        public Rgba Emission => Key.Emission;
        public bool Casts => Key.Casts;
        public bool Curved => Key.Curved;
        public int Layer => Key.Layer;
    }

    readonly Dictionary<ShapeRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Look, List<Batch>> byLook = new();
    readonly List<Batch> batches = new();
    readonly List<Member> pending = new();
    readonly List<Member> forgotten = new();
    readonly List<ShapeRenderer> gone = new();
    readonly Stack<Batch> spareBatches = new();
    Member?[] itemMembers = new Member?[64];
    readonly Geometry[] shapes = new Geometry[Enum.GetValues<Shape>().Length];
    Scene? scene;
    long frame;
    readonly Func<Material, TexturePattern> patternOf;

    /// <param name="patternOf">The pattern a material is drawn with (the renderer's own rule).</param>
    public StaticBatches(Func<Material, TexturePattern> patternOf) => this.patternOf = patternOf;

    /// <summary>Batches ready to draw this frame.</summary>
    public IReadOnlyList<Batch> Ready => batches;

    /// <summary>Off: every shape is drawn on its own (for comparison).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Sorts this frame's shapes into batches, remakes the batches that changed, and marks the shapes they
    /// draw (<see cref="ShapeItem.Batched"/>).</summary>
    public void Update(Scene current, ItemList<ShapeItem> items)
    {
        if (current != scene || !Enabled)
        {
            Clear();
            scene = current;
            if (!Enabled) return;
        }
        frame++;
        if (itemMembers.Length < items.Count) itemMembers = new Member?[Math.Max(items.Count, itemMembers.Length * 2)];
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items.Ref(i);
            itemMembers[i] = null;
            if (it.Blended || it.Mirrored) continue;
            if (!members.TryGetValue(it.Renderer, out var m))
            {
                // Only scenery is kept track of: a bullet or a soldier's limb is looked at again each frame, not
                // remembered, so a stream of short-lived shapes makes no garbage here.
                if (!IsScenery(it.Renderer.Object)) continue;
                m = new Member { Scenery = true };
                members[it.Renderer] = m;
                Record(m, ref it, patternOf);
            }
            else if (!Same(m, ref it, patternOf))
            {
                Leave(m);
                Record(m, ref it, patternOf);
            }
            else m.Stable++;
            m.Seen = frame;
            if (!m.Scenery) continue;
            itemMembers[i] = m;
            if (m.Batch == null && m.Stable >= SettleFrames) pending.Add(m);
        }

        // A member not drawn this frame (switched off, destroyed) takes its batch apart.
        foreach (var b in batches)
            if (!b.Dirty)
                foreach (var m in b.Members)
                    if (m.Seen != frame) { b.Dirty = true; break; }
        foreach (var m in pending) Join(m);
        pending.Clear();
        for (int i = batches.Count - 1; i >= 0; i--)
            if (batches[i].Dirty) Rebuild(batches[i]);

        for (int i = 0; i < items.Count; i++)
            items.Ref(i).Batched = itemMembers[i] is { Batch: { HasMesh: true, Dirty: false } };

        // Renderers gone for good are forgotten now and then.
        if (frame % 600 == 0)
        {
            foreach (var (r, m) in members)
                if (m.Seen < frame - 600 && m.Batch == null) forgotten.Add(m);
            if (forgotten.Count > 0)
            {
                gone.Clear();
                foreach (var (r, m) in members) if (forgotten.Contains(m)) gone.Add(r);
                foreach (var r in gone) members.Remove(r);
                forgotten.Clear();
                gone.Clear();
            }
        }
    }

    static bool IsScenery(SceneObject o)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is not (ShapeRenderer or Collider)) return false;
        return true;
    }

    static void Record(Member m, ref ShapeItem it, Func<Material, TexturePattern> patternOf)
    {
        var mat = it.Material;
        m.Stamp = it.Stamp;
        m.Material = mat;
        m.Color = mat.Color;
        m.Emission = mat.Emission;
        m.Pattern = patternOf(mat);
        m.Tiling = mat.Tiling > 0 ? mat.Tiling : 1f;
        m.Shape = it.Shape;
        m.Layer = it.Layer;
        m.Casts = it.CastsShadow;
        m.Transform = it.Transform;
        m.Scale = it.Scale;
        m.Centre = it.Centre;
        m.Radius = it.Radius;
        m.Stable = 0;
    }

    static bool Same(Member m, ref ShapeItem it, Func<Material, TexturePattern> patternOf)
    {
        var mat = it.Material;
        return m.Stamp == it.Stamp && ReferenceEquals(m.Material, mat) && m.Color == mat.Color && m.Emission == mat.Emission
            && m.Pattern == patternOf(mat) && m.Tiling == (mat.Tiling > 0 ? mat.Tiling : 1f) && m.Shape == it.Shape
            && m.Layer == it.Layer && m.Casts == it.CastsShadow;
    }

    void Leave(Member m)
    {
        if (m.Batch != null) m.Batch.Dirty = true;
        m.Batch = null;
    }

    void Join(Member m)
    {
        // Curved shapes apart: the fast shader reads a flat face's pattern once, a curved one's three times.
        var key = new Look(m.Pattern, m.Tiling, m.Emission, m.Casts, m.Layer,
            (int)MathF.Floor(m.Centre.X / CellSize), (int)MathF.Floor(m.Centre.Z / CellSize),
            m.Pattern != TexturePattern.None && m.Shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder);
        if (!byLook.TryGetValue(key, out var list)) byLook[key] = list = new List<Batch>();
        int vertices = VerticesOf(m.Shape);
        Batch? target = null;
        foreach (var b in list)
            if (b.Vertices + vertices <= MaxVertices) { target = b; break; }
        if (target == null)
        {
            // A batch emptied by shapes that moved off (a door, a lift) is used again, not made anew.
            if (spareBatches.TryPop(out var spare)) { target = spare; target.Key = key; target.Vertices = 0; }
            else target = new Batch { Key = key };
            list.Add(target);
            batches.Add(target);
        }
        target.Members.Add(m);
        target.Vertices += vertices;
        target.Dirty = true;
        m.Batch = target;
    }

    int VerticesOf(Shape s) => GeometryOf(s).VertexCount;

    Geometry GeometryOf(Shape s) => shapes[(int)s] ??= Geometry.For(s);

    readonly Geometry[] coarseShapes = new Geometry[Enum.GetValues<Shape>().Length];

    // A shape with no coarser form (a box) stands in for itself.
    Geometry GeometryOf(Shape s, bool coarse) =>
        coarse ? coarseShapes[(int)s] ??= Geometry.Coarse(s) ?? GeometryOf(s) : GeometryOf(s);

    /// <summary>From how many radii off a curved shape's half-sided form strays from the full one's outline by under half
    /// a pixel at 1080 lines and a 60 degree view (the sides differ by about 2.6 % of the radius).</summary>
    public const float CoarseFromRadii = 50f;

    /// <summary>Whether a batch this far from the eye (to its bounds) is drawn with its coarse mesh.</summary>
    public static bool UsesCoarse(Batch b, float distance) => b.HasCoarse && distance > b.CurvedRadius * CoarseFromRadii;

    static void Unload(Batch b)
    {
        if (b.HasMesh) Raylib.UnloadMesh(b.Mesh);
        if (b.HasCoarse) Raylib.UnloadMesh(b.CoarseMesh);
        b.HasMesh = b.HasCoarse = false;
    }

    void Rebuild(Batch b)
    {
        for (int i = b.Members.Count - 1; i >= 0; i--)
        {
            var m = b.Members[i];
            if (m.Batch == b && m.Seen == frame) continue;
            if (m.Batch == b) m.Batch = null;
            b.Members.RemoveAt(i);
        }
        Unload(b);
        b.Dirty = false;
        if (b.Members.Count == 0)
        {
            batches.Remove(b);
            byLook[b.Key].Remove(b);
            if (spareBatches.Count < 64) spareBatches.Push(b);
            return;
        }
        b.Mesh = Bake(b, coarse: false, out var min, out var max);
        b.HasMesh = true;
        b.Centre = (min + max) / 2;
        b.Radius = Vector3.Distance(min, max) / 2;
        b.CurvedRadius = 0;
        foreach (var m in b.Members)
            if (m.Shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder)
                b.CurvedRadius = MathF.Max(b.CurvedRadius, m.Radius);
        if (b.CurvedRadius > 0)
        {
            b.CoarseMesh = Bake(b, coarse: true, out _, out _);
            b.HasCoarse = true;
        }
    }

    Mesh Bake(Batch b, bool coarse, out Vector3 min, out Vector3 max)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var m in b.Members)
        {
            var g = GeometryOf(m.Shape, coarse);
            vertexCount += g.VertexCount;
            indexCount += g.Indices.Count;
        }
        if (!coarse) b.Vertices = vertexCount;
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(vertexCount * 4 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        int v = 0, k = 0;
        min = new(float.MaxValue); max = new(float.MinValue);
        foreach (var m in b.Members)
        {
            var g = GeometryOf(m.Shape, coarse);
            var world = Matrix4x4.Transpose(m.Transform);
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var c = GpuResources.ToColor(m.Color);
            int first = v;
            for (int i = 0; i < g.VertexCount; i++, v++)
            {
                var p = Vector3.Transform(g.Positions[i], world);
                var n = Vector3.TransformNormal(g.Normals[i], normalMatrix);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = g.TexCoords[i].X; mesh.TexCoords[v * 2 + 1] = g.TexCoords[i].Y;
                GpuResources.SurfaceFrame(mesh, v, g.Positions[i] * m.Scale, g.Normals[i]);
                mesh.Colors[v * 4] = c.R; mesh.Colors[v * 4 + 1] = c.G; mesh.Colors[v * 4 + 2] = c.B; mesh.Colors[v * 4 + 3] = c.A;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            for (int i = 0; i < g.Indices.Count; i++) mesh.Indices[k++] = (ushort)(first + g.Indices[i]);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Clear()
    {
        foreach (var b in batches) Unload(b);
        batches.Clear();
        byLook.Clear();
        spareBatches.Clear();
        members.Clear();
        pending.Clear();
    }

    public void Dispose() => Clear();
}
