using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Objectives;

/// <summary>
/// An objective level built in code: floor, the third-person player with an assault rifle, the dialogs and game
/// manager, the destruction effect on "controls", the tracker with its banner and status panel, and a chain per
/// level made by the test. Objectives are described by letters: S secure, K kill (with enemies), R rescue.
/// </summary>
sealed class ObjectiveScene
{
    public const string SceneName = "objective test";

    public readonly HeadlessHost Host;
    public World World => Host.World;
    public ObjectiveHandler Tracker => ObjectiveHandler.instance!;
    public SG9_GameManager Manager => SG9_GameManager.instance!;
    public GamePanels Panels => GamePanels.instance!;
    public SceneObject Player = null!;
    public CharacterMotor Motor = null!;
    public UiImage Banner = null!;
    public UiText Status = null!;
    public SceneObject EnemyTemplate = ThirdPersonKit.BuildEnemy();
    /// <summary>Per level, per objective: the object each objective brings (checkpoint or spawn point).</summary>
    public readonly List<List<List<SceneObject>>> Marks = new();

    readonly string[] chains;

    /// <param name="chains">One string per level, one letter per objective; a K is followed by its enemy count.</param>
    public ObjectiveScene(params string[] chains) : this(false, chains) { }

    /// <param name="gameHooks">Installs the game's kit hooks (player death, pause gate) as a gameplay level does.</param>
    public ObjectiveScene(bool gameHooks, params string[] chains)
    {
        GameStaticsCollection.Reset();
        this.chains = chains;
        var scenes = new CodeSceneSource().Scene(SceneName, Build).Scene(GamePanels.MenuScene, _ => { });
        Host = new HeadlessHost(new WorldOptions { Scenes = scenes, Table = new SceneTable(new[] { GamePanels.MenuScene, SceneName }) });
        if (gameHooks) GameHooks.Install(World);
        EnemyTemplate.Get<AiController>()!.SightDistance = 1; // quiet unless the test says otherwise
    }

    public ObjectiveScene Start(int level = 0)
    {
        GlobalGameHandler.Level_number = level;
        Host.Load(SceneName).Frames(1);
        Manager.skipped();
        Tracker.InitObjeiveMech();
        return this;
    }

    public void Seconds(double s) => Host.Frames((int)Math.Ceiling(s / Host.FrameTime - 1e-9));

    /// <summary>Runs the banner until the next objective is set up and the banner has gone.</summary>
    public void ThroughBanner()
    {
        for (int i = 0; i < 600 && Tracker.fading; i++) Host.Frames(1);
        Assert.False(Tracker.fading, "the banner should have finished");
    }

    public List<AiCharacter> Living => AiCharacter.Living(World);

    void Build(Scene s)
    {
        var floor = s.Create("Floor");
        floor.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(1000, 1, 1000) });

        Player = ThirdPersonKit.BuildPlayer();
        var rig = Player.Get<ThirdPersonRig>()!;
        rig.CaptureCursor = false;
        rig.StartWeapons = new List<int> { StandardWeapons.AssaultRifle };
        Player.Get<PlayerHealth>()!.Invulnerable = true;
        s.Add(Player);
        Motor = Player.Get<CharacterMotor>()!;

        var controls = s.Create("controls");
        controls.Tag = DestructionEffect.HolderTag;
        controls.Add<DestructionEffect>();

        var ui = s.Create("UI");
        ui.Add<Canvas>();
        var panels = ui.Add<GamePanels>();
        var manager = ui.Add<SG9_GameManager>();
        SceneObject Hidden(string name) { var o = s.Create(name, ui); o.SetActive(false); return o; }
        panels.successPanel = Hidden("successPanel");
        panels.failedPanel = Hidden("failedPanel");
        panels.pausedPanel = Hidden("pausedPanel");
        panels.RateUsPanel = Hidden("RateUsPanel");
        panels.MayPanel = manager.MayPanel = Hidden("MayPanel");
        panels.PauseBtn = s.Create("PauseBtn", ui);
        panels.GameControls = manager.GameControls = s.Create("GameControls", ui);
        manager.ContinueBtn = s.Create("ContinueBtn", ui);
        manager.OnSuccesTxt = (UiText)s.Create("OnSuccesTxt", ui).Add(new UiText());

        var banner = Hidden("Banner");
        Banner = (UiImage)banner.Add(new UiImage { Color = Rgba.White.WithAlpha(0) });
        var statusPanel = Hidden("StatusPanel");
        Status = (UiText)s.Create("Text", statusPanel).Add(new UiText());

        var tracker = s.Create("Objectives").Add<ObjectiveHandler>();
        tracker.toFade = Banner;
        tracker.lastcheckpointtext = Status;
        var marks = s.Create("Marks");
        for (int l = 0; l < chains.Length; l++)
        {
            var level = new ObjectiveHandler.Level { Name = "Level " + l };
            var levelMarks = new List<List<SceneObject>>();
            var chain = chains[l];
            for (int i = 0; i < chain.Length; i++)
            {
                var o = new Objective();
                var objectiveMarks = new List<SceneObject>();
                char c = chain[i];
                o.type = c switch { 'S' => ObjectiveTypes.Secure, 'K' => ObjectiveTypes.Kill, _ => ObjectiveTypes.Rescue };
                int count = 1;
                if (c == 'K') { count = chain[i + 1] - '0'; i++; }
                for (int j = 0; j < count; j++)
                {
                    var mark = s.Create($"L{l} O{level.All.Count} #{j}", marks);
                    mark.LocalPosition = new Vector3(20 + j * 3, 0, -(level.All.Count + 1) * 30);
                    if (c == 'K')
                    {
                        mark.LocalRotation = Angles.FromEuler(0, 180, 0);
                        o.AsociatedObjects.Add(new AssociatedObject { Prefab = EnemyTemplate, AObject = mark, DisableOnNext = true });
                    }
                    else
                    {
                        mark.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
                        mark.Add<CheckPoint>();
                        mark.SetActive(false);
                        o.AsociatedObjects.Add(new AssociatedObject { AObject = mark, DisableOnNext = true });
                    }
                    objectiveMarks.Add(mark);
                }
                level.All.Add(o);
                levelMarks.Add(objectiveMarks);
            }
            tracker.AllObjectives.Add(level);
            Marks.Add(levelMarks);
        }
    }
}
