using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Text;
using Eradication.Desktop;
using Eradication.Desktop.Launch;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Bench;

/// <summary>
/// Every scene of the scene table played in a window for a stretch of wall time, as the game runs it (real frame
/// times, this machine's graphics defaults), through the player's inputs: the briefing dismissed with Enter, then
/// walking and looking about without a shot, then walking, looking and firing in bursts. Prints per scene the
/// collections of each generation while the scene ran, and the bytes a frame allocated in the quiet part and in the
/// firing part, split by where in the frame they were allocated.
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Eradication.Bench -- gc-run
///         [--seconds 60] [--scenes "a;b"] [--out file.md] [--types]
/// </summary>
internal static class GcRun
{
    enum Part { Input, Step, Sync, Scene, Ui, Swap }
    static readonly string[] PartNames = ["input", "step", "sync", "scene", "UI", "swap"];

    public static int Run(string[] args)
    {
        double seconds = 60;
        string? only = null, output = null;
        bool types = args.Contains("--types");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scenes") only = args[i + 1];
            if (args[i] == "--out") output = args[i + 1];
        }
        if (!BenchShared.CanOpenWindow("gc run")) return 2;

        using var rig = new GameRig("Eradication gc run", new GameLog());
        var (world, window, renderer, backends, rendererName) = (rig.World, rig.Window, rig.Renderer, rig.Backends, rig.RendererName);
        using var sampler = types ? new AllocationReport.Sampler() : null;

