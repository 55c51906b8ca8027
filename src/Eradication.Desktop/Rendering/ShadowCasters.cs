using System.Numerics;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// What goes into the sun's map from one light position: the casters inside its box (the rest of a large level costs
/// no draw call there), and a key that changes whenever any of them moved, came or went, so an unchanged map is kept.
/// </summary>
internal readonly struct ShadowCasters
{
    readonly Camera3D light;
    readonly Vector3 l, u, right;
    readonly int mask;

    public ShadowCasters(Camera3D light, int mask)
    {
        this.light = light;
        this.mask = mask;
        l = Vector3.Normalize(light.Target - light.Position);
        u = light.Up;
        right = Vector3.Cross(l, u);
    }

    public bool Holds(Vector3 centre, float radius)
    {
        var d = centre - light.Target;
        float reach = SunShadow.HalfExtent + radius;
        if (MathF.Abs(Vector3.Dot(d, right)) > reach || MathF.Abs(Vector3.Dot(d, u)) > reach) return false;
        float depth = Vector3.Dot(centre - light.Position, l);
        return depth >= -radius && depth <= SunShadow.Reach + radius;
    }

    /// <summary>The texels of a map of <paramref name="size"/> that a sphere's shadow can touch, in the map's own
    /// (bottom-left) texel coordinates, with a texel to spare each side; empty when it misses the map.</summary>
    public TexelRect RectOf(Vector3 centre, float radius, int size)
    {
        var d = centre - light.Target;
        // The light's view looks along l with u up and right across, and the square spans the half-extent each way.
        float scale = size / (2 * SunShadow.HalfExtent);
        float x = Vector3.Dot(d, right) * scale + size * 0.5f, y = Vector3.Dot(d, u) * scale + size * 0.5f, r = radius * scale + 2;
        return new TexelRect((int)MathF.Floor(x - r), (int)MathF.Floor(y - r), (int)MathF.Ceiling(x + r), (int)MathF.Ceiling(y + r)).Clip(size);
    }

    public bool Casts(in ShapeItem it) => it.CastsShadow && !it.Batched && (mask & (1 << it.Layer)) != 0 && Holds(it.Centre, it.Radius);

    public bool Casts(StaticBatches.Batch b) => b.HasMesh && !b.Dirty && b.Casts && (mask & (1 << b.Layer)) != 0 && Holds(b.Centre, b.Radius);

    /// <summary>Grows out of the light's place, the map's size and every batch in the map (its mesh and members);
    /// <paramref name="casters"/> is how many batches cast. The lone shapes <see cref="ShadowMemory"/> follows one by one.</summary>
    public ulong BoxKey(IReadOnlyList<StaticBatches.Batch> batches, int size, out int casters)
    {
        ulong key = Mix(Mix(Mix(14695981039346656037UL, light.Position), light.Target), new Vector3(size, mask, u.Y));
        casters = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!Casts(b)) continue;
            key = Mix(key, ((ulong)b.Mesh.VaoId << 32) ^ (ulong)b.Vertices ^ ((ulong)(uint)b.Members.Count << 20));
            casters++;
        }
        return key;
    }

    static ulong Mix(ulong h, ulong v)
    {
        h = (h ^ v) * 0x9E3779B97F4A7C15UL;
        return h ^ (h >> 29);
    }

    static ulong Mix(ulong h, Vector3 v) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));
}

