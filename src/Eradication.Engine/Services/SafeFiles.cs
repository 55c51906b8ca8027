using Microsoft.Win32.SafeHandles;

namespace Eradication.Engine;

/// <summary>Writes a whole file so that a kill at any moment leaves the old one or the new one, never a part.</summary>
internal static class AtomicFile
{
    const string TempMark = ".tmp-";

    /// <summary>Writes <paramref name="bytes"/> to a temp file beside <paramref name="path"/>, flushes it to disk,
    /// makes the current file the <paramref name="backup"/> (when given), moves the temp file into place and flushes
    /// the folder. Throws (IOException, UnauthorizedAccessException) when any step fails; the old file then stays.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string? backup)
    {
        string temp = path + TempMark + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (backup != null && File.Exists(path)) KeepAsBackup(path, backup);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            // Said of the file the player knows, not of the temp file the system named.
            throw new IOException($"cannot write '{Path.GetFileName(path)}' in '{Path.GetDirectoryName(path)}': {ErrorText.Reason(e, Path.GetDirectoryName(path))}", e);
        }
        DirectorySync.Flush(Path.GetDirectoryName(path)!);
    }

    // Moving the file to the backup would leave its own name empty until the new one moves in, and a kill there
    // would leave no file; a second name moved over the backup keeps the file in place all along. Where links
    // cannot be made, the move it is.
    static void KeepAsBackup(string path, string backup)
    {
        if (NativeFiles.Available)
        {
            // Named like a temp of the file, so a kill that leaves it behind has it cleared with the other strays.
            string link = path + TempMark + Guid.NewGuid().ToString("N")[..12];
            if (NativeFiles.TryLink(path, link))
            {
                try { File.Move(link, backup, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    try { File.Delete(link); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                    throw;
                }
                return;
            }
        }
        File.Move(path, backup, overwrite: true);
    }
}

/// <summary>Opens files a player may have put anything in place of, without ever blocking.</summary>
public static class SafeOpen
{
    public const string IsFolder = "is a directory";
    public const string IsSpecial = "is not a plain file (a pipe, a device or a socket)";

    /// <summary>Opens a plain file to read. Null, with <paramref name="why"/> set, for a folder or a special file;
    /// a missing file throws FileNotFoundException or DirectoryNotFoundException, an unreadable one its own error.</summary>
    internal static FileStream? Read(string path, out string? why)
    {
        why = null;
        if (Directory.Exists(path)) { why = IsFolder; return null; }
        if (!NativeFiles.Available) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        // A plain open of a named pipe waits for a writer; this one returns at once and the kind is checked first.
        var handle = NativeFiles.OpenReadNonBlocking(path);
        var kind = NativeFiles.KindOf(handle);
        if (kind is FileKind.Folder or FileKind.Special)
        {
            handle.Dispose();
            why = kind == FileKind.Folder ? IsFolder : IsSpecial;
            return null;
        }
        try
        {
            var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            if (!fs.CanSeek)
            {
                fs.Dispose();
                why = IsSpecial;
                return null;
            }
            return fs;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads a whole plain file of at most <paramref name="limit"/> bytes (less a UTF-8 byte-order mark); null with
    /// <paramref name="why"/> ("is a directory", "is too large", the system's reason) when it cannot.</summary>
    public static byte[]? ReadAll(string path, long limit, out string? why)
    {
        try
        {
            using var fs = Read(path, out why);
            if (fs == null) return null;
            if (fs.Length > limit) { why = "is too large"; return null; }
            var ms = new MemoryStream();
            fs.CopyTo(ms);
            var bytes = ms.ToArray();
            // An editor's byte-order mark is not part of the text.
            return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
        }
        catch (FileNotFoundException) { why = "is missing"; return null; }
        catch (DirectoryNotFoundException) { why = "is missing"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot be read (" + ErrorText.Reason(e, path) + ")";
            return null;
        }
    }
}

/// <summary>What a file at a path is, as far as loading it goes.</summary>
internal readonly record struct FileState(bool Exists, string? Problem)
{
    /// <summary>Missing, fine to read, or there with a problem: a folder, a special file, or unreadable.</summary>
    public static FileState Of(string path)
    {
        try
        {
            using var fs = SafeOpen.Read(path, out var why);
            return new FileState(true, why);
        }
        catch (FileNotFoundException) { return new FileState(false, null); }
        catch (DirectoryNotFoundException) { return new FileState(false, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileState(true, "cannot be read (" + ErrorText.Reason(e) + ")");
        }
    }
}

/// <summary>Keeps messages short and true: input is quoted in at most <see cref="MaxQuote"/> characters, without
/// control characters, and a message is one line of bounded length.</summary>
public static class ErrorText
{
    public const int MaxQuote = 80;
    public const int MaxLine = 400;

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/> on one line, control characters
    /// shown as '?', a cut marked with "…".</summary>
    public static string Quote(string? text, int max = MaxQuote)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // A cut text keeps room for its mark, so the whole stays within max.
        int n = text.Length <= max ? text.Length : Math.Max(0, max - 1);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = char.IsControl(text[i]) ? '?' : text[i];
        // A cut in the middle of a surrogate pair would leave half a character.
        if (n < text.Length && char.IsHighSurrogate(chars[n - 1])) n--;
        return n < text.Length ? new string(chars, 0, n) + "…" : new string(chars, 0, n);
    }

    /// <summary>A whole message as one bounded line.</summary>
    public static string Line(string? message) => Quote(message, MaxLine);

    /// <summary>The system's reason for a failed file operation, without .NET's restating of the path.</summary>
    public static string Reason(Exception e, string? path = null)
    {
        if (path != null && Directory.Exists(path) && e is UnauthorizedAccessException) return "it is a directory";
        string m = e.Message;
        if (e is UnauthorizedAccessException && m.StartsWith("Access to the path", StringComparison.Ordinal)) return "permission denied";
        int cut = m.IndexOf(": '", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        cut = m.IndexOf(" : '", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return Quote(m.TrimEnd());
    }
}
