using System.Numerics;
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

    public bool Casts(in ShapeItem it) => it.CastsShadow && !it.Batched && (mask & (1 << it.Layer)) != 0 && Holds(it.Centre, it.Radius);

    public bool Casts(StaticBatches.Batch b) => b.HasMesh && !b.Dirty && b.Casts && (mask & (1 << b.Layer)) != 0 && Holds(b.Centre, b.Radius);

    /// <summary>Grows out of the light's place, the map's size and every caster's placement stamp (a batch's mesh
    /// and members); <paramref name="casters"/> is how many there are.</summary>
    public ulong Key(ItemList<ShapeItem> items, IReadOnlyList<StaticBatches.Batch> batches, int size, out int casters)
    {
        ulong key = Mix(Mix(Mix(14695981039346656037UL, light.Position), light.Target), new Vector3(size, mask, u.Y));
        casters = 0;
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items.Ref(i);
            if (!Casts(it)) continue;
            key = Mix(key, (ulong)it.Stamp * 8 + (ulong)it.Shape);
            casters++;
        }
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
