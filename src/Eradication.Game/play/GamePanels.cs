using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// The in-level dialogs: mission panel, pause, the win with its reward and unlocks, failure, time's up and the
/// rating panel, the buttons that leave a finished level, and the level's start, success and failure reports.
/// </summary>
public sealed class GamePanels : Behaviour
{
    public const string MenuScene = "menu 1";
    public const int WinReward = 300;
    /// <summary>The progress key of mode button <paramref name="z"/> stops growing past this level.</summary>
    public static int LastUnlockableLevel(int z) => Campaigns.Current.ByMenu(z)?.LastUnlockableLevel ?? 0;
    public const double WinDelaySeconds = 5, WinStepDelaySeconds = 0.5, FailDelaySeconds = 2;

    public static GamePanels? instance;
    /// <summary>The player accepted the rating prompt.</summary>
    public static bool rateUsFlag;
    /// <summary>The win or the fail dialog has run in this level.</summary>
    public static bool isGameOver;
    /// <summary>The player left a level through its main-menu button.</summary>
    public static bool main;
    /// <summary>Mode (1 to 5) whose level list the main menu opens on next; 0 for none.</summary>
    public static int levelpanel;

    [Description("The success dialog.")]
    public SceneObject? successPanel;
    [Description("The failure dialog, also shown when time is up.")]
    public SceneObject? failedPanel;
    [Description("The pause dialog.")]
    public SceneObject? pausedPanel;
    [Description("The rating prompt.")]
    public SceneObject? RateUsPanel;
    [Description("On-screen controls.")]
    public SceneObject? GameControls;
    [Description("The touch-controls rig, shown again on resume.")]
    public SceneObject? mycf2;
    [Description("The mission panel.")]
    public SceneObject? MayPanel;
    [Description("The pause button.")]
    public SceneObject? PauseBtn;
    [Description("The controls canvas, switched off when a dialog takes over.")]
    public Canvas? mobileControls;
    [Description("Failure sound.")]
    public SoundClip? lvlFail;
    [Description("Button click.")]
    public SoundClip? buttonSound;
    [Description("This object's own sound source (taken at scene start).")]
    public SoundEmitter? gp;
    [Description("The fail step has run in this level.")]
    public bool diaCalled;
    [Description("Reset at scene start.")]
    public bool levelStart;
    [Description("Sound played when the win begins (plays when activated).")]
    public SceneObject? soundwin;
    [Description("Sound played at the win step (plays when activated).")]
    public SceneObject? soundwin1;
    [Description("Sound played on failure (plays when activated).")]
    public SceneObject? soundlose;

    [Description("The success dialog's title and message; after a campaign's last level they say it is complete.")]
    public UiText? successTitle, successMessage;
    [Description("The success dialog's next button; hidden after a campaign's last level.")]
    public SceneObject? NextBtn;
    [Description("The campaign as the player reads its name (this scene's own data).")]
    public string CampaignName = "";
    [Description("The failure dialog's line and what it says in this scene (empty keeps the dialog's own).")]
    public UiText? failMessage;
    public string FailureText = "";

    public const string CampaignCompleteTitle = "CAMPAIGN COMPLETE";

    // One win per level: further kills past the total must not pay, unlock or report again.
    [NotCloned] bool winStarted;

    /// <summary>The win sequence has begun in this level.</summary>
    public bool WinStarted => winStarted;

    /// <summary>Level scene of each mode button (1 to 5).</summary>
    public static string? LevelScene(int z) => SceneNames.LevelScene(z);

    /// <summary>Campaign reported to analytics for a mode button, and the key its level number is read from.</summary>
    static (string campaign, string key)? AnalyticsCampaign(int z) =>
        Campaigns.Current.ByMenu(z) is { Analytics: { } name, AnalyticsLevelKey: { } key } ? (name, key) : null;

    protected override void OnCreated() => instance = this;

