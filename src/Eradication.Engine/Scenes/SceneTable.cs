namespace Eradication.Engine;

/// <summary>The scene names in build order.</summary>
public sealed class SceneTable
{
    readonly List<string> names;

    public SceneTable(IEnumerable<string> names) => this.names = names.ToList();

    public IReadOnlyList<string> Names => names;
    public int Count => names.Count;

    public int IndexOf(string name) => names.IndexOf(name);
    public bool Contains(string name) => names.Contains(name);
    public string? NameAt(int index) => index >= 0 && index < names.Count ? names[index] : null;
}

/// <summary>Builds the objects of a named scene (from a scene file, or from code in tests).</summary>
public interface ISceneSource
{
    bool Has(string sceneName);

    /// <summary>Fills <paramref name="scene"/> with the scene's root objects (detached trees added with <see cref="Scene.Add"/>).</summary>
    void Build(string sceneName, Scene scene);
}

/// <summary>Templates by name: detached object trees cloned with <see cref="World.Clone(SceneObject, SceneObject?)"/>.</summary>
public interface ITemplateSource
{
    SceneObject? Get(string name);
}

/// <summary>Scenes and templates made in code; the tests and the smoke scene use it.</summary>
public sealed class CodeSceneSource : ISceneSource, ITemplateSource
{
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly Dictionary<string, SceneObject> templates = new();

    public CodeSceneSource Scene(string name, Action<Scene> build) { builders[name] = build; return this; }
    public CodeSceneSource Template(string name, SceneObject root) { templates[name] = root; return this; }

    public bool Has(string sceneName) => builders.ContainsKey(sceneName);
    public void Build(string sceneName, Scene scene) => builders[sceneName](scene);
    public SceneObject? Get(string name) => templates.GetValueOrDefault(name);
}

/// <summary>Tries several sources in turn.</summary>
public sealed class CombinedSceneSource(params ISceneSource[] sources) : ISceneSource
{
    public bool Has(string sceneName) => sources.Any(s => s.Has(sceneName));
    public void Build(string sceneName, Scene scene) => sources.First(s => s.Has(sceneName)).Build(sceneName, scene);
}

/// <summary>
/// An asynchronous load: progress rises to 0.9 while preparing and holds there until activation is allowed; it is 1
/// and <see cref="IsDone"/> once the scene is live. A routine may yield it to wait for the end.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    public float Progress { get; internal set; }

    /// <summary>While false the load holds at 0.9; set it to let the scene replace the current one.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Replaced by a later load request, or the scene could not be built: it will never be done.</summary>
    public bool IsAbandoned { get; internal set; }

    internal int FramesPrepared;
}
