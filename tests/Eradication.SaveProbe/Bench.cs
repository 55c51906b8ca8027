/*
 * Runs three parts, kills, mutations and races, and gathers their findings in tallies that Run
 * adds into a total and an exit code. Kills and races start child processes, follow the ready, ack
 * and refused lines these print, kill them and then open the folder with the game's own loaders.
 * What a child acknowledged has to be on disk afterwards. Mutations run inside this process, each
 * on a pool thread so that a hang can be timed. The parts share only the static list of notes,
 * which is guarded by its own lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Eradication.Desktop.Scripting;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.SaveProbe;

/// <summary>
/// The robustness bench: kills the game in the middle of its saves, feeds every kind of file a player may edit in
/// broken forms to the loaders the game uses, and races two games on one folder. Each part prints one summary line;
/// the last line adds them up. Exit code 0 when every count that must be zero is.
/// <code>
/// Eradication.SaveProbe bench kills N LANES | mutate N | race N | all KILLS MUTATIONS RACES
/// </code>
/// </summary>
public static class Bench
{
    /// <summary>
    /// Holds no lock of its own: one thread fills a tally, and Kills locks the shared one while
    /// merging its lanes.
    /// </summary>
    public sealed class Tally
    {
        public int Corrupt, Lost, Crashes, Hangs, OverBound;
        public int Longest;
        public void Add(Tally t)
        {
            Corrupt += t.Corrupt; Lost += t.Lost; Crashes += t.Crashes; Hangs += t.Hangs; OverBound += t.OverBound;
            // The counts add up, but this is a maximum: merging 80 and 120 leaves 120.
            Longest = Math.Max(Longest, t.Longest);
        }
        public override string ToString() =>
            $"{Corrupt} corrupt, {Lost} lost acknowledged writes, {Crashes} crashes, {Hangs} hangs, {OverBound} messages over the bound";
    }

    static readonly List<string> notes = new();

    static void Note(string s)
    {
        // Lanes write notes at the same time, hence the lock. After 40 notes further ones are
        // dropped, while the tallies go on counting.
        lock (notes) if (notes.Count < 40) notes.Add(s);
    }

    public static int Run(string[] args)
    {
        var total = new Tally();
        // The numbers sit at different positions per mode: "kills 100 8" is 100 kills on 8 lanes,
        // while "all 100 200 5" is 100 kills on the fixed 4 lanes, 200 mutations per kind and 5
        // races.
        int Num(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        string what = args.Length > 0 ? args[0] : "all";
        if (what is "kills" or "all") total.Add(Kills(Num(1, 1000), what == "all" ? 4 : Num(2, 4)));
        if (what is "mutate" or "all") total.Add(Mutate(Num(what == "all" ? 2 : 1, 300)));
        if (what is "race" or "all") total.Add(Race(Num(what == "all" ? 3 : 1, 30)));
        foreach (var n in notes) Console.WriteLine("  note: " + n);
        Console.WriteLine($"TOTAL: {total}");
        // Longest stays out of the sum, as it is a measurement and not a failure.
        return total.Corrupt + total.Lost + total.Crashes + total.Hangs + total.OverBound == 0 ? 0 : 1;
    }

    // ------------------------------------------------------------ children

    static string Host => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Starts the game program or this very assembly under the dotnet host. Arguments go in one by
    /// one through ArgumentList, so folders with spaces need no quoting.
    /// </summary>
    static Process Start(bool program, params string[] args)
    {
        var info = new ProcessStartInfo(Host)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(program ? Path.Combine(AppContext.BaseDirectory, "eradication.dll") : typeof(Bench).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Null means the child closed its output. On a timeout the read is still pending, so that
    /// child's output must not be read again.
    /// </summary>
    static string? ReadLine(Process p, TimeSpan within)
    {
        var read = p.StandardOutput.ReadLineAsync();
        return read.Wait(within) ? read.Result : throw new TimeoutException();
    }

    static string NewFolder(string name)
    {
        // The random suffix keeps parallel lanes and repeated rounds out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "eradication-bench", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    // ------------------------------------------------------------ kills

    static Tally Kills(int kills, int lanes)
    {
        var tally = new Tally();
        int onBackup = 0, acked = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            // One folder serves all rounds of a lane, so each game starts from what the previous
            // kill left behind.
            var folder = NewFolder("kills");
            // The seed depends only on the lane, which repeats the same draws of waiting times
            // from run to run, though not the exact moment of each kill.
            var random = new Random(1000 + lane);
            // Spreads the remainder over the first lanes: 10 kills on 4 lanes give 3, 3, 2 and 2
            // rounds.
            int rounds = kills / lanes + (lane < kills % lanes ? 1 : 0);
            var mine = new Tally();
            for (int r = 0; r < rounds; r++)
            {
                var (source, gotAck) = KillOnce(folder, random, mine);
                if (source == PreferencesSource.Backup) Interlocked.Increment(ref onBackup);
                if (gotAck) Interlocked.Increment(ref acked);
            }
            // Has to come before the folder is deleted; it looks at the appended files once, after
            // the lane's last kill.
            CheckAppended(folder, mine);
            lock (tally) tally.Add(mine);
            Directory.Delete(folder, recursive: true);
        });
        Console.WriteLine($"kills: {kills} SIGKILLs during the game's saves of progress, settings, analytics and log " +
            $"({acked} after a finished save, {onBackup} between the renames, {watch.Elapsed.TotalSeconds:F0} s): {tally}");
        return tally;
    }

    /// <summary>
    /// Starts a game, kills it at a random moment and compares the folder with what the game had
    /// acknowledged. Returns where the progress was loaded from and whether an ack arrived after
    /// the start.
    /// </summary>
    static (PreferencesSource, bool) KillOnce(string folder, Random random, Tally t)
    {
        using var child = Start(false, "game", folder);
        var errors = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // Errors are drained in the background, since a child blocked on a full error pipe would
        // look like a hang.
        child.BeginErrorReadLine();
        int last;
        try
        {
            var ready = ReadLine(child, TimeSpan.FromSeconds(60));
            if (ready == null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                t.Crashes++;
                Note($"the game did not start: {ErrorText.Line(ready)} {ErrorText.Line(errors.ToString())}");
                child.Kill();
                return (PreferencesSource.Defaults, false);
            }
            // The number after "ready " is the lowest counter that may be found later, even if the
            // kill comes before any ack.
            last = int.Parse(ready.AsSpan(6), CultureInfo.InvariantCulture);
        }
        catch (TimeoutException)
        {
            t.Hangs++;
            child.Kill();
            return (PreferencesSource.Defaults, false);
        }

        // Anywhere in the stream of saves: the first frames, or well into them.
        double seconds = random.NextDouble() * (random.Next(3) == 0 ? 0.4 : 0.06);
        // Sleep takes whole milliseconds, so the spin below covers the rest: for 0.0127 s it
        // sleeps 12 ms and spins through the remainder.
        var wait = Stopwatch.StartNew();
        Thread.Sleep((int)(seconds * 1000));
        while (wait.Elapsed.TotalSeconds < seconds) Thread.SpinWait(20);
        // The child is expected to run until it is killed, so an exit by itself counts as a crash,
        // whatever its code.
        if (child.HasExited)
        {
            t.Crashes++;
            Note($"the game stopped by itself ({child.ExitCode}): {ErrorText.Line(errors.ToString())}");
        }
        else child.Kill();
        // The process must be gone before its files are opened, or a save could still be under way
        // during the check.
        child.WaitForExit();

        bool gotAck = false;
        var lines = child.StandardOutput.ReadToEnd().Split('\n');
        // Only whole lines count: one cut by the kill was never acknowledged.
        foreach (var line in lines[..^1])
            if (line.StartsWith("ack ", StringComparison.Ordinal)) { last = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture); gotAck = true; }

        var log = new GameLog();
        var store = new FilePreferences(folder, log);
        // A save can be finished without its ack having been printed, so the counter may be one
        // ahead. After "ack 7" both 7 and 8 pass, 6 is a lost write and 9 is corrupt. The other
        // two values must come from the same save: counter 8 goes with 4.0 and a label starting
        // "saved-8-".
        int counter = store.GetInt("bench.counter", 0);
        if (counter < last) { t.Lost++; Note($"acknowledged {last}, found {counter}"); }
        else if (counter > last + 1) { t.Corrupt++; Note($"acknowledged {last}, found {counter}"); }
        else if (counter > 0 && (store.GetFloat("bench.half") != counter * 0.5f || !store.GetString("bench.label").StartsWith($"saved-{counter}-", StringComparison.Ordinal)))
        {
            t.Corrupt++;
            Note($"progress {counter} holds values of another save");
        }
        // A kill may cost the unfinished save, but it must not leave a file that the loader sets
        // aside or reports as damaged.
        if (store.SetAside.Count > 0 || log.Contains("damaged")) { t.Corrupt++; Note("progress: " + string.Join("; ", log.Entries.Select(e => e.Message))); }

        var settingsLog = new GameLog();
        var settings = PlayerSettings.InFolder(folder, settingsLog);
        if (settingsLog.Entries.Count > 0) { t.Corrupt++; Note("settings: " + settingsLog.Entries[0].Message); }
        // Settings live apart from progress, so the volume may belong to a neighbouring save. Any
        // n from counter - 1 to counter + 2 is accepted as (n % 100) / 100: at counter 100 that is
        // 0.99, 0, 0.01 or 0.02. The default volume passes only while the counter is 0.
        float music = settings.MusicVolume;
        bool known = counter == 0 && music == PlayerSettings.DefaultVolume;
        for (int n = Math.Max(1, counter - 1); n <= counter + 2 && !known; n++) known = music == (n % 100) / 100f;
        if (!known) { t.Corrupt++; Note($"settings hold {music} beside progress {counter}"); }
        return (store.LoadedFrom, gotAck);
    }

    // Every line the killed games appended is whole and is the JSON it was meant to be.
    static void CheckAppended(string folder, Tally t)
    {
        // The ".1" file is checked by the same rules, and either file may be missing.
        foreach (var file in new[] { FileAnalytics.DefaultFileName, FileAnalytics.DefaultFileName + ".1" })
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            var text = File.ReadAllText(path);
            // Checked on its own because the split below drops the line ends, and a cut line could
            // still happen to parse.
            if (text.Length > 0 && !text.EndsWith('\n')) { t.Corrupt++; Note($"{file} ends inside a line"); }
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                try { using var _ = JsonDocument.Parse(line); }
                catch (JsonException) { t.Corrupt++; Note($"{file}: a broken line: {ErrorText.Quote(line)}"); }
            }
        }
        // The log is not JSON to be parsed here, so only its last line end is checked.
        var log = Path.Combine(folder, FileLogSink.DefaultFileName);
        if (File.Exists(log) && File.ReadAllText(log) is { Length: > 0 } l && !l.EndsWith('\n')) { t.Corrupt++; Note("the log ends inside a line"); }
    }

    // ------------------------------------------------------------ mutations

    static Tally Mutate(int perKind)
    {
        var all = new Tally();
        foreach (var kind in FileKinds.All)
        {
            var watch = Stopwatch.StartNew();
            // The seed comes from the length of the kind's name, so a kind meets the same
            // mutations in each run: a name of 8 letters gives 8 * 7919 + 17 = 63369.
            var t = MutateKind(kind, perKind, kind.Name.Length * 7919 + 17);
            Console.WriteLine($"mutate {kind.Name}: {perKind} mutations ({watch.Elapsed.TotalSeconds:F1} s, longest message {t.Longest} characters): {t}");
            all.Add(t);
        }
        return all;
    }

    /// <summary>Feeds <paramref name="count"/> broken forms of the kind's sample to its loader.</summary>
    public static Tally MutateKind(FileKind kind, int count, int seed)
    {
        var t = new Tally();
        // One generator runs through all mutations, so a later one can be reproduced only by
        // repeating those before it with the same seed.
        var random = new Random(seed);
        for (int i = 0; i < count; i++) MutateOnce(kind, Mutations.Apply(kind.Sample(), random, out _), t);
        return t;
    }

    /// <summary>What went wrong in the runs so far, for a test to show.</summary>
    public static IReadOnlyList<string> Notes
    {
        // Hands out a copy made under the lock, so a reader is not disturbed by notes added later.
        get { lock (notes) return notes.ToArray(); }
    }

    static void MutateOnce(FileKind kind, byte[] bytes, Tally t)
    {
        var folder = NewFolder("mutate-" + kind.Name);
        try
        {
            var messages = new List<string>();
            // The load runs on a pool thread so that the wait can give up on it. After a timeout
            // the task is not stopped and may still be running when the folder is deleted.
            var run = Task.Run(() => kind.Check(folder, bytes, messages));
            try
            {
                if (!run.Wait(TimeSpan.FromSeconds(20))) { t.Hangs++; Note($"{kind.Name}: a load did not return"); return; }
            }
            catch (AggregateException e)
            {
                // Wait wraps what the loader threw in an AggregateException, so the note shows the
                // inner exception with the first line of its stack.
                t.Crashes++;
                Note($"{kind.Name}: {ErrorText.Line(e.InnerException!.GetType().Name + ": " + e.InnerException.Message)} at {ErrorText.Quote(e.InnerException.StackTrace?.Split('\n').FirstOrDefault(), 200)}");
                return;
            }
            // Null means the loader behaved. Text beginning with "lost" counts as a lost write,
            // and any other text as corruption.
            var outcome = run.Result;
            if (outcome != null)
            {
                if (outcome.StartsWith("lost", StringComparison.Ordinal)) t.Lost++; else t.Corrupt++;
                Note($"{kind.Name}: {outcome}");
            }
            foreach (var m in messages)
            {
                t.Longest = Math.Max(t.Longest, m.Length);
                // Each message must fit the bound and stay on one line, so a short message with a
                // line break counts as well.
                if (m.Length > ErrorText.MaxLine || m.Contains('\n')) { t.OverBound++; Note($"{kind.Name}: a message of {m.Length} characters: {ErrorText.Quote(m)}"); }
            }
        }
        finally
        {
            // A folder that cannot be removed does not change the verdict on the loader.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // ------------------------------------------------------------ two games on one folder

    static Tally Race(int rounds)
    {
        var t = new Tally();
        int refusedRight = 0;
        for (int r = 0; r < rounds; r++)
        {
            var folder = NewFolder("race");
            // Two games started together on one folder: exactly one plays, the other says so in one line.
            var pair = new[] { Start(false, "game", folder), Start(false, "game", folder) };
            var first = new string?[2];
            try
            {
                // Both first lines are needed to judge the pair. If a read times out, its slot
                // stays null and the pair fails the check below too.
                for (int i = 0; i < 2; i++) first[i] = ReadLine(pair[i], TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                t.Hangs++;
            }
            int players = first.Count(l => l != null && l.StartsWith("ready ", StringComparison.Ordinal));
            var refusal = first.FirstOrDefault(l => l != null && l.StartsWith("refused ", StringComparison.Ordinal));
            if (players != 1 || refusal == null) { t.Crashes++; Note($"race: {string.Join(" | ", first.Select(f => ErrorText.Quote(f)))}"); }
            else refusedRight++;
            if (refusal != null && refusal.Length > ErrorText.MaxLine) t.OverBound++;
            int winner = Array.FindIndex(first, l => l != null && l.StartsWith("ready ", StringComparison.Ordinal));
            int last = 0;
            if (winner >= 0)
            {
                // Follows the winner for 20 lines and keeps the latest ack, the value the store
                // must reach after the kill.
                for (int k = 0; k < 20; k++)
                    if (ReadLine(pair[winner], TimeSpan.FromSeconds(30)) is { } line && line.StartsWith("ack ", StringComparison.Ordinal))
                        last = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
            }
            foreach (var p in pair)
            {
                // Both games are ended before the store is opened, so nothing writes to the folder
                // during the check.
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
                p.Dispose();
            }
            // Only a smaller counter is a loss here: the winner kept saving after the last line
            // that was read.
            int found = new FilePreferences(folder, new GameLog()).GetInt("bench.counter");
            if (found < last) { t.Lost++; Note($"race: acknowledged {last}, found {found}"); }

            // The program itself: the second start exits 2 with one line, the first plays on.
            var holder = Start(false, "lock", folder);
            // Waiting for "locked" settles the order: the program below starts only once the
            // folder is held.
            if (ReadLine(holder, TimeSpan.FromSeconds(60)) != "locked") t.Crashes++;
            var second = Start(true, "--headless", "--data-dir", folder, "--scene", "Smoke", "--seconds", "0.2");
            if (!second.WaitForExit(60_000)) { t.Hangs++; second.Kill(); }
            var said = second.StandardError.ReadToEnd().Trim();
            if (second.ExitCode != 2 || said.Split('\n').Length != 1) { t.Crashes++; Note($"race: the program said ({second.ExitCode}) {ErrorText.Quote(said)}"); }
            if (said.Length > ErrorText.MaxLine) t.OverBound++;
            holder.Kill();
            holder.WaitForExit();
            holder.Dispose();
            second.Dispose();

            // Two writers of one log: every line of both is there.
            const int lines = 5000;
            var writers = new[] { Start(false, "append", folder, "first", lines.ToString(CultureInfo.InvariantCulture)),
                                  Start(false, "append", folder, "second", lines.ToString(CultureInfo.InvariantCulture)) };
            // Both writers must finish by themselves before the count, since a line not yet
            // written would look lost.
            foreach (var w in writers) { w.WaitForExit(); w.Dispose(); }
            var written = File.ReadAllLines(Path.Combine(folder, FileLogSink.DefaultFileName));
            foreach (var tag in new[] { "first", "second" })
            {
                // Distinct lines are counted, so a line written twice cannot hide a missing one:
                // 4999 different lines and one repeat still count as a loss.
                int count = written.Where(l => l.Contains($"[info] {tag} ", StringComparison.Ordinal)).Distinct().Count();
                if (count != lines) { t.Lost++; Note($"race: the log kept {count} of {lines} lines of the {tag} writer"); }
            }
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine($"race: {rounds} rounds of two games on one folder ({refusedRight} with one playing and one refused in one line), " +
            $"the program refused beside a running game, two log writers of {5000} lines each: {t}");
        return t;
    }
}
