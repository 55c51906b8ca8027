using System.Numerics;
using System.Reflection;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Xunit.Sdk;

namespace Eradication.Tests.Game;

/// <summary>
/// The process-wide game statics: tests that touch them run one at a time, and each starts and ends with them as a
/// fresh process has them. Every mutable static field of the game's assembly counts, plus the kits' pause gate the
/// game installs; the values are taken when the test assembly loads, before any test has run game code.
/// </summary>
[CollectionDefinition(Name)]
[GameStaticsCollection.FreshStatics]
public sealed class GameStaticsCollection
{
    public const string Name = "game statics";

    static readonly (FieldInfo field, object? value)[] pristine = Snapshot();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void TakeSnapshot() => _ = pristine.Length;

    static (FieldInfo, object?)[] Snapshot()
    {
        var fields = new List<FieldInfo>();
        foreach (var t in typeof(GamePlayController).Assembly.GetTypes())
        {
            // Compiler-made holders (lambda caches, state machines) are rebuilt on demand.
            if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
            fields.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<')));
        }
        fields.Add(typeof(KitHooks).GetField("<PauseGate>k__BackingField", BindingFlags.NonPublic | BindingFlags.Static)
                   ?? throw new InvalidOperationException("the pause gate's field moved"));
        return fields.Select(f => (f, f.GetValue(null))).ToArray();
    }

    /// <summary>Back to what a fresh process starts with.</summary>
    public static void Reset()
    {
        // Every static back to its load-time value, then the game's own reset has the last word.
        foreach (var (field, value) in pristine) field.SetValue(null, value);
        StaticState.Reset();
    }

    /// <summary>Resets before and after every test of the collection, whatever its class does. The first reset runs
    /// after the test class is constructed, so a test builds its scene in its own body, never in the constructor.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class FreshStaticsAttribute : BeforeAfterTestAttribute
    {
        public override void Before(MethodInfo methodUnderTest) => Reset();
        public override void After(MethodInfo methodUnderTest) => Reset();
    }
}

/// <summary>What the small level scene is made of; every test changes only what it is about.</summary>
sealed record LevelSetup
{
    public int Mood { get; init; }
    public int Levels { get; init; } = 5;
    public int Markers { get; init; } = 7;
    public int PerWave { get; init; } = 4;
    public int Total { get; init; } = 6;
    public bool FixedLevel { get; init; }
    public int FixedLevelIndex { get; init; }
    public bool Invulnerable { get; init; } = true;
    public bool WithObjectives { get; init; }
}

/// <summary>
/// A gameplay scene built in code: "school env 1" with a few levels of spawn markers, three soldier kinds, five
/// gifts, the dialogs and sounds, on the headless host. "menu 1" and "MainMenu" are empty scenes to leave to.
/// </summary>
sealed class Level
{
    public const string SceneName = "school env 1";
    public static readonly int[] BulletDamage = { 7, 9, 11, 13, 15 };

    public readonly HeadlessHost Host;
    public readonly LevelSetup Setup;
    public World World => Host.World;
    public MemoryAnalytics Analytics => (MemoryAnalytics)World.Analytics;
    public IPreferences Prefs => World.Prefs;
    public readonly SceneObject BulletTemplate = SoldierTemplates.MakeBullet();
    public readonly List<SceneObject> Gifts = new();

    public Level(LevelSetup? setup = null, Action<IPreferences>? prefs = null)
    {
        Setup = setup ?? new LevelSetup();
        for (int i = 0; i < 5; i++) Gifts.Add(new SceneObject("Gift" + i) { Tag = "gift" });
        var scenes = new CodeSceneSource()
            .Scene(SceneName, Build)
            .Scene(GamePanels.MenuScene, _ => { })
            .Scene(SG9_GameManager.MainMenuScene, _ => { });
        Host = new HeadlessHost(new WorldOptions
        {
            Scenes = scenes,
            Table = new SceneTable(new[] { GamePanels.MenuScene, SG9_GameManager.MainMenuScene, SceneName }),
            Analytics = new MemoryAnalytics(),
        });
        prefs?.Invoke(Host.Prefs);
    }

    /// <summary>Loads the level scene and runs its first frame.</summary>
    public Level Start()
    {
        Host.Load(SceneName).Frames(1);
        return this;
    }

    public SceneObject Obj(string path) => Host.Scene.FindPath(path) ?? throw new InvalidOperationException("no " + path);
    public bool Active(string path) => Obj(path).ActiveInHierarchy;

    public GamePlayController Controller => GamePlayController.instance!;
    public GamePanels Panels => GamePanels.instance!;
    public SG9_GameManager Manager => SG9_GameManager.instance!;
    public WeaponInventory Inventory => WeaponInventory.Find(World)!;
    public PlayerHealth Player => PlayerHealth.Find(World)!;

    public List<AiSoldier> Living => World.Scene.FindBehaviours<AiSoldier>().Where(s => s.IsAlive).ToList();
    public List<SceneObject> DroppedGifts => World.Scene.FindAllWithTag("gift");

    /// <summary>Kills the nearest living enemies through the weapons' hit path.</summary>
    public void Kill(int count, bool head = false)
    {
        var error = World.RunDebugCommand("kill-enemies", new[] { head ? "head" : "body", count.ToString() });
        Assert.Null(error);
    }

