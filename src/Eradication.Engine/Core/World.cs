using System.Numerics;

namespace Eradication.Engine;

/// <summary>What a world is made with. Anything left null gets an in-memory stand-in.</summary>
public sealed class WorldOptions
{
    public SceneTable? Table { get; init; }
    public ISceneSource? Scenes { get; init; }
    public ITemplateSource? Templates { get; init; }
    public IPreferences? Prefs { get; init; }
    public IAnalytics? Analytics { get; init; }
    public IPlatform? Platform { get; init; }
    public GameLog? Log { get; init; }
    public int Seed { get; init; } = 12345;
}

/// <summary>
/// Runs the game: the current scene, the clock, the scheduler and the engine's systems.
///
/// One frame (<see cref="Step"/>), in this order:
/// input -> scene-start calls -> physics steps (each followed by contact and trigger calls) -> frame updates ->
/// due delayed invocations and routines -> late updates -> GUI pass -> deferred destruction -> pending scene load ->
/// saved-progress flush. Drawing happens outside, after the step.
/// </summary>
public sealed class World
{
    readonly List<Behaviour> frameList = new(), lateList = new(), physicsList = new(), guiList = new(), quitList = new();
    readonly List<Behaviour> pendingRegister = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Behaviour> behaviourDestroyQueue = new();
    bool listsNeedCompaction;
    string? pendingLoad;
    SceneLoad? pendingAsync;
    readonly List<SceneLoad> asyncLoads = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new GameLog();
        Clock = new Clock();
        Log.Clock = () => Clock.RealTime;
        Scheduler = new Scheduler(this);
        Table = options.Table ?? new SceneTable(Array.Empty<string>());
        Scenes = options.Scenes ?? new CodeSceneSource();
        Templates = options.Templates ?? (Scenes as ITemplateSource) ?? new CodeSceneSource();
        Prefs = options.Prefs ?? new MemoryPreferences();
        Analytics = options.Analytics ?? new MemoryAnalytics();
        Platform = options.Platform ?? new RecordingPlatform();
        Random = new GameRandom(options.Seed);
        Physics = new PhysicsWorld(this);
        Input = new InputState(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Gui = new ImmediateGui(this);
        Scene = new Scene(this, "", -1) { IsRunning = true };
    }

