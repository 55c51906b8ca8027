using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// Runs one level from the mission panel to its end: pause and resume, the success and failure entry points with
/// their delays, the rating prompt after certain wins, restarts, next and the way back to the menu. Every delay is
/// a delayed invocation in game time, so the pause dialog holds it.
/// </summary>
public sealed class SG9_GameManager : Behaviour
{
    public const string MainMenuScene = "MainMenu";
    public const double SuccessDelaySeconds = 5;

    public static SG9_GameManager? instance;

    [Description("The level's state: None before the first frame, Start while it runs, Paused while paused or ended.")]
    public GameStates State;
    [Description("The mission panel shown at level start.")]
    public SceneObject? MayPanel;
    [Description("An in-level advert panel.")]
    public SceneObject? CAdd;
    [Description("The level has been started.")]
    public bool GamePlayed;
    [Description("Carries the gameplay controller whose success message is shown.")]
    public SceneObject? Missionhandler;
    [Description("On-screen controls, hidden while paused.")]
    public SceneObject? GameControls;
    [Description("Receives the success message.")]
    public UiText? OnSuccesTxt;
    [Description("The success dialog's continue button; hidden when there is no next level.")]
    public SceneObject? ContinueBtn;

    static GamePanels? Panels => GamePanels.instance.OrNull();

    protected override void OnCreated() => instance = this;

    protected override void OnSceneStart()
    {
        Emeny_Count = 0;
        StartTheGamePlay();
        World.Clock.Set(PlayState.Playing);
    }

    public void StartTheGamePlay()
    {
        mission();
        World.Clock.Set(PlayState.Playing);
        Panels?.ShowUI();
        GamePlayed = true;
        State = GameStates.Start;
    }

    public void StartGame() => StartTheGamePlay();

    public void mission()
    {
        World.Clock.Set(PlayState.Paused);
        MayPanel?.SetActive(true);
    }

    /// <summary>The mission panel's button: the first wave comes.</summary>
    public void skipped()
    {
        MayPanel?.SetActive(false);
        World.Clock.Set(PlayState.Playing);
        if (Panels?.gp is { } gp) gp.Volume = 0.7f;
        GamePlayController.instance.OrNull()?.Enemie_on();
    }

    public void closeCAdds()
    {
        GameControls?.SetActive(true);
        CAdd?.SetActive(false);
        Panels?.PauseBtn?.SetActive(true);
        World.Clock.Set(PlayState.Playing);
    }

    // ------------------------------------------------------------ pause

    [NotCloned] bool wasFocused = true;

    // A window that loses focus or is minimised pauses a level in play, as the pause button would; coming back
    // leaves the pause dialog up until the player resumes.
    protected override void OnFrame()
    {
        bool focused = World.Input.Focused;
        if (wasFocused && !focused && State == GameStates.Start && World.Clock.TimeScale >= 1f
            && Panels?.pausedPanel is { ActiveSelf: false } && MayPanel is not { ActiveSelf: true }
            && !ControlsVisibility.DialogOpen(World))
            OnTapPause();
        wasFocused = focused;
    }

    public void OnTapPause()
    {
        GameControls?.SetActive(false);
        World.Clock.Set(PlayState.Paused);
        State = GameStates.Paused;
        Panels?.Dia_Paused();
    }

    public void OnTapResume()
    {
        World.Clock.Set(PlayState.Playing);
        Panels?.Dia_Resume();
        State = GameStates.Start;
    }

    // ------------------------------------------------------------ failure

    public void OnFailAfter(float time) => CallLater(nameof(OnFail), time);

    public void OnFail()
    {
        Panels?.Dia_Failed();
        State = GameStates.Paused;
    }

    // ------------------------------------------------------------ success

    /// <summary>The rating prompt follows a win on level index 2 or 5 until the player rated or postponed twice.</summary>
    public static bool RatingDue(IPreferences prefs, int level) =>
        level is 2 or 5 && prefs.GetInt(Prefs.RateSeen, 0) < 2 && prefs.GetInt(Prefs.Rated, 0) != 1;

