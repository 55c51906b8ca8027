using BenchmarkDotNet.Running;

namespace Eradication.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Eradication.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Eradication.Bench -- render   (needs a display; see RenderBenchmark)
    // dotnet run -c Release --project bench/Eradication.Bench -- labels   (needs a display; see LabelBenchmark)
    // dotnet run -c Release --project bench/Eradication.Bench -- crosshair   (needs a display; see CrosshairBenchmark)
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
        if (args.Length > 0 && args[0] == "crosshair")
        {
            Environment.ExitCode = CrosshairBenchmark.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
