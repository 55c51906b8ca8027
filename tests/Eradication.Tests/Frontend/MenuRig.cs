/*
 * Supports the front end tests with a reset of the game's static state and a menu hub built in
 * code. Creating a MenuRig fills the preferences and registers the scenes, but the hub itself is
 * built only when Open loads it; BuildHub then wires the controller, Extend makes its changes, and
 * one frame runs. Preferences and statics that should influence the start must therefore be set
 * before Open. Lookups search the host's current scene, so they follow a reload.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

/// <summary>The front end's tests share the game's process-wide statics with the level tests, so they join their collection.</summary>
public static class GameStatics
{
    /// <summary>
    /// An attribute argument must be a compile-time constant. Taking the level tests' own constant
    /// puts both groups into one xUnit collection, which keeps them from running in parallel over
    /// the same statics.
    /// </summary>
    public const string Name = Eradication.Tests.Game.GameStaticsCollection.Name;

    /// <summary>A fresh launch: every hand-over static back at zero.</summary>
    public static void Reset()
    {
        Eradication.Tests.Game.GameStaticsCollection.Reset();
        MainMenuController.z = 0;
        MainMenuController.Next = false;
        // The instance references are dropped as well, so that a test cannot reach objects from
        // the scene of an earlier one.
        MainMenuController.instance = null;
        GamePanels.levelpanel = 0;
        GamePanels.main = false;
        GlobalGameHandler.Level_number = 0;
        GlobalGameHandler.Mode_number = 0;
        GlobalGameHandler.GunNumber = 0;
        GlobalGameHandler.weaponIndex = 0;
        GlobalGameHandler.isGrenedOn = false;
        ButtonClickSound.Instance = null;
        WeaponSelection.instance = null;
        Async.instance = null;
        GCLevelSelection.instance = null;
    }
}

/// <summary>
/// A small hub built in code: every panel of the menu as a bare object, ten level buttons per list with their
/// label, lock, second lock and glow children, and empty scenes under every name the menu loads.
/// </summary>
public sealed class MenuRig
{
    /// <summary>
    /// The tests build their expected lock patterns from this same count; level indexes run from 0
    /// to 9.
    /// </summary>
    public const int LevelsPerList = 10;
    /// <summary>
    /// The same array feeds the scene source and the scene table, so the two cannot disagree. A
    /// scene the menu is to load has to be added here.
    /// </summary>
    public static readonly string[] Loadable =
    {
        SceneNames.Title, SceneNames.Hub, SceneNames.SimpleShop, SceneNames.GamePlay, SceneNames.Italy, SceneNames.Italy1,
        "school env 1", "SUBWAY ENV 3", "HOSPITAL ENV", "BUNKER SCENE", "temple env 5",
    };

    public HeadlessHost Host { get; }
    public MemoryPreferences Prefs { get; }
    public RecordingPlatform Platform { get; } = new();
    /// <summary>
    /// Reads the static, so it is null before Open and afterwards gives whichever controller the
    /// static holds, which need not be this rig's if another rig was opened later.
    /// </summary>
    public MainMenuController Menu => MainMenuController.instance!;

    /// <summary>Extra set-up of the hub scene after the controller is wired.</summary>
    public Action<Scene, MainMenuController>? Extend { get; init; }

    public MenuRig(Action<IPreferences>? saved = null)
    {
        Prefs = new MemoryPreferences();
        // Saved values are written before the host exists, so the menu finds them at its first
        // start.
        saved?.Invoke(Prefs);
        var scenes = new CodeSceneSource();
        foreach (var name in Loadable)
            scenes.Scene(name, name == SceneNames.Hub ? BuildHub : s => s.Create("Empty " + name));
        Host = new HeadlessHost(new WorldOptions { Scenes = scenes, Table = new SceneTable(Loadable), Prefs = Prefs, Platform = Platform });
    }

    /// <summary>Loads the hub and runs its first frame.</summary>
    public MenuRig Open()
    {
        Host.Load(SceneNames.Hub).Frame();
        return this;
    }

    /// <summary>
    /// A misspelt path throws here instead of passing for a hidden panel.
    /// </summary>
    public SceneObject Obj(string path) => Host.Scene.FindPath(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public bool Shown(string path) => Obj(path).ActiveSelf;

    /// <summary>The lock child of level <paramref name="i"/> of list <paramref name="list"/> (1 to 4).</summary>
    public SceneObject Lock(int list, int i, int child = 1) => Obj($"Lists/L{list}/Level {i}").Children[child];

    /// <summary>
    /// Object names and child order are a contract with the tests, which find panels by name and
    /// read children by index. Some values start opposite to what the start tests expect, such as
    /// volume 0.2, mainmenu_model off and weapon_models on, so those checks pass only if the
    /// controller changes them.
    /// </summary>
    void BuildHub(Scene s)
    {
        var menuObject = s.Create("Menu");
        var m = menuObject.Add<MainMenuController>();
        m.ab = menuObject.Add<SoundEmitter>();
        m.ab.Volume = 0.2f;
        SceneObject Panel(string name, bool active)
        {
            var o = s.Create(name);
            o.SetActive(active);
            return o;
        }
        m.loading = Panel("loading", false);
        m.playermodel = Panel("playermodel", true);
        m.MainMenuPanel = Panel("MainMenuPanel", true);
        m.PlayPanel = Panel("PlayPanel", false);
        m.ExitPanel = Panel("ExitPanel", false);
        m.Mode_Selection = Panel("Mode_Selection", false);
        m.Weapon_Selection = Panel("Weapon_Selection", false);
        m.PrivacySubPanel = Panel("PrivacySubPanel", false);
        m.LevelSelection1 = Panel("LevelSelection1", false);
        m.LevelSelection2 = Panel("LevelSelection2", false);
        m.LevelSelection3 = Panel("LevelSelection3", false);
        m.LevelSelection4 = Panel("LevelSelection4", false);
        m.LevelSelection5 = Panel("LevelSelection5", false);
        m.mainmenu_model = Panel("mainmenu_model", false);
        m.weapon_models = Panel("weapon_models", true);
        m.Reward_Panel = Panel("Reward_Panel", true);
        m.cash = Panel("cash", false);
        m.cash2coinpanel = Panel("cash2coinpanel", true);
        m.guns = Panel("guns", false);
        m.nextbuttontop = Panel("Next1", false);
        m.Nextbutton2 = Panel("Next2", false);
        m.Nextbutton3 = Panel("Next3", false);
        m.Nextbutton4 = Panel("Next4", false);
        m.Nextbutton5 = Panel("Next5", false);
        foreach (var name in new[] { "Playbtn", "RateBtn", "Morebtn", "ExitBtn", "PrivacyBtn" }) Panel(name, true);
        m.Playbtn = s.FindPath("Playbtn"); m.RateBtn = s.FindPath("RateBtn"); m.Morebtn = s.FindPath("Morebtn");
        m.ExitBtn = s.FindPath("ExitBtn"); m.PrivacyBtn = s.FindPath("PrivacyBtn");

        var modes = s.Create("ModeButtons");
        var modeButtons = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var b = s.Create($"Mode {i + 1}", modes);
            // Indexes 1 and 2, the buttons of modes 2 and 3, start disabled; a test that finds one
            // enabled knows the menu opened it.
            b.Add<UiButton>().Interactable = i != 1 && i != 2;
            // Label must stay child 0 and Highlight child 1. Both start off, so the menu has to
            // switch them on.
            s.Create("Label", b).SetActive(false);
            s.Create("Highlight", b).SetActive(false);
            modeButtons[i] = b;
            m.Modes_btn.Add(b);
        }
        (m.mode1button, m.mode2button, m.Mode3button, m.Mode4button, m.Mode5button) =
            (modeButtons[0], modeButtons[1], modeButtons[2], modeButtons[3], modeButtons[4]);

        var decorations = s.Create("Modes");
        for (int i = 0; i < 3; i++) m.Modes.Add(s.Create($"Decoration {i}", decorations));

        var lists = s.Create("Lists");
        // The array holds the controller's own lists, so adding through it fills them. Only four
        // exist here; mode 5 has a panel but no level buttons.
        var all = new[] { m.L_Mode_1, m.L_Mode_2, m.L_Mode_3, m.L_Mode_4 };
        for (int l = 0; l < 4; l++)
        {
            var list = s.Create($"L{l + 1}", lists);
            for (int i = 0; i < LevelsPerList; i++)
            {
                var b = s.Create($"Level {i}", list);
                b.Add<UiButton>();
                // The order fixes the indexes: Label 0, Lock 1, Lock2 2, Glow 3. The lock is not
                // switched off here, so a level counts as locked until the menu opens it.
                s.Create("Label", b);
                s.Create("Lock", b);
                s.Create("Lock2", b).SetActive(false);
                s.Create("Glow", b).SetActive(false);
                all[l].Add(b);
            }
        }

        m.coinstxt.Add(s.Create("Coins A").Add<UiText>());
        // An empty slot between two real labels makes the refresh cope with null.
        m.coinstxt.Add(null);
        m.coinstxt.Add(s.Create("Coins B").Add<UiText>());
        m.cashtxt.Add(s.Create("Cash A").Add<UiText>());
        // Coming last, it can override anything set above, still ahead of the first frame.
        Extend?.Invoke(s, m);
    }
}
