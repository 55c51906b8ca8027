using Eradication.Desktop.Smoke;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Desktop.Launch;

/// <summary>A problem with the game's own files or folders, told to the player in one line.</summary>
internal sealed class GameDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The scene table and the first scene's file, read on workers from the moment the program starts: they depend on
/// nothing the command line says but which scene to start in.
/// </summary>
internal sealed class SceneFilesAhead
{
    SceneFilesAhead(string? assets, Task<(SceneFileSource, IReadOnlyList<string>)>? table)
    {
        Assets = assets;
        Table = table;
    }

    /// <summary>The assets folder; null when none was found.</summary>
    public string? Assets { get; }
    /// <summary>The scene files and the table's names; null without an assets folder. A broken table faults it.</summary>
    public Task<(SceneFileSource Files, IReadOnlyList<string> Names)>? Table { get; private set; }

    /// <param name="assets">The assets folder; null finds the one next to the program (tests give their own).</param>
    public static SceneFilesAhead Start(string? assets, GameLog log)
    {
        var found = assets ?? AssetRoot.Find();
        return new SceneFilesAhead(found, found == null ? null : Task.Run(() =>
        {
            var files = new SceneFileSource(found, BehaviourCatalog.ForGame(), log);
            return (files, files.ReadTable().Names);
        }));
    }

