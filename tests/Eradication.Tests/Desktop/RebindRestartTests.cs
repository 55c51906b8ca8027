/*
 * Checks that a rebound key outlives the program by running it twice on one data folder. The first
 * script opens the controls page, binds a key and sees it on the page; the second opens the same
 * page in a new run and only reads it. Run gives both the same data folder, which is what links
 * them.
 */
using Eradication.Desktop.Launch;

namespace Eradication.Tests.Desktop;

/// <summary>The program run twice on one data folder, the way a player closes the game and comes back. A level
/// goes through the game's process-wide statics, so this runs with the other tests that touch them.</summary>
[Collection(Eradication.Tests.Game.GameStaticsCollection.Name)]
public sealed class RebindRestartTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("eradication-rebind-").FullName;

    /// <summary>
    /// The runs go through process-wide statics, so these are put back before the test begins.
    /// </summary>
    public RebindRestartTests() => Eradication.Tests.Frontend.GameStatics.Reset();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string ScriptFile(string text, string name)
    {
        var path = Path.Combine(dir, name);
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

    [Fact]
    public void A_key_rebound_on_the_controls_page_is_still_there_after_a_restart()
    {
        // These steps are shared by both scripts: skip the opening, pause, open the settings and
        // then the controls page. The short waits let each step take effect before the next press.
        const string open = "wait 0.3\npress skipped\nwait 0.3\npress OnTapPause\nwait 0.2\npress Open\nwait 0.2\npress OpenControls\nwait 0.2\n";
        // The path is quoted because several of its object names contain spaces.
        const string jump = "\"Level Rig/Settings Panel/Controls Page/Card/Jump/Key\"";
        // After the press the page listens for a key, so J has to come next; it is held for 0.1 s
        // and then must show on the jump row.
        var first = ScriptFile(open + "press ListenKeyboard 7\nwait 0.1\nkey J 0.1\nwait 0.2\nexpect text " + jump + " J\n", "first.txt");
        var (code, _, error) = Run("--headless", "--scene", "school env 1", "--script", first);
        Assert.True(code == 0, error);
        // The file has to exist before the second run starts, as that shows the binding was
        // written to the data folder.
        Assert.True(File.Exists(Path.Combine(dir, "data", "bindings.json")));
        var second = ScriptFile(open + "expect text " + jump + " J\n", "second.txt");
        (code, _, error) = Run("--headless", "--scene", "school env 1", "--script", second);
        Assert.True(code == 0, error);
    }

}
