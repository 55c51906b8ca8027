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
/// Runs the game: the current scene, the clock, the scheduler and the engine's systems. One frame is one call of
/// <see cref="Step"/>; its summary is the one place the frame order is written down.
/// </summary>
public sealed class World
{
    /// <summary>Frames an asynchronous load takes to prepare before it can activate.</summary>
    public const int AsyncPrepareFrames = 10;

    readonly List<Behaviour> frameList = new(), lateList = new(), physicsList = new(), guiList = new(), quitList = new();
    readonly List<Behaviour> pendingRegister = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Behaviour> behaviourDestroyQueue = new();
    bool listsNeedCompaction;
    bool stepping;
    bool tearingDown;

    // The one pending scene change: a name (at the end of this frame) or an asynchronous load. A newer request replaces it.
    string? pendingLoad;
    SceneLoad? pendingAsync;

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
    /// <summary>The player's settings, applied to this world; in memory until the program gives a file-backed one.</summary>
    public PlayerSettings Settings { get => settings ??= new PlayerSettings().AttachTo(this); set => settings = value.AttachTo(this); }
    PlayerSettings? settings;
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

    /// <summary>The running scene's name and its index in the scene table (-1 when it is not in the table).</summary>
    public string SceneName => Scene.Name;
    public int SceneIndex => Scene.BuildIndex;

