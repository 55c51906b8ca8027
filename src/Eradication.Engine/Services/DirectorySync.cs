using System.Runtime.InteropServices;

namespace Eradication.Engine;

/// <summary>
/// Flushes a folder's entries to disk, so a rename survives a power cut. .NET has no call for it, so on Linux this
/// goes to libc (open, fsync, close); elsewhere, or without libc, it does nothing.
/// </summary>
internal static unsafe class DirectorySync
{
    static readonly delegate* unmanaged<byte*, int, int> open;
    static readonly delegate* unmanaged<int, int> fsync;
    static readonly delegate* unmanaged<int, int> close;
    static readonly int openFlags;

    public static bool Available => open != null;

    static DirectorySync()
    {
        if (!OperatingSystem.IsLinux()) return;
        // O_DIRECTORY differs between architectures; without a known value a plain read-only open still works.
        int directory = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x10000,
            Architecture.Arm64 or Architecture.Arm => 0x4000,
            _ => 0,
        };
        const int readOnly = 0, closeOnExec = 0x80000;
        foreach (var name in new[] { "libc.so.6", "libc.so", "libc" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "open", out var o)
                && NativeLibrary.TryGetExport(lib, "fsync", out var f)
                && NativeLibrary.TryGetExport(lib, "close", out var c))
            {
                open = (delegate* unmanaged<byte*, int, int>)o;
                fsync = (delegate* unmanaged<int, int>)f;
                close = (delegate* unmanaged<int, int>)c;
                openFlags = readOnly | directory | closeOnExec;
                return;
            }
        }
    }

    /// <summary>Returns false when the folder could not be flushed (or there is no way to here).</summary>
    public static bool Flush(string folder)
    {
        if (open == null) return false;
        var bytes = System.Text.Encoding.UTF8.GetBytes(folder + "\0");
        fixed (byte* p = bytes)
        {
            int fd = open(p, openFlags);
            if (fd < 0) return false;
            int rc = fsync(fd);
            close(fd);
            return rc == 0;
        }
    }
}
