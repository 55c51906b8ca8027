/*
 * Checks that a data folder admits one game at a time and that writers sharing a log file lose no
 * line. Run calls the program inside the test process and captures its exit code and output. Probe
 * prepares a separate process, needed where a lock holder is killed or two processes append to one
 * log. The probe answers with a line on standard output, "locked" or "done", and a test reads that
 * line before it relies on the probe's work.
 */
using System.Diagnostics;
using Eradication.Desktop.Launch;
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>One game per data folder, and files two writers share keep every line of both.</summary>
public class InstanceTests
{
    internal static ProcessStartInfo Probe(params string[] args)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Eradication.SaveProbe.dll");
        // The probe is a dll and needs a dotnet host to run it. The host named by the environment
        // comes first if that file exists, then this process's own executable if it is dotnet, and
        // last whatever "dotnet" the search path gives.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(probe);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_in_one_line_and_exits_2_and_read_only_plays_without_saving()
    {
        using var dir = new TempFolder();
        var saved = new FilePreferences(dir.Path);
        saved.SetInt("Coins", 1100);
        saved.Save();
        var before = File.ReadAllBytes(saved.FilePath);

        // The lock is held by the test process itself, and Run starts the game in that same
        // process, so the lock must also refuse a second taker within one process. Leaving the
        // block disposes the lock and frees the folder for the last run.
        using (var first = InstanceLock.TryAcquire(dir.Path, out _, out _))
        {
            Assert.NotNull(first);
            var (code, _, error) = Run("--headless", "--data-dir", dir.Path, "--scene", "Smoke", "--seconds", "0.1");
            Assert.Equal(2, code);
            Assert.Equal("eradication: another Eradication is already running with the data folder " +
                $"'{dir.Path}'; quit it first, or start with --read-only to play without saving", error.Trim());

            // The script makes the read-only game prove that it loaded the saved 1100 coins; exit
            // code 0 means the expectation held.
            var script = dir.File("coins.txt");
            File.WriteAllText(script, "expect pref Coins 1100\n");
            (code, _, error) = Run("--headless", "--data-dir", dir.Path, "--scene", "Smoke", "--read-only", "--script", script);
            Assert.Equal(0, code);
            Assert.Contains("read-only", error);
        }
        // Neither the refused start nor the read-only run may change a byte of the saved progress.
        Assert.Equal(before, File.ReadAllBytes(saved.FilePath));

        // Released with the first game, the folder is free again.
        var (again, _, _) = Run("--headless", "--data-dir", dir.Path, "--scene", "Smoke", "--seconds", "0.1");
        Assert.Equal(0, again);
    }

    [Fact]
    public void A_killed_game_leaves_no_stale_lock()
    {
        using var dir = new TempFolder();
        using var child = Process.Start(Probe("lock", dir.Path))!;
        Assert.Equal("locked", child.StandardOutput.ReadLine());

        Assert.Null(InstanceLock.TryAcquire(dir.Path, out var problem, out bool elsewhere));
        Assert.True(elsewhere, problem);
        // A kill gives the child no chance to release the lock itself. Kill can return before the
        // process is gone, so the wait must come before the next attempt, which could otherwise
        // still find the folder in use.
        child.Kill();
        child.WaitForExit();

        using var mine = InstanceLock.TryAcquire(dir.Path, out problem, out _);
        Assert.True(mine != null, problem);
    }

    [Fact]
    public void Two_processes_writing_one_log_keep_every_line_of_both()
    {
        using var dir = new TempFolder();
        const int lines = 4000;
        // ToArray starts both processes at once. Left lazy, the Select would start the second only
        // after the loop had finished with the first, and the two would never write at the same
        // time.
        var children = new[] { "a", "b" }.Select(tag => Process.Start(Probe("append", dir.Path, tag, lines.ToString()))!).ToArray();
        foreach (var c in children)
        {
            Assert.Equal("done", c.StandardOutput.ReadLine());
            c.WaitForExit();
            c.Dispose();
        }
        var written = File.ReadAllLines(Path.Combine(dir.Path, FileLogSink.DefaultFileName));
        foreach (var tag in new[] { "a", "b" })
        {
            // Each line ends in its number, read from after the last space. The set drops repeats,
            // so 4000 entries mean that each tag has 4000 different numbers in the log.
            var mine = written.Where(l => l.Contains($"[info] {tag} ", StringComparison.Ordinal))
                .Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToHashSet();
            Assert.Equal(lines, mine.Count);
        }
        // With 4000 distinct numbers found for each tag, a total of exactly 8000 also rules out
        // doubled, split or stray lines.
        Assert.Equal(2 * lines, written.Length);
    }

    [Fact]
    public void Two_sinks_in_one_process_on_one_file_lose_no_line()
    {
        using var dir = new TempFolder();
        using var a = new FileLogSink(dir.Path);
        using var b = new FileLogSink(dir.Path);
        // The sinks take turns on the file, so a sink that wrote at a position remembered from its
        // own last write would overwrite the other's line.
        for (int i = 0; i < 500; i++)
        {
            a.Write(new LogEntry(LogLevel.Info, $"a {i}", 0));
            b.Write(new LogEntry(LogLevel.Info, $"b {i}", 0));
        }
        // 500 lines from each sink are all different, so 1000 distinct lines means none was lost.
        Assert.Equal(1000, File.ReadAllLines(a.FilePath).Distinct().Count());
    }
}