    public bool QuitRequested { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsStepping => stepping;

    /// <summary>The scene a load asked for this frame will switch to, if any.</summary>
    public string? PendingSceneLoad => pendingLoad ?? pendingAsync?.SceneName;

    /// <summary>Raised after a new scene was built and went live (before its first frame).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a behaviour hook throws; the game goes on.</summary>
    public event Action<Behaviour, string, Exception>? BehaviourFailed;

    /// <summary>Debug commands other layers register for automation scripts ("debug NAME ARGS").</summary>
    public Dictionary<string, Func<World, string[], string?>> DebugCommands { get; } = new(StringComparer.Ordinal);

    /// <summary>A hash of the running scene's state; equal for two runs that did the same thing.</summary>
    public ulong SceneHash() => Scene.ComputeHash();

    // ------------------------------------------------------------ frame

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> wall time, in this order:
    /// <list type="number">
    /// <item>the clock advances; input events become this frame's input; pointer presses reach UI buttons (their
    /// handlers run here);</item>
    /// <item>scene-start calls of behaviours enabled since the last frame, in creation order (starts that switch on
    /// more objects start those too);</item>
    /// <item>physics steps, as many fixed steps as the scaled time owes (at most <see cref="Clock.MaxPhysicsStepsPerFrame"/>),
    /// each: physics-step hooks, the simulation with its contact and trigger calls, then routines waiting for a physics step;</item>
    /// <item>frame hooks;</item>
    /// <item>due delayed and repeating invocations and delayed destructions, in due order; then routines;</item>
    /// <item>late-frame hooks, then audio;</item>
    /// <item>the GUI pass;</item>
    /// <item>deferred destruction (disabled, then destroyed hooks);</item>
    /// <item>the pending scene change: the last load asked for, or an asynchronous load that is ready and allowed;</item>
    /// <item>saved progress is written if it changed (also when the scene change failed).</item>
    /// </list>
    /// Within each hook, behaviours run in creation order (see <see cref="Behaviour"/>). Drawing happens outside,
    /// after the step. Behaviours that arrive during a frame join the hook lists at the start of the next one.
    /// </summary>
    public void Step(double realSeconds)
    {
        if (stepping) throw new InvalidOperationException("World.Step cannot run inside a frame");
        stepping = true;
        try { StepInner(realSeconds); }
        finally
        {
            stepping = false;
            Clock.InPhysicsStep = false;
        }
    }

    void StepInner(double realSeconds)
    {
        Clock.Advance(realSeconds);

        Input.BeginFrame();
        Ui.DispatchPointer();

        RunStarts();

        float fixedDt = Clock.FixedDeltaTime;
        for (int steps = 0; Clock.TryBeginPhysicsStep(steps); steps++)
        {
            try
            {
                Dispatch(physicsList, FrameHook.PhysicsStep);
                Physics.Step(fixedDt);
                Scheduler.RunRoutines(physics: true);
            }
            finally { Clock.InPhysicsStep = false; }
        }

        Dispatch(frameList, FrameHook.Frame);
        Scheduler.RunDueInvocations();
        Scheduler.RunRoutines(physics: false);
        Dispatch(lateList, FrameHook.LateFrame);
        Audio.Update();

        Gui.BeginPass();
        Dispatch(guiList, FrameHook.Gui);
        Gui.EndPass();

        FlushDestroyQueue();
        try
        {
            RunPendingLoad();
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
        catch (Exception e) { Log.Once("prefs-save:" + e.GetType().Name, LogLevel.Error, $"saving progress failed: {ErrorText.Line(e.Message)}"); }
        ProgressUnsaved = Prefs.IsDirty;
    }

    /// <summary>True while changes to the progress could not be written (a full disk, a read-only folder, a run
    /// started read-only); the pause and exit dialogs say so.</summary>
    public bool ProgressUnsaved { get; private set; }

    void RunStarts()
    {
        // Starts may create more objects; their starts run in the same pass, before any frame update.
        for (int guard = 0; startQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = Rent(spareBehaviourLists);
            batch.AddRange(startQueue);
            startQueue.Clear();
            // Creation order, like every other hook, whatever order the objects were switched on in.
            if (batch.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch).Sort(static (a, b) => a.Order.CompareTo(b.Order));
            foreach (var b in batch)
            {
                if (b.IsDestroyed) continue;
                try { b.RunStart(); }
                catch (Exception e) { ReportException(b, "scene start", e); }
            }
            GiveBack(spareBehaviourLists, batch);
        }
        MergeRegistrations();
    }

    // The main camera as last found (see CameraView.Main), and the count of camera changes it was found at.
    internal CameraView? mainCamera;
    internal bool mainCameraIsMain;
    internal Scene? mainCameraScene;
    internal int cameraVersion, mainCameraVersion = -1;

    enum FrameHook { PhysicsStep, Frame, LateFrame, Gui }

    static string HookName(FrameHook h) => h switch
    {
        FrameHook.PhysicsStep => "physics step",
        FrameHook.Frame => "frame",
        FrameHook.LateFrame => "late frame",
        _ => "gui",
    };

    void Dispatch(List<Behaviour> list, FrameHook hook)
    {
        // The lists do not change while they are dispatched (newcomers join between dispatches), so they are walked
        // as spans. One try around the loop, not one per call; a throw reports and carries on with the next
        // behaviour. Each hook has a loop of its own that calls the override straight, with no delegate in between.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                switch (hook)
                {
                    case FrameHook.Frame: RunFrame(items, ref i); break;
                    case FrameHook.LateFrame: RunLate(items, ref i); break;
                    case FrameHook.PhysicsStep: RunPhysics(items, ref i); break;
                    default: RunGui(items, ref i); break;
                }
            }
            catch (Exception e)
            {
                ReportException(items[i], HookName(hook), e);
                i++;
            }
        }
    }

    static void RunFrame(Span<Behaviour> items, ref int at)
    {
        for (int i = at; i < items.Length; i++) { at = i; var b = items[i]; if (b.Runnable) b.OnFrame(); }
        at = items.Length;
    }

    static void RunLate(Span<Behaviour> items, ref int at)
    {
        for (int i = at; i < items.Length; i++) { at = i; var b = items[i]; if (b.Runnable) b.OnLateFrame(); }
        at = items.Length;
    }

    static void RunPhysics(Span<Behaviour> items, ref int at)
    {
        for (int i = at; i < items.Length; i++) { at = i; var b = items[i]; if (b.Runnable) b.OnPhysicsStep(); }
        at = items.Length;
    }

    static void RunGui(Span<Behaviour> items, ref int at)
    {
        for (int i = at; i < items.Length; i++) { at = i; var b = items[i]; if (b.Runnable) b.OnGui(); }
        at = items.Length;
    }

