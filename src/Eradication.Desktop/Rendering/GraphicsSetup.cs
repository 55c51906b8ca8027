using System.Runtime.InteropServices;
using Eradication.Engine;

namespace Eradication.Desktop.Rendering;

/// <summary>
/// Picks the graphics defaults for the machine: a renderer that draws on the processor (Mesa's llvmpipe and the like)
/// gets no multisampling, a coarser shadow map, a smaller scene and a shorter draw distance, so every scene keeps 60
/// frames a second; what the player set stays as set. Multisampling is a window flag, so it is guessed before the
/// window opens (no GPU device node, or software GL forced); the rest follows the renderer the window really got.
/// </summary>
internal static partial class GraphicsSetup
{
    /// <summary>Sets the defaults from what can be known before a window opens; returns the guess.</summary>
    public static bool GuessBeforeWindow(PlayerSettings settings, Func<string, string?>? environment = null, Func<bool>? hasGpuDevice = null)
    {
        bool software = LooksSoftware(environment ?? Environment.GetEnvironmentVariable, hasGpuDevice ?? HasGpuDevice);
        settings.GraphicsDefaults = software ? GraphicsDefaults.Software : GraphicsDefaults.Hardware;
        return software;
    }

    /// <summary>Settles the defaults on the renderer the window got (needs the GL context); returns its name.</summary>
    public static string AfterWindow(PlayerSettings settings, GameLog? log = null)
    {
        var name = RendererName();
        bool software = IsSoftware(name);
        settings.GraphicsDefaults = software ? GraphicsDefaults.Software : GraphicsDefaults.Hardware;
        log?.Info($"renderer: {name}{(software ? " (draws on the processor; lighter graphics defaults)" : "")}");
        return name;
    }

    /// <summary>The defaults this machine gets before its settings are read (see <see cref="GuessBeforeWindow"/>).</summary>
    public static GraphicsDefaults GuessedDefaults() =>
        LooksSoftware(Environment.GetEnvironmentVariable, HasGpuDevice) ? GraphicsDefaults.Software : GraphicsDefaults.Hardware;

    public static bool LooksSoftware(Func<string, string?> environment, Func<bool> hasGpuDevice)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        // Linux only: without a render node Mesa can only draw in software.
        return OperatingSystem.IsLinux() && !hasGpuDevice();
    }

    public static bool IsSoftware(string renderer)
    {
        foreach (var word in new[] { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "basic render" })
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static bool HasGpuDevice()
    {
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>The GL renderer string of the current context, or "unknown".</summary>
    public static string RendererName()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? WindowsGetString(0x1F01) : OperatingSystem.IsMacOS() ? 0 : GetString(0x1F01);
            return p == 0 ? "unknown" : Marshal.PtrToStringUTF8(p) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint WindowsGetString(int name);
}
