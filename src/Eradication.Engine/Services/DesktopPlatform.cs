using System.ComponentModel;
using System.Diagnostics;

namespace Eradication.Engine;

/// <summary>
/// The operating system as the game sees it on a desktop. Page addresses go to the system's opener (xdg-open, or
/// the platform's own) as a single argument, never through a shell, and only when they are http or https.
/// Quit and unload only raise flags and events: the desktop loop reads them and winds the game down.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly GameLog log;
    readonly Func<ProcessStartInfo, IDisposable?> start;

    /// <param name="opener">Program that opens an address; null picks the platform's usual one.</param>
    /// <param name="start">Starts a process (tests pass a recorder); null starts it for real.</param>
    public DesktopPlatform(GameLog log, string? opener = null, Func<ProcessStartInfo, IDisposable?>? start = null)
    {
        this.log = log;
        Opener = opener ?? DefaultOpener();
        this.start = start ?? Process.Start;
    }

    public string Opener { get; }
    public bool QuitRequested { get; private set; }
    public bool UnloadRequested { get; private set; }
    public event Action? QuitAsked;
    public event Action? UnloadAsked;

    public static string DefaultOpener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How the opener is started for an accepted address.</summary>
    public ProcessStartInfo StartInfoFor(string address)
    {
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address);
        return info;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlRules.TryGetWebAddress(url, out var address))
        {
            log.Warn($"not opening '{Printable(url)}': only http and https addresses are opened");
            return false;
        }
        try
        {
            using var process = start(StartInfoFor(address));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Once("opener:" + Opener, LogLevel.Warning, $"cannot open '{ErrorText.Quote(address)}': '{Opener}' could not be started ({ErrorText.Quote(e.Message)})");
            return false;
        }
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    public void Unload()
    {
        if (UnloadRequested) return;
        UnloadRequested = true;
        UnloadAsked?.Invoke();
    }

    // An address from a file may be anything; the log gets a short, printable piece of it.
    static string Printable(string? s) => ErrorText.Quote(s);
}
