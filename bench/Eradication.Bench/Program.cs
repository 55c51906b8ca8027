using BenchmarkDotNet.Running;

namespace Eradication.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Eradication.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Eradication.Bench -- render   (needs a display; see RenderBenchmark)
    // dotnet run -c Release --project bench/Eradication.Bench -- labels   (needs a display; see LabelBenchmark)
    // dotnet run -c Release --project bench/Eradication.Bench -- crosshair   (needs a display; see CrosshairBenchmark)
    //   ... -- frames     the frame report of every scene (needs a display; see FrameReport)
    //   ... -- gc-run     every scene played for 60 s in a window: collections and bytes a frame (needs a display; see GcRun)
    //   ... -- alloc      bytes a world step allocates per frame in every scene, and what they are (headless)
    //   ... -- soldiers   the engine's work per frame with 0 to 200 soldiers (headless)
    //   ... -- first-frame / hello   the baselines the game's start-up is held to (whole-process timings)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "labels")
        {
            Environment.ExitCode = LabelBenchmark.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "loudness")
        {
            // dotnet run -c Release --project bench/Eradication.Bench -- loudness
            Console.Write(Eradication.Desktop.ClipLoudness.Table());
            return;
        }
        if (args.Length > 0 && args[0] == "render")
        {
            Environment.ExitCode = RenderBenchmark.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "first-frame")
        {
            Environment.ExitCode = StartupBaselines.FirstFrame();
            return;
        }
        if (args.Length > 0 && args[0] == "hello")
        {
            Console.WriteLine("hello");
            return;
        }
        if (args.Length > 0 && args[0] == "alloc")
        {
            Environment.ExitCode = AllocationReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "gc-run")
        {
            Environment.ExitCode = GcRun.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "soldiers")
        {
            Environment.ExitCode = SoldierScaling.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frames")
        {
            Environment.ExitCode = FrameReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "crosshair")
        {
            Environment.ExitCode = CrosshairBenchmark.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
