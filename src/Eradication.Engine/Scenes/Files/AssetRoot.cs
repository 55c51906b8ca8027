namespace Eradication.Engine;

/// <summary>Finds the assets folder: next to the program first, else up from the program or the working folder.</summary>
public static class AssetRoot
{
    public const string FolderName = "assets";

    /// <summary>True when the folder looks like an assets root (it has the scene table).</summary>
    public static bool IsAssetRoot(string folder) =>
        File.Exists(Path.Combine(folder, SceneFileNames.ScenesFolder, SceneFileNames.TableFile));

    /// <summary>The assets folder next to the binary, else the nearest one walking up; null when there is none.</summary>
    public static string? Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (IsAssetRoot(beside)) return Path.GetFullPath(beside);
        return WalkUp(AppContext.BaseDirectory, requireRepository: false) ?? WalkUp(Directory.GetCurrentDirectory(), requireRepository: false);
    }

    /// <summary>
    /// The assets folder of the source tree (a folder above the binary that also holds the solution), so checks read
    /// the files as written rather than the copies made by the build. Falls back to <see cref="Find"/>.
    /// </summary>
    public static string? FindInRepository() =>
        WalkUp(AppContext.BaseDirectory, requireRepository: true) ?? WalkUp(Directory.GetCurrentDirectory(), requireRepository: true) ?? Find();

    static string? WalkUp(string start, bool requireRepository)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (!IsAssetRoot(candidate)) continue;
            if (requireRepository && dir.GetFiles("*.slnx").Length == 0 && dir.GetFiles("*.sln").Length == 0) continue;
            return candidate;
        }
        return null;
    }
}
