/*
 * Computes seamless grey textures pixel by pixel from formulas alone. Generate picks one shading
 * function for the pattern and samples it at each pixel centre, writing the clamped result to red,
 * green and blue with full alpha. The shading functions split the tile into whole numbers of cells
 * and add detail from Fbm, which layers Noise, which blends values from Hash. Seamlessness rests
 * on each noise period matching its cell count across the tile, so change the two together.
 * Nothing here keeps mutable state, so patterns can be generated in parallel.
 */
using Eradication.Engine;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// The generated surface patterns, as RGBA pixels. Each is a light, neutral grey that the material's colour tints, and
/// wraps seamlessly at its edges so it can repeat across a wall. Made in code so the repository carries no art files.
/// </summary>
internal static class PatternImages
{
    public const int DefaultSize = 256;

    /// <summary>RGBA bytes, row by row from the top; the same pattern and size always give the same pixels.</summary>
    public static byte[] Generate(TexturePattern pattern, int size = DefaultSize)
    {
        // The bit test clears the lowest set bit, so only powers of two leave zero: 12 & 11 is 8
        // and is refused. MipChain.Build demands a power of two as well.
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "size must be a power of two, at least 8");
        var pixels = new byte[size * size * 4];
        Func<float, float, float> shade = pattern switch
        {
            TexturePattern.None => static (_, _) => 1f,
            TexturePattern.Checker => Checker,
            TexturePattern.Noise => static (u, v) => 0.62f + 0.38f * Fbm(u, v, 4, 5, 11),
            TexturePattern.Brick => Brick,
            TexturePattern.Stripes => Stripes,
            TexturePattern.Tiles => Tiles,
            TexturePattern.Concrete => Concrete,
            TexturePattern.Grass => Grass,
            TexturePattern.Wood => Wood,
            TexturePattern.Metal => Metal,
            _ => throw new ArgumentOutOfRangeException(nameof(pattern), pattern, null),
        };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Half a pixel in, so u and v stay strictly between 0 and 1 and a cast such as
                // (int)(u * 4) cannot reach 4.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                byte g = (byte)MathF.Round(Math.Clamp(shade(u, v), 0f, 1f) * 255f);
                int i = (y * size + x) * 4;
                pixels[i] = g;
                pixels[i + 1] = g;
                pixels[i + 2] = g;
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    // ------------------------------------------------------------ patterns (u, v in [0, 1), one tile)

    static float Checker(float u, float v)
    {
        bool odd = ((int)(u * 2) + (int)(v * 2)) % 2 == 1;
        return (odd ? 0.64f : 0.94f) - 0.05f * Fbm(u, v, 8, 3, 3);
    }

    static float Brick(float u, float v)
    {
        const int rows = 4, perRow = 2;
        float rowF = v * rows;
        int row = (int)rowF;
        // Odd rows shift by half a brick. At u = 0.9 that gives 2.3, column 2, which wraps to 0
        // below, so a brick cut by the right edge keeps its tone on the left.
        float bu = u * perRow + (row % 2 == 1 ? 0.5f : 0f);
        int col = (int)MathF.Floor(bu);
        float fu = bu - col, fv = rowF - row;
        col = ((col % perRow) + perRow) % perRow;
        // Mortar is thin and lighter than the brick; each brick gets its own tone.
        float edgeU = MathF.Min(fu, 1 - fu), edgeV = MathF.Min(fv, 1 - fv);
        // A brick is half a tile wide but a quarter high; doubling edgeU measures both in row
        // heights, so the mortar is equally thick all round.
        float edge = MathF.Min(edgeU / perRow * rows, edgeV);
        if (edge < 0.06f) return 0.9f - 0.1f * Fbm(u, v, 16, 2, 7);
        float tone = 0.72f + 0.2f * Hash(col, row, 5);
        float bevel = Math.Clamp((edge - 0.06f) / 0.08f, 0f, 1f);
        return tone * (0.86f + 0.14f * bevel) - 0.12f * Fbm(u, v, 16, 4, 9);
    }

    static float Stripes(float u, float v)
    {
        float t = (u + v) * 4f;
        float f = t - MathF.Floor(t);
        // Distance from the stripe's middle becomes a soft step: 0 up to 0.21, 0.5 at 0.23, 1 from
        // 0.25.
        float soft = Math.Clamp((MathF.Abs(f - 0.5f) - 0.23f) / 0.04f + 0.5f, 0f, 1f);
        return 0.2f + 0.78f * soft - 0.08f * Fbm(u, v, 8, 4, 13);
    }

