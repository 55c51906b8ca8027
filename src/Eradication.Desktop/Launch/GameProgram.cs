using System.Numerics;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Scripting;
using Eradication.Desktop.Window;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop.Launch;

/// <summary>The program from command line to exit code, with a window or headless.</summary>
internal static class GameProgram
{
    /// <param name="assets">The assets folder; null finds the one next to the program.</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, string? assets = null)
    {
        // The scene files depend on nothing the command line says: they are read beside the parse.
        var log = new GameLog();
        var files = SceneFilesAhead.Start(assets, log);
        var early = EarlyWindow.Start(args, output, error, log, files, out var parsed, out var options);
        try
        {
            if (parsed != null) return parsed.Value;
            if (early?.Opening == null) files.ReadFirstScene(options.Scene);
            try
            {
                return Run(options, output, error, log, files, early);
            }
            catch (Exception e) when (e is GameDataException or SceneLoadException or WindowException)
            {
                // Broken data or no way to show a window: one clear line, no stack trace.
                error.WriteLine($"eradication: {e.Message}");
                return ExitCodes.BadInput;
            }
        }
        finally
        {
            // Unless the window run took it, a window opened early closes unseen.
            early?.Dispose();
        }
    }

    static int Run(LaunchOptions options, TextWriter output, TextWriter error, GameLog log, SceneFilesAhead files, EarlyWindow? early)
    {
        Script? script = null;
        if (options.Script != null)
        {
            try
            {
                script = Script.Load(options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"eradication: cannot read script '{ErrorText.Quote(options.Script, 200)}': {ErrorText.Quote(e.Message, 200)}");
                return ExitCodes.BadInput;
            }
            if (!script.IsValid)
            {
                // Enough to fix the file by; a file that is not a script at all would otherwise fill the terminal.
                const int shown = 20;
                foreach (var e in script.Errors.Take(shown)) error.WriteLine(script.Describe(e));
                if (script.Errors.Count > shown) error.WriteLine($"{script.File}: {script.Errors.Count - shown} more bad lines");
                return ExitCodes.BadInput;
            }
        }
        if (!options.Headless && early == null && GameWindow.DisplayProblem() is string problem)
        {
            error.WriteLine($"eradication: {problem}");
            return ExitCodes.BadInput;
        }
        early?.StartIsSound();

        if (!options.Headless)
        {
            SceneRenderer.PreparePatterns();
            Fonts.Prepare();
        }
        if (early?.Opening == null) log.AddSink(new WriterLogSink(output, error));
        WindowStart? window = null;
        using var session = options.Headless ? GameSession.Open(options, log, files.Assets, files: files) : OpenBesideWindow(options, log, files, early, out window);
        try
        {
            var world = session.World;
            var start = session.StartScene(options);
            if (start == null)
            {
                error.WriteLine("eradication: the scene table is empty");
                return ExitCodes.BadInput;
            }
            if (!world.IsKnownScene(start))
            {
                error.WriteLine($"eradication: {UnknownScene(session, start)}");
                return ExitCodes.BadInput;
            }
            using var capture = options.AudioCapture == null ? null : AudioCapture.Start(options.AudioCapture, log);
            try
            {
                int code = window == null
                    ? RunHeadless(session, start, options, script, capture, output, error)
                    : RunWindow(session, options, script, capture, output, error, window);
                if (capture?.Finish() == true) output.WriteLine($"saved {options.AudioCapture}");
                return code;
            }
            catch (SceneLoadException e)
            {
                // The world has already logged the broken file in one line; say it only if it has not.
                if (!log.Contains(e.Message, LogLevel.Error)) error.WriteLine($"eradication: {e.Message}");
                return ExitCodes.BadInput;
            }
        }
        finally
        {
            // The worker is done with the world before the session goes; the window closes unseen when the start
            // went no further than opening it.
            try { window?.Loading.Wait(); } catch (AggregateException) { }
            if (window != null && !window.Renderer.IsDisposed)
            {
                // GPU objects go before the window and its GL context do.
                Fonts.Unload();
                window.Renderer.Dispose();
            }
            window?.Window.Dispose();
        }
    }

