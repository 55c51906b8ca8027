using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>
/// Each world frame against a floor that does only the work the frame must do, so the ratio is what the engine adds:
/// - 10,000 active behaviours (empty frame hook) and 10,000 delayed invocations not yet due, against a plain loop of
///   virtual calls over 10,000 objects (nothing comes due, so no heap work belongs in its floor);
/// - 10,000 repeating calls all due every frame, against the same loop plus 10,000 binary-heap pops and pushes.
/// Each frame may cost at most twice its floor.
/// The worlds are built the way the game builds its scenes: a scene file read by the scene loader, which makes every
/// object first and then the behaviours one after another, so they lie together in memory as a shipped level's do.
/// One more row builds the same world object by object in code (tests, tools), where each behaviour lies among its
/// object's name, transform and lists; it is shown, not held to the floor.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CoreBenchmarks
{
    const int N = 10_000;
    const double FrameTime = 1.0 / 60.0;

    World world = null!;
    World codeWorld = null!;
    World busyWorld = null!;
    World emptyWorld = null!;
    Plain[] plain = null!;
    Behaviour[] sameBehaviours = null!;
    PriorityQueue<int, double> heap = null!;

    public sealed class Idle : Behaviour
    {
        protected internal override void OnFrame() { }
        public void Later() { }
    }

    public sealed class Busy : Behaviour
    {
        public int Calls;
        public void Tick() => Calls++;
    }

    public abstract class Plain { public abstract void Tick(); }
    public sealed class PlainImpl : Plain { public int N; public override void Tick() => N++; }

    string assets = null!;

    /// <summary>A world running a scene file of N objects with one behaviour each, loaded as the game loads a level.</summary>
    World FromFile<T>(string scene, out List<T> behaviours) where T : Behaviour
    {
        var text = new System.Text.StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < N; i++)
            text.Append(i == 0 ? "" : ",\n").Append($"{{ \"name\": \"o{i}\", \"behaviours\": [ {{ \"type\": \"{typeof(T).FullName}\" }} ] }}");
        File.WriteAllText(Path.Combine(assets, "scenes", scene + ".json"), text.Append("\n] }\n").ToString());
        var w = new World(new WorldOptions { Scenes = new SceneFileSource(assets, [typeof(CoreBenchmarks).Assembly]) });
        if (!w.LoadNow(scene)) throw new InvalidOperationException($"bench scene '{scene}' did not load");
        behaviours = new List<T>(N);
        foreach (var root in w.Scene.Roots) behaviours.Add(root.Get<T>()!);
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        assets = Directory.CreateTempSubdirectory("eradication-core-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));

        world = FromFile<Idle>("bench", out var behaviours);
        // Far in the future, spread out, so the heap is a real heap of 10,000 and nothing comes due.
        for (int i = 0; i < N; i++) behaviours[i].CallLater(nameof(Idle.Later), 1e9 + i * 7919 % N);
        for (int i = 0; i < 3; i++) world.Step(FrameTime);
        sameBehaviours = behaviours.ToArray();

        codeWorld = new World();
        var made = new List<Idle>(N);
        codeWorld.NewScene("code", s =>
        {
            for (int i = 0; i < N; i++) made.Add(s.Create("o" + i).Add<Idle>());
        });
        for (int i = 0; i < N; i++) made[i].CallLater(nameof(Idle.Later), 1e9 + i * 7919 % N);
        for (int i = 0; i < 3; i++) codeWorld.Step(FrameTime);

        busyWorld = FromFile<Busy>("busy", out var busy);
        foreach (var b in busy) b.CallRepeating(nameof(Busy.Tick), 0, 0.001);
        for (int i = 0; i < 3; i++) busyWorld.Step(FrameTime);

        emptyWorld = new World();
        emptyWorld.NewScene("empty");
        for (int i = 0; i < 3; i++) emptyWorld.Step(FrameTime);

        plain = new Plain[N];
        for (int i = 0; i < N; i++) plain[i] = new PlainImpl();
        heap = new PriorityQueue<int, double>(N);
        for (int i = 0; i < N; i++) heap.Enqueue(i, i * 7919 % N);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop"), BenchmarkCategory("frame")]
    public void Floor()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop + heap pops"), BenchmarkCategory("due")]
    public double FloorWithHeap()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
        // A pop with the heap kept at its size: the smallest goes back in as the largest, so every pop sifts the full depth.
        double last = 0;
        for (int i = 0; i < N; i++)
        {
            heap.TryPeek(out int e, out double p);
            heap.DequeueEnqueue(e, p + N);
            last = p;
        }
        return last;
    }

    [Benchmark(Description = "world frame: 10k behaviours, 10k pending delays"), BenchmarkCategory("frame")]
    public void WorldFrame() => world.Step(FrameTime);

    /// <summary>The same world built object by object in code, each behaviour among its object's own allocations.</summary>
    [Benchmark(Description = "world frame: same, objects made one by one in code"), BenchmarkCategory("frame")]
    public void CodeBuiltFrame() => codeWorld.Step(FrameTime);

    /// <summary>The world's own behaviours called in a bare loop: what reaching them costs, without the world around the loop.</summary>
    [Benchmark(Description = "bare loop over the same behaviours"), BenchmarkCategory("frame")]
    public void SameBehaviours()
    {
        var items = sameBehaviours;
        for (int i = 0; i < items.Length; i++) { var b = items[i]; if (b.Runnable) b.OnFrame(); }
    }

    /// <summary>What a frame costs with nothing in it: the part of the frame that does not grow with behaviours.</summary>
    [Benchmark(Description = "world frame: empty scene"), BenchmarkCategory("frame")]
    public void EmptyFrame() => emptyWorld.Step(FrameTime);

    [Benchmark(Description = "world frame: 10k repeating calls due"), BenchmarkCategory("due")]
    public void WorldFrameAllDue() => busyWorld.Step(FrameTime);
}
