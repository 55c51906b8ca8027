using Eradication.Engine;

namespace Eradication.Desktop;

/// <summary>
/// A piece of the desktop program that makes one engine model real (input polling, sound, UI painting).
/// The window loop calls, every frame: Poll (before the world steps), then the world step, then Sync, then
/// the 3D scene is drawn, then Paint for screen-space layers.
/// Every call runs on the main thread with the window and GL context alive.
/// </summary>
internal interface IDesktopBackend : IDisposable
{
    /// <summary>After the window exists (fonts, shaders, sounds may be loaded here).</summary>
    void Init(World world);

    /// <summary>Feeds device events into the world's models before the frame runs.</summary>
    void Poll(World world) { }

    /// <summary>After the world stepped: play sounds, apply cursor state.</summary>
    void Sync(World world) { }

    /// <summary>Screen-space drawing after the 3D scene (canvases, immediate-mode GUI).</summary>
    void Paint(World world) { }
}
