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
        Shapes.Clear();
        Labels.Clear();
        PointLights.Clear();
        Camera = null;
        Sun = null;
        Look = null;
        cameraIsMain = false;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity, Vector3.One, 0);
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
        Shapes.Add(new ShapeItem
        {
            Transform = Matrix4x4.Transpose(world),
            Centre = world.Translation,
            Scale = abs,
            Radius = Geometry.BoundingRadius(sr.Shape) * maxScale,
            Shape = sr.Shape,
            Material = m,
            Layer = o.Layer,
            Mirrored = world.GetDeterminant() < 0,
            Blended = m.Color.A < 0.999f,
            CastsShadow = sr.CastShadows && m.Color.A >= 0.5f,
            Renderer = sr,
            Stamp = stamp,
        });
    }

    /// <summary>Fills the draw orders: opaque shapes nearest first, see-through ones farthest first.</summary>
    public void SortShapes(Vector3 eye)
    {
        OpaqueOrder.Clear();
        BlendedOrder.Clear();
        int n = Shapes.Count;
        Reserve(n);
        int opaque = 0, blended = 0;
        // Opaque keys in front, blended keys (negated distance) behind them.
        for (int i = 0; i < n; i++)
        {
            ref var s = ref Shapes.Ref(i);
            if (!s.Blended) { keys[opaque] = Vector3.DistanceSquared(eye, s.Centre); index[opaque++] = i; }
        }
        for (int i = 0; i < n; i++)
        {
            ref var s = ref Shapes.Ref(i);
            if (s.Blended) { keys[opaque + blended] = -Vector3.DistanceSquared(eye, s.Centre); index[opaque + blended++] = i; }
        }
        Array.Sort(keys, index, 0, opaque);
        Array.Sort(keys, index, opaque, blended);
        for (int i = 0; i < opaque; i++) OpaqueOrder.Add(index[i]);
        for (int i = 0; i < blended; i++) BlendedOrder.Add(index[opaque + i]);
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

    public ref T Ref(int i)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
        return ref items[i];
    }

    public void Clear()
    {
        // Drop references so a finished scene can be collected.
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