    /// <summary>A window run's start: the hidden window, the first scene loading, what was read for them.</summary>
    sealed record WindowStart(GameWindow Window, Task Loading, SceneRenderer Renderer, List<string> FontWarnings,
        Task<List<BackendSlot>> Backends, WindowPlacement? Saved, int FrameCap);

    /// <summary>
    /// Opens the session on a worker and the window beside it, hidden (the window library's start is the longest
    /// single wait of a window run), then starts the renderer and the fonts in it while the session opens and the
    /// first scene loads. A session that cannot open wins over a window that cannot (it was told first before the
    /// two overlapped).
    /// </summary>
    static GameSession OpenBesideWindow(LaunchOptions options, GameLog log, SceneFilesAhead files, EarlyWindow? early, out WindowStart? start)
    {
        var begun = early?.TakeOpening() ?? WindowRunOpening.Begin(options, log, files);
        var (windowReady, backends, opening) = (begun.WindowReady, begun.Backends, begun.Session);
        GameWindow? window = null;
        SceneRenderer? renderer = null;
        try
        {
            // Opened at once, and drawing started in it, as this machine's defaults have it (the settings are still
            // being read); multisampling is fixed when a window opens, so a player who set it the other way gets a new
            // one once the settings say so.
            var guessed = GraphicsSetup.GuessedDefaults();
            window = early != null ? early.Take() : GameWindow.OpenHidden(new WindowSettings { Msaa = guessed.Multisampling });
            var fontWarnings = new List<string>();
            renderer = StartDrawing(RenderQuality.Of(guessed), fontWarnings);
            Task.WaitAny(windowReady.Task, opening);
            // A session that failed before its settings were read says so here.
            if (!windowReady.Task.IsCompletedSuccessfully) opening.GetAwaiter().GetResult();
            var (wanted, quality) = windowReady.Task.Result;
            if (wanted.Msaa != guessed.Multisampling)
            {
                Fonts.Unload();
                renderer.Dispose();
                renderer = null;
                var first = window;
                window = null;
                window = GameWindow.Reopen(first, wanted);
                fontWarnings.Clear();
                renderer = StartDrawing(quality, fontWarnings);
            }
            renderer.Quality = quality;
            var (session, loading, read) = opening.GetAwaiter().GetResult();
            start = new WindowStart(window!, loading, renderer, fontWarnings, backends, read.Saved, read.FrameCap);
            return session;
        }
        catch
        {
            Fonts.Unload();
            renderer?.Dispose();
            window?.Dispose();
            // The session's own failure is the one to tell; one that opened is closed again once its scene is in.
            try { opening.Wait(); } catch (AggregateException e) when (e.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException); }
            try { opening.Result.Loading.Wait(); } catch (AggregateException) { }
            opening.Result.Session.Dispose();
            throw;
        }
    }

    // The renderer and the fonts, in the window just opened.
    static SceneRenderer StartDrawing(RenderQuality quality, List<string> fontWarnings)
    {
        var renderer = new SceneRenderer { Quality = quality };
        try
        {
            renderer.Init();
        }
        catch (InvalidOperationException e)
        {
            renderer.Dispose();
            throw new WindowException($"the graphics driver cannot draw the game: {e.Message}");
        }
        Fonts.Load(fontWarnings.Add);
        return renderer;
    }

    // The size the window is about to get, for whatever the first scene reads of the screen while it loads.
    internal static Vector2 ExpectedSize(WindowSettings settings, WindowPlacement? saved, (int Width, int Height)? asked)
    {
        if (asked is { } a) return new Vector2(a.Width, a.Height);
        if (saved is { Width: > 0, Height: > 0 } s) return new Vector2(s.Width, s.Height);
        return new Vector2(settings.Width, settings.Height);
    }

    // The real cause: a table entry whose file is not there, or a name the table does not have.
    static string UnknownScene(GameSession session, string name)
    {
        var table = session.World.Table;
        if (table.Contains(name) && session.Assets != null && SceneFileSource.SceneFile(name) is { } file)
        {
            var path = Path.Combine(session.Assets, file);
            return Directory.Exists(path)
                ? $"scene '{ErrorText.Quote(name)}' is in the scene table but its file '{path}' is a directory"
                : $"scene '{ErrorText.Quote(name)}' is in the scene table but its file is missing: '{path}'";
        }
        const int listed = 24;
        var names = string.Join(", ", table.Names.Take(listed).Select(n => $"'{ErrorText.Quote(n, 40)}'"));
        if (table.Count > listed) names += $", … {table.Count - listed} more";
        return ErrorText.Line($"unknown scene '{ErrorText.Quote(name)}' (scenes: {names})");
    }

    static int RunHeadless(GameSession session, string start, LaunchOptions options, Script? script, AudioCapture? capture,
        TextWriter output, TextWriter error)
    {
        var world = session.World;
        if (options.Screenshot != null) world.Log.Warn("--screenshot needs a window; no picture is taken in a headless run");
        if (script == null && options.Seconds == null)
            world.Log.Info("running headless until the game quits (give --seconds or --script to stop sooner)");
        world.LoadNow(start);
        var runner = script == null ? null : new ScriptRunner(script, world, canTakeShots: false);
        var control = new RunControl(session, options, runner, output, error);
        double previous = 0;
        while (control.BeginFrame(previous))
        {
            world.Step(options.FrameTime);
            capture?.Frame(world);
            previous = options.FrameTime;
        }
        world.Quit();
        return control.ExitCode;
    }

    static int RunWindow(GameSession session, LaunchOptions options, Script? script, AudioCapture? capture,
        TextWriter output, TextWriter error, WindowStart start)
    {
        var world = session.World;
        var settings = world.Settings;
        var window = start.Window;
        var loading = start.Loading;
        var renderer = start.Renderer;
        var fontWarnings = start.FontWarnings;
        try
        {
            loading.GetAwaiter().GetResult();
        }
        catch
        {
            // Whatever went wrong here, the worker must be done with the world before the session goes.
            try { loading.Wait(); } catch (AggregateException) { }
            Fonts.Unload();
            renderer.Dispose();
            window.Dispose();
            throw;
        }
        window.Show(start.Saved, options.WindowSize, start.FrameCap);
        using var openWindow = window;
        using var openRenderer = renderer;
        foreach (var warning in fontWarnings) world.Log.Warn(warning);
        GraphicsSetup.AfterWindow(settings, world.Log);
        renderer.Quality = RenderQuality.Of(settings);
        window.Closing = () =>
        {
            if (GameWindow.Placement() is { } place) settings.Window = place;
        };
        session.ConnectWindow();
        world.Settings.Changed += s => renderer.Quality = RenderQuality.Of(s);
        renderer.LabelFont = () => Fonts.Main;
        var backends = start.Backends.GetAwaiter().GetResult();
        try
        {
            foreach (var slot in backends) slot.Backend.Init(world);
            world.Input.SetScreenSize(new Vector2(window.Width, window.Height));
            var runner = script == null ? null : new ScriptRunner(script, world, canTakeShots: true)
            {
                Resize = (w, h) => Raylib.SetWindowSize(w, h),
            };
            var control = new RunControl(session, options, runner, output, error);
            int exit = ExitCodes.Done;
            double previous = 0;
            bool firstFrameShown = false;
            while (true)
            {
                world.Input.SetScreenSize(new Vector2(window.Width, window.Height));
                bool closing = window.CloseRequested;
                bool scripted = runner is { State: ScriptState.Running };
                foreach (var slot in backends)
                    if (!(slot.ReadsDevices && scripted)) slot.Backend.Poll(world);
                // F11 and Alt+Enter, from the keyboard or a script; the input state keeps them from the game.
                if (world.Input.TakeFullscreenToggle()) GameWindow.ToggleFullscreen();

                bool go = !closing && control.BeginFrame(previous);
                if (go)
                {
                    try
                    {
                        world.Step(previous > 0 ? previous : LaunchOptions.DefaultFrameTime);
                    }
                    catch (SceneLoadException)
                    {
                        // The world has logged it and kept the scene it had; a player can play on. Headless runs
                        // stop instead, so a broken file fails CI.
                    }
                    foreach (var slot in backends) slot.Backend.Sync(world);
                    capture?.Frame(world);
                }

                Raylib.BeginDrawing();
                renderer.Draw(world, window.Width, window.Height);
                foreach (var slot in backends) slot.Backend.Paint(world);
                if (runner?.PendingShot is string shot)
                {
                    runner.PendingShot = null;
                    if (GameWindow.SaveScreenshot(shot) is string shotError) world.Log.Error(shotError);
                    else output.WriteLine($"saved {shot}");
                }
                if (!go && options.Screenshot != null)
                {
                    if (GameWindow.SaveScreenshot(options.Screenshot) is string shotError)
                    {
                        error.WriteLine($"eradication: {shotError}");
                        exit = ExitCodes.BadInput;
                    }
                    else output.WriteLine($"saved {options.Screenshot}");
                }
                Raylib.EndDrawing();
                if (!firstFrameShown)
                {
                    firstFrameShown = true;
                    var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    world.Log.Info($"first frame on screen {since.TotalMilliseconds:F0} ms after launch");
                }
                previous = GameWindow.FrameSeconds;
                if (!go) break;
            }
            world.Quit();
            return control.ExitCode != ExitCodes.Done ? control.ExitCode : exit;
        }
        finally
        {
            foreach (var slot in backends) slot.Backend.Dispose();
            // GPU objects go before the window and its GL context do.
            Fonts.Unload();
        }
    }
}

