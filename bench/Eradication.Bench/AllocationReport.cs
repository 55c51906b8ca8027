using System.Diagnostics.Tracing;
using System.Globalization;
using Eradication.Desktop.Launch;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>
/// Bytes each scene's world step allocates per frame headless, after a warm-up, with the types the runtime sampled
/// (one sample per ~100 KB allocated), to find what still allocates.
///
///     dotnet run -c Release --project bench/Eradication.Bench -- alloc [--scenes "a;b"] [--frames N] [--begun]
///
/// With --firing the counted frames fire in half-second bursts (after --begun's start). With --begun each level is played into first: the briefing taken with Enter (the player unhurt), half a second of
/// fire, then 15 s left to settle, so what is counted is a level under way after a few shots.
/// </summary>
internal static class AllocationReport
{
    public static int Run(string[] args)
    {
        int warmup = 180, measured = 600;
        string? only = null;
        bool begun = args.Contains("--begun") || args.Contains("--firing"), firing = args.Contains("--firing");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") measured = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scenes") only = args[i + 1];
        }
        var data = Directory.CreateTempSubdirectory("eradication-alloc-").FullName;
        using var session = GameSession.Open(new LaunchOptions { DataDir = data, Headless = true }, new GameLog());
        var world = session.World;
        using var sampler = new Sampler();
        var names = only != null ? only.Split(';', StringSplitOptions.RemoveEmptyEntries) : world.Table.Names.ToArray();
        foreach (var name in names)
        {
            world.LoadNow(name);
            for (int i = 0; i < warmup; i++) world.Step(1.0 / 60.0);
            if (begun) Begin(world);
            sampler.Clear();
            sampler.On = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < measured; i++)
            {
                // --firing: half-second bursts all through the counted frames.
                if (firing && i % 30 == 0) world.Input.FeedPointerButton(PointerButton.Left, i % 60 == 0);
                world.Step(1.0 / 60.0);
            }
            if (firing) world.Input.FeedPointerButton(PointerButton.Left, false);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sampler.On = false;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {bytes / (double)measured:F0} B/frame{(world.Scene.Name != name ? $" (now in {world.Scene.Name})" : "")}"));
            foreach (var (type, count) in sampler.Top(8)) Console.WriteLine($"    {count,4} x ~100 KB  {type}");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    static void Begin(World world)
    {
        const double Frame = 1.0 / 60.0;
        world.RunDebugCommand("god", ["on"]);
        world.Input.FeedKey("Enter", true);
        world.Step(Frame);
        world.Input.FeedKey("Enter", false);
        for (int i = 0; i < 60; i++) world.Step(Frame);
        world.Input.FeedPointerButton(PointerButton.Left, true);
        for (int i = 0; i < 30; i++) world.Step(Frame);
        world.Input.FeedPointerButton(PointerButton.Left, false);
        for (int i = 0; i < 900; i++) world.Step(Frame);
    }

    internal sealed class Sampler : EventListener
    {
        readonly Dictionary<string, int> counts = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        public void Clear() { lock (counts) counts.Clear(); }

        public List<(string, int)> Top(int n)
        {
            lock (counts) return counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
