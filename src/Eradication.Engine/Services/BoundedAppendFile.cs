using System.Text;

namespace Eradication.Engine;

/// <summary>
/// Appends whole lines to a file that may not grow past a limit: when a line would cross it, the file becomes
/// NAME.1 (replacing the older one) and a new file starts. Opened on first use; each line is flushed, so a crash
/// keeps everything written before it.
/// </summary>
internal sealed class BoundedAppendFile : IDisposable
{
    readonly string path;
    readonly long limit;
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
        stream ??= Open();
        if (stream.Length > 0 && stream.Length + bytes.Length > limit)
        {
            stream.Dispose();
            stream = null;
            File.Move(path, path + ".1", overwrite: true);
            stream = Open();
        }
        stream.Write(bytes);
        stream.Flush();
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Readable by others while open, so a player can look at it while the game runs.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
