namespace Eradication.Engine;

/// <summary>
/// One running game per data folder. The lock is an operating-system lock on <c>eradication.lock</c> in the folder,
/// held for as long as the game runs: the system drops it when the process ends in any way, a crash or a kill
/// included, so a lock is never left stuck. The file itself is empty and harmless to leave behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "eradication.lock";

    FileStream? stream;

    InstanceLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    public string FilePath { get; }

    /// <summary>Takes the folder's lock; null with <paramref name="problem"/> set (one line) when it cannot.</summary>
    /// <param name="heldElsewhere">True when another running game holds it, false when the folder is the trouble.</param>
    public static InstanceLock? TryAcquire(string folder, out string problem, out bool heldElsewhere)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(folder);
            // On Unix, .NET takes an exclusive advisory lock (flock) for FileShare.None and fails at once when another
            // open file already holds one; on Windows the share mode itself is the lock.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            problem = "";
            return new InstanceLock(path, stream);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot lock the data folder '{folder}': {e.Message}";
        }
        catch (IOException) when (IsHeld(path))
        {
            heldElsewhere = true;
            problem = $"another Eradication is already running with the data folder '{folder}'";
        }
        catch (IOException e)
        {
            problem = $"cannot lock the data folder '{folder}': {e.Message}";
        }
        return null;
    }

    // The open failed: it was the lock when the file is there and is a plain file.
    static bool IsHeld(string path) => File.Exists(path);

    public void Dispose()
    {
        var s = stream;
        stream = null;
        try { s?.Dispose(); } catch (IOException) { }
    }
}