/// <summary>A box of shadow-map texels, from (X0, Y0) up to but not including (X1, Y1).</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly TexelRect Empty = new(0, 0, 0, 0);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public TexelRect Clip(int size) => new(Math.Clamp(X0, 0, size), Math.Clamp(Y0, 0, size), Math.Clamp(X1, 0, size), Math.Clamp(Y1, 0, size));

    public TexelRect Union(TexelRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Overlaps(TexelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
}

/// <summary>How much of the sun's map a frame has to draw again.</summary>
internal enum ShadowRedraw { None, Patch, Whole }

/// <summary>
/// What the sun's map held when it was last drawn: per caster its shape, placement stamp and texels, and a key of the
/// light, the map and the batches. When only a few lone shapes moved (a soldier, a turning gun, a fan) the frame
/// redraws just the texels they left and took; anything else that changed (the light's box, a batch, a shape that
/// came or went) draws the whole map again.
/// </summary>
internal sealed class ShadowMemory
{
    struct Entry
    {
        public ShapeRenderer Renderer;
        public long Stamp;
        public Shape Shape;
        public bool Casts;
        public TexelRect Rect;
    }

    Entry[] last = new Entry[64];
    int lastCount;
    ulong lastKey;
    bool valid;

    /// <summary>Past this share of the map a patch is no cheaper than the whole.</summary>
    const float PatchShare = 0.4f;

    /// <summary>The map is gone or was drawn over: the next frame draws it whole.</summary>
    public void Forget() => valid = false;

    /// <summary>Compares the casters with the map as last drawn, remembers them as they are now, and says what to
    /// draw; <paramref name="dirty"/> is the texels to draw again for a patch. <paramref name="casters"/> counts
    /// the casters in the map.</summary>
    public ShadowRedraw Decide(in ShadowCasters view, ItemList<ShapeItem> items, IReadOnlyList<StaticBatches.Batch> batches, int size,
        out TexelRect dirty, out int casters)
    {
        dirty = TexelRect.Empty;
        ulong key = view.BoxKey(batches, size, out casters);
        bool whole = !valid || key != lastKey;
        int n = 0;
        if (last.Length < items.Count) Array.Resize(ref last, Math.Max(items.Count, last.Length * 2));
        // Shapes that cast nothing (a shot, a spark) come and go without touching the map: only casters are followed.
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items.Ref(i);
            if (!it.CastsShadow) continue;
            ref var e = ref last[n++];
            bool casts = view.Casts(it);
            if (casts) casters++;
            if (!whole && (n > lastCount || e.Renderer != it.Renderer)) whole = true;
            if (whole)
            {
                e = new Entry { Renderer = it.Renderer, Stamp = it.Stamp, Shape = it.Shape, Casts = casts, Rect = casts ? view.RectOf(it.Centre, it.Radius, size) : TexelRect.Empty };
                continue;
            }
            if (e.Stamp == it.Stamp && e.Shape == it.Shape && e.Casts == casts) continue;
            // Where its shadow was and where it is now.
            if (e.Casts) dirty = dirty.Union(e.Rect);
            var rect = casts ? view.RectOf(it.Centre, it.Radius, size) : TexelRect.Empty;
            dirty = dirty.Union(rect);
            e.Stamp = it.Stamp;
            e.Shape = it.Shape;
            e.Casts = casts;
            e.Rect = rect;
        }
        if (n != lastCount) whole = true;
        for (int i = n; i < lastCount; i++) last[i] = default;
        lastCount = n;
        lastKey = key;
        valid = true;
        if (whole) { dirty = new TexelRect(0, 0, size, size); return ShadowRedraw.Whole; }
        if (dirty.IsEmpty) return ShadowRedraw.None;
        if (dirty.Area > PatchShare * size * size) { dirty = new TexelRect(0, 0, size, size); return ShadowRedraw.Whole; }
        return ShadowRedraw.Patch;
    }
}

/// <summary>
/// Two sun maps taking turns. Reading a map in the frame it was drawn makes a renderer without a GPU finish drawing it
/// before anything else can go on, so a frame whose shadows changed draws them into one map while the scene reads the
/// other, finished the frame before: a moving shadow shows a frame late, a still one exactly. Each map gathers the
/// texels that changed since it was last drawn and draws just those on its turn.
/// </summary>
internal sealed class ShadowTurns
{
    readonly TexelRect[] pending = new TexelRect[2];
    int latest = -1;

    /// <summary>The map the scene reads this frame (after <see cref="Plan"/>).</summary>
    public int Read { get; private set; }

    /// <summary>The map to draw this frame, or -1 for none; <paramref name="part"/> is its texels to draw.</summary>
    public int Plan(ShadowRedraw redraw, TexelRect dirty, int size, out TexelRect part)
    {
        var whole = new TexelRect(0, 0, size, size);
        if (redraw == ShadowRedraw.Whole || latest < 0) dirty = whole;
        if (redraw != ShadowRedraw.None || latest < 0)
            for (int m = 0; m < 2; m++) pending[m] = pending[m].Union(dirty);
        part = TexelRect.Empty;
        if (latest < 0)
        {
            // Nothing finished to read yet: draw one and read it at once.
            latest = Read = 0;
            part = pending[0];
            pending[0] = TexelRect.Empty;
            return 0;
        }
        Read = latest;
        if (redraw == ShadowRedraw.None) return -1;
        int map = 1 - latest;
        part = pending[map].Area > 0.4f * size * size ? whole : pending[map];
        pending[map] = TexelRect.Empty;
        latest = map;
        return map;
    }

    /// <summary>The maps' contents are gone or unknown: start afresh.</summary>
    public void Forget() => latest = -1;
}