    public GameLog Log { get; }
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneTable Table { get; }
    public ISceneSource Scenes { get; }
    public ITemplateSource Templates { get; }
    public IPreferences Prefs { get; }
    public IAnalytics Analytics { get; }
    public IPlatform Platform { get; }
    public GameRandom Random { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public ImmediateGui Gui { get; }

    /// <summary>The running scene.</summary>
    public Scene Scene { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a new scene was built and went live (before its first frame).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a behaviour hook throws; the game goes on.</summary>
    public event Action<Behaviour, string, Exception>? BehaviourFailed;

    /// <summary>Debug commands other layers register for automation scripts ("debug NAME ARGS").</summary>
    public Dictionary<string, Func<World, string[], string?>> DebugCommands { get; } = new(StringComparer.Ordinal);

    // ------------------------------------------------------------ frame

    public void Step(double realSeconds)
    {
        Clock.Advance(realSeconds);

        Input.BeginFrame();
        Ui.DispatchPointer();

        RunStarts();

        int steps = 0;
        float fixedDt = Clock.FixedDeltaTime;
        while (Clock.PhysicsAccumulator >= fixedDt && fixedDt > 0)
        {
            if (steps >= Clock.MaxPhysicsStepsPerFrame)
            {
                Clock.PhysicsAccumulator = 0;
                break;
            }
            Clock.PhysicsAccumulator -= fixedDt;
            steps++;
            Clock.InPhysicsStep = true;
            try
            {
                Dispatch(physicsList, static b => b.OnPhysicsStep(), "physics step");
                Physics.Step(fixedDt);
                Scheduler.RunRoutines(physics: true);
            }
            finally { Clock.InPhysicsStep = false; }
        }

        Dispatch(frameList, static b => b.OnFrame(), "frame");
        Scheduler.RunDueInvocations();
        Scheduler.RunRoutines(physics: false);
        Dispatch(lateList, static b => b.OnLateFrame(), "late frame");
        Audio.Update();

        Gui.BeginPass();
        Dispatch(guiList, static b => b.OnGui(), "gui");
        Gui.EndPass();

        FlushDestroyQueue();
        AdvanceAsyncLoads();
        try
        {
            if (pendingLoad != null)
            {
                var name = pendingLoad;
                pendingLoad = null;
                LoadNow(name);
            }
        }
        finally
        {
            // A failed load still saves what this frame changed.
            if (Prefs.IsDirty) SavePrefs();
        }
    }

    void SavePrefs()
    {
        try { Prefs.Save(); }
        catch (Exception e) { Log.Once("prefs-save:" + e.GetType().Name, LogLevel.Error, $"saving progress failed: {e.Message}"); }
    }

    void RunStarts()
    {
        // Starts may create more objects; their starts run in the same pass, before any frame update.
        for (int guard = 0; startQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                if (b.IsDestroyed) continue;
                try { b.RunStart(); }
                catch (Exception e) { ReportException(b, "scene start", e); }
            }
        }
        MergeRegistrations();
    }

    void Dispatch(List<Behaviour> list, Action<Behaviour> call, string hook)
    {
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = list[i];
                    if (b.Runnable) call(b);
                }
            }
            catch (Exception e)
            {
                ReportException(list[i], hook, e);
                i++;
            }
        }
    }

    internal void Call(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportException(b, hook, e); }
    }

    internal void ReportException(Behaviour b, string hook, Exception e)
    {
        Log.Error($"{b.GetType().Name} on '{b.OwnerOrNull?.Path}' failed in {hook}: {e.GetType().Name}: {e.Message}");
        BehaviourFailed?.Invoke(b, hook, e);
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    internal void Register(Behaviour b)
    {
        b.registered = true;
        pendingRegister.Add(b);
    }

    void MergeRegistrations()
    {
        if (pendingRegister.Count == 0 && !listsNeedCompaction) return;
        if (listsNeedCompaction)
        {
            foreach (var l in new[] { frameList, lateList, physicsList, guiList, quitList }) l.RemoveAll(b => b.IsDestroyed);
            listsNeedCompaction = false;
        }
        foreach (var b in pendingRegister)
        {
            if (b.IsDestroyed) continue;
            var h = b.hooks;
            if (h.Frame) Insert(frameList, b);
            if (h.LateFrame) Insert(lateList, b);
            if (h.Physics) Insert(physicsList, b);
            if (h.Gui) Insert(guiList, b);
            if (h.Quit) Insert(quitList, b);
        }
        pendingRegister.Clear();
    }

    static void Insert(List<Behaviour> list, Behaviour b)
    {
        // Keep creation order: most arrivals are newest, so look from the end.
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > b.Order) i--;
        list.Insert(i, b);
    }

    // ------------------------------------------------------------ creation and destruction

    /// <summary>Clones a template or live tree as a new root (or under a parent), keeping the source's placement.</summary>
    public SceneObject Instantiate(SceneObject source, SceneObject? parent = null)
    {
        var clone = Cloning.CloneTree(source);
        return Place(clone, parent, null, null);
    }

    /// <summary>Clones a template or live tree at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var clone = Cloning.CloneTree(source);
        return Place(clone, parent, position, rotation);
    }

    /// <summary>Clones the named template; null (and one log line) when there is no such template.</summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var t = Templates.Get(templateName);
        if (t == null)
        {
            Log.Once("notemplate:" + templateName, LogLevel.Error, $"no template named '{templateName}'");
            return null;
        }
        return Instantiate(t, position, rotation, parent);
    }

    SceneObject Place(SceneObject clone, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent != null && parent.IsDestroyed) parent = null;
        if (parent != null)
        {
            clone.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            Scene.AddRootInternal(clone);
        }
        if (position.HasValue) clone.Position = position.Value;
        if (rotation.HasValue) clone.Rotation = rotation.Value;
        clone.RefreshActivation();
        return clone;
    }

    /// <summary>Destroys an object and its subtree at the end of this frame, or after game seconds.</summary>
    public void Destroy(SceneObject? target, double seconds = 0)
    {
        if (target == null || target.IsDestroyed) return;
        if (seconds > 0)
        {
            Scheduler.ScheduleDestroy(null, target, seconds);
            return;
        }
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>Removes one behaviour at the end of this frame.</summary>
    public void Destroy(Behaviour? target)
    {
        if (target == null || target.IsDestroyed) return;
        behaviourDestroyQueue.Add(target);
    }

    void FlushDestroyQueue()
    {
        for (int guard = 0; (destroyQueue.Count > 0 || behaviourDestroyQueue.Count > 0) && guard < 16; guard++)
        {
            var bs = behaviourDestroyQueue.ToArray();
            behaviourDestroyQueue.Clear();
            foreach (var b in bs) DestroyBehaviourNow(b);
            var os = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in os) DestroyNow(o);
        }
    }

    void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.enabledNow)
        {
            b.enabledNow = false;
            Call(b, "disabled", static x => x.OnDisabled());
        }
        b.MarkDestroyed();
        Scheduler.Cancel(b, null);
        Scheduler.StopRoutinesOf(b);
        if (b.created) Call(b, "destroyed", static x => x.OnDestroyed());
        b.OwnerOrNull?.RemoveBehaviour(b);
        listsNeedCompaction = true;
    }

    void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        var all = new List<SceneObject>();
        o.CollectDepthFirst(all);
        // Disable first so every behaviour sees a consistent "going away" order, then mark everything missing.
        foreach (var x in all)
            foreach (var b in x.behaviours.ToArray())
                if (b.enabledNow) { b.enabledNow = false; Call(b, "disabled", static y => y.OnDisabled()); }
        foreach (var x in all)
        {
            x.destroyed = true;
            foreach (var b in x.behaviours)
            {
                b.MarkDestroyed();
                Scheduler.Cancel(b, null);
                Scheduler.StopRoutinesOf(b);
            }
        }
        foreach (var x in all)
            foreach (var b in x.behaviours)
                if (b.created) Call(b, "destroyed", static y => y.OnDestroyed());
        o.DetachFromParentForDestroy();
        listsNeedCompaction = true;
    }

    // ------------------------------------------------------------ scenes

    /// <summary>Loads a scene by name at the end of the frame. With several requests in one frame the last one wins.
    /// An unknown name is logged and the current scene keeps running.</summary>
    public bool LoadScene(string name)
    {
        if (!IsKnownScene(name))
        {
            Log.Error($"cannot load scene '{name}': it is not in the scene table");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        var name = Table.NameAt(buildIndex);
        if (name == null)
        {
            Log.Error($"cannot load scene #{buildIndex}: the scene table has {Table.Count} scenes");
            return false;
        }
        return LoadScene(name);
    }

    /// <summary>Starts an asynchronous load; the scene replaces the current one once prepared and allowed to activate.</summary>
    public SceneLoad? LoadSceneAsync(string name)
    {
        if (!IsKnownScene(name))
        {
            Log.Error($"cannot load scene '{name}': it is not in the scene table");
            return null;
        }
        var op = new SceneLoad(name);
        asyncLoads.Add(op);
        return op;
    }

    public bool IsKnownScene(string name) => (Table.Count == 0 || Table.Contains(name)) && Scenes.Has(name);

    void AdvanceAsyncLoads()
    {
        if (asyncLoads.Count == 0) return;
        var op = asyncLoads[0];
        op.FramesPrepared++;
        // Preparing takes a few frames so a progress bar has something to show.
        op.Progress = Math.Min(0.9f, op.FramesPrepared / 10f * 0.9f);
        if (op.Progress >= 0.9f && op.AllowActivation)
        {
            asyncLoads.RemoveAt(0);
            pendingAsync = op;
            pendingLoad ??= op.SceneName;
            if (pendingLoad != op.SceneName) pendingAsync = null;
        }
    }

    /// <summary>Replaces the running scene at once. Prefer <see cref="LoadScene(string)"/> from game code.</summary>
    public void LoadNow(string name)
    {
        if (!IsKnownScene(name))
        {
            Log.Error($"cannot load scene '{name}': it is not in the scene table");
            return;
        }
        // Build before unloading: a broken scene file must leave the running scene as it was.
        var next = new Scene(this, name, Table.IndexOf(name));
        try
        {
            Scenes.Build(name, next);
        }
        catch (SceneLoadException e)
        {
            if (pendingAsync?.SceneName == name) pendingAsync = null;
            Log.Error(e.Message);
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (pendingAsync?.SceneName == name) pendingAsync = null;
            Log.Error($"scene '{name}' could not be built: {e.Message}");
            throw new SceneLoadException(name, e.Message, e);
        }
        UnloadCurrent();
        Scene = next;
        Clock.ResetSceneTime();
        next.IsRunning = true;
        foreach (var root in next.Roots.ToArray()) root.RefreshActivation();
        MergeRegistrations();
        if (pendingAsync != null)
        {
            pendingAsync.Progress = 1f;
            pendingAsync.IsDone = true;
            pendingAsync = null;
        }
        foreach (var op in asyncLoads) op.IsDone = true;
        asyncLoads.Clear();
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Makes a fresh empty scene built by code (tests, tools).</summary>
    public Scene NewScene(string name = "code", Action<Scene>? build = null)
    {
        UnloadCurrent();
        var next = new Scene(this, name, -1);
        Scene = next;
        build?.Invoke(next);
        Clock.ResetSceneTime();
        next.IsRunning = true;
        foreach (var root in next.Roots.ToArray()) root.RefreshActivation();
        MergeRegistrations();
        SceneLoaded?.Invoke(next);
        return next;
    }

    void UnloadCurrent()
    {
        var old = Scene;
        FlushDestroyQueue();
        foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        old.IsRunning = false;
        Scheduler.Clear();
        startQueue.Clear();
        pendingRegister.Clear();
        frameList.Clear(); lateList.Clear(); physicsList.Clear(); guiList.Clear(); quitList.Clear();
        Physics.SceneUnloaded();
        Audio.SceneUnloaded();
    }

    // ------------------------------------------------------------ quit

    /// <summary>Calls every live quit hook, saves progress, and asks the platform to quit.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        MergeRegistrations();
        foreach (var b in quitList.ToArray())
            if (!b.IsDestroyed && b.created) Call(b, "quit", static x => x.OnQuit());
        SavePrefs();
        Platform.Quit();
    }

    /// <summary>Runs a registered debug command; returns an error text, or null when it worked.</summary>
    public string? RunDebugCommand(string name, string[] args)
    {
        if (!DebugCommands.TryGetValue(name, out var cmd)) return $"unknown debug command '{name}'";
        return cmd(this, args);
    }
}

/// <summary>A scene file that could not be turned into a scene.</summary>
public sealed class SceneLoadException(string scene, string message, Exception? inner = null)
    : Exception($"scene '{scene}': {message}", inner)
{
    public string SceneName { get; } = scene;
}