/// <summary>
/// What a window run starts on workers beside its window: the session and then the first scene's load (nothing on the
/// main thread touches the world, its settings or its log until the scene is in; a scene that cannot start is told on
/// the main thread), and the back ends.
/// </summary>
internal sealed class WindowRunOpening
{
    /// <summary>The settings the window and the renderer need, as soon as they are read.</summary>
    public TaskCompletionSource<(WindowSettings Window, RenderQuality Quality)> WindowReady { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public required Task<List<BackendSlot>> Backends { get; init; }
    public Task<(GameSession Session, Task Loading, (WindowPlacement? Saved, int FrameCap) Read)> Session { get; private set; } = null!;

    public static WindowRunOpening Begin(LaunchOptions options, GameLog log, SceneFilesAhead files)
    {
        // Made on a worker: they touch no window until their Init, and making them is mostly first-time work.
        var begun = new WindowRunOpening { Backends = Task.Run(DesktopBackends.Create) };
        var windowReady = begun.WindowReady;
        begun.Session = Task.Run(() =>
        {
            var session = GameSession.Open(options, log, files.Assets, files: files, settingsReady: settings =>
            {
                GraphicsSetup.GuessBeforeWindow(settings);
                Eradication.Game.SettingsPanel.StartedWithMultisampling = settings.Multisampling;
                windowReady.TrySetResult((new WindowSettings { Msaa = settings.Multisampling, FrameCap = settings.FrameCap }, RenderQuality.Of(settings)));
            });
            var world = session.World;
            var settings = world.Settings;
            (WindowPlacement? Saved, int FrameCap) read = (settings.Window, settings.FrameCap);
            var scene = session.StartScene(options);
            var loading = Task.CompletedTask;
            if (scene != null && world.IsKnownScene(scene))
            {
                world.Input.SetScreenSize(GameProgram.ExpectedSize(new WindowSettings(), read.Saved, options.WindowSize));
                loading = Task.Run(() => world.LoadNow(scene));
            }
            return (session, loading, read);
        });
        return begun;
    }

    /// <summary>For a start that ended before the window run took it: waits for the workers and closes the session.</summary>
    public void Abandon()
    {
        try { Session.Wait(); } catch (AggregateException) { return; }
        try { Session.Result.Loading.Wait(); } catch (AggregateException) { }
        Session.Result.Session.Dispose();
    }
}

/// <summary>
/// The window of a window run, opened hidden while the command line is parsed on a worker: the window library's start
/// is the longest single wait of a window run, and it depends on nothing the command line says. A command line that
/// turns out to ask for no window (or is wrong) closes it unseen; whatever the parse says is told as it would be.
/// </summary>
internal sealed class EarlyWindow : IDisposable
{
    GameWindow? window;
    WindowException? failed;

