/*
 * Loads a shipped environment scene on a headless host at a chosen level and gives tests short
 * ways to reach its controller, player, soldiers and objects. Construct it, call Begin to leave
 * the briefing and start the fight, then advance the Host. The controller and the level number are
 * statics of the game, so one instance should be in use at a time.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Waves;

/// <summary>One of the environments' scenes loaded from the shipped files on the headless host, at a chosen level.</summary>
sealed class EnvironmentScene
{
    public const string Hospital = "HOSPITAL ENV", Bunker = "BUNKER SCENE", Temple = "temple env 5", Italy = "italy", Italy1 = "italy_1";

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    static SceneFileSource? source;
    /// <summary>
    /// Made on first use and then shared by the later hosts, so the catalog and file source are set
    /// up once per test run.
    /// </summary>
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    public readonly HeadlessHost Host;
    public World World => Host.World;

    public EnvironmentScene(string scene, int level)
    {
        // The level has to be set before the load, because the scene picks its level from this
        // static.
        GlobalGameHandler.Level_number = level;
        Host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Analytics = new MemoryAnalytics() });
        Host.Load(scene).Frames(1);
    }

    public GamePlayController Controller => GamePlayController.instance!;
    public SceneObject Obj(string path) => Host.Scene.FindPath(path) ?? throw new InvalidOperationException("no " + path);
    public bool Shown(string path) => Obj(path).ActiveInHierarchy;
    public PlayerHealth Player => PlayerHealth.Find(World)!;
    /// <summary>
    /// Counts soldiers that are both alive and active, so bodies and hidden soldiers are left out.
    /// </summary>
    public List<AiSoldier> Living => AiSoldier.AllIn(World).Where(s => s.IsAlive && s.Object.ActiveInHierarchy).ToList();

    /// <summary>Dismisses the briefing (the first wave comes) and makes the player unhurt.</summary>
    public void Begin()
    {
        SG9_GameManager.instance!.skipped();
        Assert.Null(World.RunDebugCommand("god", new[] { "on" }));
        Host.Frames(1);
    }
}
