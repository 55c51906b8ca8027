using System.Globalization;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Desktop.Scripting;

internal enum ScriptState { Running, Done, Failed }

/// <summary>
/// Plays a script into a world, a little before every frame. Commands run one after another until one has to wait
/// (wait, key, click, drag, shot); time is the real (unscaled) time of the frames, so a paused game does not stall it.
/// Input goes through the world's input feed exactly as the devices' would.
/// </summary>
internal sealed class ScriptRunner
{
    /// <summary>Script coordinates are pixels of a window this size; they scale to the real one.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    readonly Script script;
    readonly World world;
    int next;
    Pending? pending;

    public ScriptRunner(Script script, World world, bool canTakeShots)
    {
        if (!script.IsValid) throw new ArgumentException("the script has errors", nameof(script));
        this.script = script;
        this.world = world;
        CanTakeShots = canTakeShots;
    }

    public ScriptState State { get; private set; } = ScriptState.Running;

    /// <summary>"FILE:LINE: ..." for the line that failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Line of the command running now (or last run), for progress messages.</summary>
    public int CurrentLine { get; private set; }

    public bool CanTakeShots { get; }

    /// <summary>Resizes the real window (set by the window loop); without it a resize sets the screen size the game sees.</summary>
    public Action<int, int>? Resize { get; set; }

    /// <summary>A screenshot the window should save once this frame is drawn; it clears it when done.</summary>
    public string? PendingShot { get; set; }

    /// <summary>Runs what is due. <paramref name="elapsed"/> is the real time since the previous call.</summary>
    public ScriptState Tick(double elapsed)
    {
        if (State != ScriptState.Running) return State;
        if (pending != null)
        {
            if (!pending.Advance(elapsed)) return State;
            pending = null;
        }
        while (next < script.Commands.Count)
        {
            var cmd = script.Commands[next++];
            CurrentLine = cmd.Line;
            string? error;
            try
            {
                error = Run(cmd);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A button handler or debug command that throws is the game's fault; report it on the line that caused it.
                error = $"{Verb(cmd)} failed: {e.GetType().Name}: {ErrorText.Quote(e.Message, 200)}";
            }
            if (error != null)
            {
                // Bounded, since the line may echo words of any length from the script or the scene.
                Failure = ErrorText.Line($"{ErrorText.Quote(script.File, 200)}:{cmd.Line}: {error}");
                pending = null;
                return State = ScriptState.Failed;
            }
            if (pending != null) return State;
        }
        return State = ScriptState.Done;
    }

    static string Verb(ScriptCommand c) => c switch
    {
        PressCommand p => "press " + ErrorText.Quote(p.Operation),
        DebugCommand d => "debug " + ErrorText.Quote(d.Name),
        _ => c.GetType().Name.Replace("Command", "").ToLowerInvariant(),
    };

    string? Run(ScriptCommand cmd)
    {
        var input = world.Input;
        switch (cmd)
        {
            case WaitCommand w:
                pending = new Pending(w.Seconds);
                return null;
            case PressCommand p:
                return ScriptTargets.Press(world, p.Operation, p.Argument);
            case KeyCommand k:
                foreach (var key in k.Keys) input.FeedKey(key, true);
                pending = new Pending(k.Seconds)
                {
                    Done = () =>
                    {
                        for (int i = k.Keys.Length - 1; i >= 0; i--) input.FeedKey(k.Keys[i], false);
                    },
                };
                return null;
            case MouseCommand m:
                if (m.Action != MouseAction.Up) input.FeedPointerButton(m.Button, true);
                if (m.Action == MouseAction.Up) input.FeedPointerButton(m.Button, false);
                if (m.Action == MouseAction.Click) pending = Pending.OneFrame(() => input.FeedPointerButton(m.Button, false));
                return null;
            case WheelCommand w:
                input.FeedWheel(w.Notches);
                pending = Pending.OneFrame(() => { });
                return null;
            case FocusCommand f:
                input.FeedFocus(f.Focused);
                pending = Pending.OneFrame(() => { });
                return null;
            case ResizeCommand r:
                if (Resize != null) Resize(r.Width, r.Height);
                else input.SetScreenSize(new Vector2(r.Width, r.Height));
                pending = Pending.OneFrame(() => { });
                return null;
            case KeyDownCommand k:
                input.FeedKey(k.Key, true);
                return null;
            case KeyUpCommand k:
                input.FeedKey(k.Key, false);
                return null;
            case PointerCommand p:
                input.FeedPointerPosition(ToWindow(p.X, p.Y));
                return null;
            case ClickCommand c:
                input.FeedPointerPosition(ToWindow(c.X, c.Y));
                input.FeedPointerButton(PointerButton.Left, true);
                // Down on this frame, up on the next, as a real click arrives.
                pending = Pending.OneFrame(() => input.FeedPointerButton(PointerButton.Left, false));
                return null;
            case DragCommand d:
                return StartDrag(d);
            case LookCommand l:
                input.FeedLook(new Vector2(l.Dx, l.Dy));
                return null;
            case ExpectSceneCommand e:
                return world.Scene.Name == e.Scene ? null : $"expected scene '{ErrorText.Quote(e.Scene)}', saw '{ErrorText.Quote(world.Scene.Name)}'";
            case ExpectPrefCommand e:
                return ExpectPref(e);
            case ExpectActiveCommand e:
                return ExpectActive(e);
            case ExpectTextCommand e:
                return ExpectText(e);
            case ShotCommand s:
                if (!CanTakeShots)
                {
                    world.Log.Info($"{script.File}:{s.Line}: shot {s.File} skipped (no window)");
                    return null;
                }
                PendingShot = s.File;
                // Wait for the frame to be drawn so later lines do not change what the picture shows.
                pending = Pending.OneFrame(null);
                return null;
            case DebugCommand d:
                var err = world.RunDebugCommand(d.Name, d.Arguments);
                return err == null ? null : $"debug {d.Name}: {err}";
            default:
                return $"cannot run {cmd.GetType().Name}";
        }
    }