    static float Tiles(float u, float v)
    {
        const int n = 4;
        float tu = u * n, tv = v * n;
        int cu = (int)tu, cv = (int)tv;
        float fu = tu - cu, fv = tv - cv;
        float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
        if (edge < 0.035f) return 0.5f;
        float bevel = Math.Clamp((edge - 0.035f) / 0.05f, 0f, 1f);
        return (0.84f + 0.1f * Hash(cu, cv, 21)) * (0.9f + 0.1f * bevel) - 0.05f * Fbm(u, v, 8, 3, 23);
    }

    static float Concrete(float u, float v)
    {
        float n = Fbm(u, v, 6, 5, 31);
        // About 1.5% of the 256×256 cells darken; at the default size a cell is exactly one pixel.
        float speck = Hash((int)(u * 256), (int)(v * 256), 33) > 0.985f ? 0.12f : 0f;
        return 0.72f + 0.22f * n - speck;
    }

    static float Grass(float u, float v)
    {
        // Stretched along v so it reads as blades, plus coarse patches.
        float blades = Noise(u * 64, v * 16, 64, 16, 41);
        float patches = Fbm(u, v, 4, 3, 43);
        return 0.5f + 0.3f * blades + 0.2f * patches;
    }

    static float Wood(float u, float v)
    {
        const int planks = 4;
        float pu = u * planks;
        int plank = (int)pu;
        float fu = pu - plank;
        if (fu < 0.025f || fu > 0.975f) return 0.42f;
        float offset = Hash(plank, 0, 51) * 8f;
        float warp = Fbm(u, v, 4, 3, 53) * 3f;
        // Six waves cross each plank, bent by the warp; the offset shifts them so that
        // neighbouring planks differ.
        float grain = MathF.Sin((fu * 6f + warp + offset) * MathF.PI * 2f) * 0.5f + 0.5f;
        float fibre = Noise(u * 128, v * 8, 128, 8, 55);
        return 0.66f + 0.12f * Hash(plank, 1, 57) + 0.12f * grain * grain + 0.08f * fibre;
    }

    static float Metal(float u, float v)
    {
        float brushed = Noise(u * 4, v * 128, 4, 128, 61) * 0.6f + Noise(u * 8, v * 256, 8, 256, 63) * 0.4f;
        float panel = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        float seam = panel < 0.012f ? -0.3f : panel < 0.025f ? 0.08f : 0f;
        // Folding u and v about the middle lets one circle test, radius 0.02, place a rivet in all
        // four corners.
        float du = MathF.Min(u, 1 - u) - 0.06f, dv = MathF.Min(v, 1 - v) - 0.06f;
        float rivet = du * du + dv * dv < 0.0004f ? 0.12f : 0f;
        return 0.7f + 0.18f * brushed + seam + rivet - 0.06f * Fbm(u, v, 4, 3, 65);
    }

    // ------------------------------------------------------------ tiling noise

    /// <summary>A repeatable value in [0, 1) for a lattice point.</summary>
    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            // A float holds 24 bits exactly, so the quotient is not rounded and stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Value noise at lattice coordinates, wrapping every <paramref name="px"/> by <paramref name="py"/> cells.</summary>
    static float Noise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the fraction (0.25 becomes about 0.156) so the slope is zero at lattice lines and
        // cells join without creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // With px = 4, x = 3.6 blends columns 3 and 0, the column the left edge starts from.
        int ax = Wrap(x0, px), bx = Wrap(x0 + 1, px), ay = Wrap(y0, py), by = Wrap(y0 + 1, py);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed), c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// C#'s remainder keeps the sign, hence the second step: -1 with period 4 gives -1, then 3.
    /// </summary>
    static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>Octaves of noise over one tile, starting at <paramref name="cells"/> cells across; about [0, 1].</summary>
    static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave gets its own seed, so finer layers do not repeat the coarser lattice
            // values.
            sum += amp * Noise(u * cells, v * cells, cells, cells, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        // Dividing by the summed weights, 0.875 for three octaves, keeps the range the same for
        // any positive octave count.
        return sum / norm;
    }
}
