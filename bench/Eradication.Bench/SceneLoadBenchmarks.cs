using BenchmarkDotNet.Attributes;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>
/// Loading the heaviest shipped scenes, each named in the results: the hub "menu 1" (the largest file, its menus
/// and panels) and "Stress Arena" (the most objects in a 3D room). Reading and building the file alone, and the whole
/// switch a player waits for (build, unload the old scene, bring the new one live). Target: at most 150 ms.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    SceneFileSource source = null!;
    HeadlessHost host = null!;

    [Params("menu 1", "Stress Arena")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = AssetRoot.Find() ?? throw new InvalidOperationException("no assets folder next to the benchmark or above it");
        source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var table = source.ReadTable();
        host = new HeadlessHost(new WorldOptions { Scenes = source, Templates = source, Table = table });
        // Templates are read once per run of the game; keep that out of the per-load figure.
        host.Load(Scene);
        var file = new FileInfo(Path.Combine(root, SceneFileSource.SceneFile(Scene)!));
        Console.WriteLine($"// {Scene}: {file.Name}, {file.Length / 1024} KB, {host.Scene.AllObjects().Count} objects");
    }

    [Benchmark]
    public int ReadAndBuild() => source.CheckScene(Scene).Count;

    [Benchmark]
    public int LoadIntoWorld()
    {
        host.World.LoadNow(Scene);
        return host.Scene.Roots.Count;
    }
}
