using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The hub "menu 1": every panel of the menu, the mode and level screens, the coin read-outs, cash conversion and
/// the welcome reward. Navigation only switches panel objects on and off; the wiring of buttons is scene data.
/// </summary>
public partial class MainMenuController : Behaviour
{
    /// <summary>The controller of the loaded menu scene.</summary>
    public static MainMenuController? instance;

    /// <summary>Open the mode panel at the next menu start; consumed there.</summary>
    public static bool Next;

    /// <summary>The chosen mode button, 1 to 5; 0 until one was pressed.</summary>
    public static int z;

    [Description("The menu's sound source; its volume is set to 1 at start.")]
    public SoundEmitter? ab;
    [Description("Loading overlay shown just before a scene load; may be left empty.")]
    public SceneObject? loading;
    [Description("The 3D soldier beside the main panel.")]
    public SceneObject? playermodel;
    [Description("The five mode buttons; child 1 of each is its selection highlight.")]
    public SceneObject? mode1button, mode2button, Mode3button, Mode4button, Mode5button;
    [Description("Player panel, main panel and exit dialog.")]
    public SceneObject? PlayPanel, ExitPanel, MainMenuPanel;
    [Description("Level list panels of modes 1 to 5.")]
    public SceneObject? LevelSelection1, LevelSelection2, LevelSelection3, LevelSelection4, LevelSelection5;
    [Description("The mode panel and the weapon panel.")]
    public SceneObject? Mode_Selection, Weapon_Selection;
    [Description("Next buttons of the level lists of modes 1 to 5, shown once a level is picked.")]
    public SceneObject? nextbuttontop, Nextbutton2, Nextbutton3, Nextbutton4, Nextbutton5;
    [Description("Mode buttons of the mode panel; child 0 of each is shown at start.")]
    public List<SceneObject?> Modes_btn = new();
    [Description("Level buttons of lists 1 to 4 in level order; child 1 lock, 2 second overlay, 3 glow.")]
    public List<SceneObject?> L_Mode_1 = new(), L_Mode_2 = new(), L_Mode_3 = new(), L_Mode_4 = new();
    [Description("The privacy sub-panel of the main panel.")]
    public SceneObject? PrivacySubPanel;
    [Description("Main panel buttons hidden while the privacy sub-panel is open.")]
    public SceneObject? Playbtn, RateBtn, Morebtn, ExitBtn, PrivacyBtn;
    [Description("Per-mode decorations; at most one shows.")]
    public List<SceneObject?> Modes = new();
    [Description("Coin and cash read-outs; empty slots are skipped.")]
    public List<UiText?> coinstxt = new(), cashtxt = new();
    [Description("The welcome reward panel.")]
    public SceneObject? Reward_Panel;
    [Description("3D dressing of the main panel and of the weapon panel.")]
    public SceneObject? mainmenu_model, weapon_models;
    [Description("Cash conversion: the short-of-cash notice, the offers and the done notice.")]
    public SceneObject? cash, cash2coinpanel, guns;

    // Children of a level button, by position.
    const int LockChild = 1, SecondLockChild = 2, GlowChild = 3;
    const int HighlightChild = 1;

    public const double CoinRefreshSeconds = 0.3;
    public const double ContinueDelay = 3;

    IPreferences Prefs => World.Prefs;

    // ------------------------------------------------------------ start-up

    protected override void OnCreated()
    {
        instance = this;
        GlobalGameHandler.Level_number = 0;
        GlobalGameHandler.Mode_number = 0;
        BuildLevelLists();
        checkpanel();
    }

    protected override void OnSceneStart()
    {
        // Back from a level's next button: that mode's level list.
        var back = LevelList(GamePanels.levelpanel);
        bool backToList = back != null;
        if (backToList)
        {
            MainMenuPanel?.SetActive(false);
            back!.SetActive(true);
        }

        if (Prefs.GetInt(MenuKeys.ModeOpen2) == 1) SetInteractable(mode2button, true);
        else if (Prefs.GetInt(MenuKeys.ModeOpen3) == 1) SetInteractable(Mode3button, true);

        Prefs.SetInt(MenuKeys.Special, 0);
        Time.Set(PlayState.Playing);
        if (ab != null) ab.Volume = 1;
        GlobalGameHandler.isGrenedOn = false;

        Modes_Levels_Unlock();
        CallRepeating(nameof(coinsUpdate), CoinRefreshSeconds, CoinRefreshSeconds);

        if (Next)
        {
            Next = false;
            // A level's next button asks for both; the level list wins, and its back button leads to the modes.
            // The mode panel replaces the main panel; it never opens over it.
            if (!backToList)
            {
                MainMenuPanel?.SetActive(false);
                Mode_Selection?.SetActive(true);
            }
            playermodel?.SetActive(false);
            ShowOnlyMode(GlobalGameHandler.Mode_number);
        }
    }

