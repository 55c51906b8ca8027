using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Eradication.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Eradication.Bench;

/// <summary>
/// 200 dynamic bodies (crates and balls, a quarter of them listening for contacts) over 500 static boxes (a bumpy
/// floor of crates) with a few trigger volumes: one physics step through the engine (reading moved transforms,
/// simulating, writing bodies back, working out and calling the contact and trigger hooks). Target: at most 2 ms
/// per step.
/// - <see cref="StepAllAwake"/>: sleeping switched off, every body resting or jostling in contact: the worst case.
/// - <see cref="StepRestingAsleep"/>: the same pile with sleeping on (the default), after it settled.
/// Also a ray cast and a character-mover move through the same scene. Threaded and single-threaded steps give the
/// same results; <see cref="Threads"/> shows what the worker threads buy.
/// Beside each step, its baseline: the same bodies and boxes made straight in Jitter2 and stepped with nothing of
/// ours around it, so the ratio is what the engine's own work (syncing transforms, writing back, contacts and
/// triggers) adds to the solver.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsBenchmarks
{
    internal const float Dt = 0.02f;

    World awake = null!, asleep = null!;
    JWorld rawAwake = null!, rawAsleep = null!;
    CharacterMover mover = null!;
    int rayIndex;

    /// <summary>Worker threads for steps with 64 or more awake bodies (the default), or one thread always.</summary>
    [Params(true, false)]
    public bool Threads { get; set; }

    internal sealed class Listener : Behaviour
    {
        public int Begins, Stays;
        protected internal override void OnContactBegin(Contact contact) => Begins++;
        protected internal override void OnContactStay(Contact contact) => Stays += contact.Points.Count;
    }

    internal static World Build(bool sleeping, out CharacterMover mover)
    {
        var world = new World();
        world.Physics.AllowSleeping = sleeping;
        CharacterMover? m = null;
        world.NewScene("physics bench", s =>
        {
            for (int i = 0; i < 500; i++)
            {
                int x = i % 25, z = i / 25;
                var o = s.Create("crate" + i);
                o.Position = new Vector3(x * 2f, ((x + z) % 3) * 0.25f, z * 2f);
                o.Add<BoxCollider>().Size = new Vector3(2, 1, 2);
            }
            for (int i = 0; i < 8; i++)
            {
                var t = s.Create("zone" + i);
                t.Position = new Vector3(6 + i * 5, 2, 20);
                var c = t.Add<BoxCollider>();
                c.Size = new Vector3(3, 3, 3);
                c.IsTrigger = true;
            }
            var rnd = new Random(7);
            for (int i = 0; i < 200; i++)
            {
                var o = s.Create("body" + i);
                o.Position = new Vector3(1 + (i % 20) * 2.4f + (float)rnd.NextDouble() * 0.3f, 3 + (i / 20) * 1.2f, 1 + (i % 10) * 3.8f + (float)rnd.NextDouble() * 0.3f);
                if (i % 2 == 0) o.Add<BoxCollider>().Size = new Vector3(0.8f);
                else o.Add<SphereCollider>().Radius = 0.4f;
                o.Add<PhysicsBody>();
                if (i % 4 == 0) o.Add<Listener>();
            }
            var player = s.Create("player");
            player.Position = new Vector3(2, 1.5f, 45);
            m = player.Add<CharacterMover>();
            m.Center = new Vector3(0, 1, 0);
        });
        mover = m!;
        // One empty frame runs the scene-start calls, so the listeners are live.
        world.Step(0);
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        awake = Build(sleeping: false, out _);
        asleep = Build(sleeping: true, out mover);
        if (!Threads) awake.Physics.ThreadedStepThreshold = asleep.Physics.ThreadedStepThreshold = int.MaxValue;
        rawAwake = BuildRaw(sleeping: false);
        rawAsleep = BuildRaw(sleeping: true);
        // Let the piles land and settle (5 simulated seconds).
        for (int i = 0; i < 250; i++)
        {
            awake.Physics.Step(Dt);
            asleep.Physics.Step(Dt);
            rawAwake.Step(Dt, Threads);
            rawAsleep.Step(Dt, Threads);
        }
    }

    /// <summary>The scene of <see cref="Build"/> in Jitter2 alone: the same shapes, places, masses and solver mode.</summary>
    internal static JWorld BuildRaw(bool sleeping)
    {
        var w = new JWorld { AllowDeactivation = sleeping, SolveMode = Jitter2.SolveMode.Deterministic, Gravity = new Vector3(0, -9.81f, 0) };
        for (int i = 0; i < 500; i++)
        {
            int x = i % 25, z = i / 25;
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(2, 1, 2));
            b.Position = new Vector3(x * 2f, ((x + z) % 3) * 0.25f, z * 2f);
            b.MotionType = MotionType.Static;
        }
        var rnd = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(0.8f) : new SphereShape(0.4f));
            b.Position = new Vector3(1 + (i % 20) * 2.4f + (float)rnd.NextDouble() * 0.3f, 3 + (i / 20) * 1.2f, 1 + (i % 10) * 3.8f + (float)rnd.NextDouble() * 0.3f);
            b.SetMassInertia(1f);
            b.Damping = (0f, Math.Clamp(0.25f * Dt, 0f, 1f));
        }
        return w;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        awake.NewScene("empty");
        asleep.NewScene("empty");
        rawAwake.Dispose();
        rawAsleep.Dispose();
    }

    [Benchmark, BenchmarkCategory("all awake")]
    public void StepAllAwake() => awake.Physics.Step(Dt);

    [Benchmark(Baseline = true, Description = "raw Jitter2 step"), BenchmarkCategory("all awake")]
    public void RawStepAllAwake() => rawAwake.Step(Dt, Threads);

    [Benchmark, BenchmarkCategory("resting asleep")]
    public void StepRestingAsleep() => asleep.Physics.Step(Dt);

    [Benchmark(Baseline = true, Description = "raw Jitter2 step"), BenchmarkCategory("resting asleep")]
    public void RawStepRestingAsleep() => rawAsleep.Step(Dt, Threads);

    [Benchmark, BenchmarkCategory("queries")]
    public bool Raycast()
    {
        int i = rayIndex++ % 64;
        var from = new Vector3(i * 0.7f, 8, 0);
        return asleep.Physics.Raycast(from, new Vector3(0.3f, -1, 1), out _, 80f);
    }

    [Benchmark, BenchmarkCategory("queries")]
    public MoveHits MoverMove()
    {
        // Back and forth along the far edge of the crate floor, with gravity pulling.
        float dir = (rayIndex++ / 200) % 2 == 0 ? 1 : -1;
        return mover.Move(new Vector3(dir * 5 * Dt, -0.05f, 0));
    }
}

/// <summary>
/// The same 200 bodies dropped onto the 500 boxes: the first two simulated seconds (falling, landing, settling),
/// as the average cost of one step. Target: at most 2 ms per step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PhysicsLandingBenchmarks
{
    const int Steps = 100;
    World world = null!;

    [IterationSetup]
    public void Build() => world = PhysicsBenchmarks.Build(sleeping: true, out _);

    [IterationCleanup]
    public void Cleanup() => world.NewScene("empty");

    [Benchmark(OperationsPerInvoke = Steps)]
    public void StepWhileLanding()
    {
        for (int i = 0; i < Steps; i++) world.Physics.Step(PhysicsBenchmarks.Dt);
    }
}
