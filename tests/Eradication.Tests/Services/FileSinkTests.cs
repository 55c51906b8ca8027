/*
 * Exercises FileAnalytics and FileLogSink against real temporary folders. The tests write through
 * the public calls and then read the files back, so they check what reached the disk and not what
 * the writers remember. An injected clock makes whole lines comparable. The failure path is
 * covered too: analytics that cannot write lose their events but leave one entry in the game log.
 */
using System.Text.Json;
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class FileSinkTests
{
    static readonly DateTime Noon = new(2030, 5, 6, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Analytics_events_are_appended_as_one_json_line_each_with_their_parameters_typed()
    {
        using var dir = new TempFolder();
        // This block disposes the first writer before another opens the same folder, so the later
        // event proves appending across runs.
        using (var a = new FileAnalytics(dir.Path, utcNow: () => Noon))
        {
            // Values that are easy to lose: 0.25 is exact in binary, so it compares equal as a
            // double; the newline must be escaped or the line count grows; NaN has no JSON number
            // and comes back as text; long.MaxValue would lose digits if it passed through a
            // double.
            a.CustomEvent("Level_Selected_3", new Dictionary<string, object?>
            {
                ["Level_Number_"] = 3, ["ratio"] = 0.25f, ["who"] = "ü \"x\"\n", ["none"] = null, ["yes"] = true,
                ["bad"] = float.NaN, ["big"] = long.MaxValue,
            });
            a.LevelEvent("Success_Level_Begnning_of_Eradication", "3");
        }
        using (var again = new FileAnalytics(dir.Path)) again.LevelEvent("Fail", "4"); // a later run appends

        var lines = File.ReadAllLines(Path.Combine(dir.Path, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        using var custom = JsonDocument.Parse(lines[0]);
        var c = custom.RootElement;
        Assert.Equal("2030-05-06T12:00:00.000Z", c.GetProperty("time").GetString());
        Assert.Equal("custom", c.GetProperty("kind").GetString());
        Assert.Equal("Level_Selected_3", c.GetProperty("name").GetString());
        var p = c.GetProperty("parameters");
        Assert.Equal(3, p.GetProperty("Level_Number_").GetInt32());
        Assert.Equal(0.25, p.GetProperty("ratio").GetDouble());
        Assert.Equal("ü \"x\"\n", p.GetProperty("who").GetString());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        Assert.True(p.GetProperty("yes").GetBoolean());
        Assert.Equal("NaN", p.GetProperty("bad").GetString());
        Assert.Equal(long.MaxValue, p.GetProperty("big").GetInt64());

        using var level = JsonDocument.Parse(lines[1]);
        Assert.Equal("level", level.RootElement.GetProperty("kind").GetString());
        Assert.Equal("Success_Level_Begnning_of_Eradication", level.RootElement.GetProperty("name").GetString());
        Assert.Equal("3", level.RootElement.GetProperty("level").GetString());
        Assert.Contains("\"Fail\"", lines[2]);
    }

    [Fact]
    public void Analytics_that_cannot_write_drop_events_and_log_once()
    {
        using var dir = new TempFolder();
        // A plain file stands where a parent folder is needed, so creating "state" below it fails
        // whatever the permissions are.
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        var log = new GameLog();
        using var a = new FileAnalytics(Path.Combine(blocker, "state"), log);

        a.LevelEvent("x", "1");
        a.CustomEvent(null!, null!);
        a.CustomEvent("y", new Dictionary<string, object?>());

        Assert.Single(log.Entries);
        Assert.Contains("analytics", log.Entries[0].Message);
    }

    [Fact]
    public void The_log_file_takes_every_entry_on_its_own_line_and_rotates_once_at_its_limit()
    {
        using var dir = new TempFolder();
        using var sink = new FileLogSink(dir.Path, limit: 4096, utcNow: () => Noon);
        var log = new GameLog();
        log.AddSink(sink);

        log.Warn("first\nsecond line");
        var text = File.ReadAllText(sink.FilePath);
        // Continuation lines are indented by four spaces, so a line that begins with a stamp
        // starts a new entry.
        Assert.Equal("2030-05-06T12:00:00.000Z 0.000 [warning] first\n    second line\n", text);

        // Each entry takes 109 bytes with its newline, so 200 of them come to 21,800 bytes and
        // force several rotations at 4096. The first warning must be gone from the older file by
        // then, which is why the pattern below accepts info lines only.
        for (int i = 0; i < 200; i++) log.Info($"entry {i:D3} " + new string('.', 60));
        var current = new FileInfo(sink.FilePath);
        var older = new FileInfo(sink.FilePath + ".1");
        Assert.True(current.Length <= 4096 && older.Length <= 4096);
        Assert.False(File.Exists(sink.FilePath + ".2"));
        Assert.EndsWith("entry 199 " + new string('.', 60), File.ReadAllLines(current.FullName)[^1]);
        // Rotation happens between entries, never inside one.
        Assert.All(File.ReadAllLines(older.FullName), l => Assert.Matches(@"^2030-05-06T12:00:00\.000Z 0\.000 \[info\] entry \d{3} \.{60}$", l));
    }

    [Fact]
    public void An_oversized_log_message_is_cut_so_one_line_cannot_blow_the_limit()
    {
        using var dir = new TempFolder();
        // The limit of 1,048,576 exceeds the message's million characters, so the short line must
        // come from a cut per message and not from rotation.
        using var sink = new FileLogSink(dir.Path, limit: 1024 * 1024);
        sink.Write(new LogEntry(LogLevel.Error, new string('x', 1_000_000), 1.5));
        var line = File.ReadAllText(sink.FilePath);
        Assert.InRange(line.Length, 8 * 1024, 9 * 1024);
        Assert.Contains(" 1.500 [error] xxx", line);
    }
}
