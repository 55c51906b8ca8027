using System.Numerics;
using Eradication.Desktop;
using Eradication.Desktop.Launch;
using Eradication.Desktop.Rendering;
using Eradication.Desktop.Window;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>
/// The game as the window benchmarks run it: a session on a scratch data folder, this machine's graphics defaults
/// (or everything on), a window, the renderer, fonts and the back ends, set up in the game's order.
/// </summary>
internal sealed class GameRig : IDisposable
{
    readonly string data;
    public GameSession Session { get; }
    public World World => Session.World;
    public GameWindow Window { get; }
    public SceneRenderer Renderer { get; }
    public List<BackendSlot> Backends { get; }
    public string RendererName { get; }

    /// <param name="adjust">Changes to the settings after the machine's guess, before the renderer reads them.</param>
    public GameRig(string title, GameLog log, bool everythingOn = false, Action<PlayerSettings>? adjust = null)
    {
        data = Directory.CreateTempSubdirectory("eradication-bench-").FullName;
        Session = GameSession.Open(new LaunchOptions { DataDir = data }, log);
        var settings = World.Settings;
        if (everythingOn) settings.GraphicsDefaults = GraphicsDefaults.Hardware;
        else GraphicsSetup.GuessBeforeWindow(settings);
        Window = GameWindow.Open(new WindowSettings { Msaa = settings.Multisampling, VSync = false, FrameCap = 0, Resizable = false, Title = title }, asked: (1280, 720));
        RendererName = GraphicsSetup.RendererName();
        if (!everythingOn) GraphicsSetup.AfterWindow(settings);
        adjust?.Invoke(settings);
        Renderer = new SceneRenderer { Quality = RenderQuality.Of(settings) };
        Renderer.Init();
        Fonts.Load(message => Console.Error.WriteLine(message));
        Renderer.LabelFont = () => Fonts.Main;
        Backends = DesktopBackends.Create();
        foreach (var slot in Backends) slot.Backend.Init(World);
        World.Input.SetScreenSize(new Vector2(Window.Width, Window.Height));
    }

    public void Dispose()
    {
        foreach (var slot in Backends) slot.Backend.Dispose();
        Fonts.Unload();
        Renderer.Dispose();
        Window.Dispose();
        Session.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
