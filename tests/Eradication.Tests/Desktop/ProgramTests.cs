/*
 * Runs the program in process through GameProgram.Run and checks what a caller sees: exit code,
 * output and error text. Runs that succeed or merely reach their time limit end with 0, a failed
 * script expectation gives 1, and bad arguments, scripts, scenes or data give 2 with a readable
 * message and no stack trace. Each test instance works in its own temporary folder, which Dispose
 * deletes. ProgramTests uses the assets the program finds by itself, while BrokenDataTests writes
 * a small assets folder and passes it in.
 */
using Eradication.Desktop.Launch;
using Eradication.Desktop.Window;

namespace Eradication.Tests.Desktop;

/// <summary>The program run headless from its command line, as a player or CI would start it.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("eradication-program-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string ScriptFile(string text, string name = "run.txt")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the program with its files in this test's folder (unless the test names a folder itself).</summary>
    (int code, string output, string error) Run(params string[] args)
    {
        // The folder is added only when the test gave none, since the test of an unusable folder
        // has to pass its own. Appending it also means that a bare --scene is followed by another
        // option, which must still count as a missing value.
        if (!args.Contains("--data-dir")) args = args.Concat(new[] { "--data-dir", Path.Combine(dir, "data") }).ToArray();
        // The game opens on its title screen; these tests drive the smoke room.
        if (!args.Contains("--scene")) args = args.Concat(new[] { "--scene", "Smoke" }).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_script_whose_lines_all_hold_exits_0()
    {
        var script = ScriptFile("expect scene Smoke\nwait 0.5\nexpect text Room/Sign/Status Ready\n");
        var (code, output, error) = Run("--headless", "--script", script);
        Assert.Equal(0, code);
        Assert.Contains("all lines passed", output);
        Assert.DoesNotContain("expected", error);
    }

    [Fact]
    public void A_failed_expectation_exits_1_naming_the_file_and_line()
    {
        var script = ScriptFile("wait 0.1\n# a comment\nexpect scene Elsewhere\nwait 100\n");
        var (code, _, error) = Run("--headless", "--script", script);
        Assert.Equal(1, code);
        Assert.Contains($"{script}:3: expected scene 'Elsewhere', saw 'Smoke'", error);
    }

    [Fact]
    public void A_malformed_script_exits_2_listing_every_bad_line_before_anything_runs()
    {
        var script = ScriptFile("wait 1\nfly 3\nexpect scene Smoke\nclick here\n");
        var (code, output, error) = Run("--headless", "--script", script);
        Assert.Equal(2, code);
        Assert.Contains($"{script}:2: unknown command 'fly'", error);
        Assert.Contains($"{script}:4: ", error);
        Assert.DoesNotContain(":1:", error);
        Assert.DoesNotContain("all lines passed", output);
    }

    [Fact]
    public void A_missing_script_file_exits_2_with_one_line()
    {
        var (code, _, error) = Run("--headless", "--script", Path.Combine(dir, "absent.txt"));
        Assert.Equal(2, code);
        Assert.Contains("cannot read script", error);
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void An_unknown_scene_exits_2_and_names_the_scenes_there_are()
    {
        var (code, _, error) = Run("--headless", "--scene", "Nowhere", "--seconds", "1");
        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'Nowhere'", error);
        Assert.Contains("'Smoke'", error);
    }

    /// <summary>
    /// A frame time of 0 or 2 is refused as out of range, while 0.25 is accepted further down. Each
    /// case must also print the usage text, which is recognised by its mention of --frame-time even
    /// where the arguments never named that option.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless", "extra")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "2")]
    [InlineData("--frame-time", "abc")]
    [InlineData("--scene")]
    [InlineData("--script", "")]
    public void A_bad_command_line_prints_the_problem_and_usage_and_exits_2(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("eradication: ", error);
        Assert.Contains("--frame-time", error);
        // Three spaces and "at" begin a line of a .NET stack trace, so this shows that the error
        // was caught and put into words.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("--screenshot", output);
    }

    [Fact]
    public void Seconds_end_a_headless_run_even_when_the_script_is_longer()
    {
        // The run ends after four frames of 0.25 s, still inside the first wait. The second line
        // would fail if it were reached, so exit code 0 also shows that unfinished lines are not
        // counted as failures.
        var script = ScriptFile("wait 60\nexpect scene Elsewhere\n");
        var (code, output, _) = Run("--headless", "--seconds", "1", "--frame-time", "0.25", "--script", script);
        Assert.Equal(0, code);
        Assert.Contains("still at line 1", output);
    }

    [Fact]
    public void An_unusable_data_folder_exits_2_with_one_line()
    {
        // A plain file stands where the data folder's parent should be, so the folder below it
        // cannot be created.
        var file = Path.Combine(dir, "taken");
        File.WriteAllText(file, "");
        var (code, _, error) = Run("--headless", "--seconds", "0", "--data-dir", Path.Combine(file, "sub"));
        Assert.Equal(2, code);
        Assert.Contains("cannot use data folder", error);
    }

    /// <summary>
    /// The value up names the display that answers in each case. A reachable Wayland display is
    /// enough even when DISPLAY points to one that does not answer; only when neither can be
    /// reached is there a problem to report.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", false)]
    [InlineData("", "", "", false)]
    [InlineData(":0", null, ":0", true)]
    [InlineData(":0", null, "", false)]
    [InlineData(null, "wayland-0", "wayland-0", true)]
    [InlineData(":9", "wayland-0", "wayland-0", true)]
    [InlineData(":9", "wayland-1", "", false)]
    public void A_window_needs_a_display_it_can_reach_or_says_why_not(string? display, string? wayland, string up, bool ok)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        var problem = GameWindow.DisplayProblem(Env, (_, name) => name == up ? null : "nothing answers there");
        // The display variables matter on Linux only; on other systems no problem may be reported,
        // whatever they hold.
        if (!OperatingSystem.IsLinux()) { Assert.Null(problem); return; }
        Assert.Equal(ok, problem == null);
        if (!ok) Assert.Contains("--headless", problem);
        if (!ok && display == ":9") Assert.Contains("DISPLAY=:9: nothing answers there", problem);
    }

    [Fact]
    public void A_display_that_is_not_there_is_reported_instead_of_crashing()
    {
        // A display number nothing listens on; the probe must say no rather than take the process down.
        Assert.NotNull(DisplayProbe.Problem("DISPLAY", ":4711"));
    }
}

