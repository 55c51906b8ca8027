namespace Eradication.Desktop;

/// <summary>A back end and whether it reads the real devices (skipped while a script drives the input).</summary>
internal readonly record struct BackendSlot(IDesktopBackend Backend, bool ReadsDevices = false);

/// <summary>The one list of back ends the window runs, in the order they are polled, synced and painted.</summary>
internal static class DesktopBackends
{
    public static List<BackendSlot> Create() => new()
    {
        new BackendSlot(new RaylibInput(), ReadsDevices: true),
        new BackendSlot(new RaylibAudio()),
        // Last, so it paints over everything else drawn after the 3D scene.
        new BackendSlot(new UiPainter()),
    };
}