    /// <summary>Reads the file of the scene the game starts in (the one asked for, else the table's first) as soon as
    /// the table is in, for the first load to take. The table is told in only once the read has begun.</summary>
    public void ReadFirstScene(string? asked)
    {
        Table = Table?.ContinueWith(t =>
        {
            var (files, names) = t.GetAwaiter().GetResult();
            var first = asked ?? (names.Count > 0 ? names[0] : null);
            if (first != null && names.Contains(first)) files.ReadAhead(first);
            return (files, names);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}

/// <summary>
/// The world the program runs, with what it was made of: saved progress, analytics and log files in the state
/// folders (all under --data-dir when given), scenes from the assets folder plus the ones built in code.
/// </summary>
internal sealed class GameSession : IDisposable
{
    readonly List<IDisposable> owned = new();

    GameSession(World world, StateFolders folders)
    {
        World = world;
        Folders = folders;
    }

    public World World { get; }
    public StateFolders Folders { get; }
    /// <summary>The assets folder the scenes come from; null when none was found.</summary>
    public string? Assets { get; private init; }

    /// <summary>Scenes built in code by the program itself.</summary>
    public static CodeSceneSource CodeScenes() => new CodeSceneSource().Scene(SmokeScene.Name, SmokeScene.Build);

    /// <summary>Opens the folders and files; a folder that cannot be used or a broken scene table is a
    /// <see cref="GameDataException"/> or <see cref="SceneLoadException"/> with one clear message.</summary>
    /// <param name="assets">The assets folder; null finds the one next to the program (tests give their own).</param>
    /// <param name="settingsReady">Called on a worker as soon as the settings are read, before the rest is open
    /// (the window opens meanwhile); the settings are the session's alone until <see cref="Open"/> returns.</param>
    /// <param name="files">The scene files, already being read (see <see cref="SceneFilesAhead"/>); null reads them here.</param>
    public static GameSession Open(LaunchOptions options, GameLog log, string? assets = null, Action<PlayerSettings>? settingsReady = null,
        SceneFilesAhead? files = null)
    {
        var folders = StateFolders.Resolve(options.DataDir);
        foreach (var dir in new[] { folders.Data, folders.Config, folders.State }.Distinct())
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new GameDataException($"cannot use data folder '{dir}': {e.Message}", e);
            }
        }

        var disposables = new List<IDisposable>();
        string? lockProblem = null;
        Task<Rebinding>? bindings = null;
        Task<PlayerSettings>? settingsRead = null;
        Task<(SceneFileSource, IReadOnlyList<string>)>? tableRead = null;
        try
        {
            var instanceLock = options.ReadOnly ? null : LockFolder(folders.Data, out lockProblem);
            if (instanceLock != null) disposables.Add(instanceLock);
            var logFile = new FileLogSink(folders.State);
            disposables.Add(logFile);
            log.AddSink(logFile);
            var analytics = new FileAnalytics(folders.State, log);
            disposables.Add(analytics);
            if (lockProblem != null) log.Warn(lockProblem + "; playing on without it");
            // The files below are independent: the key bindings, the settings and the scene table are read on workers
            // while this thread reads the progress (most of it is first-time work, which spreads).
            files ??= SceneFilesAhead.Start(assets, log);
            assets = files.Assets;
            tableRead = files.Table;
            var shippedBindings = assets == null ? null : Path.Combine(assets, "config", Rebinding.FileName);
            bindings = Task.Run(() => Rebinding.Load(shippedBindings, Path.Combine(folders.Config, Rebinding.FileName), log, options.ReadOnly));
            settingsRead = Task.Run(() =>
            {
                var read = PlayerSettings.InFolder(folders.Config, log, options.ReadOnly);
                settingsReady?.Invoke(read);
                return read;
            });
            var prefs = new FilePreferences(folders.Data, log, readOnly: options.ReadOnly);
            if (options.ReadOnly) log.Warn("running read-only: progress and settings are not saved in this run");

            var code = CodeScenes();
            ISceneSource scenes = code;
            ITemplateSource templates = code;
            // The scene files in their own order (the first opens the game), then the smoke scene (--scene Smoke).
            var names = new List<string>();
            if (assets == null)
            {
                log.Warn("no assets folder found next to the program or above it; only the built-in scenes are there");
            }
            else
            {
                var (sceneFiles, tableNames) = tableRead!.GetAwaiter().GetResult();
                foreach (var n in tableNames)
                    if (!names.Contains(n)) names.Add(n);
                scenes = new CombinedSceneSource(code, sceneFiles);
                templates = sceneFiles;
            }
            if (!names.Contains(SmokeScene.Name)) names.Add(SmokeScene.Name);

            var world = new World(new WorldOptions
            {
                Table = new SceneTable(names),
                Scenes = scenes,
                Templates = templates,
                Prefs = prefs,
                Analytics = analytics,
                Platform = new DesktopPlatform(log),
                Log = log,
            });
            // The shipped controls are the defaults; the player's own file in the config folder goes over them.
            world.Input.Rebinding = bindings.GetAwaiter().GetResult();
            var settings = settingsRead.GetAwaiter().GetResult();
            SettingsPanel.ConnectCamera(settings);
            world.Settings = settings;
            var session = new GameSession(world, folders) { Assets = assets };
            session.owned.AddRange(disposables);
            return session;
        }
        catch
        {
            // The workers may still be reading (and logging) when something else failed.
            foreach (var t in new Task?[] { bindings, settingsRead, tableRead })
                try { t?.Wait(); } catch (AggregateException) { }
            foreach (var d in disposables) d.Dispose();
            throw;
        }
    }

    // One game per data folder: a second one on the same folder would save over the first one's progress. A folder
    // that cannot hold the lock at all (read-only, full) is played on without it, each write failing soft.
    static InstanceLock? LockFolder(string folder, out string? problem)
    {
        var held = InstanceLock.TryAcquire(folder, out var why, out bool elsewhere);
        if (held == null && elsewhere)
            throw new GameDataException(why + "; quit it first, or start with --read-only to play without saving");
        problem = held == null ? why : null;
        return held;
    }

    /// <summary>Gives the window the saved fullscreen and vsync now and whenever the player changes them.</summary>
    public void ConnectWindow()
    {
        var settings = World.Settings;
        bool? fullscreen = null, vsync = null;
        int? cap = null;
        // Only a change of the setting itself moves the window, so a volume click does not undo an F11.
        void Apply(PlayerSettings s)
        {
            if (fullscreen != s.Fullscreen)
            {
                fullscreen = s.Fullscreen;
                if (Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) != s.Fullscreen) GameWindow.ToggleFullscreen();
            }
            if (vsync != s.Vsync)
            {
                vsync = s.Vsync;
                GameWindow.SetVSync(s.Vsync);
            }
            if (cap != s.FrameCap)
            {
                cap = s.FrameCap;
                GameWindow.SetFrameCap(s.FrameCap);
            }
        }
        Apply(settings);
        settings.Changed += Apply;
    }

    /// <summary>The scene to start in: the one asked for, else the first of the table.</summary>
    public string? StartScene(LaunchOptions options) => options.Scene ?? World.Table.NameAt(0);

    /// <summary>
    /// True once the game asked to stop, through the world or the platform. On the desktop unloading the game is
    /// leaving it: the loop ends and saves as a quit does.
    /// </summary>
    public bool QuitRequested => World.QuitRequested || World.Platform is DesktopPlatform { QuitRequested: true } or DesktopPlatform { UnloadRequested: true };

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
    }
}
