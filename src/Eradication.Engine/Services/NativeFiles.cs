using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Eradication.Engine;

/// <summary>
/// The few file calls .NET does not offer, made straight to libc on Linux: opening for append with O_APPEND (so
/// every write lands at the end, whoever else writes the file), opening without blocking (so a named pipe where
/// a file should be cannot stall the start) and a second name for a file (a backup that never takes it away). Elsewhere <see cref="Available"/> is false and callers use .NET's own.
/// </summary>
internal enum FileKind { Plain, Folder, Special }

internal static partial class NativeFiles
{
    const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    const int EINTR = 4;

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    static bool Probe()
    {
        try { return NativeLibrary.TryLoad("libc.so.6", out _); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return false; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc.so.6", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string added);

    /// <summary>Gives a file a second name (a hard link); false when this system or file system refuses.</summary>
    public static bool TryLink(string existing, string added) => Link(existing, added) == 0;

    /// <summary>Opens (creating, mode 0644 less the umask) for writing at the end only.</summary>
    public static SafeFileHandle OpenAppend(string path) => Handle(Open(path, WriteOnly | Create | Append | CloseOnExec, 420), path);

    /// <summary>Opens for reading without waiting for a writer, as a named pipe would make a plain open do.</summary>
    public static SafeFileHandle OpenReadNonBlocking(string path) => Handle(Open(path, ReadOnly | NonBlocking | CloseOnExec, 0), path);

    static SafeFileHandle Handle(int fd, string path)
    {
        if (fd < 0) throw Failure(path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [LibraryImport("libc.so.6", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FStat(int fd, byte* buffer);

    /// <summary>What kind of thing an open handle is: a plain file, a folder, or something else (a pipe, a device,
    /// a socket); null when this system cannot tell.</summary>
    public static unsafe FileKind? KindOf(SafeFileHandle handle)
    {
        // Where st_mode sits in struct stat: the two layouts Linux uses on the machines the game runs on.
        int modeOffset = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (!Available || modeOffset < 0) return null;
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            byte* buffer = stackalloc byte[256];
            try
            {
                if (FStat((int)handle.DangerousGetHandle(), buffer) != 0) return null;
            }
            catch (EntryPointNotFoundException) { return null; }
            uint mode = *(uint*)(buffer + modeOffset) & 0xF000;
            return mode switch { 0x8000 => FileKind.Plain, 0x4000 => FileKind.Folder, _ => FileKind.Special };
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Writes every byte with write(2); on an O_APPEND handle each call lands whole at the current end.</summary>
    public static unsafe void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes, string path)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int fd = (int)handle.DangerousGetHandle();
            fixed (byte* start = bytes)
            {
                byte* p = start;
                nint left = bytes.Length;
                while (left > 0)
                {
                    nint n = Write(fd, p, left);
                    if (n < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == EINTR) continue;
                        throw Failure(path);
                    }
                    p += n;
                    left -= n;
                }
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    // Shaped like .NET's own: a missing file or folder, no permission, or any other failure with its cause.
    static Exception Failure(string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        string why = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            2 => new FileNotFoundException($"{why}: '{path}'", path),
            13 or 1 => new UnauthorizedAccessException($"{why}: '{path}'"),
            _ => new IOException($"{why}: '{path}'", errno),
        };
    }
}
