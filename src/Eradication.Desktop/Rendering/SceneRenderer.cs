using System.Numerics;
using Eradication.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using Material = Eradication.Engine.Material;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// Draws the running scene from its main camera: sky, lit shapes, then world labels.
/// Everything the GPU needs is made once at start-up; a frame only walks the scene into reused lists, so drawing
/// allocates nothing once the lists have grown to the scene's size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    static readonly int PatternCount = Enum.GetValues<TexturePattern>().Length;
    static readonly int ShapeCount = Enum.GetValues<Shape>().Length;

    readonly Mesh[] meshes = new Mesh[ShapeCount];
    readonly Texture2D[] textures = new Texture2D[PatternCount];
    readonly RlMaterial[] materials = new RlMaterial[PatternCount];
    Shader lit, sky;
    RlMaterial skyMaterial;
    readonly SunShadow shadow = new();
    readonly StaticBatches batches;

    public SceneRenderer() => batches = new StaticBatches(PatternOf);

    /// <summary>Scenery that stands still is drawn merged into large meshes (on by default).</summary>
    public bool Batching { get => batches.Enabled; set => batches.Enabled = value; }

    /// <summary>Merged meshes drawn in the last frame.</summary>
    public int DrawnBatches { get; private set; }
    Mesh skyMesh;
    bool ready;

    LitSlots litAt;
    SkySlots skyAt;

    // Per-frame state, kept between frames so nothing is allocated while drawing.
    readonly SceneGather gather = new();
    readonly Vector3[] pointPos = new Vector3[ShaderSources.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[ShaderSources.MaxPointLights];
    readonly float[] pointRange = new float[ShaderSources.MaxPointLights];
    readonly Dictionary<string, TexturePattern> slotPatterns = new(StringComparer.OrdinalIgnoreCase);
    Vector3 lastEmission = new(-1), lastScale = new(-1);
    float lastTiling = -1;
    int lastTextured = -1;

    RenderTexture2D scaled;
    bool hasScaled;

    /// <summary>Shadows, render scale and draw distance; read at the start of every frame.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Full;

    /// <summary>The font for world labels; set by whoever owns fonts, else raylib's built-in one.</summary>
    public Func<Font>? LabelFont { get; set; }

    // The GPU objects, for the render benchmark's bare loop to draw the same things without the renderer.
    internal Shader Lit => lit;
    internal Shader Sky => sky;
    internal Mesh MeshOf(Shape shape) => meshes[(int)shape];
    internal Mesh SkyMesh => skyMesh;
    internal RlMaterial MaterialOf(TexturePattern pattern) => materials[(int)pattern];
    internal RlMaterial SkyMaterial => skyMaterial;
    internal SunShadow Shadow => shadow;

    /// <summary>Objects drawn in the last frame, after culling (for the benchmark and debugging).</summary>
    public int DrawnShapes { get; private set; }
    public int DrawnLabels { get; private set; }

    public void Init()
    {
        if (ready) return;
        for (int s = 0; s < ShapeCount; s++) meshes[s] = GpuResources.Upload(Geometry.For((Shape)s));
        skyMesh = GpuResources.Upload(Geometry.Capsule(1f, 0f, 32, 12));

        lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (lit.Id == 0 || lit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the lighting shader did not compile (see the log above)");
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        litAt = new LitSlots(lit);
        // The shadow map rides in the occlusion slot, so mesh drawing binds it with the pattern.
        lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(lit, "shadowMap");
        shadow.Init(SunShadow.SizeFor(Quality.ShadowQuality));

        sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (sky.Id == 0 || sky.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
        skyAt = new SkySlots(sky);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;

        var pixels = PreparePatterns().GetAwaiter().GetResult();
        for (int p = 0; p < PatternCount; p++)
        {
            textures[p] = GpuResources.PatternTexture(pixels[p], SizeOf(p));
            var m = Raylib.LoadMaterialDefault();
            m.Shader = lit;
            Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, textures[p]);
            m.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.DepthTexture;
            materials[p] = m;
        }
        foreach (var p in Enum.GetValues<TexturePattern>()) slotPatterns[p.ToString()] = p;
        ready = true;
    }

    static Task<byte[][]>? patternPixels;

    /// <summary>
    /// Starts making the pattern pixels on worker threads (the slow part of the renderer's start, and it needs no GL),
    /// so it runs while the window opens; <see cref="Init"/> waits for it. Calling it again returns the same work.
    /// </summary>
    public static Task<byte[][]> PreparePatterns() => patternPixels ??= Task.Run(() =>
    {
        var pixels = new byte[PatternCount][];
        Parallel.For(0, PatternCount, p => pixels[p] = PatternImages.Generate((TexturePattern)p, SizeOf(p)));
        return pixels;
    });

    static int SizeOf(int pattern) => pattern == (int)TexturePattern.None ? 8 : PatternImages.DefaultSize;

    /// <summary>Draws the scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world, int width, int height)
    {
        if (!ready) throw new InvalidOperationException("Init the renderer after the window opens");
        var quality = Quality;
        if (quality.ShadowQuality > PlayerSettings.ShadowsOff && shadow.Resize(SunShadow.SizeFor(quality.ShadowQuality)))
            for (int p = 0; p < PatternCount; p++) materials[p].Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.DepthTexture;
        // Drawn smaller, the scene costs fewer pixels; the stretch back up is one textured quad.
        int sceneWidth = width, sceneHeight = height;
        float scale = Math.Clamp(quality.RenderScale, PlayerSettings.MinRenderScale, 1f);
        bool offscreen = scale < 0.999f && width > 0 && height > 0;
        if (offscreen)
        {
            sceneWidth = Math.Max(1, (int)MathF.Round(width * scale));
            sceneHeight = Math.Max(1, (int)MathF.Round(height * scale));
            if (!hasScaled || scaled.Texture.Width != sceneWidth || scaled.Texture.Height != sceneHeight)
            {
                if (hasScaled) Raylib.UnloadRenderTexture(scaled);
                scaled = Raylib.LoadRenderTexture(sceneWidth, sceneHeight);
                Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
                hasScaled = true;
            }
        }
        else if (hasScaled)
        {
            Raylib.UnloadRenderTexture(scaled);
            hasScaled = false;
        }
        DrawScene(world, sceneWidth, sceneHeight, quality, offscreen);
        if (offscreen)
        {
            var source = new Rectangle(0, 0, sceneWidth, -sceneHeight);
            Raylib.DrawTexturePro(scaled.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        }
    }

    void DrawScene(World world, int width, int height, RenderQuality quality, bool offscreen)
    {
        gather.Collect(world.Scene);
        batches.Update(world.Scene, gather.Shapes);
        DrawnBatches = 0;
        var look = gather.Look;
        var horizon = look?.SkyHorizon ?? new Rgba(0.62f, 0.68f, 0.74f);
        DrawnShapes = DrawnLabels = 0;
        var camera = gather.Camera;
        if (camera == null || width <= 0 || height <= 0)
        {
            if (offscreen) Raylib.BeginTextureMode(scaled);
            Raylib.ClearBackground(GpuResources.ToColor(horizon));
            if (offscreen) Raylib.EndTextureMode();
            return;
        }

        var co = camera.Object;
        var eye = co.Position;
        var forward = co.Forward;
        var up = co.Up;
        float near = MathF.Max(camera.Near, 0.01f);
        float far = MathF.Max(MathF.Min(camera.Far, quality.DrawDistance), near + 1f);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 170f);
        var cam = new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective);
        var frustum = Frustum.FromCamera(eye, forward, up, fov, width / (float)height, near, far);

        var sun = gather.Sun;
        var sunDir = sun != null ? Vector3.Normalize(sun.Object.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sunColor = sun != null ? SceneLighting.SunLight(sun) : new Vector3(0.9f, 0.88f, 0.82f);
        bool shadows = quality.ShadowQuality > PlayerSettings.ShadowsOff && sun != null && sun.Intensity > 0
            && DrawShadowMap(eye, forward, sunDir, camera.CullingMask);

        if (offscreen) Raylib.BeginTextureMode(scaled);
        Raylib.ClearBackground(GpuResources.ToColor(horizon));
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam);
        if (shadows) Raylib.SetShaderValueMatrix(lit, litAt.LightVP, shadow.ViewProjection);
        Raylib.SetShaderValue(lit, litAt.ShadowStrength, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, litAt.ShadowTexel, 1f / shadow.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, litAt.ShadowOffset, shadow.TexelWorld * 1.5f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, litAt.ShadowSoft, quality.ShadowQuality >= PlayerSettings.ShadowsHigh ? 1 : 0, ShaderUniformDataType.Int);
        SetFrameUniforms(look, eye, sunDir, sunColor, camera.CullingMask);
        // Opaque first, nearest first (cheap early depth rejection); the sky where they left gaps; then see-through
        // shapes, farthest first.
        gather.SortShapes(eye);
        DrawPass(gather.OpaqueOrder, frustum, camera.CullingMask, blended: false);
        DrawSky(look, eye, near, far, sunDir, sunColor);
        DrawPass(gather.BlendedOrder, frustum, camera.CullingMask, blended: true);
        DrawLabels(eye, forward, up, frustum, camera.CullingMask);

        Raylib.EndMode3D();
        if (offscreen) Raylib.EndTextureMode();
    }

    /// <summary>Draws the shadow casters near the view into the sun's depth map; false when there are none.</summary>
    bool DrawShadowMap(Vector3 eye, Vector3 forward, Vector3 sunDir, int mask)
    {
        var items = gather.Shapes;
        var light = shadow.LightCamera(eye, forward, sunDir);
        int casters = 0;
        shadow.Begin(light);
        var depthMaterial = shadow.Material;
        // Only what lies in the map's box can darken it: the rest of a large level costs no draw call here.
        var l = Vector3.Normalize(light.Target - light.Position);
        var u = light.Up;
        var right = Vector3.Cross(l, u);
        float half = SunShadow.HalfExtent;
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items.Ref(i);
            if (!it.CastsShadow || it.Batched || (mask & (1 << it.Layer)) == 0) continue;
            if (!InShadowBox(it.Centre, it.Radius)) continue;
            Raylib.DrawMesh(meshes[(int)it.Shape], depthMaterial, it.Transform);
            casters++;
        }
        var ready = batches.Ready;
        for (int i = 0; i < ready.Count; i++)
        {
            var b = ready[i];
            if (!b.HasMesh || b.Dirty || !b.Casts || (mask & (1 << b.Layer)) == 0 || !InShadowBox(b.Centre, b.Radius)) continue;
            Raylib.DrawMesh(b.Mesh, depthMaterial, Matrix4x4.Identity);
            casters++;
        }
        shadow.End();
        return casters > 0;

        bool InShadowBox(Vector3 centre, float radius)
        {
            var d = centre - light.Target;
            float reach = half + radius;
            if (MathF.Abs(Vector3.Dot(d, right)) > reach || MathF.Abs(Vector3.Dot(d, u)) > reach) return false;
            float depth = Vector3.Dot(centre - light.Position, l);
            return depth >= -radius && depth <= SunShadow.Reach + radius;
        }
    }

    static Vector3 Rgb(Rgba c) => SceneLighting.Rgb(c);

    void DrawSky(SceneLook? look, Vector3 eye, float near, float far, Vector3 sunDir, Vector3 sunColor)
    {
        SceneLighting.SetSky(sky, skyAt, look, sunDir, sunColor);

        // The shader puts it on the far plane, so the radius only has to keep it inside the near one.
        float radius = Math.Clamp(near * 20f, 1f, far * 0.5f);
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyMesh, skyMaterial, transform);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void SetFrameUniforms(SceneLook? look, Vector3 eye, Vector3 sunDir, Vector3 sunColor, int mask)
    {
        SceneLighting.SetLit(lit, litAt, look, eye, sunDir, sunColor);

        int count = gather.PickPointLights(eye, ShaderSources.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            ref var l = ref gather.PointLights.Ref(i);
            pointPos[i] = l.Position;
            pointColor[i] = l.Color;
            pointRange[i] = l.Range;
        }
        Raylib.SetShaderValue(lit, litAt.PointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(lit, litAt.PointPos, pointPos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(lit, litAt.PointColor, pointColor, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(lit, litAt.PointRange, pointRange, ShaderUniformDataType.Float, count);
        }
        lastEmission = lastScale = new Vector3(-1);
        lastTiling = -1;
        lastTextured = -1;
    }

    void DrawPass(List<int> order, in Frustum frustum, int mask, bool blended)
    {
        var items = gather.Shapes;
        if (blended) Rlgl.DisableDepthMask();
        // The merged scenery first: it is most of what hides what stands behind it.
        if (!blended) DrawBatches(frustum, mask);
        for (int k = 0; k < order.Count; k++)
        {
            ref var it = ref items.Ref(order[k]);
            if (it.Batched || (mask & (1 << it.Layer)) == 0) continue;
            if (!frustum.Sphere(it.Centre, it.Radius)) continue;
            DrawShape(ref it);
        }
        if (blended) Rlgl.EnableDepthMask();
    }

    void DrawBatches(in Frustum frustum, int mask)
    {
        var ready = batches.Ready;
        for (int i = 0; i < ready.Count; i++)
        {
            var b = ready[i];
            if (!b.HasMesh || b.Dirty || (mask & (1 << b.Layer)) == 0 || !frustum.Sphere(b.Centre, b.Radius)) continue;
            var rm = materials[(int)b.Pattern];
            // The colours and the pattern's coordinates are in the vertices, already scaled.
            rm.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            var emission = Rgb(b.Emission);
            if (emission != lastEmission) { SetVec3(lit, litAt.Emission, emission); lastEmission = emission; }
            int textured = b.Pattern == TexturePattern.None ? 0 : 1;
            if (textured != lastTextured) { Raylib.SetShaderValue(lit, litAt.Textured, textured, ShaderUniformDataType.Int); lastTextured = textured; }
            if (textured == 1)
            {
                if (b.Tiling != lastTiling) { Raylib.SetShaderValue(lit, litAt.Tiling, b.Tiling, ShaderUniformDataType.Float); lastTiling = b.Tiling; }
                if (lastScale != Vector3.One) { SetVec3(lit, litAt.ObjScale, Vector3.One); lastScale = Vector3.One; }
            }
            Raylib.DrawMesh(b.Mesh, rm, Matrix4x4.Identity);
            DrawnBatches++;
        }
    }

    void DrawShape(ref ShapeItem it)
    {
        var m = it.Material;
        var pattern = PatternOf(m);
        var rm = materials[(int)pattern];
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToColor(m.Color);
        var emission = Rgb(m.Emission);
        if (emission != lastEmission) { SetVec3(lit, litAt.Emission, emission); lastEmission = emission; }
        int textured = pattern == TexturePattern.None ? 0 : 1;
        if (textured != lastTextured) { Raylib.SetShaderValue(lit, litAt.Textured, textured, ShaderUniformDataType.Int); lastTextured = textured; }
        if (textured == 1)
        {
            float tiling = m.Tiling > 0 ? m.Tiling : 1f;
            if (tiling != lastTiling) { Raylib.SetShaderValue(lit, litAt.Tiling, tiling, ShaderUniformDataType.Float); lastTiling = tiling; }
            if (it.Scale != lastScale) { SetVec3(lit, litAt.ObjScale, it.Scale); lastScale = it.Scale; }
        }
        // A mirrored object turns its triangles inside out; flip which side is culled.
        if (it.Mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(meshes[(int)it.Shape], rm, it.Transform);
        if (it.Mirrored) Rlgl.SetCullFace(1);
        DrawnShapes++;
    }

    TexturePattern PatternOf(Material m)
    {
        if (m.Pattern != TexturePattern.None) return m.Pattern;
        if (m.HasTextures && m.Textures.TryGetValue("_MainTex", out var name) && slotPatterns.TryGetValue(name, out var p)) return p;
        return TexturePattern.None;
    }

    void DrawLabels(Vector3 eye, Vector3 forward, Vector3 up, in Frustum frustum, int mask)
    {
        var labels = gather.Labels;
        if (labels.Count == 0) return;
        gather.SortLabels(eye);
        var font = LabelFont?.Invoke() ?? Raylib.GetFontDefault();
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var camUp = Vector3.Cross(right, forward);
        Rlgl.DrawRenderBatchActive();
        // Labels are tested against the scene's depth but do not write it, so overlapping ones blend.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        var order = gather.LabelOrder;
        for (int k = 0; k < order.Count; k++)
        {
            ref var l = ref labels.Ref(order[k]);
            if ((mask & (1 << l.Layer)) == 0 || string.IsNullOrEmpty(l.Text.Text)) continue;
            if (!frustum.Sphere(l.Position, l.Text.Size * l.Text.Text.Length)) continue;
            LabelText.Emit(font, l.Text.Text, l.Position, right, camUp, l.Text.Size, GpuResources.ToColor(l.Text.Color));
            DrawnLabels++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void SetVec3(Shader s, int loc, Vector3 v) => SceneLighting.SetVec3(s, loc, v);

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        for (int s = 0; s < ShapeCount; s++) Raylib.UnloadMesh(meshes[s]);
        Raylib.UnloadMesh(skyMesh);
        for (int p = 0; p < PatternCount; p++)
        {
            Raylib.UnloadTexture(textures[p]);
            // The materials share the shader; free only their map arrays.
            Raylib.MemFree(materials[p].Maps);
        }
        Raylib.MemFree(skyMaterial.Maps);
        if (hasScaled) Raylib.UnloadRenderTexture(scaled);
        hasScaled = false;
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(sky);
        shadow.Dispose();
        batches.Dispose();
    }
}

/// <summary>How much the renderer draws: shadow quality (off, low, high), the share of the window the scene is drawn
/// at, and how far it draws.</summary>
internal readonly record struct RenderQuality(int ShadowQuality, float RenderScale, float DrawDistance)
{
    public static readonly RenderQuality Full = new(PlayerSettings.ShadowsHigh, 1f, float.PositiveInfinity);

    public static RenderQuality Of(PlayerSettings s) => new(s.ShadowQuality, s.RenderScale, s.DrawDistance);
}
