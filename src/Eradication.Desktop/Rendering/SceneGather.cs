using System.Numerics;
using Eradication.Engine;
using Material = Eradication.Engine.Material;

namespace Eradication.Desktop.Rendering;

internal struct ShapeItem
{
    /// <summary>World matrix in raylib's (column-vector) layout.</summary>
    public Matrix4x4 Transform;
    public Vector3 Centre;
    public Vector3 Scale;
    public float Radius;
    public Shape Shape;
    public Material Material;
    public int Layer;
    public bool Mirrored;
    public bool Blended;
    public bool CastsShadow;
    public ShapeRenderer Renderer;
    /// <summary>Grows whenever something that places the shape changed (see <see cref="SceneObject.TransformStamp"/>).</summary>
    public long Stamp;
    /// <summary>Drawn this frame as part of a static batch rather than on its own.</summary>
    public bool Batched;
}

internal struct LabelItem
{
    public WorldText Text;
    public Vector3 Position;
    public int Layer;
}

internal struct PointLightItem
{
    public Vector3 Position;
    public Vector3 Color;
    public float Range;
}

/// <summary>
/// One walk over the active objects of a scene per frame, collecting what the renderer draws: shapes with their world
/// matrices (built on the way down, so each object's matrix costs one multiply), labels, lights, the look and the camera.
/// Pure data, no GPU: the tests and the benchmark can run it headless.
/// </summary>
internal sealed class SceneGather
{
    public ItemList<ShapeItem> Shapes { get; } = new();
    public ItemList<LabelItem> Labels { get; } = new();
    public ItemList<PointLightItem> PointLights { get; } = new();
    public List<int> OpaqueOrder { get; } = new();
    public List<int> BlendedOrder { get; } = new();
    public List<int> LabelOrder { get; } = new();

    public CameraView? Camera { get; private set; }
    public LightSource? Sun { get; private set; }
    public SceneLook? Look { get; private set; }

    float[] keys = new float[64];
    int[] index = new int[64];

