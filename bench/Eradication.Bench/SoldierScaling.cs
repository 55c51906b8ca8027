using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Eradication.Desktop.Launch;
using Eradication.Desktop.Rendering;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Bench;

/// <summary>
/// The engine's own work per frame in the Sandbox with 0, 10, 50, 100 and 200 soldiers fighting an invulnerable
/// player, headless: the world step, and the renderer's scene walk and sort (no GL), each alone and together, with
/// the bytes a frame allocates.
///
///     dotnet run -c Release --project bench/Eradication.Bench -- soldiers
/// </summary>
internal static class SoldierScaling
{
    public static int Run(string[] args)
    {
        int warmup = 120, measured = 600;
        var counts = new[] { 0, 10, 50, 100, 200 };
        bool types = args.Contains("--types");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") measured = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--counts") counts = args[i + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        }
        var data = Directory.CreateTempSubdirectory("eradication-soldiers-").FullName;
        var log = new GameLog();
        using var session = GameSession.Open(new LaunchOptions { DataDir = data, Headless = true }, log);
        var world = session.World;
        var gather = new SceneGather();
        using var sampler = types ? new AllocationReport.Sampler() : null;

        Console.WriteLine($"Sandbox, headless, {measured} frames of 1/60 s after {warmup}; medians (means in brackets), ms a frame");
        Console.WriteLine("| soldiers | world step | scene walk + sort | engine total | bytes/frame | gen0 GCs | chasing | shots |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int n in counts)
        {
            world.LoadNow("Sandbox");
            world.Step(1.0 / 60.0);
            foreach (var s in world.Scene.FindBehaviours<AiSoldier>().ToList()) world.Destroy(s.Object);
            world.RunDebugCommand("god", ["on"]);
            // A grid in front of the player's start, half a metre apart at most, inside the arena's walls.
            int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n * 1.5f)));
            for (int i = 0; i < n; i++)
            {
                var kind = (SoldierKind)(i % 3);
                var soldier = SoldierTemplates.Make(kind, null);
                world.Scene.Add(soldier);
                float x = -13f + 26f * ((i % columns) + 0.5f) / columns;
                float z = -14f + 12f * ((i / columns) + 0.5f) / Math.Max(1, (n + columns - 1) / columns);
                soldier.Position = new Vector3(x, 0, z);
                soldier.EulerAngles = new Vector3(0, 180, 0);
            }
            for (int i = 0; i < warmup; i++) world.Step(1.0 / 60.0);
            var soldiers = world.Scene.FindBehaviours<AiSoldier>();
            int shotsBefore = soldiers.Sum(s => s.ShotsFired);
            var steps = new double[measured];
            var walks = new double[measured];
            long bytes = 0;
            int gcs = GC.CollectionCount(0);
            sampler?.Clear();
            if (sampler != null) sampler.On = true;
            for (int i = 0; i < measured; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Step(1.0 / 60.0);
                long t1 = Stopwatch.GetTimestamp();
                gather.Collect(world.Scene);
                gather.SortShapes(Vector3.Zero);
                long t2 = Stopwatch.GetTimestamp();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steps[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                walks[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            }
            gcs = GC.CollectionCount(0) - gcs;
            if (sampler != null) sampler.On = false;
            var total = steps.Zip(walks, (a, b) => a + b).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {Median(steps):F3} ({steps.Average():F3}) | {Median(walks):F3} | {Median(total):F3} ({total.Average():F3}) | {bytes / (double)measured:F0} | {gcs} | {soldiers.Count(s => s.State == SoldierState.Chasing)} of {soldiers.Count(s => s.IsAlive)} | {soldiers.Sum(s => s.ShotsFired) - shotsBefore} |"));
            if (sampler != null)
                foreach (var (type, count) in sampler.Top(10)) Console.WriteLine($"    {count,4} x ~100 KB  {type}");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
