/*
 * Runs two front-end screens that do not call each other. The title screen answers its buttons by
 * loading the next scene, opening a page, or swapping its buttons for an exit dialog and back. The
 * level picker rebuilds its locks from saved progress whenever it is enabled or returns to the
 * mission list. A picked level is stored in both the shared game state and the preferences before
 * the main menu controller is told to go on.
 */
using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The title screen: play and continue go on to the next scene of the build order.</summary>
public sealed class GCMainMenu : Behaviour
{
    [Description("The exit dialog.")]
    public SceneObject? dialogexit, play, feedback, exitbt, playerobj1;
    [Description("Click played on every button.")]
    public SoundClip? buttonSound = SoundClip.Named(SoundLibrary.Click);

    public void Play()
    {
        Click();
        World.LoadScene(World.SceneIndex + 1);
    }

    public void Continue() => Play();

    /// <summary>Feedback goes to the developer's page.</summary>
    public void FeedBack()
    {
        Click();
        World.Platform.OpenUrl(PageAddresses.In(World.Log).DeveloperPage);
    }

    public void Exit()
    {
        // The dialog is activated before its notice is refreshed, and the title's own objects are
        // hidden last; ButtonNo reverses the swap.
        Click();
        dialogexit?.SetActive(true);
        UnsavedProgressNotice.Refresh(dialogexit);
        Show(false);
    }

    public void ButtonYes()
    {
        Click();
        World.Quit();
    }

    public void ButtonNo()
    {
        Click();
        dialogexit?.SetActive(false);
        Show(true);
    }

    /// <summary>
    /// Covers the objects that give way to the exit dialog; a field left unassigned is skipped.
    /// </summary>
    void Show(bool on)
    {
        play?.SetActive(on);
        feedback?.SetActive(on);
        exitbt?.SetActive(on);
        playerobj1?.SetActive(on);
    }

    /// <summary>
    /// Plays on the SoundEmitter of this same object, so without one the buttons work silently.
    /// </summary>
    void Click() => Get<SoundEmitter>()?.PlayOnce(buttonSound);
}

/// <summary>
/// The quick-mission picker: levels (optionally grouped in missions) locked above "Unlocked". It follows mode 1's
/// progress: each rebuild first raises "Unlocked" to "Mode_1". A picked level opens the simple shop.
/// </summary>
public sealed class GCLevelSelection : Behaviour
{
    public static GCLevelSelection? instance;

    [Description("Lock icon per level.")]
    public List<SceneObject?> LevelLocks = new();
    [Description("Level buttons.")]
    public List<SceneObject?> Levels = new();
    [Description("The mission list's heading.")]
    public SceneObject? M1;
    [Description("Levels are grouped in missions.")]
    public bool IsMissionBased;
    [Description("Mission buttons.")]
    public List<SceneObject?> Missions = new();
    [Description("Lock icon per mission.")]
    public List<SceneObject?> MissionLocks = new();
    [Description("Level group per mission.")]
    public List<SceneObject?> LevelsContainer = new();
    /// <summary>
    /// Compared strictly: with thresholds 4 and 9, an unlocked level of 4 opens mission 0 alone,
    /// and 5 opens missions 0 and 1.
    /// </summary>
    [Description("Level thresholds; each one below the unlocked level opens one more mission.")]
    public List<int> LevelsMissionWise = new();
    /// <summary>
    /// A zero-based index, so 0 leaves the first level open.
    /// </summary>
    [Description("Highest unlocked level (from \"Unlocked\").")]
    public int UnlockedLevels;
    [Description("Highest unlocked mission.")]
    public int UnlockedMissions;
    [Description("Back-to-missions and back-to-main buttons.")]
    public SceneObject? BackMissions, BackMain;

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled()
    {
        BackMissions?.SetActive(false);
        BackMain?.SetActive(true);
        Start_();
    }

    /// <summary>
    /// Relies on Start_ to hide the open level group and bring the mission buttons back.
    /// </summary>
    public void OnBackToMissions()
    {
        BackMissions?.SetActive(false);
        BackMain?.SetActive(true);
        M1?.SetActive(true);
        Start_();
    }

    /// <summary>Rebuilds the locks from "Unlocked"; a value past the last level is clamped in saved progress.</summary>
    public void Start_()
    {
        var prefs = World.Prefs;
        int mode1 = prefs.GetInt(MenuKeys.ModeProgress[0]);
        // Progress is raised here but not lowered: with "Unlocked" at 2 and "Mode_1" at 5, 5 is
        // saved.
        if (prefs.GetInt(MenuKeys.Unlocked) < mode1) prefs.SetInt(MenuKeys.Unlocked, mode1);

        UnlockedLevels = prefs.GetInt(MenuKeys.Unlocked);
        // The field keeps the value read before the clamp. With 10 levels and 12 saved, it stays
        // 12 while 9 is stored, and either value leaves every level open. An empty list is
        // skipped, since the clamp would store -1.
        if (Levels.Count > 0 && UnlockedLevels >= Levels.Count) prefs.SetInt(MenuKeys.Unlocked, Levels.Count - 1);

        if (IsMissionBased)
        {
            UnlockedMissions = LevelsMissionWise.Count(t => t < UnlockedLevels);
            for (int j = 0; j < Missions.Count; j++)
            {
                bool locked = j > UnlockedMissions;
                At(MissionLocks, j)?.SetActive(locked);
                SetInteractable(Missions[j], !locked);
            }
            foreach (var c in LevelsContainer) c?.SetActive(false);
            foreach (var m in Missions) m?.SetActive(true);
        }
        else
        {
            foreach (var l in Levels) l?.SetActive(true);
        }

        // Locks are set in both layouts, so a mission's levels are already right when
        // SelectMission shows their group.
        for (int i = 0; i < Levels.Count; i++)
        {
            bool locked = i > UnlockedLevels;
            At(LevelLocks, i)?.SetActive(locked);
            SetInteractable(Levels[i], !locked);
        }
    }

    /// <summary>Opens one mission's levels; its back button is the way back to the missions.</summary>
    public void SelectMission(int index)
    {
        BackMain?.SetActive(false);
        BackMissions?.SetActive(true);
        M1?.SetActive(false);
        At(LevelsContainer, index)?.SetActive(true);
        foreach (var m in Missions) m?.SetActive(false);
    }

    public void SelectLevel(int index)
    {
        // Both writes come before OnOK, so the chosen level is in place when the menu moves on.
        GlobalGameHandler.Level_number = index;
        World.Prefs.SetInt(MenuKeys.LastQuickLevel, index);
        MainMenuController.instance?.OnOK();
    }

    /// <summary>
    /// Lets the icon and container lists be shorter than the button lists: an index outside the
    /// list gives null, which callers skip.
    /// </summary>
    static SceneObject? At(List<SceneObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    static void SetInteractable(SceneObject? o, bool on)
    {
        var b = o?.Get<UiButton>();
        if (b != null) b.Interactable = on;
    }
}