    public void Collect(Scene scene)
    {
        // Overwritten in place; only what last frame had beyond this frame's count is cleared afterwards.
        Shapes.Restart();
        Labels.Clear();
        PointLights.Clear();
        Camera = null;
        Sun = null;
        Look = null;
        cameraIsMain = false;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity, Vector3.One, 0);
        Shapes.DropStale();
    }

    bool cameraIsMain;

    void Visit(SceneObject o, in Matrix4x4 parentWorld, Vector3 parentScale, long parentStamp)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        long stamp = Math.Max(parentStamp, o.TransformStamp);
        var world = o.LocalMatrix * parentWorld;
        var scale = parentScale * o.LocalScale;
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (!b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case ShapeRenderer sr:
                    AddShape(sr, o, world, scale, stamp);
                    break;
                case WorldText t:
                    Labels.Add(new LabelItem { Text = t, Position = world.Translation, Layer = o.Layer });
                    break;
                case LightSource l when l.Kind == LightKind.Directional:
                    Sun ??= l;
                    break;
                case LightSource l:
                    if (l.Range > 0 && l.Intensity > 0)
                        PointLights.Add(new PointLightItem
                        {
                            Position = world.Translation,
                            Color = new Vector3(l.Color.R * l.Color.R, l.Color.G * l.Color.G, l.Color.B * l.Color.B) * l.Intensity,
                            Range = l.Range,
                        });
                    break;
                case SceneLook look:
                    Look ??= look;
                    break;
                case CameraView c:
                    // The main camera wins; otherwise the first active one, as CameraView.Main picks.
                    if (!cameraIsMain && (Camera == null || c.IsMain))
                    {
                        Camera = c;
                        cameraIsMain = c.IsMain;
                    }
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], world, scale, stamp);
    }

    void AddShape(ShapeRenderer sr, SceneObject o, in Matrix4x4 world, Vector3 scale, long stamp)
    {
        var m = sr.Material;
        if (m == null) return;
        var abs = Vector3.Abs(scale);
        float maxScale = MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
        ref var item = ref Shapes.AddRef();
        // The same shape in the same place as last frame: its matrix and facing are as they were.
        if (item.Renderer != sr || item.Stamp != stamp)
        {
            item.Transform = Matrix4x4.Transpose(world);
            item.Centre = world.Translation;
            item.Mirrored = world.GetDeterminant() < 0;
            item.Renderer = sr;
            item.Stamp = stamp;
        }
        item.Scale = abs;
        item.Radius = Geometry.BoundingRadius(sr.Shape) * maxScale;
        item.Shape = sr.Shape;
        item.Material = m;
        item.Layer = o.Layer;
        item.Blended = m.Color.A < 0.999f;
        item.CastsShadow = sr.CastShadows && m.Color.A >= 0.5f;
        item.Batched = false;
    }

    /// <summary>Fills the draw orders: opaque shapes nearest first, see-through ones farthest first; equal
    /// distances keep the order of the walk.</summary>
    public void SortShapes(Vector3 eye)
    {
        OpaqueOrder.Clear();
        BlendedOrder.Clear();
        int n = Shapes.Count;
        Reserve(n);
        int opaque = 0, blended = 0;
        // A squared distance is never negative, so its bits order as the number does; a see-through shape's key is
        // flipped to come farthest first.
        for (int i = 0; i < n; i++)
        {
            ref var s = ref Shapes.Ref(i);
            if (!s.Blended) { radixKeys[opaque] = BitConverter.SingleToUInt32Bits(Vector3.DistanceSquared(eye, s.Centre)); index[opaque++] = i; }
        }
        int firstBlended = opaque;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref Shapes.Ref(i);
            if (s.Blended) { radixKeys[opaque + blended] = ~BitConverter.SingleToUInt32Bits(Vector3.DistanceSquared(eye, s.Centre)); index[opaque + blended++] = i; }
        }
        RadixSort(0, opaque);
        RadixSort(firstBlended, blended);
        for (int i = 0; i < opaque; i++) OpaqueOrder.Add(index[i]);
        for (int i = 0; i < blended; i++) BlendedOrder.Add(index[firstBlended + i]);
    }

    uint[] radixKeys = new uint[64], spareKeys = new uint[64];
    int[] spareIndex = new int[64];
    readonly int[] counts = new int[256];
    ulong[] packedSpare = new ulong[64];
    const int SmallSort = 1024;

    /// <summary>Sorts keys[from..from+n) with their indices, a byte at a time from the lowest (stable, no
    /// comparisons: a few thousand shapes a frame in a few passes); a byte all keys share is skipped.</summary>
    void RadixSort(int from, int n)
    {
        if (n < 2) return;
        if (n < SmallSort)
        {
            // Few shapes: key and walk position in one number, so a plain sort keeps equal keys in walk order.
            var packed = (packedSpare.Length >= n ? packedSpare : packedSpare = new ulong[Math.Max(n, SmallSort)]).AsSpan(0, n);
            for (int i = 0; i < n; i++) packed[i] = (ulong)radixKeys[from + i] << 32 | (uint)index[from + i];
            packed.Sort();
            for (int i = 0; i < n; i++) index[from + i] = (int)(uint)packed[i];
            return;
        }
        var keysIn = radixKeys.AsSpan(from, n);
        var indexIn = index.AsSpan(from, n);
        var keysOut = spareKeys.AsSpan(0, n);
        var indexOut = spareIndex.AsSpan(0, n);
        bool inSpare = false;
        for (int shift = 0; shift < 32; shift += 8)
        {
            var srcK = inSpare ? keysOut : keysIn;
            var srcI = inSpare ? indexOut : indexIn;
            var dstK = inSpare ? keysIn : keysOut;
            var dstI = inSpare ? indexIn : indexOut;
            Array.Clear(counts);
            for (int i = 0; i < n; i++) counts[(srcK[i] >> shift) & 0xFF]++;
            if (counts[(srcK[0] >> shift) & 0xFF] == n) continue;
            int sum = 0;
            for (int b = 0; b < 256; b++) { int c = counts[b]; counts[b] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                uint k = srcK[i];
                int at = counts[(k >> shift) & 0xFF]++;
                dstK[at] = k;
                dstI[at] = srcI[i];
            }
            inSpare = !inSpare;
        }
        if (inSpare)
        {
            keysOut.CopyTo(keysIn);
            indexOut.CopyTo(indexIn);
        }
    }

    /// <summary>Labels farthest first, so nearer ones blend over them.</summary>
    public void SortLabels(Vector3 eye)
    {
        LabelOrder.Clear();
        int n = Labels.Count;
        Reserve(n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = -Vector3.DistanceSquared(eye, Labels.Ref(i).Position);
            index[i] = i;
        }
        Array.Sort(keys, index, 0, n);
        for (int i = 0; i < n; i++) LabelOrder.Add(index[i]);
    }

    /// <summary>Moves the point lights that matter most for this view to the front; returns how many to use.</summary>
    public int PickPointLights(Vector3 eye, int max)
    {
        int n = PointLights.Count;
        if (n <= max) return n;
        // Partial selection: a light's reach past the camera is what counts.
        for (int i = 0; i < max; i++)
        {
            int best = i;
            float bestKey = Key(i);
            for (int j = i + 1; j < n; j++)
            {
                float k = Key(j);
                if (k < bestKey) { best = j; bestKey = k; }
            }
            if (best != i) (PointLights.Ref(i), PointLights.Ref(best)) = (PointLights.Ref(best), PointLights.Ref(i));
        }
        return max;

        float Key(int i)
        {
            ref var l = ref PointLights.Ref(i);
            return Vector3.Distance(eye, l.Position) - l.Range;
        }
    }

    void Reserve(int n)
    {
        if (keys.Length >= n) return;
        int size = Math.Max(n, keys.Length * 2);
        keys = new float[size];
        index = new int[size];
        radixKeys = new uint[size];
        spareKeys = new uint[size];
        spareIndex = new int[size];
    }
}

/// <summary>A growable array of structs handed out by reference; Clear keeps the storage.</summary>
internal sealed class ItemList<T> where T : struct
{
    T[] items = new T[64];
    public int Count { get; private set; }

    public void Add(in T item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    // Entries past Count that may still hold last frame's references.
    int stale;

    /// <summary>The next entry, as last filled (or default), to fill in place.</summary>
    public ref T AddRef()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }

    /// <summary>Starts filling from the first entry again, keeping what the entries hold until overwritten.</summary>
    public void Restart()
    {
        stale = Math.Max(stale, Count);
        Count = 0;
    }

    /// <summary>Drops the references of entries past Count left from before <see cref="Restart"/>.</summary>
    public void DropStale()
    {
        if (stale > Count) Array.Clear(items, Count, stale - Count);
        stale = Count;
    }

    public ref T Ref(int i)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
        return ref items[i];
    }

    public void Clear()
    {
        // Drop references so a finished scene can be collected.
        Array.Clear(items, 0, Math.Max(Count, stale));
        Count = 0;
        stale = 0;
    }
}
