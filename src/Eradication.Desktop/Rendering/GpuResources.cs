using System.Numerics;
using System.Runtime.InteropServices;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop.Rendering;

/// <summary>Turns our meshes and pattern images into GPU objects. Needs the window's GL context.</summary>
internal static unsafe class GpuResources
{
    public static Mesh Upload(Geometry g)
    {
        var mesh = new Mesh { VertexCount = g.VertexCount, TriangleCount = g.TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(g.Indices.Count * sizeof(ushort)));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 2 * sizeof(float)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 4 * sizeof(float)));
        for (int i = 0; i < g.VertexCount; i++)
        {
            var p = g.Positions[i];
            var n = g.Normals[i];
            var t = g.TexCoords[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            SurfaceFrame(mesh, i, p, n);
        }
        for (int i = 0; i < g.Indices.Count; i++) mesh.Indices[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Where the pattern is laid: the vertex in the shape's own space and its own normal, in the second texture
    /// coordinates and the tangent (x, y | z, normal). A lone shape's are scaled by the shader; merged scenery is baked
    /// in world space, so it carries them already scaled, and both look the same.
    /// </summary>
    public static void SurfaceFrame(Mesh mesh, int i, Vector3 position, Vector3 normal)
    {
        mesh.TexCoords2[i * 2] = position.X; mesh.TexCoords2[i * 2 + 1] = position.Y;
        mesh.Tangents[i * 4] = position.Z; mesh.Tangents[i * 4 + 1] = normal.X; mesh.Tangents[i * 4 + 2] = normal.Y; mesh.Tangents[i * 4 + 3] = normal.Z;
    }

    /// <summary>Uploads a square picture with its levels as a repeating, mipmapped texture.</summary>
    public static Texture2D PatternTexture(MipChain chain)
    {
        var texture = MipmappedTexture(chain);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>Uploads a square picture with the levels made on the processor, filtered across them.</summary>
    public static Texture2D MipmappedTexture(MipChain chain)
    {
        var image = new Image
        {
            Width = chain.Size,
            Height = chain.Size,
            Mipmaps = chain.Levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)chain.Data.Length),
        };
        Marshal.Copy(chain.Data, 0, (nint)image.Data, chain.Data.Length);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public static Color ToColor(Rgba c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}
