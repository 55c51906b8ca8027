/*
 * Runs the whole program headless from the menu scene and leaves it through a dialog, checking the
 * exit code and the saved progress. The constructor resets the game's statics before each case,
 * and Dispose removes the temporary folder that holds both the script and the data.
 */
using Eradication.Desktop.Launch;
using Eradication.Tests.Game;

namespace Eradication.Tests.Desktop;

/// <summary>Leaving the game from its dialogs ends the program. The hub sets the game's statics, so these runs
/// keep to the collection that owns them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LeaveTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("eradication-leave-").FullName;

    public LeaveTests() => GameStaticsCollection.Reset();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string ScriptFile(string text)
    {
        var path = Path.Combine(dir, "run.txt");
        File.WriteAllText(path, text);
        return path;
    }

    (int code, string output, string error) Run(params string[] args)
    {
        args = args.Concat(new[] { "--data-dir", Path.Combine(dir, "data") }).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first script opens the exit dialog itself, while the second waits 6.5 seconds for the
    /// notice to be there before pressing yes.
    /// </summary>
    [Theory]
    [InlineData("wait 0.2\npress OnExit\nwait 0.2\npress OnClickYes\nwait 60\n")]
    [InlineData("wait 6.5\npress OnClickYes\nwait 60\n")]
    public void Leaving_from_the_exit_dialog_or_the_privacy_notice_ends_the_program_and_saves(string lines)
    {
        var script = ScriptFile("expect scene menu 1\n" + lines);
        var (code, output, error) = Run("--headless", "--scene", "menu 1", "--script", script);
        Assert.Equal(0, code);
        // The final wait of 60 seconds is never finished when leaving works, so the script's
        // closing message would mean that the program had run on after the yes.
        Assert.DoesNotContain("all lines passed", output);
        Assert.Equal("", error);
        Assert.True(File.Exists(Path.Combine(dir, "data", "progress.json")));
    }
}
