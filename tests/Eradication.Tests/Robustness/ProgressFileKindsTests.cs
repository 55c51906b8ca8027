/*
 * Checks how FilePreferences loads and saves when the progress file is blocked, unreadable or
 * altered. The tests work with three places: the main file, its backup, and a file beside it that
 * takes the saves while the main path cannot be used. Most tests save known values, disturb the
 * main path, load again with a new FilePreferences and compare both the values and the files left
 * on disk. The permission test needs a second process under an ordinary user, which
 * RunProbeAsOrdinaryUser starts, reads and kills.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>Whatever sits where the progress file should be, the game starts at once, says what it found in one
/// line, never moves or writes over it, and keeps the player's progress beside it.</summary>
public class ProgressFileKindsTests
{
    /// <summary>
    /// Builds the preferences on a worker task and fails the test after 20 seconds, so a blocked
    /// load cannot stall the whole run.
    /// </summary>
    static FilePreferences LoadWithin(string folder, GameLog log)
    {
        // A plain open of a named pipe would wait for a writer for ever.
        var load = Task.Run(() => new FilePreferences(folder, log));
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), "loading the progress did not return");
        return load.Result;
    }

    public static TheoryData<string, string> Obstacles => new()
    {
        { "directory", "is a directory" },
        { "pipe", "is not a plain file" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Something_other_than_a_file_is_refused_at_once_left_alone_and_progress_goes_beside_it(string kind, string said)
    {
        using var dir = new TempFolder();
        var first = new FilePreferences(dir.Path);
        first.SetInt("Coins", 800);
        first.Save();
        // Moving the file onto the backup path frees the main path for the obstacle and leaves the
        // 800 coins in the backup alone, so the 800 read below must come from there.
        File.Move(first.FilePath, first.BackupPath, overwrite: true);
        string main = first.FilePath;
        if (kind == "directory") Directory.CreateDirectory(main);
        else MakeFifo(main);

        var log = new GameLog();
        var prefs = LoadWithin(dir.Path, log);
        var line = Assert.Single(log.Entries);
        Assert.Contains(said, line.Message);
        Assert.Contains("progress.json", line.Message);
        Assert.Contains("progress-beside.json", line.Message);
        Assert.Equal(800, prefs.GetInt("Coins"));

        prefs.SetInt("Coins", 1100);
        prefs.Save();
        Assert.Equal(prefs.BesidePath, prefs.SavePath);
        Assert.Equal(kind == "directory", Directory.Exists(main));
        // The backup still decodes to 800 after 1100 was saved, so saving beside the obstacle did
        // not rotate anything into the backup.
        Assert.True(PreferenceFile.TryDecode(File.ReadAllBytes(first.BackupPath), out var backup, out _));
        Assert.Equal(800, backup["Coins"]);

        // The next start finds the saved progress beside the obstacle, which is still where it was.
        var again = LoadWithin(dir.Path, new GameLog());
        Assert.Equal(1100, again.GetInt("Coins"));
        Assert.True(Directory.Exists(main) || File.Exists(main));
    }

    [Fact]
    public void Once_the_file_reads_again_the_newer_progress_from_beside_it_comes_back_and_the_beside_file_goes()
    {
        using var dir = new TempFolder();
        var first = new FilePreferences(dir.Path);
        first.SetInt("Coins", 800);
        first.Save();
        string main = first.FilePath;
        var bytes = File.ReadAllBytes(main);
        // The good bytes with 800 coins stay in memory while a directory takes the file's place,
        // which sends the save of 1100 to the beside file.
        File.Delete(main);
        Directory.CreateDirectory(main);
        var beside = new FilePreferences(dir.Path, new GameLog());
        beside.SetInt("Coins", 1100);
        beside.Save();

        // The player puts the file back.
        Directory.Delete(main);
        File.WriteAllBytes(main, bytes);
        // Writing the file back gives it the current time, which would make it look newer than the
        // beside file. Setting it five minutes back leaves the 1100 as the newer progress.
        File.SetLastWriteTimeUtc(main, DateTime.UtcNow.AddMinutes(-5));
        var log = new GameLog();
        var back = new FilePreferences(dir.Path, log);
        Assert.Equal(1100, back.GetInt("Coins"));
        Assert.Contains(log.Entries, e => e.Message.Contains("taken from 'progress-beside.json'"));

        // This save has to put 1100 in the main file before the beside file goes; the fresh load
        // on the last line proves it did, since the beside file no longer exists.
        back.Save();
        Assert.False(File.Exists(back.BesidePath));
        Assert.Equal(1100, new FilePreferences(dir.Path, new GameLog()).GetInt("Coins"));
    }

    [Fact]
    public void A_file_without_read_permission_is_never_rotated_or_written_over()
    {
        // The superuser reads anything, so the probe runs as an ordinary user when the tests run as root.
        using var dir = new TempFolder();
        var first = new FilePreferences(dir.Path);
        // Two saves are needed: the second writes 42 to the file and leaves 41 in the backup,
        // which is the value the probe must report when it cannot read the file.
        first.SetInt("counter", 41);
        first.Save();
        first.SetInt("counter", 42);
        first.Save();
        var before = File.ReadAllBytes(first.FilePath);
        File.SetUnixFileMode(first.FilePath, UnixFileMode.None);
        // The probe may run under another user id, so everyone gets full access to the folder
        // (0x1FF is octal 777) and read and write access to the other files (0x1B6 is octal 666).
        // Only the main file stays closed.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1FF);
        foreach (var f in Directory.GetFiles(dir.Path)) if (f != first.FilePath) File.SetUnixFileMode(f, (UnixFileMode)0x1B6);

        var backupBefore = File.ReadAllBytes(first.BackupPath);

        // The probe cannot read the file: it goes on from the backup and saves beside it.
        var (ready, acks, errors) = RunProbeAsOrdinaryUser(dir.Path, wantAcks: 3);
        Assert.Equal("ready 41", ready);
        Assert.True(acks >= 3, errors);

        // The test may itself be an ordinary user, so it must restore the permission before it can
        // read the file and compare it.
        File.SetUnixFileMode(first.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(first.FilePath));
        Assert.Equal(backupBefore, File.ReadAllBytes(first.BackupPath));
        Assert.True(PreferenceFile.TryDecode(File.ReadAllBytes(first.BesidePath), out var values, out _));
        // The probe starts from 41 and three acknowledged saves bring it to 44. It may have saved
        // again before the kill, so the check is a lower bound.
        Assert.True((int)values["counter"] >= 44);

        // Readable again, the file gives way to the newer progress saved beside it.
        Assert.True(new FilePreferences(dir.Path, new GameLog()).GetInt("counter") >= 44);
    }

    /// <summary>
    /// Starts the probe on the folder and returns its first output line, the number of "ack" lines
    /// read and its error text. The probe is killed rather than asked to stop.
    /// </summary>
    static (string? ready, int acks, string errors) RunProbeAsOrdinaryUser(string folder, int wantAcks)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Eradication.SaveProbe.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // File permissions do not hold root back, so under root the host is started through
        // setpriv with user and group 65534 and no extra groups. Otherwise the host is started
        // directly.
        bool root = Environment.UserName == "root";
        var info = new ProcessStartInfo(root ? "setpriv" : host)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (root)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", host }) info.ArgumentList.Add(a);
            // The ordinary user has no home to write the runtime's caches in.
            info.Environment["HOME"] = Path.GetTempPath();
            info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(folder);
        using var child = Process.Start(info)!;
        var errors = new StringBuilder();
        // Errors are collected in the background so that the child cannot block on a full error
        // pipe while the test reads its output. The handler runs on another thread, hence the
        // lock.
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        string? ready = child.StandardOutput.ReadLine();
        int acks = 0;
        // The count is tested before each read, so the loop does not wait for a line beyond the
        // last one wanted. A child that exits early ends the output and gives a low count instead
        // of a hang.
        while (acks < wantAcks && child.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acks++;
        child.Kill();
        // This wait without a timeout also lets the error handler finish, so the text can be read
        // below without the lock.
        child.WaitForExit();
        return (ready, acks, errors.ToString());
    }

    [Theory]
    [InlineData("byte-order mark")]
    [InlineData("CRLF line ends")]
    [InlineData("damaged envelope names")]
    [InlineData("all three")]
    public void A_file_whose_checksum_matches_its_payload_is_accepted_whole(string change)
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetInt("Coins", 1500);
        p.SetString("name", "é");
        // 0.25 has an exact binary form, so it can be compared with plain equality after going
        // through text.
        p.SetFloat("xx", 0.25f);
        p.Save();
        string text = File.ReadAllText(p.FilePath);
        if (change is "damaged envelope names" or "all three")
            text = text.Replace("\"format\"", "\"formt\"").Replace("\"sha256\"", "\"sha2S6\"").Replace("\"payload\"", "\"paylaod\"");
        if (change is "CRLF line ends" or "all three") text = text.Replace("\n", "\r\n");
        // GetBytes writes no byte-order mark, so the three mark bytes are put in front by hand,
        // after the edits to the text.
        var bytes = Encoding.UTF8.GetBytes(text);
        if (change is "byte-order mark" or "all three") bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        File.WriteAllBytes(p.FilePath, bytes);

        var log = new GameLog();
        var back = new FilePreferences(dir.Path, log);
        // The source must be the file itself and the log empty: these changes count as harmless,
        // not as damage repaired from a backup.
        Assert.Equal(PreferencesSource.File, back.LoadedFrom);
        Assert.Equal((1500, "é", 0.25f), (back.GetInt("Coins"), back.GetString("name"), back.GetFloat("xx")));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_changed_payload_under_damaged_names_is_still_refused()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetInt("Coins", 1500);
        p.Save();
        // The payload now says 9999 under a checksum made for 1500. Damaged names alone are
        // forgiven, but a wrong sum is not, so the coins read as 0 and the file is set aside.
        File.WriteAllText(p.FilePath, File.ReadAllText(p.FilePath).Replace("\"sha256\"", "\"sha2S6\"").Replace("1500", "9999"));
        var back = new FilePreferences(dir.Path, new GameLog());
        Assert.Equal(0, back.GetInt("Coins"));
        Assert.Single(back.SetAside);
    }

    /// <summary>
    /// Makes a named pipe with the mkfifo command, which must be on the machine. The exit code is
    /// checked so that a failed call is not taken for a missing file later.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
