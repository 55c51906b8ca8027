/*
 * Sets up the small world that the crosshair tests share: designs built as loose objects, a canvas
 * whose controller lists them, and one frame already run. The controller shows clones, so tests
 * compare Designs with Shown and drive changes through Host. The optional callbacks run in a fixed
 * order: design for each design, then setUp once the list is in place, then extra at the end of
 * the scene, all before the first frame.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Crosshair;

/// <summary>A scene with a "CrosshairCanvas" controller and designs made in code, each a manager and a centre circle.</summary>
sealed class CrosshairRig
{
    public readonly HeadlessHost Host;
    public readonly List<SceneObject> Designs = new();
    public CrosshairController Controller = null!;
    public CrosshairDemoPlayerRecoil? Recoil;
    public CrosshairDebugger? Debugger;

    public World World => Host.World;

    public CrosshairRig(int designs = 3, Action<SceneObject, int>? design = null, bool recoil = false, bool debugger = false,
        Action<Scene>? extra = null, Action<CrosshairController>? setUp = null)
    {
        Host = new HeadlessHost();
        for (int i = 0; i < designs; i++)
        {
            var d = new SceneObject("Design " + i);
            d.Add<CrosshairLayerManager>();
            // A design callback replaces the default circle but not the layer manager, which is
            // already on the object.
            if (design != null) design(d, i);
            else d.Add(new CLCenterCircle { LayerName = "circle" });
            Designs.Add(d);
        }
        Host.NewScene(s =>
        {
            var canvas = s.Create(CrosshairKit.CanvasName);
            canvas.Add<Canvas>();
            Controller = canvas.Add<CrosshairController>();
            // Filled before setUp runs, so a test can set an index into the list or replace the
            // list itself.
            Controller.List = Designs.Select(d => d.Get<CrosshairLayer>()).ToList();
            setUp?.Invoke(Controller);
            if (recoil) Recoil = canvas.Add<CrosshairDemoPlayerRecoil>();
            if (debugger)
            {
                var o = s.Create("Debug");
                o.Add<Canvas>();
                o.Add<UiText>();
                Debugger = o.Add<CrosshairDebugger>();
            }
            extra?.Invoke(s);
        });
        // Lets the controller start and put up its first clone, so Shown can be read straight
        // after construction.
        Host.Frames(1);
    }

    /// <summary>The design clones under the controller that outlive this frame.</summary>
    public List<SceneObject> Live => Controller.Object.Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// Assert.Single makes each read a check too: it fails the test with no live clone or with two.
    /// For an empty list, read Live instead.
    /// </summary>
    public SceneObject Shown => Assert.Single(Live);

    /// <summary>
    /// Looks in the clone on show now, so a layer fetched before a design change belongs to the old
    /// clone and must be fetched again.
    /// </summary>
    public T Layer<T>() where T : CrosshairLayer => Shown.Get<T>()!;

    public int Errors(string message) => Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == message);
}
