/*
 * Measures what the crosshair canvas adds to a rendered frame and turns the result into an exit
 * code. Run first plays each listed level briefly to pick the one with the most drawn shapes, then
 * loads that level again, warms it up and times frames with the canvas switched on and off in
 * turn. Frame is the unit of work in all three phases, so level choice, warm-up and measurement
 * run the same path. The two medians give the ratio that is held against Target.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Eradication.Desktop;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Eradication.Kits;
using Raylib_cs;

namespace Eradication.Bench;

/// <summary>
/// The whole frame of the busiest shipped level (world step, 3D scene, every canvas) with its crosshair canvas and
/// without it, frame about in one window so drift on a busy machine hits both alike. Needs a display:
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Eradication.Bench -- crosshair
/// </summary>
internal static class CrosshairBenchmark
{
    const int Warmup = 120, Pairs = 300;
    /// <summary>
    /// Highest accepted ratio of the medians: 4.1 ms with against 4.0 ms without gives 1.025 and
    /// passes, 4.4 against 4.0 gives 1.1 and fails.
    /// </summary>
    const double Target = 1.05;
    static readonly string[] Levels = { "school env 1", "SUBWAY ENV 3", "HOSPITAL ENV", "BUNKER SCENE", "temple env 5", "GamePlay", "italy", "italy_1" };

    /// <summary>
    /// Returns 0 when the target is met, 1 when it is missed and 2 when there is no window or no
    /// assets folder, so a script can tell a slow result from a run that never measured.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!BenchShared.CanOpenWindow("crosshair benchmark")) return 2;
        var root = BenchShared.Assets("crosshair benchmark");
        if (root == null) return 2;
        // Waiting for vsync or a frame cap would be counted in both medians and pull the ratio
        // towards 1. Declared before the renderer and painter, the window is disposed after them.
        using var window = GameWindow.Open(new WindowSettings { VSync = false, FrameCap = 0, Resizable = false, Title = "Eradication crosshair benchmark" });
        using var renderer = new SceneRenderer();
        renderer.Init();
        using var painter = new UiPainter();
        var source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var prefs = new MemoryPreferences();
        var world = new World(new WorldOptions { Scenes = source, Templates = source, Table = source.ReadTable(), Prefs = prefs, Analytics = new MemoryAnalytics() });
        world.Input.SetScreenSize(new Vector2(window.Width, window.Height));
        painter.Init(world);
        renderer.LabelFont = () => Fonts.Main;

        // The busiest level: the one that draws the most shapes once it is under way.
        string busiest = Levels[0];
        // Starts below zero so that the first level to load wins even with no shapes drawn; a tie
        // keeps the earlier level.
        int most = -1;
        foreach (var level in Levels)
        {
            if (!world.LoadScene(level)) continue;
            for (int i = 0; i < 30; i++) Frame(world, renderer, painter, window);
            if (renderer.DrawnShapes > most) { most = renderer.DrawnShapes; busiest = level; }
        }
        // The search leaves its last loaded level running, so the chosen one has to be loaded
        // again.
        world.LoadScene(busiest);
        for (int i = 0; i < Warmup; i++) Frame(world, renderer, painter, window);
        var canvas = world.Scene.Find(CrosshairKit.CanvasName) ?? throw new InvalidOperationException($"'{busiest}' has no crosshair canvas");

        var with = new List<double>();
        var without = new List<double>();
        long allocatedWith = 0, allocatedWithout = 0;
        for (int i = 0; i < 2 * Pairs; i++)
        {
            // Even frames have the canvas and odd ones do not, which gives exactly Pairs samples
            // to each list.
            bool on = i % 2 == 0;
            // Switched before the clock starts; what the switch sets off inside the frame is measured.
            canvas.SetActive(on);
            // Counts this thread's allocations; work done on other threads is not in the figure.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Frame(world, renderer, painter, window);
            (on ? with : without).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (on) allocatedWith += GC.GetAllocatedBytesForCurrentThread() - bytes;
            else allocatedWithout += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        double a = Median(with), n = Median(without), ratio = a / n;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"crosshair benchmark at {window.Width}x{window.Height} in '{busiest}' ({most} shapes): {Pairs} frames each way, frame about"));
        Console.WriteLine(string.Create(inv, $"  with the crosshair canvas     median {a:F3} ms (p90 {Percentile(with, 0.9):F3}), allocated {allocatedWith / (double)with.Count:F0} B/frame"));
        Console.WriteLine(string.Create(inv, $"  without the crosshair canvas  median {n:F3} ms (p90 {Percentile(without, 0.9):F3}), allocated {allocatedWithout / (double)without.Count:F0} B/frame"));
        Console.WriteLine(string.Create(inv, $"  ratio {ratio:F3} (at most {Target:F2}): {(ratio <= Target ? "met" : "NOT met")}"));
        return ratio <= Target ? 0 : 1;
    }

    static void Frame(World world, SceneRenderer renderer, UiPainter painter, GameWindow window)
    {
        world.Step(1.0 / 60.0);
        Raylib.BeginDrawing();
        renderer.Draw(world, window.Width, window.Height);
        painter.Paint(world);
        Raylib.EndDrawing();
    }

    static double Median(List<double> xs) => BenchShared.Median(xs);
    static double Percentile(List<double> xs, double p) => BenchShared.Percentile(xs, p);
}
