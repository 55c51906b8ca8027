/*
 * Compares two ways of drawing one stress scene and returns 0 if the engine's median time before
 * the swap is within the target ratio of the bare loop's, 1 if not, and 2 if no window can be
 * opened. Run builds the window, renderer, fonts and world, then a BareLoop that copies what it
 * needs out of that world, so it has to come last. OurFrame and BareLoop.Frame then take turns,
 * each stamping the shared field submitted just before EndDrawing. Run reads that stamp after each
 * call, before the other loop overwrites it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Eradication.Desktop;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Bench;

/// <summary>
/// Our whole frame (world step, scene walk, culling, sorting, drawing) against a bare raylib loop that draws the same
/// meshes with the same shader, textures and labels from arrays made beforehand. Both run in one window, frame
/// about, so drift on a busy machine hits both alike. Needs a display (run it under xvfb-run).
/// The gate is the processor time each loop spends before the buffer swap (for us: world step, scene walk, draw
/// submission), not whole frames: on a software renderer the swap is rasterisation, the same for both, and would
/// hide any slowdown of our own work.
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Eradication.Bench -- render
/// </summary>
internal static unsafe class RenderBenchmark
{
    const int Warmup = 60, Measured = 600;
    const double Target = 1.2;

    /// <summary>When the last frame had handed everything to GL, just before the buffers swap.</summary>
    static long submitted;

    public static int Run(string[] args)
    {
        int warmup = Warmup, measured = Measured;
        string? shots = null;
        // Stops one short of the end because each flag takes the next argument as its value, so a
        // flag in last place is ignored. With "--frames 300 --warmup 20", i = 0 sets 300, i = 1
        // matches nothing and i = 2 sets 20.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--shots") shots = args[i + 1];
            if (args[i] == "--frames") measured = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (!BenchShared.CanOpenWindow("render benchmark")) return 2;

        using var window = GameWindow.Open(new WindowSettings { VSync = false, FrameCap = 0, Resizable = false, Title = "Eradication render benchmark" });
        using var renderer = new SceneRenderer();
        renderer.Init();
        Fonts.Load(message => Console.Error.WriteLine(message));
        renderer.LabelFont = () => Fonts.Main;
        var world = new World();
        world.NewScene("Render stress", RenderStressScene.Build);
        world.Input.SetScreenSize(new Vector2(window.Width, window.Height));
        // Needs the scene built and the fonts loaded: the constructor reads the camera, sun,
        // shapes and labels once, and a field initialiser takes Fonts.Main.
        using var bare = new BareLoop(world, renderer);

        // Sized up front so that growing the lists does not allocate inside the measured frames,
        // where it would count towards our bytes per frame.
        var ours = new List<double>(measured);
        var theirs = new List<double>(measured);
        var ourSubmit = new List<double>(measured);
        var theirSubmit = new List<double>(measured);
        for (int i = 0; i < warmup; i++) { OurFrame(world, renderer, window); bare.Frame(window); }
        if (shots != null)
        {
            // One picture of each, to see that both loops draw the same thing.
            OurFrame(world, renderer, window, Path.Combine(shots, "render-ours.png"));
            bare.Frame(window, Path.Combine(shots, "render-bare.png"));
        }
        // Bytes of drawing alone: ten frames with no world step between them, averaged by
        // whole-number division. The report sets this beside the figure for the full frame, which
        // includes the step.
        long drawBytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(world, window.Width, window.Height);
            Raylib.EndDrawing();
        }
        drawBytes = (GC.GetAllocatedBytesForCurrentThread() - drawBytes) / 10;
        // Frame about: whatever else the machine does lands on both loops alike.
        long allocated = 0;
        for (int i = 0; i < measured; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            OurFrame(world, renderer, window);
            ours.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // From the start of our frame to its stamp, leaving out EndDrawing. It has to be read
            // before bare.Frame writes its own stamp.
            ourSubmit.Add(Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            start = Stopwatch.GetTimestamp();
            bare.Frame(window);
            theirs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            theirSubmit.Add(Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds);
        }

        double a = Median(ours), b = Median(theirs);
        // Only this ratio decides the exit code; the whole-frame ratio is just printed. Medians of
        // 1.8 ms and 1.6 ms give 1.125 and pass, while 2.0 ms and 1.6 ms give 1.25 and fail.
        double cpuOurs = Median(ourSubmit), cpuBare = Median(theirSubmit), ratio = cpuOurs / cpuBare;
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"render benchmark at {window.Width}x{window.Height}: {measured} frames each after {warmup} warm-up frames");
        report.AppendLine(CultureInfo.InvariantCulture, $"  scene: {RenderStressScene.Boxes} boxes, {RenderStressScene.Characters} capsule characters, {RenderStressScene.Labels} labels, one sun, fog");
        report.AppendLine(CultureInfo.InvariantCulture, $"  our frame    median {a:F3} ms  (p10 {Percentile(ours, 0.1):F3}, p90 {Percentile(ours, 0.9):F3})  drew {renderer.DrawnShapes} shapes, {renderer.DrawnLabels} labels, allocated {allocated / (double)measured:F0} B/frame ({drawBytes} B in drawing)");
        report.AppendLine(CultureInfo.InvariantCulture, $"  bare raylib  median {b:F3} ms  (p10 {Percentile(theirs, 0.1):F3}, p90 {Percentile(theirs, 0.9):F3})  drew {bare.Shapes} shapes, {bare.Labels} labels");
        report.AppendLine(CultureInfo.InvariantCulture, $"  whole frames: ratio {a / b:F3}");
        report.AppendLine(CultureInfo.InvariantCulture, $"  processor time before the swap: ours median {cpuOurs:F3} ms, bare {cpuBare:F3} ms");
        report.AppendLine(CultureInfo.InvariantCulture, $"  processor-time ratio {ratio:F3} (at most {Target:F1}): {(ratio <= Target ? "met" : "NOT met")}");
        Console.Write(report);
        return ratio <= Target ? 0 : 1;
    }

    static void OurFrame(World world, SceneRenderer renderer, GameWindow window, string? shot = null)
    {
        world.Step(1.0 / 60.0);
        Raylib.BeginDrawing();
        renderer.Draw(world, window.Width, window.Height);
        // Saved before the stamp, so a picture adds to the submit time; Run asks for pictures only
        // outside the measured frames.
        if (shot != null) GameWindow.SaveScreenshot(shot);
        submitted = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
    }

    static double Median(List<double> xs) => BenchShared.Median(xs);
    static double Percentile(List<double> xs, double p) => BenchShared.Percentile(xs, p);

    /// <summary>
    /// The same picture the plain raylib way: every matrix, colour and string worked out before the first frame, then
    /// DrawMesh per shape (into the sun's depth map, then lit) and raylib's own text drawing per label under a
    /// billboard matrix. No scene, no culling, no sorting.
    /// </summary>
    sealed class BareLoop : IDisposable
    {
        readonly SceneRenderer gpu;
        readonly (Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform, Color color, Vector3 scale, float tiling, int textured)[] shapes;
        /// <summary>
        /// Text is held as zero-ended UTF-8 in native memory that this class owns and Dispose
        /// frees. Size is measured at the font's base size, and scale turns that into world units.
        /// </summary>
        readonly (Vector3 position, nint utf8, Vector2 size, float scale, Color color)[] labels;
        readonly Camera3D camera;
        readonly float near, far;
        readonly Vector3 eye, forward, up, sunDir, sunColor;
        readonly Color clear;
        readonly SceneLook look;
        readonly Font font = Fonts.Main;
        readonly LitSlots litAt;
        readonly Camera3D sunCamera;
        /// <summary>
        /// Runs parallel to shapes: both come from the same query in the same order, so casts[i]
        /// belongs to shapes[i].
        /// </summary>
        readonly bool[] casts;
        readonly SkySlots skyAt;

        public int Shapes => shapes.Length;
        public int Labels => labels.Length;

        public BareLoop(World world, SceneRenderer gpu)
        {
            this.gpu = gpu;
            var scene = world.Scene;
            var cam = CameraView.Main(world)!;
            eye = cam.Object.Position;
            forward = cam.Object.Forward;
            up = cam.Object.Up;
            near = cam.Near;
            far = cam.Far;
            // Camera3D wants a point to look at, not a direction, hence eye + forward.
            camera = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
            look = scene.FindBehaviour<SceneLook>()!;
            var sun = scene.FindBehaviours<LightSource>().First(l => l.Kind == LightKind.Directional);
            sunDir = Vector3.Normalize(sun.Object.Forward);
            sunColor = SceneLighting.SunLight(sun);
            clear = GpuResources.ToColor(look.SkyHorizon);

            sunCamera = gpu.Shadow.LightCamera(eye, forward, sunDir);
            casts = scene.FindBehaviours<ShapeRenderer>().Select(r => r.CastShadows).ToArray();
            // System.Numerics keeps translation in the last row and raylib in the last column, so
            // each matrix is transposed once here. The absolute scale drops the sign of a mirrored
            // axis: (-2, 1, 1) becomes (2, 1, 1).
            shapes = scene.FindBehaviours<ShapeRenderer>().Select(r =>
            {
                var m = r.Material;
                var s = r.Object.WorldScale;
                return (gpu.MeshOf(r.Shape), gpu.MaterialOf(m.Pattern), Matrix4x4.Transpose(r.Object.WorldMatrix), GpuResources.ToColor(m.Color),
                    Vector3.Abs(s), m.Tiling, m.Pattern == TexturePattern.None ? 0 : 1);
            }).ToArray();
            labels = scene.FindBehaviours<WorldText>().Select(t =>
            {
                // The added zero ends the string for raylib's C code: "Hi" takes 3 bytes. Native
                // memory stays put, so the pointer can be kept from frame to frame.
                var bytes = Encoding.UTF8.GetBytes(t.Text + "\0");
                var mem = (nint)Raylib.MemAlloc((uint)bytes.Length);
                new Span<byte>(bytes).CopyTo(new Span<byte>((void*)mem, bytes.Length));
                // The spacing of 0.06 of the base size has to match the one in DrawTextEx in
                // Frame, or the labels would no longer be centred.
                var size = Raylib.MeasureTextEx(font, t.Text, font.BaseSize, font.BaseSize * 0.06f);
                return (t.Object.Position, mem, size, t.Size / font.BaseSize, GpuResources.ToColor(t.Color));
            }).ToArray();

            litAt = new LitSlots(gpu.Lit);
            skyAt = new SkySlots(gpu.Sky);
        }

        public void Frame(GameWindow window, string? shot = null)
        {
            Raylib.BeginDrawing();
            var shadow = gpu.Shadow;
            // The depth map comes first because the lit pass further down uses it, along with its
            // view-projection matrix.
            shadow.Begin(sunCamera);
            for (int i = 0; i < shapes.Length; i++)
                if (casts[i]) Raylib.DrawMesh(shapes[i].mesh, shadow.Material, shapes[i].transform);
            shadow.End();
            // The map is shared with the renderer, which keeps it while nothing in it moves: it must draw it again.
            gpu.ForgetShadowMap();

            Raylib.ClearBackground(clear);
            // Set before BeginMode3D, which builds the projection from the clip planes in force at
            // that moment.
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);

            var sky = gpu.Sky;
            SceneLighting.SetSky(sky, skyAt, look, sunDir, sunColor);
            // The sky goes first with depth test and depth writes off, so every shape drawn later
            // covers it. Culling is off because the eye sits inside the mesh.
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            // The left matrix applies first, so the mesh is scaled and then moved to the eye. The
            // other way round would double the move as well: an eye at x = 3 would put the sky at
            // x = 6.
            Raylib.DrawMesh(gpu.SkyMesh, gpu.SkyMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(eye)));
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();

            var lit = gpu.Lit;
            SceneLighting.SetLit(lit, litAt, look, eye, sunDir, sunColor);
            // Zero point lights: the sun is the only light source in this pass.
            Raylib.SetShaderValue(lit, litAt.PointCount, 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValueMatrix(lit, litAt.LightVP, shadow.ViewProjection);
            Raylib.SetShaderValue(lit, litAt.ShadowStrength, 1f, ShaderUniformDataType.Float);
            // One texel as a share of the map's width: a map 1024 wide gives about 0.00098.
            Raylib.SetShaderValue(lit, litAt.ShadowTexel, 1f / shadow.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, litAt.ShadowOffset, shadow.TexelWorld * 1.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, litAt.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
            for (int i = 0; i < shapes.Length; i++)
            {
                ref var s = ref shapes[i];
                // Maps is a pointer, so copies of one Material share the same maps. The colour is
                // therefore written right before each draw rather than once at the start.
                s.material.Maps[(int)MaterialMapIndex.Albedo].Color = s.color;
                Raylib.SetShaderValue(lit, litAt.Textured, s.textured, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(lit, litAt.Tiling, s.tiling, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(lit, litAt.ObjScale, s.scale, ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(s.mesh, s.material, s.transform);
            }

            // Builds the camera's axes so labels face it. Looking along (0, 0, -1) with up (0, 1,
            // 0) gives right (1, 0, 0), camUp (0, 1, 0) and back (0, 0, 1), which makes the
            // billboard the identity.
            var right = Vector3.Normalize(Vector3.Cross(forward, up));
            var camUp = Vector3.Cross(right, forward);
            var back = -forward;
            // The axes lie in rows, and MultMatrixf reads the floats column by column, so they
            // arrive as columns without a transpose.
            var billboard = new Matrix4x4(right.X, right.Y, right.Z, 0, camUp.X, camUp.Y, camUp.Z, 0, back.X, back.Y, back.Z, 0, 0, 0, 0, 1);
            // Labels do not write depth, so their quads cannot cut into one another, but they are
            // still tested against it and shapes in front hide them. Culling is off because the
            // negative Y scale below reverses the winding.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < labels.Length; i++)
            {
                ref var l = ref labels[i];
                Rlgl.PushMatrix();
                // The last call acts on the vertices first: scale, then turn to the camera, then
                // move to the label's place.
                Rlgl.Translatef(l.position.X, l.position.Y, l.position.Z);
                Rlgl.MultMatrixf((float*)&billboard);
                // Raylib's text runs downwards in Y while the world's Y points up, so Y is
                // flipped.
                Rlgl.Scalef(l.scale, -l.scale, l.scale);
                // Starting at minus half the size centres the text on its position: a size of 100
                // by 20 starts at (-50, -10).
                Raylib.DrawTextEx(font, (sbyte*)l.utf8, new Vector2(-l.size.X / 2, -l.size.Y / 2), font.BaseSize, font.BaseSize * 0.06f, l.color);
                Rlgl.PopMatrix();
            }
            // Text quads wait in raylib's batch, so it is flushed here; otherwise they would be
            // drawn after culling and depth writes are back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();

            Raylib.EndMode3D();
            if (shot != null) GameWindow.SaveScreenshot(shot);
            // Stamped at the same point as in OurFrame, so both submit times cover the same span.
            submitted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Frees only the label strings; the meshes, materials and shadow map come from the
        /// renderer. The array still holds the old pointers, so Frame must not be called
        /// afterwards.
        /// </summary>
        public void Dispose()
        {
            foreach (var l in labels) Raylib.MemFree((void*)l.utf8);
        }
    }
}
