namespace Eradication.Desktop.Rendering;

/// <summary>
/// A square RGBA picture with all its smaller levels, made on the processor (a worker thread may make it): the
/// software GL driver builds its first mipmap chain through a blit it compiles on the spot, which cost more than the
/// rest of the renderer's start together.
/// </summary>
internal sealed class MipChain
{
    MipChain(byte[] data, int size, int levels)
    {
        Data = data;
        Size = size;
        Levels = levels;
    }

    /// <summary>Every level one after the other, largest first, as the GL upload reads them.</summary>
    public byte[] Data { get; }
    public int Size { get; }
    public int Levels { get; }

    /// <summary>Each level halves the one before by averaging 2×2 texels (rounded), down to 1×1.</summary>
    public static MipChain Build(byte[] rgba, int size)
    {
        if (size <= 0 || (size & (size - 1)) != 0) throw new ArgumentException($"a mip chain needs a power-of-two size, not {size}", nameof(size));
        if (rgba.Length != size * size * 4) throw new ArgumentException($"{size}×{size} RGBA is {size * size * 4} bytes, not {rgba.Length}", nameof(rgba));
        int levels = 1, total = rgba.Length;
        for (int s = size; s > 1; s /= 2)
        {
            levels++;
            total += (s / 2) * (s / 2) * 4;
        }
        var data = new byte[total];
        rgba.CopyTo(data, 0);
        int from = 0, to = rgba.Length;
        for (int s = size; s > 1; s /= 2)
        {
            int half = s / 2;
            for (int y = 0; y < half; y++)
            for (int x = 0; x < half; x++)
            {
                int a = from + ((2 * y) * s + 2 * x) * 4, b = a + s * 4, o = to + (y * half + x) * 4;
                for (int c = 0; c < 4; c++)
                    data[o + c] = (byte)((data[a + c] + data[a + 4 + c] + data[b + c] + data[b + 4 + c] + 2) >> 2);
            }
            from = to;
            to += half * half * 4;
        }
        return new MipChain(data, size, levels);
    }
}
