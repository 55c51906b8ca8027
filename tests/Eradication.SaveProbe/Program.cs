using Eradication.Desktop.Launch;
using Eradication.Engine;

// Usage:
//   Eradication.SaveProbe FOLDER              continues the counter in FOLDER: sets it to N with values that depend
//                                             on N, saves, prints "ack N", repeats; the parent kills it at random.
//   Eradication.SaveProbe game FOLDER         the same through the game itself: the program's session on FOLDER
//                                             (lock, log, progress, settings) and the hub scene, saving at the end
//                                             of each frame as the game does; "ack N" once a frame's save is done.
//   Eradication.SaveProbe full FOLDER N       N frames of those writes on a folder that refuses them, then exit;
//                                             prints the log lines and "exit clean" when nothing threw.
//   Eradication.SaveProbe bench ...           the robustness bench (see Bench.cs).
//   Eradication.SaveProbe lock FOLDER         takes the folder's lock as the game does, prints "locked", holds it.
//   Eradication.SaveProbe append FOLDER TAG N appends N log lines "TAG i" to the log in FOLDER, then "done".
// Every mode but append stops when its standard input closes, so a parent that dies takes its children along.
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: Eradication.SaveProbe [game|lock|append] FOLDER ...");
    return 2;
}

void WatchParent() => new Thread(() =>
{
    try { while (Console.In.Read() >= 0) { } } catch (IOException) { }
    Environment.Exit(3);
}) { IsBackground = true }.Start();

var stdout = Console.Out;
void Say(string line)
{
    stdout.WriteLine(line);
    stdout.Flush();
}

// Padding makes each save long enough that kills land inside it.
string padding = new('p', 16 * 1024);

// The music volume the game mode sets on frame n, so a check can tell which frame's settings a file holds.
static float SettingFor(int n) => (n % 100) / 100f;

switch (args[0])
{
    case "game" when args.Length == 2:
    {
        WatchParent();
        var log = new GameLog();
        GameSession session;
        try
        {
            session = GameSession.Open(new LaunchOptions { DataDir = args[1], Headless = true }, log, AssetRoot.Find());
        }
        catch (GameDataException e)
        {
            Say("refused " + e.Message);
            return 2;
        }
        using (session)
        {
            var world = session.World;
            world.LoadNow("menu 1");
            var prefs = world.Prefs;
            Say($"ready {prefs.GetInt("bench.counter", 0)}");
            for (int n = prefs.GetInt("bench.counter", 0) + 1; ; n++)
            {
                // Everything the game writes, every frame: settings (saved at once), analytics, the log, progress.
                world.Settings.MusicVolume = SettingFor(n);
                world.Analytics.LevelEvent("bench", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                log.Info($"bench frame {n}");
                prefs.SetInt("bench.counter", n);
                prefs.SetFloat("bench.half", n * 0.5f);
                prefs.SetString("bench.label", $"saved-{n}-{padding}");
                world.Step(1.0 / 60);
                if (world.ProgressUnsaved)
                {
                    Say("unsaved");
                    return 1;
                }
                Say($"ack {n}");
            }
        }
    }
    case "full" when args.Length == 3:
    {
        // The same writes on a folder that refuses them: every one must fail soft, and nothing may throw at exit.
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink(new ListSink(lines));
        using (var session = GameSession.Open(new LaunchOptions { DataDir = args[1], Headless = true }, log, AssetRoot.Find()))
        {
            var world = session.World;
            world.LoadNow("menu 1");
            int frames = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; n <= frames; n++)
            {
                world.Settings.MusicVolume = SettingFor(n);
                world.Analytics.LevelEvent("bench", "1");
                log.Info($"bench frame {n}");
                world.Prefs.SetString("bench.label", $"saved-{n}-{padding}");
                world.Step(1.0 / 60);
            }
            Say($"unsaved {world.ProgressUnsaved}");
            world.Quit();
        }
        foreach (var line in lines.Where(l => !l.StartsWith("bench frame", StringComparison.Ordinal))) Say("line " + line);
        Say("exit clean");
        return 0;
    }
    case "lock" when args.Length == 2:
    {
        WatchParent();
        using var held = InstanceLock.TryAcquire(args[1], out var problem, out _);
        Say(held != null ? "locked" : "refused " + problem);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
    case "append" when args.Length == 4:
    {
        using var sink = new FileLogSink(args[1]);
        int count = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < count; i++) sink.Write(new LogEntry(LogLevel.Info, $"{args[2]} {i}", 0));
        Say("done");
        return 0;
    }
    case var folder when args.Length == 1:
    {
        WatchParent();
        var prefs = new FilePreferences(folder);
        Say($"ready {prefs.GetInt("counter", 0)}");
        for (int n = prefs.GetInt("counter", 0) + 1; ; n++)
        {
            prefs.SetInt("counter", n);
            prefs.SetFloat("half", n * 0.5f);
            prefs.SetString("label", $"saved-{n}-{padding}");
            prefs.Save();
            Say($"ack {n}");
        }
    }
    case "bench":
        return Eradication.SaveProbe.Bench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Eradication.SaveProbe [game|lock|append] FOLDER ...");
        return 2;
}

sealed class ListSink(List<string> lines) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        lock (lines) lines.Add(entry.Message);
    }
}