    protected override void OnFrame()
    {
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
        KitCursor.SetLock(World, CursorLock.None);
        KitCursor.SetVisible(World, true);
    }

    /// <summary>Shows the 3D dressing of the visible panel: the weapon models win when both panels are up.</summary>
    public void checkpanel()
    {
        if (MainMenuPanel is { ActiveInHierarchy: true })
        {
            mainmenu_model?.SetActive(true);
            weapon_models?.SetActive(false);
        }
        if (Weapon_Selection is { ActiveInHierarchy: true })
        {
            weapon_models?.SetActive(true);
            mainmenu_model?.SetActive(false);
        }
    }

    // ------------------------------------------------------------ main panel and dialogs

    public void OnExit()
    {
        ExitPanel?.SetActive(true);
        UnsavedProgressNotice.Refresh(ExitPanel);
        MainMenuPanel?.SetActive(false);
        ButtonClickSound.Click();
    }

    public void OnClickNo()
    {
        ExitPanel?.SetActive(false);
        MainMenuPanel?.SetActive(true);
        ButtonClickSound.Click();
    }

    public void OnClickYes() => World.Platform.Unload();

    // The sub-panel replaces the whole main panel: a dialog never leaves half of what it covers showing around it.
    public void OnClickPrivacy()
    {
        PrivacySubPanel?.SetActive(true);
        SetAll(false, RateBtn, Morebtn, PrivacyBtn, ExitBtn, Playbtn);
        MainMenuPanel?.SetActive(false);
    }

    public void OnClickCross()
    {
        PrivacySubPanel?.SetActive(false);
        SetAll(true, RateBtn, Morebtn, PrivacyBtn, ExitBtn, Playbtn);
        MainMenuPanel?.SetActive(true);
    }

    public void privacy() => World.Platform.OpenUrl(PageAddresses.In(World.Log).PrivacyPolicy);
    public void Rateus() => World.Platform.OpenUrl(PageAddresses.In(World.Log).StorePage);
    public void Moregame() => World.Platform.OpenUrl(PageAddresses.In(World.Log).DeveloperPage);

    public void ChangePlayer()
    {
        MainMenuPanel?.SetActive(false);
        PlayPanel?.SetActive(true);
    }

    public void OnOkay()
    {
        MainMenuPanel?.SetActive(true);
        PlayPanel?.SetActive(false);
    }

    public void OnBackToMain()
    {
        MainMenuPanel?.SetActive(true);
        ButtonClickSound.Click();
    }

    /// <summary>Into the armoury: it replaces the main panel, with its gun on the stand.</summary>
    public void BackGun()
    {
        MainMenuPanel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        weapon_models?.SetActive(true);
        playermodel?.SetActive(false);
    }

    /// <summary>Back from the weapon panel to where it was reached from: the level list of its mode (4 and 5
    /// included), or the main panel for special play.</summary>
    public void BackMain1()
    {
        // Reached straight from the main panel (special play), or with no mode to go back to: the main panel, and
        // special play is off.
        var list = LevelList(z);
        if (Prefs.GetInt(MenuKeys.Special) == 1 || list == null)
        {
            Prefs.SetInt(MenuKeys.Special, 0);
            Weapon_Selection?.SetActive(false);
            MainMenuPanel?.SetActive(true);
            playermodel?.SetActive(true);
            checkpanel();
            ButtonClickSound.Click();
            return;
        }
        list.SetActive(true);
        Weapon_Selection?.SetActive(false);
        ButtonClickSound.Click();
    }

    public void OnReset()
    {
        Prefs.SetInt(MenuKeys.CurrentMission, 0);
        GlobalGameHandler.Level_number = 0;
    }

