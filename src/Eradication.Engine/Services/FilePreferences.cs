using System.Globalization;

namespace Eradication.Engine;

/// <summary>Where the values a <see cref="FilePreferences"/> started with came from.</summary>
public enum PreferencesSource { Defaults, File, Backup }

/// <summary>
/// Saved progress kept in one file. <see cref="Save"/> writes a temp file next to it, flushes it to disk, moves the
/// current file to the backup, moves the temp file into place and flushes the folder, so a save killed at any
/// moment leaves either the new file or the previous one as a backup. Loading tries the file, then the backup, then
/// starts empty; a damaged file is kept aside as <c>NAME.corrupt-UTC</c> and reported in one log line.
/// A file that is there but cannot be read (no permission, a folder or a pipe in its place) is never moved, rotated
/// or written over: progress is saved beside it, in <c>NAME-beside.EXT</c>, until it can be read again.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string DefaultFileName = "progress.json";
    const string TempMark = ".tmp-";

    readonly GameLog log;
    bool takeBackBeside;

    /// <param name="folder">Folder of the file; null takes the data folder of <see cref="StateFolders.Resolve"/>.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    /// <param name="readOnly">Load only: nothing in the folder is written, moved or deleted, and saves keep the
    /// changes in memory (the store stays dirty).</param>
    public FilePreferences(string? folder = null, GameLog? log = null, string fileName = DefaultFileName, bool readOnly = false)
    {
        this.log = log ?? new GameLog();
        ReadOnly = readOnly;
        Folder = Path.GetFullPath(folder ?? StateFolders.Resolve().Data);
        FilePath = Path.Combine(Folder, fileName);
        BackupPath = FilePath + ".bak";
        BesidePath = Path.Combine(Folder, Path.GetFileNameWithoutExtension(fileName) + "-beside" + Path.GetExtension(fileName));
        SavePath = FilePath;
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    /// <summary>Where saves go while <see cref="FilePath"/> cannot be read.</summary>
    public string BesidePath { get; }
    /// <summary>The file saves write: <see cref="FilePath"/>, or <see cref="BesidePath"/> while that cannot be read.</summary>
    public string SavePath { get; private set; }
    public bool ReadOnly { get; }
    public PreferencesSource LoadedFrom { get; private set; }

    /// <summary>Files set aside while loading because they could not be read.</summary>
    public IReadOnlyList<string> SetAside => setAside;
    readonly List<string> setAside = new();

    public override void Save()
    {
        if (ReadOnly) return;
        if (!IsDirty && File.Exists(SavePath) && !takeBackBeside) return;
        Directory.CreateDirectory(Folder);
        AtomicFile.Replace(SavePath, PreferenceFile.Encode(Values), SavePath + ".bak");
        if (takeBackBeside)
        {
            // What was saved beside the main file is in it now.
            takeBackBeside = false;
            TryDelete(BesidePath);
            TryDelete(BesidePath + ".bak");
        }
        base.Save();
    }

    void Load()
    {
        var problems = new List<string>();
        try
        {
            if (!ReadOnly) RemoveStrayTemps();
            var main = FileState.Of(FilePath);
            if (main.Problem != null)
            {
                // Left exactly as it is: it may well be fine, and only this run cannot read it.
                SavePath = BesidePath;
                problems.Add($"'{FilePath}' {main.Problem}; it is left as it is for you to fix, and progress is saved beside it in '{Path.GetFileName(BesidePath)}'");
                if (TryLoad(BesidePath, problems) || TryLoad(BesidePath + ".bak", problems))
                    LoadedFrom = PreferencesSource.File;
                else if (TryLoad(BackupPath, problems)) LoadedFrom = PreferencesSource.Backup;
                else LoadedFrom = PreferencesSource.Defaults;
            }
            else
            {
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
                TakeBackBeside(main, problems);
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
            PreferencesSource.File => "progress loaded",
            _ => "starting with fresh progress",
        };
        var level = LoadedFrom == PreferencesSource.Defaults ? LogLevel.Error : LogLevel.Warning;
        log.Write(level, $"saved progress: {string.Join("; ", problems)}; {outcome}");
    }

    // Progress saved beside a main file that could not be read comes back once the main file reads again, when it is
    // the newer of the two; the next save writes it into the main file and removes it.
    void TakeBackBeside(FileState main, List<string> problems)
    {
        if (!File.Exists(BesidePath)) return;
        bool newer = !main.Exists || File.GetLastWriteTimeUtc(BesidePath) >= File.GetLastWriteTimeUtc(FilePath);
        if (!newer)
        {
            problems.Add($"'{Path.GetFileName(BesidePath)}' is older than '{Path.GetFileName(FilePath)}' and is left as it is");
            return;
        }
        var saved = new Dictionary<string, object>(Values, StringComparer.Ordinal);
        var source = LoadedFrom;
        if (TryLoad(BesidePath, problems))
        {
            takeBackBeside = !ReadOnly;
            LoadedFrom = PreferencesSource.File;
            problems.Add($"progress saved while '{Path.GetFileName(FilePath)}' could not be read is taken from '{Path.GetFileName(BesidePath)}'");
        }
        else
        {
            Values.Clear();
            foreach (var (k, v) in saved) Values[k] = v;
            LoadedFrom = source;
        }
    }

    bool TryLoad(string path, List<string> problems)
    {
        byte[] bytes;
        try
        {
            using var fs = SafeOpen.Read(path, out var kind);
            if (kind != null)
            {
                problems.Add($"'{Path.GetFileName(path)}' {kind}");
                return false;
            }
            if (fs!.Length > PreferenceFile.MaxBytes)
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
            problems.Add($"'{Path.GetFileName(path)}' cannot be read ({ErrorText.Reason(e)})");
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
        if (ReadOnly)
        {
            problems.Add($"'{name}' is damaged ({why})");
            return;
        }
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
            problems.Add($"'{name}' is damaged ({why}) and could not be moved aside ({ErrorText.Reason(e)})");
        }
    }

    // A temp file is only ever a save that did not finish; the file or backup it was replacing is still there.
    // Only one game runs on a folder at a time (InstanceLock), so no other save can be in progress.
    void RemoveStrayTemps()
    {
        if (!Directory.Exists(Folder)) return;
        foreach (var name in new[] { Path.GetFileName(FilePath), Path.GetFileName(BesidePath) })
            foreach (var stray in Directory.EnumerateFiles(Folder, name + TempMark + "*"))
                TryDelete(stray);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
