using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Eradication.Engine;

/// <summary>
/// Appends whole lines to a file that may not grow past a limit: when a line would cross it, the file becomes
/// NAME.1 (replacing the older one) and a new file starts. Opened on first use with O_APPEND where the system has
/// it, and each line is one write, so lines from two writers never overwrite each other and a crash keeps
/// everything written before it.
/// </summary>
internal sealed class BoundedAppendFile : IDisposable
{
    readonly string path;
    readonly long limit;
    SafeFileHandle? native;
    FileStream? stream;

    public BoundedAppendFile(string path, long limit)
    {
        this.path = Path.GetFullPath(path);
        this.limit = Math.Max(1024, limit);
    }

    public string FilePath => path;

    public void AppendLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (!IsOpen) Open();
        long length = Length();
        if (length > 0 && length + bytes.Length > limit)
        {
            Close();
            File.Move(path, path + ".1", overwrite: true);
            Open();
        }
        if (native != null) NativeFiles.WriteAll(native, bytes, path);
        else
        {
            stream!.Write(bytes);
            stream.Flush();
        }
    }

    bool IsOpen => native != null || stream != null;

    // The size of the file this handle writes to, other writers' lines included.
    long Length() => native != null ? RandomAccess.GetLength(native) : stream!.Length;

    void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (NativeFiles.Available) native = NativeFiles.OpenAppend(path);
        // Readable by others while open, so a player can look at it while the game runs.
        else stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    void Close()
    {
        var (n, s) = (native, stream);
        native = null;
        stream = null;
        n?.Dispose();
        // A full disk can fail the last flush; what it held is lost either way, and closing must not throw.
        try { s?.Dispose(); } catch (IOException) { }
    }

    public void Dispose() => Close();
}