    /// <summary>The objective chain is done: 5 seconds later the rating prompt when due, else the success.</summary>
    public void OnSuccessAfter()
    {
        Panels?.PauseBtn?.SetActive(false);
        CallLater(RatingDue(World.Prefs, Level_number) ? nameof(OnSuccessRate) : nameof(OnSuccess), SuccessDelaySeconds);
    }

    /// <summary>The chain's last level is done; with <paramref name="NoNext"/> there is no level after it.</summary>
    public void OnSuccessAfter(bool NoNext)
    {
        // The level stays the one just won, so a replay plays it again.
        if (NoNext) ContinueBtn?.SetActive(false);
        Panels?.PauseBtn?.SetActive(false);
        CallLater(nameof(OnSuccess), SuccessDelaySeconds);
    }

    public void OnSuccess()
    {
        State = GameStates.Paused;
        ShowPraise();
        Panels?.Success_Panel_on();
    }

    void ShowPraise()
    {
        var gp = Missionhandler.OrNull()?.Get<GamePlayController>() ?? GamePlayController.instance.OrNull();
        if (OnSuccesTxt != null && gp != null) OnSuccesTxt.Text = gp.GetMissionText(Level_number + 1);
    }

    public void OnSuccessRate() => Panels?.Dia_Rate();

    public void OnRated()
    {
        GamePanels.rateUsFlag = true;
        Panels?.RateUsPanel?.SetActive(false);
        World.Prefs.SetInt(Prefs.Rated, 1);
        // The success dialog that follows the rating carries its praise line too.
        State = GameStates.Paused;
        ShowPraise();
        Panels?.Success_Panel_on();
    }

    public void OnLater()
    {
        Panels?.RateUsPanel?.SetActive(false);
        OnSuccess();
        World.Prefs.AddInt(Prefs.RateSeen, 1);
    }

    // ------------------------------------------------------------ leaving

    public void OnTapRestart()
    {
        World.Clock.Set(PlayState.Playing);
        Panels?.Btn_Restart();
        ReloadLevel();
    }

    /// <summary>
    /// The fail dialog's restart: the first level's early objectives go on where they stand with the player
    /// respawned; everything else loads the level again.
    /// </summary>
    public void RestartOnFail()
    {
        var tracker = ObjectiveHandler.instance.OrNull();
        if (tracker != null && tracker.currentLevel == 0 && tracker.Progress is 1 or 2)
        {
            // In place: the restart button's settings without its scene load.
            Panels?.PrepareRestart();
            Panels?.Dia_Restart_Custom();
            Respawn();
            World.Clock.Set(PlayState.Playing);
            State = GameStates.Start;
            return;
        }
        World.Clock.Set(PlayState.Playing);
        Panels?.Btn_Restart();
        ReloadLevel();
    }

    /// <summary>Restart from the success dialog plays the level just won again.</summary>
    public void OnTapRestartAfterSuccess()
    {
        World.Prefs.SetInt(Prefs.CurrentMission, Level_number);
        World.Clock.Set(PlayState.Playing);
        Panels?.Btn_Restart();
        ReloadLevel();
    }

    public void OnTapMain()
    {
        Panels?.Btn_Main();
        if (World.IsKnownScene(MainMenuScene)) World.LoadScene(MainMenuScene);
        World.Clock.Set(PlayState.Playing);
    }

    public void OnTapNext() => MainMenuController.Next = true;

    protected override void OnQuit() => World.Prefs.SetInt(Prefs.InventoryStoredToLoad, 1);

    /// <summary>The player back on its feet: the character's own respawn when it has one, else just its health.</summary>
    void Respawn()
    {
        var player = GamePlayController.instance.OrNull()?.Player.OrNull() ?? PlayerHealth.Find(World)?.Object;
        if (player?.Get<CharacterMotor>() is { } motor) motor.Respawn();
        else player?.Get<PlayerHealth>()?.Restore();
    }

    void ReloadLevel()
    {
        if (World.SceneName.Length > 0 && World.IsKnownScene(World.SceneName)) World.LoadScene(World.SceneName);
    }
}
