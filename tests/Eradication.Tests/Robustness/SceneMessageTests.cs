/*
 * Checks the error given when a scene listed in the scene table has a missing, blocked or broken
 * file. The test builds a small assets folder of its own, and Start runs the program on it without
 * a window and returns the exit code and the error text.
 */
using Eradication.Desktop.Launch;
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>What the program says about scene files names the real cause, in one bounded line.</summary>
public class SceneMessageTests
{
    static (int code, string error) Start(string assets, string scene, string data)
    {
        var error = new StringWriter();
        int code = GameProgram.Run(["--headless", "--data-dir", data, "--scene", scene, "--seconds", "0.1"], new StringWriter(), error, assets);
        return (code, error.ToString().Trim());
    }

    /// <summary>
    /// Each row gives the state of the file, words the error must contain, and how its first line
    /// must end. An empty ending matches any line, as the column in the JSON error is left open.
    /// </summary>
    [Theory]
    [InlineData("missing", "its file is missing: '", "scenes/player.json'")]
    [InlineData("directory", "its file '", "scenes/player.json' is a directory")]
    [InlineData("broken", "scenes/player.json: not valid JSON: line 2, column", "")]
    public void A_scene_of_the_table_that_cannot_load_is_told_by_its_file(string what, string said, string end)
    {
        using var dir = new TempFolder();
        var scenes = Path.Combine(dir.Path, "assets", "scenes");
        Directory.CreateDirectory(scenes);
        // The table lists "Player", so the name is known and the failure must be blamed on
        // player.json, not on an unknown scene.
        File.WriteAllText(Path.Combine(scenes, "table.json"), "{ \"scenes\": [ \"Player\" ] }");
        var file = Path.Combine(scenes, "player.json");
        if (what == "directory") Directory.CreateDirectory(file);
        // A string left open swallows the rest of a long file.
        if (what == "broken") File.WriteAllText(file, "{ \"objects\": [\n { \"name\": \"A" + string.Concat(Enumerable.Repeat("\n  { \"name\": \"B\" },", 900)));

        var (code, error) = Start(Path.Combine(dir.Path, "assets"), "Player", dir.File("data"));
        Assert.Equal(2, code);
        Assert.Contains(said, error);
        Assert.EndsWith(end, error.Split('\n')[0].TrimEnd());
        Assert.DoesNotContain("unknown scene", error);
        // The broken file runs on for 900 more lines, so this bound fails if its text is copied
        // into the message.
        Assert.All(error.Split('\n'), l => Assert.True(l.Length <= ErrorText.MaxLine + 20, l));
        Assert.True(error.Split('\n').Length <= 2, error);
    }
}
