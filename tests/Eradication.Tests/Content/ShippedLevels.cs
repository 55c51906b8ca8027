/*
 * Opens a shipped scene on a headless host and gives tests short ways to its controller, objects,
 * buttons and texts. The constructor sets the static level number and the preferences, loads the
 * scene and runs one frame, so the briefing is still up when a test takes over. Lookups by path
 * throw when nothing is found.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Content;

/// <summary>A shipped gameplay scene on the headless host, loaded from the asset files.</summary>
sealed class ShippedLevel
{
    public const string School = "school env 1", Depot = "GamePlay";
    public const string Hospital = "HOSPITAL ENV", Bunker = "BUNKER SCENE", Italy = "italy", Italy1 = "italy_1";

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    static SceneFileSource? source;
    /// <summary>
    /// Made at first use and then shared by all instances, while each instance gets a host of its
    /// own.
    /// </summary>
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    public readonly HeadlessHost Host;
    public World World => Host.World;

    public ShippedLevel(string scene, int level, Action<IPreferences>? prefs = null)
    {
        GlobalGameHandler.Level_number = level;
        Host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Analytics = new MemoryAnalytics() });
        // Runs before the load, so the scene's start-up code sees the caller's values.
        prefs?.Invoke(Host.Prefs);
        Host.Load(scene).Frames(1);
    }

    /// <summary>
    /// Reads a static, so it gives the controller set last, even if that came from another host.
    /// </summary>
    public GamePlayController Controller => GamePlayController.instance!;
    public SceneObject Obj(string path) => Host.Scene.FindPath(path) ?? throw new InvalidOperationException("no " + path);
    public bool Shown(string path) => Obj(path).ActiveInHierarchy;
    public UiButton Button(string path) => Obj(path).Get<UiButton>()!;
    public string Text(string path) => Obj(path).Get<UiText>()!.Text;
    public LevelMap Map(int level) => Obj("Levels/Level " + level).Get<LevelMap>()!;

    /// <summary>Levels the scene holds (the controller's level list).</summary>
    public static int LevelCount(string scene) => scene switch { School or Hospital or Bunker => 15, Italy or Italy1 => 4, _ => 9 };
}
