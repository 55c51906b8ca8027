using System.Diagnostics;
using Eradication.Engine;
using Xunit.Abstractions;

namespace Eradication.Tests.Services;

/// <summary>
/// Starts a child that saves a counter in a loop and kills it at random moments: every load afterwards must find a
/// readable store holding the last value the child acknowledged, or the one it was saving.
/// </summary>
public class SaveKillTests(ITestOutputHelper output)
{
    const int Lanes = 4, RoundsPerLane = 64;

    static ProcessStartInfo ProbeStart(string folder)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Eradication.SaveProbe.dll");
        Assert.True(File.Exists(probe), $"the save probe was not built next to the tests: {probe}");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
            : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(folder);
        return info;
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_acknowledged_value_or_the_one_in_flight()
    {
        int roundsWithAcks = 0, roundsOnBackup = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var dir = new TempFolder();
            var random = new Random(4711 + lane);
            for (int round = 0; round < RoundsPerLane; round++)
            {
                // Mostly anywhere from start-up on (the first save is slow while it compiles); every third round
                // only once a save has finished, to land among the quick ones.
                bool afterAck = round % 3 == 2;
                var (acked, source) = KillOnce(dir.Path, afterAck, random.NextDouble() * (afterAck ? 0.004 : 0.06));
                if (acked) Interlocked.Increment(ref roundsWithAcks);
                if (source == PreferencesSource.Backup) Interlocked.Increment(ref roundsOnBackup);
            }
        });
        output.WriteLine($"{Lanes * RoundsPerLane} kills: {roundsWithAcks} after at least one finished save, {roundsOnBackup} between the renames");
    }

    static (bool acked, PreferencesSource source) KillOnce(string folder, bool afterAck, double seconds)
    {
        using var child = Process.Start(ProbeStart(folder))!;
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();

        string? ready = child.StandardOutput.ReadLine();
        Assert.True(ready != null && ready.StartsWith("ready ", StringComparison.Ordinal),
            $"the probe did not start: {ready} {errors}");
        int last = int.Parse(ready.AsSpan(6));
        bool acked = false;
        if (afterAck)
        {
            string? first = child.StandardOutput.ReadLine();
            Assert.True(first != null && first.StartsWith("ack ", StringComparison.Ordinal), $"no first save: {first} {errors}");
            last = int.Parse(first.AsSpan(4));
            acked = true;
        }

        // Sleep the whole milliseconds, spin the rest, so kills land at any point of a save.
        var wait = Stopwatch.StartNew();
        Thread.Sleep((int)(seconds * 1000));
        while (wait.Elapsed.TotalSeconds < seconds) Thread.SpinWait(20);
        Assert.False(child.HasExited, $"the probe stopped by itself: {errors}");
        child.Kill();
        child.WaitForExit();

        // Only whole lines count: a line cut by the kill was never acknowledged.
        string rest = child.StandardOutput.ReadToEnd();
        var lines = rest.Split('\n');
        foreach (var line in lines[..^1])
            if (line.StartsWith("ack ", StringComparison.Ordinal)) { last = int.Parse(line.AsSpan(4)); acked = true; }

        var log = new GameLog();
        var store = new FilePreferences(folder, log);
        int counter = store.GetInt("counter", 0);
        Assert.True(counter == last || counter == last + 1, $"acknowledged {last}, found {counter} ({store.LoadedFrom})");
        if (counter > 0)
        {
            Assert.Equal(counter * 0.5f, store.GetFloat("half"));
            Assert.StartsWith($"saved-{counter}-", store.GetString("label"));
        }
        Assert.Empty(store.SetAside);
        Assert.False(log.Contains("damaged"), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".tmp-", StringComparison.Ordinal));
        return (acked, store.LoadedFrom);
    }
}
