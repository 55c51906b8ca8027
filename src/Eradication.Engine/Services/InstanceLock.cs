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
        problem = "";
        try
        {
            Directory.CreateDirectory(folder);
            return new InstanceLock(path, Open(path, FileAccess.ReadWrite));
        }
        catch (IOException e) when (IsLocked(e))
        {
            heldElsewhere = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder cannot take a new file, but an existing one still takes the lock.
            try { return new InstanceLock(path, Open(path, FileAccess.Read)); }
            catch (IOException again) when (IsLocked(again)) { heldElsewhere = true; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot lock the data folder '{folder}': {ErrorText.Reason(e)}";
                return null;
            }
        }
        problem = $"another Eradication is already running with the data folder '{folder}'";
        return null;
    }

    // On Unix, .NET takes an exclusive advisory lock (flock) for FileShare.None and fails at once when another open
    // file holds one; on Windows the share mode itself is the lock.
    static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);

    // The lock is taken: EWOULDBLOCK from flock (11 on Linux, 35 on macOS), or a sharing violation on Windows.
    static bool IsLocked(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    public void Dispose()
    {
        var s = stream;
        stream = null;
        try { s?.Dispose(); } catch (IOException) { }
    }
}
