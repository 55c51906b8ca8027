using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// Runs a world without a window on a clock that does not follow the wall: every frame lasts <see cref="FrameTime"/>
/// real seconds (scaled by the time scale for game time). Tests load a scene or build one in code, feed input, run
/// frames, game or real seconds, or run until a condition holds, then assert.
/// <code>
/// var host = new HeadlessHost(new WorldOptions { Table = table, Scenes = scenes });
/// host.Load("menu 1").Frames(2);
/// host.Tap("Escape");
/// Assert.True(host.RunUntil(() => host.Find("PausePanel")?.ActiveSelf == true));
/// </code>
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Things to do before a frame runs (scripted input, pokes), by the frame number they are due before.</summary>
    readonly List<(long frame, Action action)> pending = new();
    readonly List<BehaviourFailure> failures = new();

    public HeadlessHost(WorldOptions? options = null, double frameTime = 1.0 / 60.0)
    {
        World = new World(options);
        FrameTime = frameTime;
        World.BehaviourFailed += (b, hook, e) => failures.Add(new BehaviourFailure(b, hook, e));
    }

    /// <summary>A host whose scenes are built in code, with a scene table in the given order.</summary>
    public static HeadlessHost ForScenes(CodeSceneSource scenes, params string[] table) =>
        new(new WorldOptions { Scenes = scenes, Table = new SceneTable(table) });

    public World World { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameTime { get; set; }

    public Scene Scene => World.Scene;
    public GameLog Log => World.Log;
    public IPreferences Prefs => World.Prefs;
    public Clock Clock => World.Clock;
    public InputState Input => World.Input;

    /// <summary>Every exception a behaviour hook, invocation or routine threw so far (the world logs and carries on).</summary>
    public IReadOnlyList<BehaviourFailure> Failures => failures;

    public ulong SceneHash() => World.SceneHash();

    /// <summary>An object by name (active only) or by path from a root (inactive included).</summary>
    public SceneObject? Find(string nameOrPath) => World.Scene.Find(nameOrPath);

    // ------------------------------------------------------------ scenes

    /// <summary>Loads a scene from the table now; throws with the logged reason when it cannot.</summary>
    public HeadlessHost Load(string sceneName)
    {
        int errors = Log.ErrorCount;
        if (!World.LoadNow(sceneName))
        {
            var why = Log.ErrorCount > errors ? Log.Entries[^1].Message : $"scene '{sceneName}' did not load";
            throw new InvalidOperationException(why);
        }
        return this;
    }

    /// <summary>Starts a scene built by code; its objects go live when <paramref name="build"/> returns.</summary>
    public Scene NewScene(Action<Scene>? build = null, string name = "test") => World.NewScene(name, build);

    /// <summary>Makes a root object in the running scene with one behaviour and returns the behaviour.</summary>
    public T Spawn<T>(string objectName = "", Vector3 position = default) where T : Behaviour, new()
    {
        var o = new SceneObject(objectName.Length > 0 ? objectName : typeof(T).Name) { LocalPosition = position };
        var b = o.Add<T>();
        World.Scene.Add(o);
        return b;
    }

    // ------------------------------------------------------------ running

    /// <summary>Runs <paramref name="action"/> just before the frame <paramref name="frameFromNow"/> frames after the next one.</summary>
    public HeadlessHost At(long frameFromNow, Action action)
    {
        pending.Add((World.Clock.FrameCount + frameFromNow, action));
        return this;
    }

    public HeadlessHost Frame() => Frames(1);

    public HeadlessHost Frames(int count = 1)
    {
        for (int i = 0; i < count && !World.QuitRequested; i++) OneFrame();
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public HeadlessHost RealSeconds(double seconds)
    {
        double end = World.Clock.RealTime + seconds - 1e-9;
        while (World.Clock.RealTime < end && !World.QuitRequested) OneFrame();
        return this;
    }

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of game time have passed. Throws when that takes more than
    /// <paramref name="maxRealSeconds"/> (a time scale of 0 would never get there).
    /// </summary>
    public HeadlessHost GameSeconds(double seconds, double maxRealSeconds = 3600)
    {
        double end = World.Clock.Time + seconds - Scheduler.Tolerance;
        double give = World.Clock.RealTime + maxRealSeconds;
        while (World.Clock.Time < end && !World.QuitRequested)
        {
            if (World.Clock.RealTime >= give)
                throw new TimeoutException($"{seconds} game seconds did not pass in {maxRealSeconds} real seconds (time scale {World.Clock.TimeScale})");
            OneFrame();
        }
        return this;
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after <paramref name="maxRealSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 60)
    {
        double end = World.Clock.RealTime + maxRealSeconds;
        while (!condition())
        {
            if (World.Clock.RealTime >= end || World.QuitRequested) return false;
            OneFrame();
        }
        return true;
    }

    /// <summary>Like <see cref="RunUntil"/>, but throws with <paramref name="what"/> in the message when it times out.</summary>
    public HeadlessHost RunUntil(Func<bool> condition, string what, double maxRealSeconds = 60)
    {
        if (!RunUntil(condition, maxRealSeconds))
            throw new TimeoutException($"'{what}' did not happen within {maxRealSeconds} real seconds (scene '{Scene.Name}')");
        return this;
    }

    // ------------------------------------------------------------ input

    /// <summary>Presses a key; the next frame sees it go down.</summary>
    public HeadlessHost KeyDown(string key) { Input.FeedKey(key, true); return this; }

    public HeadlessHost KeyUp(string key) { Input.FeedKey(key, false); return this; }

    /// <summary>Presses a key for the next frame and lets go of it before the one after.</summary>
    public HeadlessHost Tap(string key)
    {
        Input.FeedKey(key, true);
        return At(1, () => Input.FeedKey(key, false));
    }

    /// <summary>Holds a key down for <paramref name="seconds"/> of real time, running the frames, then lets go.</summary>
    public HeadlessHost HoldKey(string key, double seconds)
    {
        Input.FeedKey(key, true);
        RealSeconds(seconds);
        Input.FeedKey(key, false);
        return this;
    }

    /// <summary>Moves the pointer to window pixels and clicks: down for the next frame, up before the one after.</summary>
    public HeadlessHost Click(Vector2 pixels, PointerButton button = PointerButton.Left)
    {
        Input.FeedPointerPosition(pixels);
        Input.FeedPointerButton(button, true);
        return At(1, () => Input.FeedPointerButton(button, false));
    }

    void OneFrame()
    {
        long frame = World.Clock.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].frame <= frame)
            {
                var a = pending[i].action;
                pending.RemoveAt(i--);
                a();
            }
        }
        World.Step(FrameTime);
    }
}

/// <summary>An exception a behaviour threw in a hook, invocation or routine.</summary>
public sealed record BehaviourFailure(Behaviour Behaviour, string Hook, Exception Exception)
{
    public override string ToString() => $"{Behaviour.GetType().Name} in {Hook}: {Exception.GetType().Name}: {Exception.Message}";
}
