/*
 * Gives the cost of floating numbers as a ratio of median frame times and turns it into an exit
 * code: 0 when the ratio is within the target, 1 when it is above, 2 when the window, assets or
 * level could not be had. Run prepares one world and one renderer, then loops over blocks,
 * spawning numbers at the start of odd ones and retiring them at the start of even ones. Frame
 * does the same step and draw for warm-up and timed frames alike, so the two sample lists differ
 * only in the live labels.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Eradication.Desktop;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Eradication.Game;
using Raylib_cs;

namespace Eradication.Bench;

/// <summary>
/// A level frame (level 1 of "school env 1", briefing dismissed, the fight running) with 200 live floating numbers
/// against the same frame with none. The numbers come and go in blocks of frames, so both halves see the same
/// level at the same moments; only the frames inside a block are timed. Needs a display:
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Eradication.Bench -- labels
/// </summary>
internal static class LabelBenchmark
{
    /// <summary>
    /// With 20 blocks of 30 frames, 10 blocks fall to each side, so each median rests on 300
    /// samples.
    /// </summary>
    const int Labels = 200, Block = 30, Blocks = 20, Warmup = 120;
    const double Target = 1.1;

    public static int Run(string[] args)
    {
        if (!BenchShared.CanOpenWindow("label benchmark")) return 2;
        var assets = BenchShared.Assets("label benchmark");
        if (assets == null) return 2;
        // VSync and the frame cap are off so that a frame's time is work, not waiting for the
        // display.
        using var window = GameWindow.Open(new WindowSettings { VSync = false, FrameCap = 0, Resizable = false, Title = "Eradication label benchmark" });
        using var renderer = new SceneRenderer();
        renderer.Init();
        Fonts.Load(message => Console.Error.WriteLine(message));
        renderer.LabelFont = () => Fonts.Main;

        var files = new SceneFileSource(assets, BehaviourCatalog.ForGame());
        var world = new World(new WorldOptions { Scenes = files, Templates = files, Table = files.ReadTable(), Analytics = new MemoryAnalytics() });
        world.Input.SetScreenSize(new Vector2(window.Width, window.Height));
        // Set before the load, which takes only the scene's name.
        GlobalGameHandler.Level_number = 1;
        if (!world.LoadNow("school env 1")) { Console.Error.WriteLine("label benchmark: the level did not load"); return 2; }
        for (int i = 0; i < 30; i++) Frame(world, renderer, window);
        // The break stops after the first match, so just one button is clicked even if several are
        // found.
        foreach (var button in world.Ui.FindButtons("skipped")) { button.Click(); break; }
        world.RunDebugCommand("god", new[] { "on" });
        for (int i = 0; i < Warmup; i++) Frame(world, renderer, window);

        // Numbers that hang where they were thrown for the whole run: no push, the slowest fade.
        var template = world.Clone(world.Templates.Get(FloatingNumbers.TemplateName)!, new Vector3(0, -100, 0), Quaternion.Identity);
        template.SetActive(false);
        template.Get<HPParticleScript>()!.FadeSpeed = HPParticleScript.SlowestFade;
        var display = (HPScript)world.Scene.Create("Benchmark Numbers").Add(new HPScript { HPParticle = template, DefaultForce = Vector3.Zero, DefaultForceScatter = 0 });
        var live = new List<SceneObject>(Labels);

        var with = new List<double>();
        var without = new List<double>();
        // The fixed seed gives the same damage values and offsets from the camera on every run.
        var rng = new Random(7);
        for (int block = 0; block < Blocks; block++)
        {
            bool labels = block % 2 == 1;
            if (labels)
            {
                var cam = CameraView.Main(world)!.Object;
                for (int i = 0; i < Labels; i++)
                {
                    // Placed from the camera as it stands when the block begins: 6 to 16 units
                    // ahead, up to 4 to either side, and from 1 below to 2 above. Three draws of
                    // 0.5 give 11 ahead, 0 sideways and 0.5 up.
                    var at = cam.Position + cam.Forward * (6 + rng.NextSingle() * 10) + cam.Right * (rng.NextSingle() * 8 - 4) + cam.Up * (rng.NextSingle() * 3 - 1);
                    display.ChangeHP(-(1 + rng.Next(150)), at);
                    live.Add(display.LastLabel!);
                }
            }
            else
            {
                foreach (var l in live) LabelPool.Retire(l);
                live.Clear();
            }
            // One untimed frame after the switch keeps the first frame with new or retired labels
            // out of the samples.
            Frame(world, renderer, window);
            for (int i = 0; i < Block; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(world, renderer, window);
                (labels ? with : without).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        // The last block is number 19, an odd one, so the renderer's label count printed below
        // comes from a frame with labels.
        double a = Median(with), b = Median(without), ratio = a / b;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"label benchmark at {window.Width}x{window.Height}: {with.Count} frames with {Labels} live labels, {without.Count} without, alternating in blocks of {Block}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  with labels     median {a:F3} ms  (p10 {Percentile(with, 0.1):F3}, p90 {Percentile(with, 0.9):F3})  drew {renderer.DrawnLabels} labels in the last frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  without labels  median {b:F3} ms  (p10 {Percentile(without, 0.1):F3}, p90 {Percentile(without, 0.9):F3})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio {ratio:F3} (at most {Target:F1}): {(ratio <= Target ? "met" : "NOT met")}"));
        return ratio <= Target ? 0 : 1;
    }

    static void Frame(World world, SceneRenderer renderer, GameWindow window)
    {
        // A fixed step, whatever the frame really took, so a slow machine simulates as much per
        // frame as a fast one.
        world.Step(1.0 / 60.0);
        Raylib.BeginDrawing();
        renderer.Draw(world, window.Width, window.Height);
        Raylib.EndDrawing();
    }

    static double Median(List<double> xs) => BenchShared.Median(xs);
    static double Percentile(List<double> xs, double p) => BenchShared.Percentile(xs, p);
}
