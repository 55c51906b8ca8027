using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;
using Eradication.Desktop.Rendering;
using Raylib_cs;

namespace Eradication.Desktop;

/// <summary>
/// Draws crosshair shapes where the UI painter meets them in its draw order: the kit's anti-aliased triangles with
/// a colour per corner, and the kit's pictures, rendered into textures once, off the main thread.
/// </summary>
internal sealed class CrosshairPainter : IDisposable
{
    readonly CrosshairMesh mesh = new();
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    // The pictures are rendered on a worker once the first frame is out (no title shows them; they are the
    // heaviest drawing of the start) and uploaded once ready.
    Task<(string Name, MipChain Chain)[]>? pending;
    bool uploaded;

    public void Init() { }

    void StartRendering() => pending ??= Task.Run(() => CrosshairTextures.Names
        .Select(name => (name, MipChain.Build(CrosshairTextures.Render(name), CrosshairTextures.Resolution(name))))
        .ToArray());

    /// <summary>
    /// Called once a frame after the first: starts rendering the pictures, and uploads them once they are ready;
    /// with <paramref name="wait"/> (a picture is to be drawn now) waits for them.
    /// </summary>
    public void UploadWhenReady(bool wait = false)
    {
        if (uploaded) return;
        StartRendering();
        if (!wait && !pending!.IsCompleted) return;
        var ready = pending!.GetAwaiter().GetResult();
        pending = null;
        uploaded = true;
        // Mipmaps keep the fine reticle even when the window is small.
        foreach (var (name, chain) in ready) textures[name] = GpuResources.MipmappedTexture(chain);
    }

    public void Draw(CrosshairShape s, int screenWidth, int screenHeight)
    {
        var area = s.ScreenRect;
        float pixels = s.PixelScale;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        mesh.Clear();
        CrosshairGeometry.Append(s, area.Center, pixels, screen, mesh);
        Submit();
        if (s.Kind == CrosshairShapeKind.Picture) UploadWhenReady(wait: true);
        if (s.Kind == CrosshairShapeKind.Picture && textures.TryGetValue(s.Texture, out var tex) && s.Color.A > 0)
        {
            var r = CrosshairGeometry.PictureRect(s, area.Center, pixels);
            if (r.Width < 1 || r.Height < 1) return;
            var origin = new Vector2(r.Width * s.RotationPivot.X, r.Height * s.RotationPivot.Y);
            var dest = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, origin, s.ElementAngle, UiPainter.ToColor(s.Color));
        }
    }

    void Submit()
    {
        var v = mesh.Vertices;
        if (v.Length == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            // A full batch is drawn and a new one started between triangles, never inside one.
            if (Rlgl.CheckRenderBatchLimit(3)) Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = 0; k < 3; k++)
            {
                var c = UiPainter.ToColor(v[i + k].Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(v[i + k].Position.X, v[i + k].Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        // Pictures still being rendered are only managed memory; the worker is not waited for.
        pending = null;
        foreach (var t in textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
