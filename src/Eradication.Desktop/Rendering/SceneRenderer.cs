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
    Shader lit, sky, fastSky;
    SkySlots fastSkyAt;
    Mesh fineSkyMesh;
    // The full light shader, and the fast one's compiled forms (for a renderer without a GPU), each compiled when a
    // surface first needs it: a scene uses a few of them, and compiling all of them held up the first frame.
    LitProgram full = null!;
    readonly LitProgram?[] fast = new LitProgram?[FastLitVariant.Count];
    LitProgram current = null!;
    bool fastShading, shadowsOn;
    int pointCount;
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

    SkySlots skyAt;

    // Per-frame state, kept between frames so nothing is allocated while drawing.
    readonly SceneGather gather = new();
    readonly Vector3[] pointPos = new Vector3[ShaderSources.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[ShaderSources.MaxPointLights];
    readonly float[] pointRange = new float[ShaderSources.MaxPointLights];
    readonly Dictionary<string, TexturePattern> slotPatterns = new(StringComparer.OrdinalIgnoreCase);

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
        var geometry = PrepareGeometry().GetAwaiter().GetResult();
        for (int s = 0; s < ShapeCount; s++) meshes[s] = GpuResources.Upload(geometry[s]);
        skyMesh = GpuResources.Upload(geometry[ShapeCount]);

        full = LitProgram.Load(ShaderSources.LitVertex, ShaderSources.LitFragment, "lighting");
        lit = full.Shader;
        current = full;
        shadow.Init(SunShadow.SizeFor(Quality.ShadowQuality), maps: 2);

        sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (sky.Id == 0 || sky.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
        skyAt = new SkySlots(sky);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        fastSky = Raylib.LoadShaderFromMemory(ShaderSources.FastSkyVertex, ShaderSources.FastSkyFragment);
        if (fastSky.Id == 0 || fastSky.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the fast sky shader did not compile (see the log above)");
        fastSkyAt = new SkySlots(fastSky);
        fineSkyMesh = GpuResources.Upload(geometry[ShapeCount + 1]);

        var pixels = PreparePatterns().GetAwaiter().GetResult();
        for (int p = 0; p < PatternCount; p++)
        {
            textures[p] = GpuResources.PatternTexture(pixels[p]);
            var m = Raylib.LoadMaterialDefault();
            m.Shader = lit;
            Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, textures[p]);
            m.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.DepthTexture;
            materials[p] = m;
        }
        foreach (var p in Enum.GetValues<TexturePattern>()) slotPatterns[p.ToString()] = p;
        ready = true;
    }

    static Task<MipChain[]>? patternPixels;

    /// <summary>
    /// Starts making the pattern pixels on worker threads (the slow part of the renderer's start, and it needs no GL),
    /// so it runs while the window opens; <see cref="Init"/> waits for it. Calling it again returns the same work.
    /// </summary>
    public static Task<MipChain[]> PreparePatterns() => patternPixels ??= Task.Run(() =>
    {
        PrepareGeometry();
        var pixels = new MipChain[PatternCount];
        Parallel.For(0, PatternCount, p => pixels[p] = MipChain.Build(PatternImages.Generate((TexturePattern)p, SizeOf(p)), SizeOf(p)));
        return pixels;
    });

    static Task<Geometry[]>? shapeGeometry;

    // The shapes' vertices, then the sky's two domes: made on a worker with the patterns.
    static Task<Geometry[]> PrepareGeometry() => shapeGeometry ??= Task.Run(() =>
    {
        var all = new Geometry[ShapeCount + 2];
        for (int s = 0; s < ShapeCount; s++) all[s] = Geometry.For((Shape)s);
        all[ShapeCount] = Geometry.Capsule(1f, 0f, 32, 12);
        // Rings close enough that the gradient, worked out per vertex, shows no steps.
        all[ShapeCount + 1] = Geometry.Capsule(1f, 0f, 32, 48);
        return all;
    });

    static int SizeOf(int pattern) => pattern == (int)TexturePattern.None ? 8 : PatternImages.DefaultSize;

    /// <summary>Draws the scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world, int width, int height)
    {
        if (!ready) throw new InvalidOperationException("Init the renderer after the window opens");
        var quality = Quality;
        if (quality.ShadowQuality > PlayerSettings.ShadowsOff && shadow.Resize(SunShadow.SizeFor(quality.ShadowQuality)))
        {
            ForgetShadowMap();
            ReadShadowMap(0);
        }
        // Drawn smaller, the scene costs fewer pixels; the stretch back up is one textured quad.
        int sceneWidth = width, sceneHeight = height;
        float scale = Math.Clamp(quality.RenderScale, PlayerSettings.MinRenderScale, 1f);
        gather.Collect(world.Scene);
        batches.Update(world.Scene, gather.Shapes);
        // A scene of nothing but sky (a menu's backdrop) is cheaper drawn straight than drawn small and stretched.
        bool skyOnly = gather.Shapes.Count == 0 && gather.Labels.Count == 0;
        bool offscreen = scale < 0.999f && width > 0 && height > 0 && !skyOnly;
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
        if (DrawScene(world, sceneWidth, sceneHeight, quality, offscreen) && offscreen)
        {
            var source = new Rectangle(0, 0, sceneWidth, -sceneHeight);
            Raylib.DrawTexturePro(scaled.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        }
    }

    /// <summary>Draws the 3D scene; false when there was none to draw (no camera).</summary>
    bool DrawScene(World world, int width, int height, RenderQuality quality, bool offscreen)
    {
        DrawnBatches = 0;
        var look = gather.Look;
        var horizon = look?.SkyHorizon ?? new Rgba(0.62f, 0.68f, 0.74f);
        DrawnShapes = DrawnLabels = 0;
        var camera = gather.Camera;
        if (camera == null || width <= 0 || height <= 0)
        {
            // Nothing to draw: clear the window itself (the caller sees no scene to stretch).
            Raylib.ClearBackground(GpuResources.ToColor(horizon));
            return false;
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
        fastShading = quality.FastLighting;
        shadowsOn = shadows;

        if (offscreen) Raylib.BeginTextureMode(scaled);
        Raylib.ClearBackground(GpuResources.ToColor(horizon));
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam);
        SetFrameUniforms(look, eye, sunDir, sunColor, shadows, quality.ShadowQuality >= PlayerSettings.ShadowsHigh);
        // Opaque first, nearest first (cheap early depth rejection); the sky where they left gaps; then see-through
        // shapes, farthest first.
        gather.SortShapes(eye);
        DrawPass(gather.OpaqueOrder, frustum, camera.CullingMask, blended: false, eye);
        DrawSky(look, eye, near, far, sunDir, sunColor);
        DrawPass(gather.BlendedOrder, frustum, camera.CullingMask, blended: true, eye);
        DrawLabels(eye, forward, up, frustum, camera.CullingMask);

        Raylib.EndMode3D();
        if (offscreen) Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Draws the shadow casters near the view into the sun's depth map; false when there are none.
    /// The map is drawn again only where something in it could have changed: all of it when the sun's box moved or a
    /// batch or shape came or went, only the texels a moving shape left and took when that is all (a soldier, a fan),
    /// and nothing in a still scene.</summary>
    bool DrawShadowMap(Vector3 eye, Vector3 forward, Vector3 sunDir, int mask)
    {
        var items = gather.Shapes;
        var ready = batches.Ready;
        var light = shadow.SteadyLightCamera(eye, forward, sunDir);
        var casters = new ShadowCasters(light, mask);
        var redraw = shadowMemory.Decide(casters, items, ready, shadow.Size, out var changed, out int count);
        LastShadowRedraw = redraw;
        int map = shadowTurns.Plan(redraw, changed, shadow.Size, out var dirty);
        ReadShadowMap(shadowTurns.Read);
        if (map < 0) return count > 0;

        shadow.Begin(light, dirty, map);
        var depthMaterial = shadow.Material;
        bool whole = dirty.Area == (long)shadow.Size * shadow.Size;
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items.Ref(i);
            if (casters.Casts(it) && (whole || casters.RectOf(it.Centre, it.Radius, shadow.Size).Overlaps(dirty)))
                Raylib.DrawMesh(meshes[(int)it.Shape], depthMaterial, it.Transform);
        }
        for (int i = 0; i < ready.Count; i++)
        {
            var b = ready[i];
            if (casters.Casts(b) && (whole || casters.RectOf(b.Centre, b.Radius, shadow.Size).Overlaps(dirty)))
                Raylib.DrawMesh(b.Mesh, depthMaterial, Matrix4x4.Identity);
        }
        shadow.End();
        return count > 0;
    }

    readonly ShadowMemory shadowMemory = new();
    readonly ShadowTurns shadowTurns = new();
    int readMap = -1;

    void ReadShadowMap(int map)
    {
        if (map == readMap) return;
        readMap = map;
        for (int p = 0; p < PatternCount; p++) materials[p].Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.DepthTextureOf(map);
    }

    /// <summary>How much of the sun's map the last frame drew again.</summary>
    internal ShadowRedraw LastShadowRedraw { get; private set; }

    /// <summary>Someone else drew into the sun's map (the benchmarks' bare loops): draw it afresh next frame.</summary>
    internal void ForgetShadowMap()
    {
        shadowMemory.Forget();
        shadowTurns.Forget();
    }

    static Vector3 Rgb(Rgba c) => SceneLighting.Rgb(c);

    void DrawSky(SceneLook? look, Vector3 eye, float near, float far, Vector3 sunDir, Vector3 sunColor)
    {
        var shader = fastShading ? fastSky : sky;
        SceneLighting.SetSky(shader, fastShading ? fastSkyAt : skyAt, look, sunDir, sunColor);
        var material = skyMaterial;
        material.Shader = shader;

        // The shader puts it on the far plane, so the radius only has to keep it inside the near one.
        float radius = Math.Clamp(near * 20f, 1f, far * 0.5f);
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(fastShading ? fineSkyMesh : skyMesh, material, transform);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void SetFrameUniforms(SceneLook? look, Vector3 eye, Vector3 sunDir, Vector3 sunColor, bool shadows, bool soft)
    {
        int count = gather.PickPointLights(eye, ShaderSources.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            ref var l = ref gather.PointLights.Ref(i);
            pointPos[i] = l.Position;
            pointColor[i] = l.Color;
            pointRange[i] = l.Range;
        }
        pointCount = count;
        frame = new FrameLight(look, eye, sunDir, sunColor, shadows, soft);
        if (!fastShading) SetFrame(full);
        else
            for (int v = 0; v < fast.Length; v++)
                if (fast[v] is { } p && FastLitVariant.At(v).Shadows == shadows) SetFrame(p);
    }

    // The frame's light, for the programs it is given to (and one compiled in the middle of the frame).
    readonly record struct FrameLight(SceneLook? Look, Vector3 Eye, Vector3 SunDir, Vector3 SunColor, bool Shadows, bool Soft);
    FrameLight frame;

    void SetFrame(LitProgram p)
    {
        var s = p.Shader;
        var at = p.At;
        int count = pointCount;
        SceneLighting.SetLit(s, at, frame.Look, frame.Eye, frame.SunDir, frame.SunColor);
        if (frame.Shadows) Raylib.SetShaderValueMatrix(s, at.LightVP, shadow.ViewProjectionOf(Math.Max(readMap, 0)));
        Raylib.SetShaderValue(s, at.ShadowStrength, frame.Shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.ShadowTexel, 1f / shadow.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.ShadowOffset, shadow.TexelWorld * 1.5f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.ShadowSoft, frame.Soft ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, at.PointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(s, at.PointPos, pointPos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(s, at.PointColor, pointColor, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(s, at.PointRange, pointRange, ShaderUniformDataType.Float, count);
        }
        p.Forget();
    }

    // A fast form compiled the first time a surface needs it, given this frame's light at once.
    LitProgram Fast(FastLitVariant variant)
    {
        if (fast[variant.Index] is { } p) return p;
        try
        {
            p = LitProgram.Load(ShaderSources.FastLitVertex(variant), ShaderSources.FastLitFragment(variant), "fast lighting", variant.Lights);
        }
        catch (InvalidOperationException)
        {
            // A driver that cannot compile this form (it has said why in the log) draws these surfaces fully lit.
            fast[variant.Index] = full;
            return full;
        }
        fast[variant.Index] = p;
        SetFrame(p);
        return p;
    }

    /// <summary>The light shader a surface is drawn with: the full one, or the fast form for its pattern, with the
    /// point lights only when one of them reaches the surface's bounds.</summary>
    LitProgram ProgramFor(TexturePattern pattern, bool curved, Vector3 centre, float radius)
    {
        if (!fastShading) return full;
        var kind = pattern == TexturePattern.None ? FastPattern.None : curved ? FastPattern.Curved : FastPattern.Flat;
        int reaching = LightsReaching(centre, radius, pointPos, pointRange, pointCount);
        var p = Fast(new FastLitVariant(kind, shadowsOn, FastLitVariant.LightsFor(BitOperations.PopCount((uint)reaching))));
        // Each pixel pays for every light it is given: hand over only the ones that reach this surface.
        if (reaching != 0) p.SetLights(reaching, pointPos, pointColor, pointRange);
        return p;
    }

    /// <summary>Which of the first <paramref name="count"/> point lights reach a sphere, one bit each.</summary>
    internal static int LightsReaching(Vector3 centre, float radius, Vector3[] position, float[] range, int count)
    {
        int mask = 0;
        for (int i = 0; i < count; i++)
        {
            float reach = radius + range[i];
            if (Vector3.DistanceSquared(centre, position[i]) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    static bool IsCurved(Shape shape) => shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder;

    void DrawPass(List<int> order, in Frustum frustum, int mask, bool blended, Vector3 eye)
    {
        var items = gather.Shapes;
        if (blended) Rlgl.DisableDepthMask();
        // The merged scenery first: it is most of what hides what stands behind it.
        if (!blended) DrawBatches(frustum, mask, eye);
        for (int k = 0; k < order.Count; k++)
        {
            ref var it = ref items.Ref(order[k]);
            if (it.Batched || (mask & (1 << it.Layer)) == 0) continue;
            if (!frustum.Sphere(it.Centre, it.Radius)) continue;
            DrawShape(ref it);
        }
        if (blended) Rlgl.EnableDepthMask();
    }

    float[] batchDistance = new float[16];
    int[] batchOrder = new int[16];

    void DrawBatches(in Frustum frustum, int mask, Vector3 eye)
    {
        var ready = batches.Ready;
        // Nearest first, so the depth test turns away the pixels they hide before any shading is paid for them.
        int n = 0;
        if (batchOrder.Length < ready.Count)
        {
            batchOrder = new int[ready.Count * 2];
            batchDistance = new float[ready.Count * 2];
        }
        for (int i = 0; i < ready.Count; i++)
        {
            var b = ready[i];
            if (!b.HasMesh || b.Dirty || (mask & (1 << b.Layer)) == 0 || !frustum.Sphere(b.Centre, b.Radius)) continue;
            batchOrder[n] = i;
            batchDistance[n++] = MathF.Max(Vector3.Distance(eye, b.Centre) - b.Radius, 0f);
        }
        Array.Sort(batchDistance, batchOrder, 0, n);
        for (int k = 0; k < n; k++)
        {
            var b = ready[batchOrder[k]];
            var rm = materials[(int)b.Pattern];
            var p = ProgramFor(b.Pattern, b.Curved, b.Centre, b.Radius);
            rm.Shader = p.Shader;
            // The colours and the pattern's coordinates are in the vertices, already scaled.
            rm.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            p.SetSurface(Rgb(b.Emission), b.Pattern != TexturePattern.None, b.Tiling, Vector3.One);
            // Far off, round things drawn with half the sides look the same and cost the vertex stage half.
            Raylib.DrawMesh(StaticBatches.UsesCoarse(b, batchDistance[k]) ? b.CoarseMesh : b.Mesh, rm, Matrix4x4.Identity);
            DrawnBatches++;
        }
    }

    void DrawShape(ref ShapeItem it)
    {
        var m = it.Material;
        var pattern = PatternOf(m);
        var rm = materials[(int)pattern];
        var p = ProgramFor(pattern, IsCurved(it.Shape), it.Centre, it.Radius);
        rm.Shader = p.Shader;
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToColor(m.Color);
        p.SetSurface(Rgb(m.Emission), pattern != TexturePattern.None, m.Tiling > 0 ? m.Tiling : 1f, it.Scale);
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

    /// <summary>True once its GPU objects are gone (or were never made).</summary>
    public bool IsDisposed => !ready;

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        for (int s = 0; s < ShapeCount; s++) Raylib.UnloadMesh(meshes[s]);
        Raylib.UnloadMesh(skyMesh);
        Raylib.UnloadMesh(fineSkyMesh);
        Raylib.UnloadShader(fastSky);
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
        foreach (var p in fast)
            if (p != null && p != full) Raylib.UnloadShader(p.Shader);
        Array.Clear(fast);
        Raylib.UnloadShader(sky);
        shadow.Dispose();
        batches.Dispose();
    }
}

/// <summary>How much the renderer draws: shadow quality (off, low, high), the share of the window the scene is drawn
/// at, and how far it draws.</summary>
internal readonly record struct RenderQuality(int ShadowQuality, float RenderScale, float DrawDistance, bool FastLighting = false)
{
    public static readonly RenderQuality Full = new(PlayerSettings.ShadowsHigh, 1f, float.PositiveInfinity);

    public static RenderQuality Of(PlayerSettings s) => new(s.ShadowQuality, s.RenderScale, s.DrawDistance, s.FastLighting);

    /// <summary>What a player who changed nothing gets with these defaults.</summary>
    public static RenderQuality Of(GraphicsDefaults d) => new(d.ShadowQuality, d.RenderScale, d.DrawDistance, d.FastLighting);
}

/// <summary>A compiled light shader with where its inputs go, and the surface values it was last given, so a run of
/// shapes alike sets nothing twice.</summary>
internal sealed unsafe class LitProgram
{
    public Shader Shader { get; private init; }
    public LitSlots At { get; private init; }
    Vector3 lastEmission, lastScale;
    float lastTiling;
    int lastTextured;

    /// <summary>How many point lights the shader adds up, when that is fixed when it is compiled (else 0).</summary>
    public int Lights { get; private init; }

    public static LitProgram Load(string vertex, string fragment, string what, int lights = 0)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the {what} shader did not compile (see the log above)");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
        // The shadow map rides in the occlusion slot, so mesh drawing binds it with the pattern.
        s.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(s, "shadowMap");
        var p = new LitProgram { Shader = s, At = new LitSlots(s), Lights = lights };
        p.Forget();
        return p;
    }

    int lastLights;
    static readonly Vector3[] somePos = new Vector3[ShaderSources.MaxPointLights], someColor = new Vector3[ShaderSources.MaxPointLights];
    static readonly float[] someRange = new float[ShaderSources.MaxPointLights];

    /// <summary>Gives the shader only the point lights whose bits are set in <paramref name="mask"/>.</summary>
    public void SetLights(int mask, Vector3[] position, Vector3[] color, float[] range)
    {
        if (mask == lastLights) return;
        lastLights = mask;
        int n = 0;
        for (int i = 0; i < position.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            somePos[n] = position[i];
            someColor[n] = color[i];
            someRange[n++] = range[i];
        }
        // Lights the compiled form counts on but the surface has not: black, so they add nothing.
        for (; n < Lights; n++)
        {
            somePos[n] = Vector3.Zero;
            someColor[n] = Vector3.Zero;
            someRange[n] = 1f;
        }
        Raylib.SetShaderValue(Shader, At.PointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, At.PointPos, somePos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, At.PointColor, someColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, At.PointRange, someRange, ShaderUniformDataType.Float, n);
    }

    /// <summary>After the frame's values are set: the next surface sets all of its own.</summary>
    public void Forget()
    {
        lastLights = -1;
        lastEmission = lastScale = new Vector3(-1);
        lastTiling = -1;
        lastTextured = -1;
    }

    public void SetSurface(Vector3 emission, bool textured, float tiling, Vector3 scale)
    {
        if (emission != lastEmission) { SceneLighting.SetVec3(Shader, At.Emission, emission); lastEmission = emission; }
        int t = textured ? 1 : 0;
        if (t != lastTextured) { Raylib.SetShaderValue(Shader, At.Textured, t, ShaderUniformDataType.Int); lastTextured = t; }
        if (!textured) return;
        if (tiling != lastTiling) { Raylib.SetShaderValue(Shader, At.Tiling, tiling, ShaderUniformDataType.Float); lastTiling = tiling; }
        if (scale != lastScale) { SceneLighting.SetVec3(Shader, At.ObjScale, scale); lastScale = scale; }
    }
}