/// <summary>The program on an assets folder of the test's making, for broken data.</summary>
public sealed class BrokenDataTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("eradication-assets-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Lays out the folder the program expects: scenes/table.json with the scene names, and beside
    /// it one file per scene. The file name is the scene name in lower case with a hyphen for the
    /// space, so "Bad Room" is read from bad-room.json.
    /// </summary>
    string Assets(string table, params (string file, string text)[] scenes)
    {
        var root = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "table.json"), table);
        foreach (var (file, text) in scenes) File.WriteAllText(Path.Combine(root, "scenes", file), text);
        return root;
    }

    (int code, string error) Run(string assets, params string[] args)
    {
        var error = new StringWriter();
        int code = GameProgram.Run(args.Concat(new[] { "--headless", "--data-dir", Path.Combine(dir, "data") }).ToArray(),
            new StringWriter(), error, assets);
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"behaviours\": [ { \"type\": \"NoSuchThing\" } ] } ] }")]
    [InlineData("{ \"objects\": [ { \"name\": ")]
    [InlineData("not json at all")]
    public void Starting_in_a_broken_scene_file_exits_2_with_one_line_naming_the_file(string content)
    {
        var assets = Assets("{ \"scenes\": [ \"Bad Room\" ] }", ("bad-room.json", content));
        var (code, error) = Run(assets, "--scene", "Bad Room", "--seconds", "1");
        Assert.Equal(2, code);
        Assert.Contains("bad-room.json", error);
        Assert.DoesNotContain("   at ", error);
        // One line of the error output may name the file, so the same fault must not be reported
        // again on its way up.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("bad-room.json"));
    }

    [Fact]
    public void A_broken_scene_table_exits_2_with_one_line()
    {
        // The table is valid JSON, but its scenes entry is a number where a list of names is
        // needed.
        var assets = Assets("{ \"scenes\": 7 }");
        var (code, error) = Run(assets, "--seconds", "1");
        Assert.Equal(2, code);
        Assert.Contains("table", error);
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_good_scene_file_from_the_table_can_be_started()
    {
        var assets = Assets("{ \"scenes\": [ \"Tiny\" ] }", ("tiny.json", "{ \"objects\": [ { \"name\": \"Only\" } ] }"));
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "expect scene Tiny\nexpect active Only\n");
        var (code, error) = Run(assets, "--scene", "Tiny", "--script", script);
        // The error text is passed as the assertion's message, so a failing run shows its reason
        // and not just a wrong code.
        Assert.True(code == 0, error);
    }
}
