/*
 * Puts a directory or a named pipe where each of three player-edited files belongs, loads that
 * file, and checks the one log line that results. Cases crosses the three files with the two
 * obstacles, giving six runs. Each run turns the file's label into its real name, makes the
 * obstacle, loads on a worker task, then looks at the log and at the path.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>A directory or a named pipe where a file the player edits should be: named in one line at once, the
/// built-in values used, the thing left where it is.</summary>
public class EditedFileKindsTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "settings", "player bindings", "pages" })
            foreach (var kind in new[] { "directory", "pipe" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_named_for_what_it_is_without_waiting(string file, string kind)
    {
        using var dir = new TempFolder();
        string name = file switch { "settings" => PlayerSettings.FileName, "player bindings" => Rebinding.FileName, _ => PageAddresses.FileName };
        string path = dir.File(name);
        if (kind == "directory") Directory.CreateDirectory(path);
        else ProgressFileKindsTests.MakeFifo(path);

        var log = new GameLog();
        // Opening a pipe that has no writer can block for good, so the load runs on a task and a
        // blocked one fails after 20 seconds. An assertion that fails inside the task comes out
        // through Wait.
        var load = Task.Run(() =>
        {
            switch (file)
            {
                case "settings": Assert.Equal(PlayerSettings.DefaultFieldOfView, PlayerSettings.InFolder(dir.Path, log).FieldOfView); break;
                case "player bindings": Assert.NotNull(Rebinding.Load(null, path, log).Current); break;
                default: Assert.Equal(new PageAddresses().StorePage, PageAddresses.Load(path, log).StorePage); break;
            }
        });
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), "the load waited");
        var line = Assert.Single(log.Entries).Message;
        Assert.Contains(kind == "directory" ? "is a directory" : "is not a plain file", line);
        Assert.Contains(name, line);
        // File.Exists is also true for a named pipe, so it shows the pipe was not removed.
        Assert.True(kind == "directory" ? Directory.Exists(path) : File.Exists(path));
    }
}