    /// <summary>The session and back ends, begun on the parse's worker as soon as the command line was read (and with
    /// them the first scene's file and the program's log on its output); null when the parse found no window run.</summary>
    public WindowRunOpening? Opening { get; private set; }

    /// <summary>Parses the command line (see <see cref="LaunchCommand.TryParse"/>), opening the window beside it when
    /// the command line can be a window run and there is a display; null when no window was started.</summary>
    public static EarlyWindow? Start(string[] args, TextWriter output, TextWriter error, GameLog log, SceneFilesAhead files,
        out int? parsed, out LaunchOptions options)
    {
        if (!MayBeWindowRun(args) || GameWindow.DisplayProblem() != null)
        {
            // No window to start (the run says why, in turn, after the parse).
            parsed = LaunchCommand.TryParse(args, output, error, out options);
            return null;
        }
        var told = new StringWriter();
        var toldErrors = new StringWriter();
        var early = new EarlyWindow();
        var parsing = Task.Run(() =>
        {
            var code = LaunchCommand.TryParse(args, told, toldErrors, out var o);
            WindowRunOpening? begun = null;
            if (code == null && !o.Headless)
            {
                files.ReadFirstScene(o.Scene);
                log.AddSink(early.told = new HeldLogSink(new WriterLogSink(output, error)));
                begun = WindowRunOpening.Begin(o, log, files);
            }
            return (code, o, begun);
        });
        SceneRenderer.PreparePatterns();
        Fonts.Prepare();
        try { early.window = GameWindow.OpenHidden(new WindowSettings { Msaa = GraphicsSetup.GuessedDefaults().Multisampling }); }
        catch (WindowException e) { early.failed = e; }
        (parsed, options, early.Opening) = parsing.GetAwaiter().GetResult();
        output.Write(told.ToString());
        error.Write(toldErrors.ToString());
        if (parsed == null && !options.Headless) return early;
        early.Dispose();
        return null;
    }

