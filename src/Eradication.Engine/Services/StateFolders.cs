namespace Eradication.Engine;

/// <summary>
/// Where the game keeps its files: saved progress (data), player settings (config), and logs with the analytics file
/// (state). A data-dir given on the command line, or else ERADICATION_DATA_DIR, puts all three in that one folder.
/// </summary>
public sealed record StateFolders(string Data, string Config, string State)
{
    public const string AppFolder = "eradication";
    public const string DataDirVariable = "ERADICATION_DATA_DIR";

    /// <summary>Works the folders out from the data-dir option and the environment. Creates nothing.</summary>
    public static StateFolders Resolve(string? dataDir = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? single = NonEmpty(dataDir) ?? NonEmpty(environment(DataDirVariable));
        if (single != null)
        {
            var full = Path.GetFullPath(single);
            return new StateFolders(full, full, full);
        }

        string home = NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new StateFolders(Path.Combine(roaming, AppFolder), Path.Combine(roaming, AppFolder, "config"),
                Path.Combine(local, AppFolder));
        }
        if (OperatingSystem.IsMacOS())
        {
            string support = Path.Combine(home, "Library", "Application Support", AppFolder);
            return new StateFolders(support, Path.Combine(support, "config"), Path.Combine(home, "Library", "Logs", AppFolder));
        }
        return new StateFolders(
            Path.Combine(Xdg(environment, "XDG_DATA_HOME", home, ".local/share"), AppFolder),
            Path.Combine(Xdg(environment, "XDG_CONFIG_HOME", home, ".config"), AppFolder),
            Path.Combine(Xdg(environment, "XDG_STATE_HOME", home, ".local/state"), AppFolder));
    }

    // The base-directory rules ignore relative values.
    static string Xdg(Func<string, string?> env, string name, string home, string fallback)
    {
        var v = NonEmpty(env(name));
        return v != null && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
