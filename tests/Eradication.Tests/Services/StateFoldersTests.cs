/*
 * Checks how StateFolders.Resolve picks the data, config and state folders from an environment
 * lookup and an optional data folder. Env supplies that lookup from a short list, so the variables
 * under test never come from the real process environment.
 */
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class StateFoldersTests
{
    /// <summary>
    /// A name that is not listed matches the default tuple, whose value is null, so it reads as an
    /// unset variable.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    [Fact]
    public void Base_folders_follow_the_environment_and_fall_back_under_home()
    {
        // The expected paths below are the XDG ones, so on Windows and macOS the test ends without
        // asserting anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;

        var f = StateFolders.Resolve(environment: Env(("HOME", "/home/p"), ("XDG_DATA_HOME", "/d"), ("XDG_STATE_HOME", "/s")));
        Assert.Equal(new StateFolders("/d/eradication", "/home/p/.config/eradication", "/s/eradication"), f);

        // Relative base folders are ignored, as are blank ones.
        f = StateFolders.Resolve(environment: Env(("HOME", "/home/p"), ("XDG_DATA_HOME", "rel/data"), ("XDG_CONFIG_HOME", " ")));
        Assert.Equal(new StateFolders("/home/p/.local/share/eradication", "/home/p/.config/eradication",
            "/home/p/.local/state/eradication"), f);
    }

    [Theory]
    [InlineData("/tmp/run1", null, "/tmp/run1")]
    [InlineData(null, "/tmp/env", "/tmp/env")]
    [InlineData("/tmp/run1", "/tmp/env", "/tmp/run1")]
    public void A_data_dir_puts_all_three_in_one_folder_and_the_option_beats_the_variable(string? option, string? variable, string expected)
    {
        var env = Env(("HOME", "/home/p"), ("XDG_DATA_HOME", "/d"), (StateFolders.DataDirVariable, variable!));
        var f = StateFolders.Resolve(option, env);
        // On Windows GetFullPath puts the current drive before a rooted path, so the expected text
        // has to go through it too.
        var full = Path.GetFullPath(expected);
        Assert.Equal(new StateFolders(full, full, full), f);
    }

    [Fact]
    public void A_relative_data_dir_is_made_absolute()
    {
        var f = StateFolders.Resolve("saves", Env());
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), f.Data);
    }
}
