/*
 * Gives tests a real assets folder on disk and the catalog, source and host to read it with. A
 * test creates TempAssets in a using statement, takes a Source from it and may pass that to
 * TestCatalog.Host, which loads nothing until asked.
 */
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

/// <summary>A throw-away assets folder written from strings: "scenes/a.json" => text.</summary>
sealed class TempAssets : IDisposable
{
    public TempAssets(params (string file, string text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "eradication-assets-" + Guid.NewGuid().ToString("N"));
        // Both folders must exist before the loop, as WriteAllText does not create directories.
        Directory.CreateDirectory(Path.Combine(Root, SceneFileNames.ScenesFolder));
        Directory.CreateDirectory(Path.Combine(Root, SceneFileNames.TemplatesFolder));
        foreach (var (file, text) in files) Write(file, text);
    }

    public string Root { get; }

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

    public SceneFileSource Source(GameLog? log = null) => new(Root, TestCatalog.Instance, log);

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

static class TestCatalog
{
    public static readonly BehaviourCatalog Instance = new(new[] { typeof(EveryKind).Assembly });

    /// <summary>Builds a scene file into a scene of a fresh headless world and returns the world.</summary>
    public static HeadlessHost Host(SceneFileSource source, params string[] table) =>
        new(new WorldOptions { Scenes = source, Table = new SceneTable(table), Log = new GameLog() });
}