    internal void Call(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportException(b, hook, e); }
    }

    internal void ReportException(Behaviour b, string hook, Exception e)
    {
        Log.Error($"{b.GetType().Name} on '{ErrorText.Quote(b.OwnerOrNull?.Path, 200)}' failed in {hook}: {e.GetType().Name}: {ErrorText.Quote(e.Message, 200)}");
        try { BehaviourFailed?.Invoke(b, hook, e); }
        catch (Exception inner) { Log.Error($"a failure handler threw: {inner.Message}"); }
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    internal void Register(Behaviour b)
    {
        b.registered = true;
        pendingRegister.Add(b);
    }

    /// <summary>Brings newly enabled behaviours into the hook lists; only between dispatches, so no list changes under a loop.</summary>
    void MergeRegistrations()
    {
        if (pendingRegister.Count == 0 && !listsNeedCompaction) return;
        if (listsNeedCompaction)
        {
            frameList.RemoveAll(static b => b.IsDestroyed);
            lateList.RemoveAll(static b => b.IsDestroyed);
            physicsList.RemoveAll(static b => b.IsDestroyed);
            guiList.RemoveAll(static b => b.IsDestroyed);
            quitList.RemoveAll(static b => b.IsDestroyed);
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

    /// <summary>Clones a template or live tree as a new root (or under a parent), keeping the source's local placement.</summary>
    public SceneObject Clone(SceneObject source, SceneObject? parent = null) => Scene.Clone(source, parent);

    /// <summary>Clones a template or live tree at a world position and rotation.</summary>
    public SceneObject Clone(SceneObject source, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Scene.Clone(source, position, rotation, parent);

    /// <summary>Clones the named template; null (and one log line) when there is no such template.</summary>
    public SceneObject? Clone(string templateName, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var t = Templates.Get(templateName);
        if (t == null)
        {
            Log.Once("notemplate:" + templateName, LogLevel.Error, $"no template named '{templateName}'");
            return null;
        }
        return Clone(t, position, rotation, parent);
    }

    /// <summary>Destroys an object and its subtree at the end of this frame, or after game seconds.
    /// A delayed destruction belongs to the world: it happens even when whoever asked for it is gone by then.</summary>
    public void Destroy(SceneObject? target, double seconds = 0)
    {
        if (target == null || target.IsDestroyed) return;
        if (seconds > 0)
        {
            Scheduler.ScheduleDestroy(target, seconds);
            return;
        }
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>Removes one behaviour at the end of this frame.</summary>
    public void Destroy(Behaviour? target)
    {
        if (target == null || target.IsDestroyed || target.destroyQueued) return;
        target.destroyQueued = true;
        behaviourDestroyQueue.Add(target);
    }

    void FlushDestroyQueue()
    {
        // Destroyed hooks may destroy more; those go in the same frame.
        for (int guard = 0; (destroyQueue.Count > 0 || behaviourDestroyQueue.Count > 0) && guard < 16; guard++)
        {
            var bs = Rent(spareBehaviourLists);
            bs.AddRange(behaviourDestroyQueue);
            behaviourDestroyQueue.Clear();
            foreach (var b in bs) DestroyBehaviourNow(b);
            GiveBack(spareBehaviourLists, bs);
            var os = Rent(spareObjectLists);
            os.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in os) DestroyNow(o, detach: true);
            GiveBack(spareObjectLists, os);
        }
    }

    // Scratch lists for starting and destroying, which hooks may re-enter: each use takes its own and gives it back,
    // so a bullet that goes or a behaviour that starts makes no garbage.
    readonly Stack<List<Behaviour>> spareBehaviourLists = new();
    readonly Stack<List<SceneObject>> spareObjectLists = new();

    static List<T> Rent<T>(Stack<List<T>> spare) => spare.TryPop(out var list) ? list : new List<T>();

    static void GiveBack<T>(Stack<List<T>> spare, List<T> list)
    {
        list.Clear();
        if (list.Capacity <= 4096) spare.Push(list);
    }

    void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.enabledNow)
        {
            b.enabledNow = false;
            Scheduler.StopRoutinesOf(b);
            Call(b, "disabled", static x => x.OnDisabled());
        }
        b.MarkDestroyed();
        Scheduler.Cancel(b, null);
        Scheduler.StopRoutinesOf(b);
        if (b.created) Call(b, "destroyed", static x => x.OnDestroyed());
        b.OwnerOrNull?.RemoveBehaviour(b);
        listsNeedCompaction = true;
    }

    void DestroyNow(SceneObject o, bool detach)
    {
        if (o.destroyed) return;
        var all = Rent(spareObjectLists);
        o.CollectDepthFirst(all);
        // Disable everything first so no behaviour's disabled hook meets a half-destroyed tree, then mark it all missing.
        var own = Rent(spareBehaviourLists);
        foreach (var x in all)
        {
            own.Clear();
            own.AddRange(x.behaviours);
            foreach (var b in own)
                if (b.enabledNow)
                {
                    b.enabledNow = false;
                    Scheduler.StopRoutinesOf(b);
                    Call(b, "disabled", static y => y.OnDisabled());
                }
        }
        GiveBack(spareBehaviourLists, own);
        foreach (var x in all)
        {
            x.MarkDestroyed();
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
        GiveBack(spareObjectLists, all);
        if (detach) o.DetachFromParentForDestroy();
        listsNeedCompaction = true;
    }

    // ------------------------------------------------------------ scenes

    /// <summary>
    /// Loads a scene by name at the end of the frame. With several requests in one frame the last one wins (a restart
    /// followed by a return to the menu goes to the menu). An unknown name is logged, false is returned and the current
    /// scene keeps running. A scene that fails to build is logged and ends that frame's <see cref="Step"/> with a
    /// <see cref="SceneLoadException"/> (after progress is saved); the current scene is untouched and can run on.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!CheckKnown(name)) return false;
        Request(name, null);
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

    /// <summary>
    /// Starts an asynchronous load. Its progress rises to 0.9 over <see cref="AsyncPrepareFrames"/> frames and holds
    /// there until <see cref="SceneLoad.AllowActivation"/> is true; then the scene replaces the current one at the end of
    /// that frame. A later request (of either kind) replaces it and it is abandoned. Null for an unknown name.
    /// </summary>
    public SceneLoad? LoadSceneAsync(string name)
    {
        if (!CheckKnown(name)) return null;
        var op = new SceneLoad(name);
        Request(null, op);
        return op;
    }

    public SceneLoad? LoadSceneAsync(int buildIndex)
    {
        var name = Table.NameAt(buildIndex);
        if (name == null)
        {
            Log.Error($"cannot load scene #{buildIndex}: the scene table has {Table.Count} scenes");
            return null;
        }
        return LoadSceneAsync(name);
    }

    void Request(string? name, SceneLoad? op)
    {
        // The old scene's last words while it is torn down ask for nothing.
        if (tearingDown) { if (op != null) op.IsAbandoned = true; return; }
        if (pendingAsync != null && pendingAsync != op) pendingAsync.IsAbandoned = true;
        pendingLoad = name;
        pendingAsync = op;
    }

    bool CheckKnown(string name)
    {
        if (name != null && IsKnownScene(name)) return true;
        Log.Error(name == null ? "cannot load a scene without a name" :
            Table.Count > 0 && !Table.Contains(name) ? $"cannot load scene '{name}': it is not in the scene table" :
            $"cannot load scene '{name}': there is no such scene");
        return false;
    }

    public bool IsKnownScene(string name) => (Table.Count == 0 || Table.Contains(name)) && Scenes.Has(name);

    void RunPendingLoad()
    {
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            op.FramesPrepared++;
            // Preparing takes a few frames so a progress bar has something to show.
            op.Progress = Math.Min(0.9f, op.FramesPrepared * 0.9f / AsyncPrepareFrames);
            if (op.FramesPrepared < AsyncPrepareFrames || !op.AllowActivation) return;
            pendingAsync = null;
            Switch(op.SceneName, null, op);
            return;
        }
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            Switch(name, null, null);
        }
    }

    /// <summary>
    /// Replaces the running scene now; inside a frame it waits for the end of the frame like <see cref="LoadScene(string)"/>.
    /// False (and a log line) when the scene is unknown; a <see cref="SceneLoadException"/> when it could not be built.
    /// Either way the current scene keeps running.
    /// </summary>
    public bool LoadNow(string name)
    {
        if (stepping) return LoadScene(name);
        if (!CheckKnown(name)) return false;
        pendingLoad = null;
        if (pendingAsync != null) { pendingAsync.IsAbandoned = true; pendingAsync = null; }
        return Switch(name, null, null);
    }

    /// <summary>Makes a fresh scene built by code (tests, tools); not from inside a frame.</summary>
    public Scene NewScene(string name = "code", Action<Scene>? build = null)
    {
        if (stepping) throw new InvalidOperationException("NewScene cannot run inside a frame; use LoadScene");
        pendingLoad = null;
        if (pendingAsync != null) { pendingAsync.IsAbandoned = true; pendingAsync = null; }
        Switch(name, build ?? (_ => { }), null, rethrow: true);
        return Scene;
    }

    bool Switch(string name, Action<Scene>? build, SceneLoad? op, bool rethrow = false)
    {
        // Build first: a scene that fails to build leaves the running one untouched.
        var next = new Scene(this, name, build != null ? -1 : Table.IndexOf(name));
        try
        {
            if (build != null) build(next);
            else Scenes.Build(name, next);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (op != null) op.IsAbandoned = true;
            if (rethrow) throw;
            var failure = e as SceneLoadException ?? new SceneLoadException(name, e.Message, e);
            Log.Error(failure.Message);
            throw failure;
        }

        UnloadCurrent();
        Scene = next;
        Clock.ResetSceneTime();
        next.IsRunning = true;
        SceneObject.RefreshTrees(null, next.Roots.ToArray());
        MergeRegistrations();
        if (op != null)
        {
            op.Progress = 1f;
            op.IsDone = true;
        }
        try { SceneLoaded?.Invoke(next); }
        catch (Exception e) { Log.Error($"a scene-loaded handler threw: {e.Message}"); }
        return true;
    }

    void UnloadCurrent()
    {
        var old = Scene;
        tearingDown = true;
        try
        {
            FlushDestroyQueue();
            foreach (var root in old.Roots.ToArray()) DestroyNow(root, detach: false);
            old.ClearRoots();
            old.IsRunning = false;
            Scheduler.Clear();
            startQueue.Clear();
            pendingRegister.Clear();
            destroyQueue.Clear();
            behaviourDestroyQueue.Clear();
            frameList.Clear(); lateList.Clear(); physicsList.Clear(); guiList.Clear(); quitList.Clear();
            listsNeedCompaction = false;
            Physics.SceneUnloaded();
            Audio.SceneUnloaded();
        }
        finally { tearingDown = false; }
    }

    // ------------------------------------------------------------ quit

    /// <summary>Calls every live quit hook (creation order), saves progress, and asks the platform to quit.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        // Not merged into the lists: Quit may be called from inside a dispatch.
        var callees = new List<Behaviour>(quitList);
        foreach (var b in pendingRegister) if (b.hooks.Quit && !callees.Contains(b)) callees.Add(b);
        callees.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (var b in callees)
            if (!b.IsDestroyed && b.created) Call(b, "quit", static x => x.OnQuit());
        SavePrefs();
        Platform.Quit();
    }

    /// <summary>Runs a registered debug command; returns an error text, or null when it worked.</summary>
    public string? RunDebugCommand(string name, string[] args)
    {
        if (!DebugCommands.TryGetValue(name, out var cmd)) return $"unknown debug command '{name}'";
        try { return cmd(this, args); }
        catch (Exception e) { return $"debug command '{name}' failed: {e.Message}"; }
    }
}

/// <summary>A scene file that could not be turned into a scene.</summary>
public sealed class SceneLoadException(string scene, string message, Exception? inner = null)
    : Exception($"scene '{scene}': {message}", inner)
{
    public string SceneName { get; } = scene;
}