    HeldLogSink? told;

    /// <summary>The start is sound as far as the program can tell before the session opens (the script reads): what the
    /// session has logged meanwhile is told now, and from now on as it comes. A start that fails before then tells
    /// only its own one line.</summary>
    public void StartIsSound() => told?.Release();

    /// <summary>The session's opening, now the caller's.</summary>
    public WindowRunOpening? TakeOpening()
    {
        var o = Opening;
        taken = true;
        return o;
    }

    bool taken;

    /// <summary>The window, now the caller's to close; a window that could not open throws as opening it would.</summary>
    public GameWindow Take()
    {
        if (failed != null) throw failed;
        var w = window!;
        window = null;
        return w;
    }

    // Anything that may ask for no window, or for the parser's own output, is parsed first.
    internal static bool MayBeWindowRun(string[] args)
    {
        foreach (var a in args)
            if (a.StartsWith("--headless", StringComparison.Ordinal) || a is "-h" or "/h" or "--help" or "-?" or "/?" or "--version"
                || a.StartsWith('@') || a.StartsWith('['))
                return false;
        return true;
    }

    public void Dispose()
    {
        window?.Dispose();
        window = null;
        if (!taken) Opening?.Abandon();
        taken = true;
    }
}

/// <summary>Log lines held back until <see cref="Release"/>, then passed on (the held ones first, in order).</summary>
internal sealed class HeldLogSink(ILogSink inner) : ILogSink
{
    List<LogEntry>? held = new();

    public void Release()
    {
        lock (inner)
        {
            if (held == null) return;
            foreach (var e in held) inner.Write(e);
            held = null;
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (inner)
        {
            if (held != null) held.Add(entry);
            else inner.Write(entry);
        }
    }
}

/// <summary>Log lines to the program's output: information to standard output, problems to standard error.</summary>
internal sealed class WriterLogSink(TextWriter output, TextWriter error) : ILogSink
{
    const int MaxLines = 4;

    // A terminal gets a few bounded lines of any one message, however much it holds.
    internal static string Bounded(string? message)
    {
        var lines = (message ?? "").Replace("\r\n", "\n").Split('\n');
        var shown = lines.Take(MaxLines).Select(l => ErrorText.Line(l));
        var text = string.Join("\n    ", shown);
        return lines.Length > MaxLines ? text + $"\n    … {lines.Length - MaxLines} more lines" : text;
    }

    public void Write(in LogEntry entry)
    {
        var w = entry.Level == LogLevel.Info ? output : error;
        w.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {Bounded(entry.Message)}");
    }
}
