using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// A depth map of the scene seen from the sun, over a square area in front of the camera. The lit shader compares
/// against it to darken what the sun cannot see.
/// </summary>
internal sealed unsafe class SunShadow : IDisposable
{
    /// <summary>The map's side in texels for each shadow quality above off.</summary>
    public static int SizeFor(int quality) => quality >= Eradication.Engine.PlayerSettings.ShadowsHigh ? 2048 : 1024;

    /// <summary>Half the side of the shadowed square, in world units.</summary>
    public const float HalfExtent = 24f;
    /// <summary>How deep the map's box runs along the sun's direction, in world units.</summary>
    public const float Reach = 120f;

    // One map, or two that take turns: one is drawn while the other, finished a frame earlier, is read.
    RenderTexture2D[] targets = [];
    readonly Matrix4x4[] viewProjection = new Matrix4x4[2];
    Shader shader;
    RlMaterial material;
    bool ready;

    int size = 2048;

    /// <summary>The first map (the only one unless two were asked for).</summary>
    public Texture2D DepthTexture => Target(0).Depth;
    public Texture2D DepthTextureOf(int map) => Target(map).Depth;

    // A map is made when first drawn or read: a still scene never needs its second, and making one (a depth texture
    // the driver clears) is a good part of the renderer's start.
    RenderTexture2D Target(int map)
    {
        if (targets[map].Id == 0) targets[map] = MakeTarget(size);
        return targets[map];
    }
    public int Maps => targets.Length;
    public RlMaterial Material => material;
    public int Size => size;

    /// <summary>Clip-space transform of the first map's last pass, in raylib's (column-vector) layout for SetShaderValueMatrix.</summary>
    public Matrix4x4 ViewProjection => viewProjection[0];
    public Matrix4x4 ViewProjectionOf(int map) => viewProjection[map];

    public float TexelWorld => TexelWorldAt(size);

    public static float TexelWorldAt(int size) => 2 * HalfExtent / size;

    public void Init(int size = 2048, int maps = 1)
    {
        this.size = size;
        targets = new RenderTexture2D[maps];
        targets[0] = MakeTarget(size);
        shader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        ready = true;
    }

    /// <summary>Makes the map anew at another size; the old depth texture is gone, so materials that sample it must
    /// take <see cref="DepthTexture"/> again. False when the size was already this.</summary>
    public bool Resize(int newSize)
    {
        if (newSize == size) return false;
        for (int m = 0; m < targets.Length; m++)
        {
            if (targets[m].Id == 0) continue;
            Rlgl.UnloadTexture(targets[m].Depth.Id);
            Rlgl.UnloadFramebuffer(targets[m].Id);
            targets[m] = MakeTarget(newSize);
        }
        size = newSize;
        return true;
    }

    static RenderTexture2D MakeTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) throw new InvalidOperationException("could not make the shadow framebuffer");
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        target.Depth.Format = (PixelFormat)19;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the shadow framebuffer is incomplete on this GPU");
        return target;
    }

    /// <summary>
    /// Where the sun looks from: straight along its direction at a point ahead of the camera (where the view meets
    /// the ground, when it does), moved in whole shadow texels so the edges of shadows stay still as the camera moves.
    /// </summary>
    public Camera3D LightCamera(Vector3 eye, Vector3 forward, Vector3 sunDir) => LightCamera(eye, forward, sunDir, size);

    public static Camera3D LightCamera(Vector3 eye, Vector3 forward, Vector3 sunDir, int size)
    {
        float ahead = HalfExtent * 0.6f;
        if (forward.Y < -0.05f && eye.Y > 0) ahead = Math.Clamp(-eye.Y / forward.Y, 2f, HalfExtent * 1.5f);
        var centre = eye + forward * ahead;

        var l = Vector3.Normalize(sunDir);
        var up = MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(l, up));
        var u = Vector3.Cross(right, l);
        float texel = TexelWorldAt(size);
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, u) / texel) * texel;
        float z = Vector3.Dot(centre, l);
        var snapped = right * x + u * y + l * z;
        return new Camera3D(snapped - l * (Reach * 0.5f), snapped, u, 2 * HalfExtent, CameraProjection.Orthographic);
    }

    /// <summary>How far the point the sun looks at may fall behind the view before it follows: a camera that drifts
    /// or sways keeps the map it has instead of drawing it afresh every frame.</summary>
    public const float Drift = 2f;

    Camera3D steady;
    Vector3 steadySun;
    int steadySize;

    /// <summary><see cref="LightCamera(Vector3, Vector3, Vector3)"/>, kept while the view stays within
    /// <see cref="Drift"/> of where the kept one looks and the sun and map stand.</summary>
    public Camera3D SteadyLightCamera(Vector3 eye, Vector3 forward, Vector3 sunDir)
    {
        var ideal = LightCamera(eye, forward, sunDir);
        if (steadySize != size || steadySun != sunDir || Vector3.DistanceSquared(ideal.Target, steady.Target) > Drift * Drift)
        {
            steady = ideal;
            steadySun = sunDir;
            steadySize = size;
        }
        return steady;
    }

    /// <summary>Starts drawing casters into the map (after this, DrawMesh with <see cref="Material"/>).</summary>
    public void Begin(Camera3D light) => Begin(light, new TexelRect(0, 0, size, size), 0);

    /// <summary>Starts drawing casters into part of the map only: the rest keeps what it held.</summary>
    public void Begin(Camera3D light, TexelRect part, int map)
    {
        if (!ready) throw new InvalidOperationException("Init the shadow map first");
        Raylib.BeginTextureMode(Target(map));
        patched = part.Area < (long)size * size;
        if (patched)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(part.X0, part.Y0, part.X1 - part.X0, part.Y1 - part.Y0);
        }
        Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1.0, Reach);
        Raylib.BeginMode3D(light);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        viewProjection[map] = projection * view;
        // Both faces go in: open shapes (planes) cast too, and the shader's bias deals with self-shadowing.
        Rlgl.DisableBackfaceCulling();
    }

    bool patched;

    public void End()
    {
        if (patched) Rlgl.DisableScissorTest();
        patched = false;
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        foreach (var target in targets)
        {
            if (target.Id == 0) continue;
            Rlgl.UnloadTexture(target.Depth.Id);
            Rlgl.UnloadFramebuffer(target.Id);
        }
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(shader);
    }
}
