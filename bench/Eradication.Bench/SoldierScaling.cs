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
/// the bytes a frame allocates. The tree floor, taken in the same frames, is what merely reaching every active object
/// costs on this machine at that moment: the figures beside it move with the machine's load, their ratio less so.
/// <c>--counts 100,200</c>, <c>--frames 300</c>, <c>--types</c> (the types sampled as they allocate).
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

        // The code the soldiers run is compiled again, faster, once it has run a while: the first row must not pay it.
        Fill(world, Math.Min(100, counts.Max()));
        for (int i = 0; i < 600; i++) { world.Step(1.0 / 60.0); gather.Collect(world.Scene); gather.SortShapes(Vector3.Zero); foreach (var r in world.Scene.Roots) Floor(r); }

        Console.WriteLine($"Sandbox, headless, {measured} frames of 1/60 s after {warmup}; medians (means in brackets), ms a frame");
        Console.WriteLine("Tree floor: a bare walk over the same objects reading what any walk must (active, children), in the same frames.");
        Console.WriteLine("Bytes: a frame's share of the smaller of the two halves of the window.");
        Console.WriteLine("| soldiers | objects | world step | scene walk | sort | engine total | tree floor | bytes/frame | gen0 GCs | chasing | shots |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int n in counts)
        {
            Fill(world, n);
            for (int i = 0; i < warmup; i++) world.Step(1.0 / 60.0);
            var soldiers = world.Scene.FindBehaviours<AiSoldier>();
            int shotsBefore = soldiers.Sum(s => s.ShotsFired);
            var steps = new double[measured];
            var walks = new double[measured];
            var sorts = new double[measured];
            var floors = new double[measured];
            // Bytes over the smaller of the two halves: a list growing once to a new size is not what a frame costs.
            long firstHalf = 0, secondHalf = 0;
            int objects = 0;
            int gcs = GC.CollectionCount(0);
            sampler?.Clear();
            if (sampler != null) sampler.On = true;
            for (int i = 0; i < measured; i++)
            {
                // The floor first, so it meets the objects as the step does, not just read by the walk.
                long f0 = Stopwatch.GetTimestamp();
                objects = 0;
                var roots = world.Scene.Roots;
                for (int r = 0; r < roots.Count; r++) objects += Floor(roots[r]);
                floors[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Step(1.0 / 60.0);
                long t1 = Stopwatch.GetTimestamp();
                gather.Collect(world.Scene);
                long t2 = Stopwatch.GetTimestamp();
                gather.SortShapes(Vector3.Zero);
                long t3 = Stopwatch.GetTimestamp();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i < measured / 2) firstHalf += allocated; else secondHalf += allocated;
                steps[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                walks[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                sorts[i] = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            }
            gcs = GC.CollectionCount(0) - gcs;
            if (sampler != null) sampler.On = false;
            var total = new double[measured];
            for (int i = 0; i < measured; i++) total[i] = steps[i] + walks[i] + sorts[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {objects} | {Median(steps):F3} ({steps.Average():F3}) | {Median(walks):F3} | {Median(sorts):F3} | {Median(total):F3} ({total.Average():F3}) | {Median(floors):F3} | {Math.Min(firstHalf / (double)(measured / 2), secondHalf / (double)(measured - measured / 2)):F0} | {gcs} | {soldiers.Count(s => s.State == SoldierState.Chasing)} of {soldiers.Count(s => s.IsAlive)} | {soldiers.Sum(s => s.ShotsFired) - shotsBefore} |"));
            if (sampler != null)
                foreach (var (type, count) in sampler.Top(10)) Console.WriteLine($"    {count,4} x ~100 KB  {type}");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The Sandbox afresh with <paramref name="n"/> soldiers in a grid before the player, who cannot die.</summary>
    static void Fill(World world, int n)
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
    }

    /// <summary>The least a scene walk does: each active object, its children; counts the objects it met.</summary>
    static int Floor(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return 0;
        int n = 1;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) n += Floor(children[i]);
        return n;
    }

    static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