    protected override void OnSceneStart()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(Prefs.Levels) >= 4) prefs.SetInt(Prefs.Levelopen1, 1);
        else if (prefs.GetInt(Prefs.Levels1) >= 4) prefs.SetInt(Prefs.Levelopen2, 1);
        else if (prefs.GetInt(Prefs.Levels2) >= 4) prefs.SetInt(Prefs.Levelopen3, 1);
        mission();
        Emeny_Count = 0;
        isGameOver = false;
        diaCalled = false;
        levelStart = false;
        rateUsFlag = false;
        winStarted = false;
        gp = Object.Get<SoundEmitter>();
        if (failMessage != null && FailureText.Length > 0) failMessage.Text = FailureText;
        Report("CurrentPlayingLevel");
    }

    void Report(string what)
    {
        if (AnalyticsCampaign(MainMenuController.z) is not { } c) return;
        int level = World.Prefs.GetInt(c.key, Level_number);
        World.Analytics.LevelEvent(what + c.campaign, level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>First-play hints: shown before the first level was ever played, hidden after.</summary>
    public void mission()
    {
        var hints = GamePlayController.instance.OrNull()?.FirstTutorials;
        int first = World.Prefs.GetInt(Prefs.firsttime);
        if (first == 0) hints?.SetActive(true);
        else if (first > 0) hints?.SetActive(false);
    }

    public void ShowUI() { }

    /// <summary>The mission panel's button: the level begins and the first wave comes.</summary>
    public void skipped()
    {
        MayPanel?.SetActive(false);
        World.Clock.Set(PlayState.Playing);
        if (gp != null) gp.Volume = 0.7f;
        GamePlayController.instance.OrNull()?.Enemie_on();
    }

    public void ClearUI()
    {
        if (mobileControls != null) mobileControls.Enabled = false;
        PauseBtn?.SetActive(false);
        GameControls?.SetActive(false);
    }

    // ------------------------------------------------------------ win

    /// <summary>Starts the win: the success dialog follows 5.5 seconds of game time later. Once per level.</summary>
    public void Success_Panel_on()
    {
        if (winStarted) return;
        winStarted = true;
        CallLater(nameof(LevelSuccess), WinDelaySeconds);
    }

    public void LevelSuccess()
    {
        soundwin?.SetActive(true);
        ClearUI();
        CallLater(nameof(win), WinStepDelaySeconds);
    }

    /// <summary>The win step: tally, unlocks, the reward, the frozen world and the success dialog.</summary>
    public void win()
    {
        soundwin1?.SetActive(true);
        isGameOver = true;
        var gp = GamePlayController.instance.OrNull();
        gp?.levelCompleteTxt_Update();
        ClearUI();
        var prefs = World.Prefs;
        // The field shop's credit is earned in play: every win adds its score total.
        if (gp != null) prefs.AddInt(Prefs.LevelScore, gp.TT);
        if (prefs.GetInt(Prefs.spcl) == 0) WriteUnlocks(prefs, MainMenuController.z, Level_number, Mode_number);
        PauseBtn?.SetActive(false);
        prefs.AddInt(Prefs.Coins, WinReward);
        World.Clock.Set(PlayState.Frozen);
        Complete();
    }

    /// <summary>The unlock marks a win on level <paramref name="level"/> writes.</summary>
    public static void WriteUnlocks(IPreferences prefs, int z, int level, int mode)
    {
        var campaigns = Campaigns.Current;
        if (campaigns.ByMenu(z) is { } played)
        {
            if (played.Keys.Unlock is { } unlock && played.Keys.LastLevel is { } last && prefs.GetInt(last) >= 0)
                prefs.SetInt(unlock, level + 1);
            if (played.ProgressRaisedBy == Eradication.Game.Campaign.RaisedByMenu) RaiseModeUnlock(prefs, played, level);
        }
        foreach (var m in campaigns.Modes)
            if (m.ProgressRaisedBy == Eradication.Game.Campaign.RaisedByScene && m.ModeNumber == mode) RaiseModeUnlock(prefs, m, level);
    }

    static void RaiseModeUnlock(IPreferences prefs, Eradication.Game.Campaign campaign, int level)
    {
        if (campaign.Keys.Progress is not { } key) return;
        int stored = prefs.GetInt(key);
        if (level >= stored && stored <= campaign.LastUnlockableLevel) prefs.SetInt(key, level + 1);
    }

    public void Complete()
    {
        Report("Success_Level_");
        if (IsLastLevel(World)) ShowCampaignComplete();
        successPanel?.SetActive(true);
    }

    /// <summary>Levels of this scene's campaign: the objective chain's, else the kill totals'.</summary>
    public static int LevelCount(World world)
    {
        int chain = ObjectiveHandler.LevelCountOf(world);
        if (chain > 0) return chain;
        return GamePlayController.instance.OrNull() is { } gp && gp.Object.World == world ? gp.enemy_Number.Count : 0;
    }

    /// <summary>The level just played is its campaign's last (the special level never is).</summary>
    public static bool IsLastLevel(World world)
    {
        int count = LevelCount(world);
        return count > 0 && world.Prefs.GetInt(Prefs.spcl) == 0 && Level_number >= count - 1;
    }

    /// <summary>No next level: the dialog says the campaign is done and offers the menu and a replay.</summary>
    void ShowCampaignComplete()
    {
        NextBtn?.SetActive(false);
        SG9_GameManager.instance.OrNull()?.ContinueBtn?.SetActive(false);
        if (successTitle != null) successTitle.Text = CampaignCompleteTitle;
        if (successMessage != null)
            successMessage.Text = CampaignName.Length > 0 ? $"{CampaignName}: every level cleared." : "Every level cleared.";
    }

    // ------------------------------------------------------------ failure and time's up

    public void Dia_Failed()
    {
        soundlose?.SetActive(true);
        ClearUI();
        CallLater(nameof(fail), FailDelaySeconds);
    }

    /// <summary>The fail step; runs once per level however often the failure is requested.</summary>
    public void fail()
    {
        StopMainCameraSound();
        if (diaCalled) return;
        Report("Fail_Level_");
        diaCalled = true;
        isGameOver = true;
        PlayOnce(lvlFail);
        GameControls?.SetActive(false);
        ClearUI();
        PauseBtn?.SetActive(false);
        failedPanel?.SetActive(true);
        PlayOnce(lvlFail);
        World.Clock.Set(PlayState.Frozen);
    }

    public void Dia_TimesUp()
    {
        World.Prefs.SetInt(Prefs.InventoryStoredToLoad, 0);
        StopAllRoutines();
        World.Clock.Set(PlayState.Frozen);
        GameControls?.SetActive(false);
        PauseBtn?.SetActive(false);
        ClearUI();
        failedPanel?.SetActive(true);
    }

    // ------------------------------------------------------------ pause

    public void Dia_Paused()
    {
        PlayOnce(buttonSound);
        World.Clock.Set(PlayState.Paused);
        World.Audio.Volume = 0f;
        GameControls?.SetActive(false);
        pausedPanel?.SetActive(true);
        UnsavedProgressNotice.Refresh(pausedPanel);
        ClearUI();
    }

    public void Dia_Resume()
    {
        PlayOnce(buttonSound);
        mycf2?.SetActive(true);
        pausedPanel?.SetActive(false);
        World.Clock.Set(PlayState.Playing);
        World.Audio.Volume = 1f;
    }

    public void Btn_Resume()
    {
        PlayOnce(buttonSound);
        PauseBtn?.SetActive(true);
        Dia_Resume();
        World.Clock.Set(PlayState.Playing);
    }

    // ------------------------------------------------------------ leaving and restarting

    /// <summary>Puts the failed level back in play where it stands (the player respawns).</summary>
    public void Dia_Restart_Custom()
    {
        StopMainCameraSound();
        Object.Get<SoundEmitter>()?.Stop();
        failedPanel?.SetActive(false);
        // The level goes on, so a later failure must be able to show the dialog again.
        diaCalled = false;
        isGameOver = false;
        GameControls?.SetActive(true);
        PauseBtn?.SetActive(true);
        World.Clock.Set(PlayState.Playing);
        World.Audio.Volume = 1f;
    }

    public void Dia_Rate() => RateUsPanel?.SetActive(true);

    public void Btn_Restart()
    {
        PrepareRestart();
        if (LevelScene(MainMenuController.z) is { } scene) World.LoadScene(scene);
    }

    /// <summary>Everything the restart button does but the load (a restart in place keeps the scene).</summary>
    internal void PrepareRestart()
    {
        World.Clock.Set(PlayState.Playing);
        World.Prefs.SetInt(Prefs.InventoryStoredToLoad, 0);
        PlayOnce(buttonSound);
        World.Audio.Volume = 1f;
    }

    public void Btn_Main()
    {
        PlayOnce(buttonSound);
        main = true;
        // The main menu button means the main panel, not the list a next button asked for earlier.
        levelpanel = 0;
        World.LoadScene(MenuScene);
        World.Clock.Set(PlayState.Playing);
        World.Audio.Volume = 1f;
    }

    public void Btn_Next()
    {
        PlayOnce(buttonSound);
        int z = MainMenuController.z;
        // Every mode goes back to its level list; a level reached without a mode (a new game, the field shop, a
        // quick mission) goes back to the menu, where the next button's request opens the modes.
        levelpanel = Campaigns.Current.ByMenu(z) != null ? z : 0;
        World.LoadScene(MenuScene);
    }

    void PlayOnce(SoundClip? clip)
    {
        var source = gp ?? Object.Get<SoundEmitter>();
        if (clip != null && source != null && source.IsActiveAndEnabled) source.PlayOnce(clip);
    }

    void StopMainCameraSound()
    {
        if (World.Scene.FindWithTag(CameraView.MainTag)?.Get<SoundEmitter>() is { } s) s.Stop();
    }
}
