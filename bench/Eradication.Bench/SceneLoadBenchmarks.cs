using BenchmarkDotNet.Attributes;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>
/// Loading the largest shipped scene (the stress arena, about a thousand objects): reading and building the file
/// alone, and the whole switch a player waits for (build, unload the old scene, bring the new one live).
/// Target: at most 150 ms.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    SceneFileSource source = null!;
    HeadlessHost host = null!;
    string largest = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = AssetRoot.Find() ?? throw new InvalidOperationException("no assets folder next to the benchmark or above it");
        source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var table = source.ReadTable();
        largest = table.Names.OrderByDescending(n => new FileInfo(Path.Combine(root, SceneFileSource.SceneFile(n)!)).Length).First();
        host = new HeadlessHost(new WorldOptions { Scenes = source, Table = table });
        // Templates are read once per run of the game; keep that out of the per-load figure.
        host.Load(largest);
    }

    [Benchmark]
    public int ReadAndBuild() => source.CheckScene(largest).Count;

    [Benchmark]
    public int LoadIntoWorld()
    {
        host.World.LoadNow(largest);
        return host.Scene.Roots.Count;
    }
}
