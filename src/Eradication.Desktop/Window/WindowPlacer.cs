using Eradication.Engine;

namespace Eradication.Desktop.Window;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>Where the window opens: the place it had last time if that still fits its monitor, else a size that fits
/// the monitor it opens on, centred there.</summary>
internal static class WindowPlacer
{
    public const int PreferredWidth = 1280, PreferredHeight = 720;
    /// <summary>The window takes at most this share of its monitor on either axis.</summary>
    public const float MaxShare = 0.9f;

    /// <summary>The largest 16:9 size up to the preferred one that stays within 90% of the monitor.</summary>
    public static (int Width, int Height) FitSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (PreferredWidth, PreferredHeight);
        int maxW = (int)(monitorWidth * MaxShare), maxH = (int)(monitorHeight * MaxShare);
        int w = Math.Min(PreferredWidth, Math.Min(maxW, maxH * 16 / 9));
        int h = w * 9 / 16;
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>The placement to open with. <paramref name="current"/> is the monitor the system opened the window
    /// on, used when the saved place is missing or no longer fits.</summary>
    /// <param name="asked">A size asked for on the command line: taken as it is, centred on the current monitor.</param>
    public static WindowPlacement Choose(WindowPlacement? saved, IReadOnlyList<MonitorArea> monitors, int current, (int Width, int Height)? asked = null)
    {
        if (monitors.Count == 0) return new WindowPlacement(0, 0, asked?.Width ?? PreferredWidth, asked?.Height ?? PreferredHeight, 0);
        if (asked is { } size)
        {
            int c = current >= 0 && current < monitors.Count ? current : 0;
            var on = monitors[c];
            return new WindowPlacement(on.X + Math.Max(0, (on.Width - size.Width) / 2), on.Y + Math.Max(0, (on.Height - size.Height) / 2), size.Width, size.Height, c);
        }
        if (saved is { } s && s.Monitor >= 0 && s.Monitor < monitors.Count && Fits(s, monitors[s.Monitor])) return s;
        int m = current >= 0 && current < monitors.Count ? current : 0;
        var area = monitors[m];
        var (w, h) = FitSize(area.Width, area.Height);
        return new WindowPlacement(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h, m);
    }

    /// <summary>Whether a window lies wholly on its monitor.</summary>
    public static bool Fits(WindowPlacement p, MonitorArea area) =>
        p.Width > 0 && p.Height > 0 && p.Width <= area.Width && p.Height <= area.Height
        && p.X >= area.X && p.Y >= area.Y && p.X + p.Width <= area.X + area.Width && p.Y + p.Height <= area.Y + area.Height;
}
