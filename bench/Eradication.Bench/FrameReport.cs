/*
 * Compares the game's own frame with a minimal raylib loop drawing the same picture, scene by
 * scene, and builds a Markdown table of the results. Run warms a scene up with OurFrame, records
 * one frame's UI strokes, has BareLoop freeze the scene, then times the two frames in turn so that
 * both meet the same machine load. OurFrame hands part of its timings back through static fields,
 * which Run must read before the next call. Our world moves on while measuring, but the bare loop
 * keeps drawing its snapshot.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Eradication.Desktop;
using Eradication.Desktop.Launch;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Bench;

/// <summary>
/// Every scene of the scene table in one window, as the game opens it: per scene a fixed number of our frames
/// (input, world step, scene, UI, swap) alternating with frames of a bare raylib loop that draws the same shapes,
/// frozen where they stood, through the same shadow pass and a minimal shader. Prints per scene our frame time, the
/// bare loop's, their ratio, the engine's CPU time (world step) and the bytes our frames allocate.
///
///     xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Eradication.Bench -- frames
/// </summary>
internal static unsafe class FrameReport
{
    /// <summary>
    /// A fixed step: the world advances by the same simulated time however long a frame really
    /// takes.
    /// </summary>
    const double Step = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        int warmup = 90, measured = 300;
        string? only = null, output = null;
        bool full = args.Contains("--full");
        // Static because OurFrame reads it, so it has to be set before the first frame is drawn.
        noUi = args.Contains("--no-ui");
        // Looks at each argument together with the one after it, so an option given last without a
        // value is ignored, and a later repeat of an option wins.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") measured = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scenes") only = args[i + 1];
            if (args[i] == "--out") output = args[i + 1];
        }
        if (!BenchShared.CanOpenWindow("frame report")) return 2;

        // As the game sets itself up: defaults for this machine's renderer, unless --full asks for everything on.
        using var rig = new GameRig("Eradication frame report", new GameLog(), everythingOn: full, adjust: settings =>
        {
            // The same pairwise scan as above, done here because the settings object exists only
            // inside the rig's callback. For --lighting, any value but "fast" means full lighting.
            for (int i = 0; i + 1 < args.Length; i++)
            {
                if (args[i] == "--scale") settings.RenderScale = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
                if (args[i] == "--shadows") settings.ShadowQuality = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                if (args[i] == "--distance") settings.DrawDistance = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
                if (args[i] == "--lighting") settings.FastLighting = args[i + 1] == "fast";
            }
        });
        var (world, window, renderer, backends, rendererName) = (rig.World, rig.Window, rig.Renderer, rig.Backends, rig.RendererName);
        var settings = world.Settings;
        // Declared after the rig and so disposed before it, while the window and renderer it
        // depends on still exist.
        using var bare = new BareLoop(renderer);

        var names = only != null ? only.Split(';', StringSplitOptions.RemoveEmptyEntries) : world.Table.Names.ToArray();
        var rows = new List<string>();
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"Frame report at {window.Width}x{window.Height} on \"{rendererName}\"; {measured} frames per scene after {warmup} warm-up frames, ours and the bare loop's taken in turn.");
        report.AppendLine(CultureInfo.InvariantCulture, $"Graphics: multisampling {(settings.Multisampling ? "on" : "off")}, shadows {ShadowName(settings.ShadowQuality)} ({renderer.Shadow.Size} texels), render scale {settings.RenderScale:P0}, draw distance {settings.DrawDistance:F0} m, lighting {(settings.FastLighting ? "fast" : "full")}{(full ? " (everything on)" : " (this machine's defaults)")}.");
        report.AppendLine();
        report.AppendLine("| scene | shapes | our frame ms | fps | bare frame ms | ratio | engine step ms | scene submit ms | UI paint ms | our CPU to swap ms | bare CPU to swap ms | bytes/frame | gen0 GCs |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // The console gets the heading now and each row as it is finished, while the builder goes
        // on collecting the text for the output file.
        Console.Write(report);
        foreach (var name in names)
        {
            // Skipped even when it is named in --scenes.
            if (name == "Smoke") continue;
            world.LoadNow(name);
            for (int i = 0; i < warmup; i++) OurFrame(world, renderer, backends, window, out _, out _);
            // A scene may switch to another during warm-up. The run only warns and measures
            // whatever is loaded, and the row then shows both names.
            if (world.Scene.Name != name) { Console.Error.WriteLine($"{name}: left for '{world.Scene.Name}' while warming up"); }
            // One more frame with the painter's calls kept, for the bare loop to draw the same UI.
            var strokes = new List<Strokes.Stroke>();
            // Recording is static and stays in force until cleared, so it is reset right after
            // this one frame to keep its cost out of the measured ones. With --no-ui the list
            // stays empty and the bare loop draws no UI either.
            Strokes.Recording = noUi ? null : strokes;
            OurFrame(world, renderer, backends, window, out _, out _);
            Strokes.Recording = null;
            bare.Snapshot(world, window, strokes);
            // A few unmeasured frames, so that first-use costs of the bare loop do not land in its
            // samples.
            for (int i = 0; i < 10; i++) bare.Frame();

            // All sample arrays are made before the loop, so storing a result allocates nothing
            // while bytes and collections are being counted.
            var ours = new double[measured];
            var theirs = new double[measured];
            var steps = new double[measured];
            var ourCpu = new double[measured];
            var draws = new double[measured];
            var paints = new double[measured];
            var theirCpu = new double[measured];
            long bytes = 0;
            // Indexed by the numeric value of the renderer's redraw kind: 0 kept, 1 patched, 2
            // whole, as the line printed after the scene names them.
            var redraws = new int[3];
            // Collections are counted for the whole process across the loop, so they cover the
            // bare frames too, unlike the byte count, which brackets our frame alone.
            int collections = GC.CollectionCount(0);
            for (int i = 0; i < measured; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                OurFrame(world, renderer, backends, window, out steps[i], out long submitted);
                long end = Stopwatch.GetTimestamp();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                ours[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
                // The same start but an earlier end than the whole frame: the difference between
                // the two is the time spent in the buffer swap call.
                ourCpu[i] = Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds;
                // Copied at once, since the next OurFrame overwrites the static fields.
                draws[i] = lastDrawMs;
                redraws[(int)renderer.LastShadowRedraw]++;
                paints[i] = lastPaintMs;

                start = Stopwatch.GetTimestamp();
                long bareSubmitted = bare.Frame();
                theirs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                theirCpu[i] = Stopwatch.GetElapsedTime(start, bareSubmitted).TotalMilliseconds;
            }
            collections = GC.CollectionCount(0) - collections;
            // Medians keep a few stalled frames from shifting the result. With 4 ms for ours and 2
            // ms for the bare loop, the row shows 250 fps and a ratio of 2.00.
            double a = Median(ours), b = Median(theirs);
            var shown = world.Scene.Name == name ? name : $"{name} (now {world.Scene.Name})";
            var row = string.Create(CultureInfo.InvariantCulture,
                $"| {shown} | {renderer.DrawnShapes}+{renderer.DrawnBatches}/{bare.Shapes} | {a:F2} | {1000 / a:F0} | {b:F2} | {a / b:F2} | {Median(steps):F3} | {Median(draws):F2} | {Median(paints):F2} | {Median(ourCpu):F2} | {Median(theirCpu):F2} | {bytes / (double)measured:F0} | {collections} |");
            Console.WriteLine(row);
            // Goes to the error stream so that standard output, when redirected, remains an
            // unbroken table.
            Console.Error.WriteLine($"{name}: sun map kept {redraws[0]}, patched {redraws[1]}, whole {redraws[2]} frames");
            report.AppendLine(row);
        }
        report.AppendLine();
        // These closing notes are added after the console output is done, so they appear only in
        // the file written with --out.
        report.AppendLine("Times are medians. Shapes: drawn by us after culling, lone shapes + merged batches / drawn by the bare loop (every shape in the scene, one by one).");
        report.AppendLine("The engine step is the world's own frame (behaviours, physics, UI layout); scene submit is the renderer's walk, culling,");
        report.AppendLine("sorting and draw calls; UI paint the canvases and GUI; CPU to swap is everything before the buffer swap, which on a");
        report.AppendLine("software renderer is where the pixels are made.");
        // Written once at the end; a run that stops on an exception leaves no new file.
        if (output != null) File.WriteAllText(output, report.ToString());
        return 0;
    }

    static double lastDrawMs, lastPaintMs;
    static bool noUi;

    /// <summary>
    /// Runs one frame in the order its parts depend on: input is polled before the step that uses
    /// it, backends sync with the stepped world, then the scene is drawn and the UI painted over
    /// it. stepMs covers world.Step alone, without Poll and Sync. submitted is a raw timestamp, not
    /// a duration, so the caller can measure from its own start.
    /// </summary>
    static void OurFrame(World world, SceneRenderer renderer, List<BackendSlot> backends, GameWindow window, out double stepMs, out long submitted)
    {
        world.Input.SetScreenSize(new Vector2(window.Width, window.Height));
        foreach (var slot in backends) slot.Backend.Poll(world);
        long start = Stopwatch.GetTimestamp();
        world.Step(Step);
        stepMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (var slot in backends) slot.Backend.Sync(world);
        Raylib.BeginDrawing();
        long t0 = Stopwatch.GetTimestamp();
        renderer.Draw(world, window.Width, window.Height);
        long t1 = Stopwatch.GetTimestamp();
        if (!noUi) foreach (var slot in backends) slot.Backend.Paint(world);
        // Taken before EndDrawing, which swaps the buffers, and also used as the end of the paint
        // time.
        submitted = Stopwatch.GetTimestamp();
        lastDrawMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        lastPaintMs = Stopwatch.GetElapsedTime(t1, submitted).TotalMilliseconds;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Any value other than the off and low constants is reported as "high".
    /// </summary>
    static string ShadowName(int q) => q switch { PlayerSettings.ShadowsOff => "off", PlayerSettings.ShadowsLow => "low", _ => "high" };

    static double Median(double[] xs) => BenchShared.Median(xs);

    /// <summary>
    /// The scene's shapes as a plain raylib program would draw them: matrices and colours taken once, then every
    /// frame the same sun depth map and one DrawMesh each with a shader that does texture times colour times sun,
    /// then the same UI rectangles, shapes and texts our painter drew, called straight through raylib.
    /// </summary>
    sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// World position is passed on because the fragment stage projects it again from the sun's
        /// view. The normal goes through matNormal so that it stays perpendicular to the surface
        /// under uneven scaling.
        /// </summary>
        const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            out vec2 uv;
            out vec3 normal;
            out vec3 worldPos;
            void main()
            {
                uv = vertexTexCoord;
                normal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
                worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// Maps the sun-space position from -1..1 to 0..1 and compares its depth with the stored
        /// one. The 0.002 margin stops a surface from shadowing itself: with 0.500 stored, a depth
        /// of 0.501 is lit and 0.510 is in shadow. Brightness runs from 0.35 in shadow or facing
        /// away to 1.0 facing the sun.
        /// </summary>
        const string Fragment = """
            #version 330
            in vec2 uv;
            in vec3 normal;
            in vec3 worldPos;
            uniform sampler2D texture0;
            uniform sampler2D shadowMap;
            uniform vec4 colDiffuse;
            uniform vec3 sunDir;
            uniform mat4 lightVP;
            out vec4 finalColor;
            void main()
            {
                vec4 lp = lightVP * vec4(worldPos, 1.0);
                vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
                float lit = step(s.z - 0.002, texture(shadowMap, s.xy).r);
                float d = max(dot(normalize(normal), -sunDir), 0.0) * lit;
                finalColor = vec4(texture(texture0, uv).rgb * colDiffuse.rgb * (0.35 + 0.65 * d), colDiffuse.a);
            }
            """;

        /// <summary>
        /// Borrowed: its meshes and textures are used here, and Dispose leaves them alone.
        /// </summary>
        readonly SceneRenderer gpu;
        readonly SunShadow shadow = new();
        readonly SceneGather gather = new();
        readonly Shader shader;
        /// <summary>
        /// One material per texture pattern, indexed by the pattern's enum value, so shapes with
        /// the same pattern share one.
        /// </summary>
        readonly Raylib_cs.Material[] materials;
        readonly int uSunDir, uLightVP;
        (Mesh mesh, int material, Matrix4x4 transform, Color color, bool casts)[] shapes = [];
        Camera3D camera, sunCamera;
        Vector3 sunDir;
        float near, far;
        Color clear;
        Strokes.Stroke[] ui = [];

        public int Shapes => shapes.Length;

        public BareLoop(SceneRenderer gpu)
        {
            this.gpu = gpu;
            // A map of its own, the same size: ours keeps its map between frames while nothing in it moves.
            shadow.Init(gpu.Shadow.Size);
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            // DrawMesh binds a material's occlusion map to the sampler at this location, so
            // putting the depth texture in that slot gets it bound with every mesh without extra
            // calls.
            shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(shader, "shadowMap");
            // Looked up once here; the values themselves are set in every frame.
            uSunDir = Raylib.GetShaderLocation(shader, "sunDir");
            uLightVP = Raylib.GetShaderLocation(shader, "lightVP");
            int patterns = Enum.GetValues<TexturePattern>().Length;
            materials = new Raylib_cs.Material[patterns];
            for (int p = 0; p < patterns; p++)
            {
                var m = Raylib.LoadMaterialDefault();
                m.Shader = shader;
                // The texture belongs to the renderer's material, so both loops sample the same
                // image and it must not be unloaded from here.
                m.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.MaterialOf((TexturePattern)p).Maps[(int)MaterialMapIndex.Albedo].Texture;
                // Needs the shadow map to exist already, which is why shadow.Init comes first in
                // this constructor.
                m.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.DepthTexture;
                materials[p] = m;
            }
        }

        /// <summary>Freezes the scene's shapes, camera and sun as they are now.</summary>
        public void Snapshot(World world, GameWindow window, List<Strokes.Stroke> strokes)
        {
            // An array of its own, so later changes to the caller's list do not alter what is
            // replayed.
            ui = strokes.ToArray();
            gather.Collect(world.Scene);
            var list = new List<(Mesh, int, Matrix4x4, Color, bool)>();
            // Takes every gathered shape without culling, in the order gathered. Mesh, matrix and
            // colour are resolved now so that Frame does no lookups in the world.
            for (int i = 0; i < gather.Shapes.Count; i++)
            {
                ref var s = ref gather.Shapes.Ref(i);
                list.Add((gpu.MeshOf(s.Shape), (int)s.Material.Pattern, s.Transform, GpuResources.ToColor(s.Material.Color), s.CastsShadow));
            }
            shapes = list.ToArray();
            // A scene without a camera is viewed from the origin along -Z, with a 60 degree field
            // of view and a depth range of 0.1 to 1000.
            var cam = gather.Camera;
            var eye = cam?.Object.Position ?? Vector3.Zero;
            var forward = cam?.Object.Forward ?? -Vector3.UnitZ;
            var up = cam?.Object.Up ?? Vector3.UnitY;
            // Keeps the depth range valid for a perspective projection: a near plane of 0 becomes
            // 0.01, and near 5 with far 3 gives far 6.
            near = MathF.Max(cam?.Near ?? 0.1f, 0.01f);
            far = MathF.Max(cam?.Far ?? 1000f, near + 1);
            // Camera3D wants a point to look at, not a direction, hence eye plus forward.
            camera = new Camera3D(eye, eye + forward, up, cam?.FieldOfView ?? 60f, CameraProjection.Perspective);
            // Without a sun object a fixed slanting downward direction is used. It is normalised
            // because the shader takes its dot product with the normal as the light's strength.
            sunDir = gather.Sun != null ? Vector3.Normalize(gather.Sun.Object.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
            sunCamera = shadow.LightCamera(eye, forward, sunDir);
            clear = GpuResources.ToColor(gather.Look?.SkyHorizon ?? new Rgba(0.62f, 0.68f, 0.74f));
        }

        /// <summary>One whole frame; returns when it had handed everything to GL, just before the swap.</summary>
        public long Frame()
        {
            Raylib.BeginDrawing();
            // The depth map has to be filled before the main pass samples it. It is redrawn in
            // full each frame although nothing moves, with shapes that cast no shadow left out.
            shadow.Begin(sunCamera);
            for (int i = 0; i < shapes.Length; i++)
                if (shapes[i].casts) Raylib.DrawMesh(shapes[i].mesh, shadow.Material, shapes[i].transform);
            shadow.End();
            Raylib.ClearBackground(clear);
            // Must come before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(shader, uSunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueMatrix(shader, uLightVP, shadow.ViewProjection);
            for (int i = 0; i < shapes.Length; i++)
            {
                ref var s = ref shapes[i];
                // This copies the material struct, but Maps is a pointer, so the colour set next
                // lands in the maps shared by all shapes of the pattern. It therefore has to be
                // set before each draw, or a shape would take the colour of the previous one.
                var m = materials[s.material];
                m.Maps[(int)MaterialMapIndex.Albedo].Color = s.color;
                Raylib.DrawMesh(s.mesh, m, s.transform);
            }
            Raylib.EndMode3D();
            // Replayed after the 3D mode has ended, in recorded order, so that later strokes cover
            // earlier ones as they did in our frame.
            for (int i = 0; i < ui.Length; i++) Strokes.Replay(ui[i]);
            long submitted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            return submitted;
        }

        public void Dispose()
        {
            // Frees only the map arrays that LoadMaterialDefault allocated. UnloadMaterial would
            // also unload the textures borrowed from the renderer, and the shader once for each
            // material; the shader is unloaded a single time below.
            foreach (var m in materials) Raylib.MemFree(m.Maps);
            Raylib.UnloadShader(shader);
            shadow.Dispose();
        }
    }
}
