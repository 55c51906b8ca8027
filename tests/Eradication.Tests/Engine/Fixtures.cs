/*
 * Records engine hooks as text so that tests can assert their order. Recorders attached to
 * different objects share one Journal, so its lines show the order across the whole scene and not
 * just within one object. A test builds scenes through the Fixture helpers, runs frames on the
 * returned host, and compares the journal with an expected list.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Engine;

/// <summary>Lines of "id:hook" in the order things happened.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();

    /// <summary>Only the lines of one hook, e.g. "start".</summary>
    public List<string> Of(string hook) => Lines.Where(l => l.EndsWith(":" + hook, StringComparison.Ordinal)).ToList();

    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Writes every lifecycle hook into a journal.</summary>
public class Recorder : Behaviour
{
    public Journal Journal = new();
    public string Id = "?";

    /// <summary>
    /// Physics-step and GUI hooks are not overridden below, so they leave no line in the journal.
    /// </summary>
    void Note(string hook) => Journal.Add($"{Id}:{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnSceneStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnQuit() => Note("quit");
    protected internal override void OnDestroyed() => Note("destroyed");
}

public static class Fixture
{
    public const double Frame = 1.0 / 60.0;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Journal and Id are set before Add because Add on a live object can run OnCreated at once;
    /// set later, the first lines would go to the recorder's own default journal under "?".
    /// </summary>
    public static Recorder Rec(this SceneObject o, Journal j, string id) => (Recorder)o.Add(new Recorder { Journal = j, Id = id });

    /// <summary>A host whose scenes are built by the given code, in table order.</summary>
    public static HeadlessHost Host(params (string name, Action<Scene> build)[] scenes)
    {
        // Names reach the host in argument order, so the first scene given has index 0.
        var source = new CodeSceneSource();
        foreach (var (name, build) in scenes) source.Scene(name, build);
        return HeadlessHost.ForScenes(source, scenes.Select(s => s.name).ToArray());
    }
}
