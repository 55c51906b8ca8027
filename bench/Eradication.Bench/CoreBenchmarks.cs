using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>
/// One world frame with 10,000 active behaviours (empty frame hook) and 10,000 pending delayed invocations, against
/// the floor it is held to: a plain loop of virtual calls over 10,000 objects plus 10,000 binary-heap pops.
/// The frame may cost at most twice the floor.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class CoreBenchmarks
{
    const int N = 10_000;
    const double FrameTime = 1.0 / 60.0;

    World world = null!;
    World busyWorld = null!;
    Plain[] plain = null!;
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

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var behaviours = new List<Idle>(N);
        world.NewScene("bench", s =>
        {
            for (int i = 0; i < N; i++) behaviours.Add(s.Create("o" + i).Add<Idle>());
        });
        // Far in the future, spread out, so the heap is a real heap of 10,000 and nothing comes due.
        for (int i = 0; i < N; i++) behaviours[i].CallLater(nameof(Idle.Later), 1e9 + i * 7919 % N);
        for (int i = 0; i < 3; i++) world.Step(FrameTime);

        busyWorld = new World();
        var busy = new List<Busy>(N);
        busyWorld.NewScene("busy", s =>
        {
            for (int i = 0; i < N; i++) busy.Add(s.Create("b" + i).Add<Busy>());
        });
        foreach (var b in busy) b.CallRepeating(nameof(Busy.Tick), 0, 0.001);
        for (int i = 0; i < 3; i++) busyWorld.Step(FrameTime);

        plain = new Plain[N];
        for (int i = 0; i < N; i++) plain[i] = new PlainImpl();
        heap = new PriorityQueue<int, double>(N);
        for (int i = 0; i < N; i++) heap.Enqueue(i, i * 7919 % N);
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop + heap pops")]
    public double Floor()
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

    [Benchmark(Description = "world frame: 10k behaviours, 10k pending delays")]
    public void WorldFrame() => world.Step(FrameTime);

    [Benchmark(Description = "world frame: 10k repeating calls due")]
    public void WorldFrameAllDue() => busyWorld.Step(FrameTime);
}