    /// <summary>Opens the simple weapon shop.</summary>
    public void OnOK()
    {
        loading?.SetActive(true);
        MainMenuPanel?.SetActive(false);
        World.LoadScene(SceneNames.SimpleShop);
    }

    // ------------------------------------------------------------ modes and levels

    public void OnPlayButtonClicked()
    {
        Prefs.SetInt(MenuKeys.Special, 0);
        MainMenuPanel?.SetActive(false);
        Mode_Selection?.SetActive(true);
        playermodel?.SetActive(false);
        ButtonClickSound.Click();
    }

    /// <summary>Straight to the weapon panel for the special level; with no mode chosen yet it plays mode 1.</summary>
    public void OnSPCLPlayButtonClicked()
    {
        MainMenuPanel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        // The armoury shows its gun on the stand whichever way it is reached.
        weapon_models?.SetActive(true);
        playermodel?.SetActive(false);
        Prefs.SetInt(MenuKeys.Special, 1);
        if (z == 0) z = 1;
    }

    public void On_mode_Button_Click1() => ChooseMode(1);
    public void On_mode_Button_Click2() => ChooseMode(2);
    public void On_mode_Button_Click3() => ChooseMode(3);
    public void On_mode_Button_Click4() => ChooseMode(4);
    public void On_mode_Button_Click5() => ChooseMode(5);

    void ChooseMode(int mode)
    {
        Mode_Selection?.SetActive(false);
        LevelList(mode)?.SetActive(true);
        z = mode;
        ButtonClickSound.Click();
        for (int m = 1; m <= Campaigns.Current.LastMenu; m++) SetActive(Child(ModeButton(m), HighlightChild), m == mode);
    }

    public void Backmodetomain()
    {
        Mode_Selection?.SetActive(false);
        MainMenuPanel?.SetActive(true);
        playermodel?.SetActive(true);
        ButtonClickSound.Click();
    }

    public void Mode_Select()
    {
        if (z is >= 1 and <= 3)
        {
            Mode_Selection?.SetActive(false);
            LevelList(z)?.SetActive(true);
        }
        ShowOnlyMode(GlobalGameHandler.Mode_number);
    }

    /// <summary>A level button: remembers the level for the mode and shows the list's next button.</summary>
    public void On_level_Select_btn(int level_number)
    {
        if (MenuKeys.LastLevel(z) is { } key)
        {
            GlobalGameHandler.Level_number = level_number;
            Prefs.SetInt(key, level_number);
            NextButton(z)?.SetActive(true);
        }
        ActiveLvlsBtnGlow(level_number);
    }

