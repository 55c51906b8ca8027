using System.Globalization;

namespace Eradication.Engine;

/// <summary>Where the values a <see cref="FilePreferences"/> started with came from.</summary>
public enum PreferencesSource { Defaults, File, Backup }

/// <summary>
/// Saved progress kept in one file. <see cref="Save"/> writes a temp file next to it, flushes it to disk, moves the
/// current file to the backup, moves the temp file into place and flushes the folder, so a save killed at any
/// moment leaves either the new file or the previous one as a backup. Loading tries the file, then the backup, then
/// starts empty; a file that cannot be read is kept aside as <c>NAME.corrupt-UTC</c> and reported in one log line.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string DefaultFileName = "progress.json";
    const string TempMark = ".tmp-";

    readonly GameLog log;

    /// <param name="folder">Folder of the file; null takes the data folder of <see cref="StateFolders.Resolve"/>.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    public FilePreferences(string? folder = null, GameLog? log = null, string fileName = DefaultFileName)
    {
        this.log = log ?? new GameLog();
        Folder = Path.GetFullPath(folder ?? StateFolders.Resolve().Data);
        FilePath = Path.Combine(Folder, fileName);
        BackupPath = FilePath + ".bak";
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public PreferencesSource LoadedFrom { get; private set; }

    /// <summary>Files set aside while loading because they could not be read.</summary>
    public IReadOnlyList<string> SetAside => setAside;
    readonly List<string> setAside = new();

    public override void Save()
    {
        if (!IsDirty && File.Exists(FilePath)) return;
        Directory.CreateDirectory(Folder);
        var bytes = PreferenceFile.Encode(Values);
        string temp = FilePath + TempMark + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectorySync.Flush(Folder);
        base.Save();
    }

    void Load()
    {
        var problems = new List<string>();
        try
        {
            RemoveStrayTemps();
            if (TryLoad(FilePath, problems)) LoadedFrom = PreferencesSource.File;
            else
            {
                bool mainMissing = problems.Count == 0;
                if (TryLoad(BackupPath, problems))
                {
                    LoadedFrom = PreferencesSource.Backup;
                    // A save killed between its two renames leaves only the backup.
                    if (mainMissing) problems.Insert(0, $"'{Path.GetFileName(FilePath)}' is missing");
                }
                else LoadedFrom = PreferencesSource.Defaults;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"the folder '{Folder}' cannot be read ({e.Message})");
            LoadedFrom = PreferencesSource.Defaults;
        }
        IsDirty = false;
        if (problems.Count == 0) return;

        // One line for the whole story of this start-up.
        string outcome = LoadedFrom switch
        {
            PreferencesSource.Backup => "progress restored from the backup",
            _ => "starting with fresh progress",
        };
        log.Write(LoadedFrom == PreferencesSource.Backup ? LogLevel.Warning : LogLevel.Error,
            $"saved progress: {string.Join("; ", problems)}; {outcome}");
    }

    bool TryLoad(string path, List<string> problems)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > PreferenceFile.MaxBytes)
            {
                SetAsideFile(path, "is too large", problems);
                return false;
            }
            bytes = ReadAtMost(fs, PreferenceFile.MaxBytes + 1);
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: it may be fine, and only this run cannot read it.
            problems.Add($"'{Path.GetFileName(path)}' cannot be read ({e.Message})");
            return false;
        }

        if (!PreferenceFile.TryDecode(bytes, out var loaded, out var problem))
        {
            SetAsideFile(path, problem, problems);
            return false;
        }
        Values.Clear();
        foreach (var (k, v) in loaded) Values[k] = v;
        return true;
    }

    static byte[] ReadAtMost(Stream s, int limit)
    {
        var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while (ms.Length < limit && (n = s.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - ms.Length))) > 0)
            ms.Write(buffer, 0, n);
        return ms.ToArray();
    }

    void SetAsideFile(string path, string why, List<string> problems)
    {
        string name = Path.GetFileName(path);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int i = 2; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            setAside.Add(target);
            problems.Add($"'{name}' is damaged ({why}), kept as '{Path.GetFileName(target)}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"'{name}' is damaged ({why}) and could not be moved aside ({e.Message})");
        }
    }

    // A temp file is only ever a save that did not finish; the file or backup it was replacing is still there.
    void RemoveStrayTemps()
    {
        if (!Directory.Exists(Folder)) return;
        foreach (var stray in Directory.EnumerateFiles(Folder, Path.GetFileName(FilePath) + TempMark + "*"))
            TryDelete(stray);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