    string? StartDrag(DragCommand d)
    {
        var input = world.Input;
        var from = ToWindow(d.X1, d.Y1);
        var to = ToWindow(d.X2, d.Y2);
        input.FeedPointerPosition(from);
        input.FeedPointerButton(PointerButton.Left, true);
        pending = new Pending(d.Seconds)
        {
            Progress = t => input.FeedPointerPosition(Vector2.Lerp(from, to, (float)t)),
            Done = () =>
            {
                input.FeedPointerPosition(to);
                input.FeedPointerButton(PointerButton.Left, false);
            },
        };
        return null;
    }

    Vector2 ToWindow(float x, float y)
    {
        var size = world.Input.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) size = ReferenceSize;
        return new Vector2(x * size.X / ReferenceSize.X, y * size.Y / ReferenceSize.Y);
    }

    string? ExpectPref(ExpectPrefCommand e)
    {
        var prefs = world.Prefs;
        var saw = PrefText(prefs, e.Key);
        if (saw == null)
        {
            // Readers of a missing key get 0, so a script may expect that.
            return e.Value == "0" ? null : $"expected pref '{ErrorText.Quote(e.Key)}' = '{ErrorText.Quote(e.Value)}', saw no such key";
        }
        if (saw == e.Value) return null;
        bool numeric = double.TryParse(saw, NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            & double.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var b);
        if (numeric && Math.Abs(a - b) <= 1e-4 * Math.Max(1, Math.Abs(b))) return null;
        return $"expected pref '{ErrorText.Quote(e.Key)}' = '{ErrorText.Quote(e.Value)}', saw '{ErrorText.Quote(saw)}'";
    }

    /// <summary>The stored value as text whatever its type, or null when the key is missing.</summary>
    internal static string? PrefText(IPreferences prefs, string key)
    {
        if (!prefs.HasKey(key)) return null;
        // The store has no "type of" call: a typed read answers its own fallback when the value is of another type.
        if (prefs.GetInt(key, int.MinValue) == prefs.GetInt(key, int.MaxValue))
            return prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        if (prefs.GetFloat(key, float.MinValue).Equals(prefs.GetFloat(key, float.MaxValue)))
            return prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
        return prefs.GetString(key);
    }

    string? ExpectActive(ExpectActiveCommand e)
    {
        var o = world.Scene.FindPath(e.Path);
        var want = e.Active ? "active" : "inactive";
        if (o == null || o.IsDestroyed) return $"expected {want} '{ErrorText.Quote(e.Path)}', saw no such object";
        if (o.ActiveInHierarchy == e.Active) return null;
        return $"expected {want} '{ErrorText.Quote(e.Path)}', saw it {(o.ActiveInHierarchy ? "active" : "inactive")}";
    }

    string? ExpectText(ExpectTextCommand e)
    {
        var o = world.Scene.FindPath(e.Path);
        if (o == null || o.IsDestroyed) return $"expected text '{ErrorText.Quote(e.Text)}' at '{ErrorText.Quote(e.Path)}', saw no such object";
        var text = ScriptTargets.ReadText(o);
        if (text == null) return $"expected text '{ErrorText.Quote(e.Text)}' at '{ErrorText.Quote(e.Path)}', saw an object with no text";
        return text == e.Text ? null : $"expected text '{ErrorText.Quote(e.Text)}' at '{ErrorText.Quote(e.Path)}', saw '{ErrorText.Quote(text)}'";
    }

    /// <summary>A command that takes time: seconds of real time, or a number of frames.</summary>
    sealed class Pending
    {
        readonly double seconds;
        double elapsed;
        int frames = -1;

        public Pending(double seconds) => this.seconds = seconds;

        public static Pending OneFrame(Action? done) => new(0) { frames = 1, Done = done };

        public Action<double>? Progress;
        public Action? Done;

        /// <summary>True when finished (after running its end).</summary>
        public bool Advance(double dt)
        {
            if (frames >= 0)
            {
                if (--frames > 0) return false;
            }
            else
            {
                elapsed += dt;
                // Frames add up in floating point: a hair short of the mark counts as there.
                if (elapsed < seconds - 1e-9)
                {
                    Progress?.Invoke(seconds <= 0 ? 1 : elapsed / seconds);
                    return false;
                }
            }
            Done?.Invoke();
            return true;
        }
    }
}
