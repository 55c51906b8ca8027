using System.ComponentModel;
using System.Collections;
using System.Globalization;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows these by their names

/// <summary>
/// The loading overlay shown just before a scene load: its bar fills in about 3.3 seconds, and after 4 seconds of
/// real time it hides itself, unless its object is named "MainLoading", which stays up until the scene changes.
/// </summary>
public sealed class loadingscreen1 : Behaviour
{
    public const string StayingName = "MainLoading";

    [Description("The bar that fills.")]
    public UiImage? loadingBar;
    [Description("Countdown to the overlay hiding itself.")]
    public float currCountdownValue;
    [Description("The bar is filling.")]
    public bool coolingDown;
    [Description("Divisor of the fill speed.")]
    public float waitTime = 10;

    protected override void OnEnabled()
    {
        waitTime = 10;
        StartRoutine(nameof(StartCountdown));
        coolingDown = true;
        if (loadingBar != null) loadingBar.FillAmount = 0;
    }

    protected override void OnFrame()
    {
        if (coolingDown && loadingBar != null) loadingBar.FillAmount += 3f / waitTime * Time.DeltaTime;
    }

    IEnumerator StartCountdown()
    {
        currCountdownValue = 10;
        while (currCountdownValue > 2)
        {
            yield return Wait.RealSeconds(0.5);
            currCountdownValue--;
        }
        if (Object.Name != StayingName) Object.SetActive(false);
        coolingDown = false;
    }
}

/// <summary>Loads <see cref="levelName"/> in the background and holds it until the progress bar lets it in.</summary>
public sealed class Async : Behaviour
{
    public static Async? instance;

    [Description("Scene to load in the background.")]
    public string levelName = "";
    [Description("The pending load.")]
    public SceneLoad? async;

    protected override void OnCreated() => instance = this;

    protected override void OnSceneStart() => StartLoading();

    public void StartLoading() => StartRoutine(nameof(load));

    IEnumerator load()
    {
        async = World.LoadSceneAsync(levelName);
        if (async == null) yield break;
        async.AllowActivation = false;
        while (!async.IsDone && !async.IsAbandoned) yield return null;
    }

    public void ActivateScene()
    {
        if (async != null) async.AllowActivation = true;
    }
}

/// <summary>A fixed 18-second radial bar in front of <see cref="Async"/>; the scene switches once it is full and the load is ready.</summary>
public sealed class RadialProgressBar : Behaviour
{
    public const float Seconds = 18f;
    public const string DoneText = "Done!";

    [Description("The radial bar.")]
    public UiImage? image;
    [Description("Percentage label.")]
    public UiText? loadingpercent;

    protected override void OnFrame()
    {
        if (image == null) return;
        image.FillAmount += Time.DeltaTime / Seconds;
        if (loadingpercent != null) loadingpercent.Text = image.FillAmount.ToString("P0", CultureInfo.CurrentCulture);
        if (image.FillAmount > 0.99f)
        {
            if (loadingpercent != null) loadingpercent.Text = DoneText;
            Async.instance?.ActivateScene();
        }
    }
}

/// <summary>
/// The privacy gate: the notice shows until the player accepts it once. The first frame hides it for a player who
/// accepted before; a way out of the notice appears after 6 seconds.
/// </summary>
public sealed class loadingscript : Behaviour
{
    public const double ExitDelay = 6;

    [Description("Main menu, notice, its way out and the 3D stage of the privacy gate.")]
    public SceneObject? Menu, Privacy, Exitbutton, mainplayer;
    [Description("The first frame has not looked at the acceptance yet.")]
    public bool x;

    protected override void OnSceneStart()
    {
        x = true;
        if (Privacy is { ActiveSelf: true }) CallLater(nameof(Exitbutton1), ExitDelay);
    }

    protected override void OnFrame()
    {
        if (x && World.Prefs.GetInt(MenuKeys.Privacy) == 1)
        {
            Privacy?.SetActive(false);
            mainplayer?.SetActive(true);
        }
        x = false;
    }

    public void Exitbutton1() => Exitbutton?.SetActive(true);

    /// <summary>The notice's accept button; a second press does nothing.</summary>
    public void WaitforLoad()
    {
        if (World.Prefs.GetInt(MenuKeys.Privacy) != 0) return;
        World.Prefs.SetInt(MenuKeys.Privacy, 1);
        Privacy?.SetActive(false);
        Menu?.SetActive(true);
        mainplayer?.SetActive(true);
    }
}

/// <summary>The privacy text inside the menu: a scroll view with a close button.</summary>
public sealed class privacypolicy : Behaviour
{
    [Description("The notice, its close button and the button that opens it.")]
    public SceneObject? scrollview, crossbt, privacyButton;

    public void OnPrivacyButtonClicked()
    {
        scrollview?.SetActive(true);
        crossbt?.SetActive(true);
        privacyButton?.SetActive(false);
    }

    public void OnExitButtonClicked()
    {
        scrollview?.SetActive(false);
        crossbt?.SetActive(false);
        privacyButton?.SetActive(true);
    }
}

/// <summary>Clears the flag a level's main-menu button leaves, whenever its object comes on.</summary>
public sealed class mainmenuinstertial : Behaviour
{
    protected override void OnEnabled()
    {
        if (GamePanels.main) GamePanels.main = false;
    }
}