        var names = only != null ? only.Split(';', StringSplitOptions.RemoveEmptyEntries) : world.Table.Names.Where(n => n != "Smoke").ToArray();
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"GC run at {window.Width}x{window.Height} on \"{rendererName}\", {seconds:F0} s of wall time per scene, {(GCSettings.IsServerGC ? "server" : "workstation")} GC ({GCSettings.LatencyMode}).");
        report.AppendLine(CultureInfo.InvariantCulture, $"Each scene: left alone (idle) to {seconds * EnterAt:F0} s; in a level, Enter then (the briefing), walking and looking about, and firing in bursts of half a second from {seconds * FireAt:F0} s.");
        report.AppendLine();
        report.AppendLine("| scene | frames | fps | gen0 | gen1 | gen2 | idle B/frame | idle: step / scene / UI / rest | walking B/frame | firing B/frame | firing: step / scene / UI / rest | bursts | heap after, MB |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---:|---|---:|---:|---|---:|---:|");
        Console.Write(report);
        foreach (var name in names)
        {
            world.LoadNow(name);
            var row = PlayScene(world, renderer, backends, window, name, seconds, sampler);
            Console.WriteLine(row);
            report.AppendLine(row);
            if (sampler != null)
            {
                foreach (var (type, count) in sampler.Top(10)) Console.WriteLine($"    {count,4} x ~100 KB  {type}");
                sampler.Clear();
            }
        }
        report.AppendLine();
        report.AppendLine("Collections are counted from the frame after the scene loaded to its last frame. Bytes are this thread's, per frame, in");
        report.AppendLine("each part after its first moments: idle (nothing pressed; a level's briefing), walking (a level under way, so its");
        report.AppendLine("soldiers come and shoot), firing (the player shooting too); split by where in the frame they were allocated: the world");
        report.AppendLine("step, the scene's drawing, the UI's painting, and the rest (input poll, back-end sync, buffer swap). Heap after: what");
        report.AppendLine("the heap holds after a full collection once the scene is done (a scene reloaded should not make it grow).");
        if (output != null) File.WriteAllText(output, report.ToString());
        return 0;
    }

    // Where each part of a scene's run starts, as a share of its seconds. Idle: the scene as it opens (a level's
    // briefing up, nothing pressed). Then Enter, and walking and looking about; then firing in bursts as well. The
    // first moments after each change are not counted, so a part shows what it settles to.
    const double IdleFrom = 0.1, EnterAt = 0.25, WalkFrom = 0.3, FireAt = 0.45, FiringFrom = 0.5;

    enum Stage { Settling, Idle, Walking, Firing }

    static string PlayScene(World world, SceneRenderer renderer, List<BackendSlot> backends, GameWindow window, string name, double seconds, AllocationReport.Sampler? sampler)
    {
        var input = world.Input;
        // Menus are left alone (Enter would leave them); a level is played.
        world.Step(LaunchOptions.DefaultFrameTime);
        bool level = Eradication.Kits.PlayerHealth.Find(world) != null || world.Scene.FindBehaviour<Eradication.Game.playercontroller>() != null;
        // Scenes with enemies would end the run by killing the player: this one only watches the allocations.
        world.RunDebugCommand("god", ["on"]);
        var parts = new long[4, PartNames.Length];
        var bytesIn = new long[4];
        var framesIn = new int[4];
        int frames = 0, bursts = 0;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        bool entered = false, released = false, firing = false, walking = false;
        string walkKey = "W";
        var clock = Stopwatch.StartNew();
        double previous = LaunchOptions.DefaultFrameTime;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double s = clock.Elapsed.TotalSeconds, t = s / seconds;
            var stage = t < IdleFrom ? Stage.Settling : t < EnterAt ? Stage.Idle : t < WalkFrom ? Stage.Settling
                : t < FireAt ? Stage.Walking : t < FiringFrom ? Stage.Settling : Stage.Firing;
            if (sampler != null) sampler.On = stage == Stage.Firing;
            long start = GC.GetAllocatedBytesForCurrentThread(), mark = start;

            input.SetScreenSize(new Vector2(window.Width, window.Height));
            foreach (var slot in backends) slot.Backend.Poll(world);
            // The player: Enter through the briefing, then walk a changing way, look about, and fire in bursts.
            if (level && !entered && t >= EnterAt) { input.FeedKey("Enter", true); entered = true; }
            else if (entered && !released) { input.FeedKey("Enter", false); released = true; }
            if (level && t >= EnterAt)
            {
                var key = ((int)(s / 3) % 4) switch { 0 => "W", 1 => "D", 2 => "S", _ => "A" };
                if (!walking || key != walkKey)
                {
                    if (walking) input.FeedKey(walkKey, false);
                    input.FeedKey(key, true);
                    walkKey = key;
                    walking = true;
                }
                input.FeedLook(new Vector2((float)(6 * Math.Sin(s * 0.7)), (float)(2 * Math.Sin(s * 1.3))));
            }
            bool fireNow = level && t >= FireAt && (s % 1.0) < 0.5;
            if (fireNow != firing)
            {
                input.FeedPointerButton(PointerButton.Left, fireNow);
                firing = fireNow;
                if (fireNow) bursts++;
            }
            mark = Take(parts, Part.Input, mark, stage);

            world.Step(previous);
            mark = Take(parts, Part.Step, mark, stage);
            foreach (var slot in backends) slot.Backend.Sync(world);
            mark = Take(parts, Part.Sync, mark, stage);
            Raylib.BeginDrawing();
            renderer.Draw(world, window.Width, window.Height);
            mark = Take(parts, Part.Scene, mark, stage);
            foreach (var slot in backends) slot.Backend.Paint(world);
            mark = Take(parts, Part.Ui, mark, stage);
            Raylib.EndDrawing();
            mark = Take(parts, Part.Swap, mark, stage);
            previous = GameWindow.FrameSeconds;

            bytesIn[(int)stage] += mark - start;
            framesIn[(int)stage]++;
            frames++;
        }
        double wall = clock.Elapsed.TotalSeconds;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        if (walking) input.FeedKey(walkKey, false);
        if (firing) input.FeedPointerButton(PointerButton.Left, false);
        world.Step(LaunchOptions.DefaultFrameTime);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        string Per(Stage st) => (bytesIn[(int)st] / (double)Math.Max(1, framesIn[(int)st])).ToString("F0", CultureInfo.InvariantCulture);
        var shown = world.Scene.Name == name ? name : $"{name} (now {world.Scene.Name})";
        return level
            ? string.Create(CultureInfo.InvariantCulture,
                $"| {shown} | {frames} | {frames / wall:F0} | {gen0} | {gen1} | {gen2} | {Per(Stage.Idle)} | {Split(parts, Stage.Idle, framesIn)} | {Per(Stage.Walking)} | {Per(Stage.Firing)} | {Split(parts, Stage.Firing, framesIn)} | {bursts} | {heap:F1} |")
            : string.Create(CultureInfo.InvariantCulture,
                $"| {shown} | {frames} | {frames / wall:F0} | {gen0} | {gen1} | {gen2} | {Per(Stage.Idle)} | {Split(parts, Stage.Idle, framesIn)} | - | - | - | - | {heap:F1} |");
    }

    static long Take(long[,] parts, Part part, long mark, Stage stage)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        parts[(int)stage, (int)part] += now - mark;
        return now;
    }

    // Step, scene, UI, and the rest (input poll, back-end sync, swap), per frame of the stage.
    static string Split(long[,] parts, Stage stage, int[] framesIn)
    {
        int st = (int)stage, frames = Math.Max(1, framesIn[st]);
        double Per(long b) => b / (double)frames;
        long rest = parts[st, (int)Part.Input] + parts[st, (int)Part.Sync] + parts[st, (int)Part.Swap];
        return string.Create(CultureInfo.InvariantCulture,
            $"{Per(parts[st, (int)Part.Step]):F0} / {Per(parts[st, (int)Part.Scene]):F0} / {Per(parts[st, (int)Part.Ui]):F0} / {Per(rest):F0}");
    }
}