    public void ActiveLvlsBtnGlow(int num)
    {
        var list = z switch { 1 => L_Mode_1, 2 => L_Mode_2, 3 => L_Mode_3, _ => null };
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) SetActive(Child(list[i], GlowChild), i == num);
    }

    /// <summary>The level list's next button: on to the weapon panel.</summary>
    public void LevelSelect()
    {
        if (Campaigns.Current.ByMenu(z) == null) return;
        LevelList(z)?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        weapon_models?.SetActive(true);
        ButtonClickSound.Click();
    }

    public void BackLevel1tomode() => BackToModes(1);
    public void BackLevel2tomode() => BackToModes(2);
    public void BackLevel3tomode() => BackToModes(3);
    public void BackLevel4tomode() => BackToModes(4);
    public void BackLevel5tomode() => BackToModes(5);

    void BackToModes(int mode)
    {
        Mode_Selection?.SetActive(true);
        LevelList(mode)?.SetActive(false);
        ButtonClickSound.Click();
    }

    public void OnClickNewGame()
    {
        loading?.SetActive(true);
        Prefs.SetInt(MenuKeys.CurrentMission, 0);
        GlobalGameHandler.Level_number = 0;
        var scene = SceneNames.NewGameScene(GlobalGameHandler.Mode_number);
        if (scene != null) World.LoadScene(scene);
    }

    public void OnClickContinue()
    {
        loading?.SetActive(true);
        CallLater(nameof(LoadTheScene), ContinueDelay);
    }

    /// <summary>Continue: the chosen mode's level scene (mode 1 when none was chosen) at the level last picked for it.</summary>
    public void LoadTheScene()
    {
        if (Campaigns.Current.ByMenu(z) == null) z = 1;
        GlobalGameHandler.Level_number = Prefs.GetInt(MenuKeys.LastLevel(z)!);
        World.LoadScene(SceneNames.LevelScene(z)!);
    }

    /// <summary>Lock overlays from saved progress: level i of a list is open when i is at most the list's key.</summary>
    public void Modes_Levels_Unlock()
    {
        var progress = MenuKeys.ModeProgress;
        int a = Prefs.GetInt(progress[0]);
        int b = Prefs.GetInt(progress[1]);
        int c = Prefs.GetInt(progress[2]);
        int d = Prefs.GetInt(progress[3]);
        foreach (var button in L_Mode_4)
        {
            SetActive(Child(button, LockChild), true);
            SetActive(Child(button, SecondLockChild), true);
        }
        foreach (var button in Modes_btn) SetActive(Child(button, 0), true);
        Open(L_Mode_1, a);
        Open(L_Mode_2, b);
        Open(L_Mode_3, c);
        Open(L_Mode_4, d);
        OpenAddedLists();

        static void Open(List<SceneObject?> list, int highest)
        {
            for (int i = 0; i <= highest && i < list.Count; i++) SetActive(Child(list[i], LockChild), false);
        }
    }

    // ------------------------------------------------------------ coins and rewards

    public void cash2coin() => Convert(300, 1500);
    public void cash2coin1() => Convert(500, 3000);
    public void cash2coin2() => Convert(1000, 5000);

    void Convert(int cost, int gain)
    {
        if (Prefs.GetInt(MenuKeys.Cash) < cost)
        {
            cash?.SetActive(true);
            return;
        }
        Prefs.SetInt(MenuKeys.Cash, Prefs.GetInt(MenuKeys.Cash) - cost);
        Prefs.SetInt(MenuKeys.Coins, Prefs.GetInt(MenuKeys.Coins) + gain);
        cash2coinpanel?.SetActive(false);
        guns?.SetActive(true);
    }

    /// <summary>The welcome reward sets the balance to 500 (it does not add).</summary>
    public void Onreward_P_Click()
    {
        Prefs.SetInt(MenuKeys.Coins, 500);
        Prefs.SetInt(MenuKeys.FirstReward, 1);
        coinsUpdate();
        Reward_Panel?.SetActive(false);
    }

    public void coinsUpdate()
    {
        foreach (var t in coinstxt)
            if (t != null && !t.IsDestroyed) t.Text = Prefs.GetInt(MenuKeys.Coins).ToString(CultureInfo.InvariantCulture);
        foreach (var t in cashtxt)
            if (t != null && !t.IsDestroyed) t.Text = Prefs.GetInt(MenuKeys.Cash).ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------ helpers

    /// <summary>The level list panel of mode 1 to 5; null otherwise.</summary>
    public SceneObject? LevelList(int mode) => mode switch
    {
        1 => LevelSelection1, 2 => LevelSelection2, 3 => LevelSelection3, 4 => LevelSelection4, 5 => LevelSelection5,
        _ => AddedList(mode),
    };

    SceneObject? ModeButton(int mode) => mode switch
    {
        1 => mode1button, 2 => mode2button, 3 => Mode3button, 4 => Mode4button, 5 => Mode5button, _ => AddedCard(mode),
    };

    SceneObject? NextButton(int mode) => mode switch
    {
        1 => nextbuttontop, 2 => Nextbutton2, 3 => Nextbutton3, 4 => Nextbutton4, 5 => Nextbutton5, _ => AddedNext(mode),
    };

    void ShowOnlyMode(int index)
    {
        foreach (var m in Modes) SetActive(m, false);
        if (index >= 0 && index < Modes.Count) SetActive(Modes[index], true);
    }

    static SceneObject? Child(SceneObject? o, int index) =>
        o != null && index >= 0 && index < o.Children.Count ? o.Children[index] : null;

    static void SetActive(SceneObject? o, bool on)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(on);
    }

    static void SetAll(bool on, params SceneObject?[] objects)
    {
        foreach (var o in objects) SetActive(o, on);
    }

    static void SetInteractable(SceneObject? o, bool on)
    {
        var b = o?.Get<UiButton>();
        if (b != null) b.Interactable = on;
    }
}