    public double GameTime => World.Clock.Time;

    /// <summary>A place on the ground plane; bodies settle a hair above or below the floor.</summary>
    public static Vector2 Ground(Vector3 p) => new(MathF.Round(p.X, 2), MathF.Round(p.Z, 2));

    /// <summary>Runs frames until the object is active; false after a minute of real time.</summary>
    public bool Until(string path, double maxRealSeconds = 60) => Host.RunUntil(() => Active(path), maxRealSeconds);

    void Build(Scene s)
    {
        var player = PlayerKit.Build();
        s.Add(player);
        player.Get<PlayerHealth>()!.Invulnerable = Setup.Invulnerable;

        var floor = s.Create("Floor");
        floor.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(4000, 1, 4000) });

        var levels = s.Create("Levels");
        var m1 = new List<SceneObject>();
        for (int i = 0; i < Setup.Levels; i++)
        {
            var level = s.Create("Level " + i, levels);
            level.LocalPosition = new Vector3(i * 100, 0, 0);
            var spawn = s.Create("Spawn", level);
            spawn.Tag = GamePlayController.PlayerPosTag;
            spawn.LocalPosition = new Vector3(1, 0, 2);
            spawn.LocalEulerAngles = new Vector3(0, 90, 0);
            for (int j = 0; j < Setup.Markers; j++)
            {
                var m = s.Create("E" + j, level);
                m.Tag = GamePlayController.EnemyPosTag;
                m.LocalPosition = new Vector3(j * 4 - 12, 0, -25);
            }
            m1.Add(level);
        }

        var controller = s.Create("Controller");
        SoundEmitter Sound(string name)
        {
            var o = s.Create(name, controller);
            return (SoundEmitter)o.Add(new SoundEmitter { Clip = new SoundClip(name, 1f) });
        }
        var gp = controller.Add<GamePlayController>();
        gp.mood = Setup.Mood;
        gp.isLevel_number = Setup.FixedLevel;
        gp.level_Number = Setup.FixedLevelIndex;
        gp.M1_Levels = m1;
        gp.M3_Levels = m1;
        gp.Player = player;
        gp.enemies_Pref = new List<SceneObject>
        {
            SoldierTemplates.Make(SoldierKind.Rifleman, BulletTemplate),
            SoldierTemplates.Make(SoldierKind.Heavy, BulletTemplate),
            SoldierTemplates.Make(SoldierKind.Scout, BulletTemplate),
        };
        gp.enemy_Number = Enumerable.Repeat(Setup.Total, Setup.Levels).ToList();
        gp.perWaveSpawnEnemiesLvlWise = Enumerable.Repeat(Setup.PerWave, Setup.Levels).ToList();
        gp.bullet = BulletTemplate;
        gp.bulletDamage = BulletDamage.ToList();
        gp.Gift_Prefb = Gifts;
        gp.manual_btn = s.Create("manual_btn", controller);
        gp.auto_btn = s.Create("auto_btn", controller);
        gp.firbtn = s.Create("firbtn", controller);
        gp.Extra_WeaponChange_btn = s.Create("Extra_WeaponChange_btn", controller);
        gp.FirstTutorials = s.Create("FirstTutorials", controller);
        gp.deathclips = new List<SoundEmitter> { Sound("death0"), Sound("death1"), Sound("death2") };
        gp.HeadShot_sound = Sound("headshot");
        gp.BG_Music = Sound("music");
        gp.BG_Music.Volume = GamePlayController.MusicVolume;
        gp.LC_type_sound = Sound("tick");
        var texts = s.Create("Texts", controller);
        UiText Text(string name) => (UiText)s.Create(name, texts).Add(new UiText());
        gp.cashTxt = Text("cashTxt");
        gp.completetxt = Text("completetxt");
        gp.SuccessTxts = new List<UiText> { Text("BS"), Text("HS"), Text("RW"), Text("TT") };

        var ui = s.Create("UI");
        var panels = ui.Add<GamePanels>();
        ui.Add(new SoundEmitter());
        var manager = ui.Add<SG9_GameManager>();
        SceneObject Hidden(string name)
        {
            var o = s.Create(name, ui);
            o.SetActive(false);
            return o;
        }
        panels.successPanel = Hidden("successPanel");
        panels.failedPanel = Hidden("failedPanel");
        panels.pausedPanel = Hidden("pausedPanel");
        panels.RateUsPanel = Hidden("RateUsPanel");
        panels.soundwin = Hidden("soundwin");
        panels.soundwin1 = Hidden("soundwin1");
        panels.soundlose = Hidden("soundlose");
        panels.MayPanel = manager.MayPanel = Hidden("MayPanel");
        panels.PauseBtn = s.Create("PauseBtn", ui);
        panels.GameControls = manager.GameControls = s.Create("GameControls", ui);
        panels.lvlFail = new SoundClip("lvlFail", 2f);
        panels.buttonSound = new SoundClip("click", 0.1f);
        manager.Missionhandler = controller;
        manager.OnSuccesTxt = Text("OnSuccesTxt");
        manager.ContinueBtn = s.Create("ContinueBtn", ui);

        if (Setup.WithObjectives) s.Create("Objectives").Add<ObjectiveHandler>();
    }
}
