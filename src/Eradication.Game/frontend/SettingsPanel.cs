using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The settings dialog: steps and toggles for the world's <see cref="PlayerSettings"/>, each change applied and
/// saved at once. Open hides what it covers (the hub's main panel, the pause card) so their keys stay quiet, and
/// Close shows them again. Esc goes back: through the menu navigator where the scene has one, else here.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const float SensitivityStep = 0.1f, FieldOfViewStep = 5f, VolumeStep = 0.1f, RenderScaleStep = 0.125f;

    /// <summary>The draw distances the dialog steps through, in metres.</summary>
    public static readonly float[] DrawDistances = { 50f, 100f, 150f, 250f, 400f, 600f, 1000f };
    public const float CrosshairScaleStep = 0.1f, CrosshairOpacityStep = 0.1f;

    [Description("The dialog itself, shown by Open and hidden by Close.")]
    public SceneObject? Dialog;
    [Description("Objects hidden while the dialog is open and shown again when it closes.")]
    public List<SceneObject?> Hide = new();
    [Description("The main page of the dialog, hidden while the crosshair page shows.")]
    public SceneObject? MainPage;
    [Description("The crosshair page: design, colour, size and opacity with a live preview.")]
    public SceneObject? CrosshairPage;
    [Description("The preview on the crosshair page, whose designs the player picks from.")]
    public CrosshairController? CrosshairPreview;

    /// <summary>Lets the field of view reach the first-person camera's resting view, which its zoom returns to.</summary>
    public static void ConnectCamera(PlayerSettings settings) =>
        settings.BaseFieldOfViewHook = (cam, fov) =>
        {
            if (cam.Object.Get<PlayerCamera>() is { } eye) eye.NormalFieldOfView = fov;
        };

    public bool IsOpen => Dialog is { ActiveSelf: true };
    public bool IsCrosshairPageOpen => IsOpen && CrosshairPage is { ActiveSelf: true };

    PlayerSettings Settings => World.Settings;

    public void Open()
    {
        foreach (var o in Hide) o?.SetActive(false);
        CrosshairPage?.SetActive(false);
        MainPage?.SetActive(true);
        Dialog?.SetActive(true);
        Refresh();
        ButtonClickSound.Click();
    }

    public void Close()
    {
        if (!IsOpen) return;
        Dialog?.SetActive(false);
        foreach (var o in Hide) o?.SetActive(true);
        ButtonClickSound.Click();
    }

    public void SensitivityDown() => Change(() => Settings.LookSensitivity = Snap(Settings.LookSensitivity - SensitivityStep, SensitivityStep));
    public void SensitivityUp() => Change(() => Settings.LookSensitivity = Snap(Settings.LookSensitivity + SensitivityStep, SensitivityStep));
    public void FieldOfViewDown() => Change(() => Settings.FieldOfView = Snap(Settings.FieldOfView - FieldOfViewStep, FieldOfViewStep));
    public void FieldOfViewUp() => Change(() => Settings.FieldOfView = Snap(Settings.FieldOfView + FieldOfViewStep, FieldOfViewStep));
    public void MasterDown() => Change(() => Settings.MasterVolume = Snap(Settings.MasterVolume - VolumeStep, VolumeStep));
    public void MasterUp() => Change(() => Settings.MasterVolume = Snap(Settings.MasterVolume + VolumeStep, VolumeStep));
    public void MusicDown() => Change(() => Settings.MusicVolume = Snap(Settings.MusicVolume - VolumeStep, VolumeStep));
    public void MusicUp() => Change(() => Settings.MusicVolume = Snap(Settings.MusicVolume + VolumeStep, VolumeStep));
    public void EffectsDown() => Change(() => Settings.EffectsVolume = Snap(Settings.EffectsVolume - VolumeStep, VolumeStep));
    public void EffectsUp() => Change(() => Settings.EffectsVolume = Snap(Settings.EffectsVolume + VolumeStep, VolumeStep));
    public void ToggleInvertLook() => Change(() => Settings.InvertLook = !Settings.InvertLook);
    public void ToggleFullscreen() => Change(() => Settings.Fullscreen = !Settings.Fullscreen);
    public void ToggleVsync() => Change(() => Settings.Vsync = !Settings.Vsync);
    public void ToggleMultisampling() => Change(() => Settings.Multisampling = !Settings.Multisampling);
    public void ToggleLighting() => Change(() => Settings.FastLighting = !Settings.FastLighting);
    public void ShadowsDown() => Change(() => Settings.ShadowQuality--);
    public void ShadowsUp() => Change(() => Settings.ShadowQuality++);
    public void RenderScaleDown() => Change(() => Settings.RenderScale = Snap(Settings.RenderScale - RenderScaleStep, RenderScaleStep));
    public void RenderScaleUp() => Change(() => Settings.RenderScale = Snap(Settings.RenderScale + RenderScaleStep, RenderScaleStep));
    public void DrawDistanceDown() => Change(() => Settings.DrawDistance = StepDistance(Settings.DrawDistance, -1));
    public void DrawDistanceUp() => Change(() => Settings.DrawDistance = StepDistance(Settings.DrawDistance, +1));

    /// <summary>The next listed distance below or above (a value between two steps goes to the nearer side's next).</summary>
    static float StepDistance(float current, int direction)
    {
        if (direction > 0)
        {
            foreach (var d in DrawDistances) if (d > current + 0.5f) return d;
            return DrawDistances[^1];
        }
        for (int i = DrawDistances.Length - 1; i >= 0; i--) if (DrawDistances[i] < current - 0.5f) return DrawDistances[i];
        return DrawDistances[0];
    }

    public void ToggleDamageNumbers() => Change(() => Settings.FloatingDamageNumbers = !Settings.FloatingDamageNumbers);
    public void ToggleReduceShake() => Change(() => Settings.ReduceCameraShake = !Settings.ReduceCameraShake);
    public void ResetDefaults() => Change(Settings.Reset);

    public void OpenCrosshair()
    {
        if (!IsOpen) return;
        MainPage?.SetActive(false);
        CrosshairPage?.SetActive(true);
        Refresh();
        ButtonClickSound.Click();
    }

    public void CloseCrosshair()
    {
        if (!IsCrosshairPageOpen) return;
        CrosshairPage?.SetActive(false);
        MainPage?.SetActive(true);
        ButtonClickSound.Click();
    }

    public void CrosshairDesignNext() => Change(() => StepDesign(+1));
    public void CrosshairDesignPrevious() => Change(() => StepDesign(-1));
    public void CrosshairColourNext() => Change(() => Settings.CrosshairColour = (Settings.CrosshairColour + 1) % PlayerSettings.CrosshairColours.Count);
    public void CrosshairColourPrevious() => Change(() =>
        Settings.CrosshairColour = (Settings.CrosshairColour + PlayerSettings.CrosshairColours.Count - 1) % PlayerSettings.CrosshairColours.Count);
    public void CrosshairSizeDown() => Change(() => Settings.CrosshairScale = Snap(Settings.CrosshairScale - CrosshairScaleStep, CrosshairScaleStep));
    public void CrosshairSizeUp() => Change(() => Settings.CrosshairScale = Snap(Settings.CrosshairScale + CrosshairScaleStep, CrosshairScaleStep));
    public void CrosshairOpacityDown() => Change(() => Settings.CrosshairOpacity = Snap(Settings.CrosshairOpacity - CrosshairOpacityStep, CrosshairOpacityStep));
    public void CrosshairOpacityUp() => Change(() => Settings.CrosshairOpacity = Snap(Settings.CrosshairOpacity + CrosshairOpacityStep, CrosshairOpacityStep));

    /// <summary>The designs the player can pick here, in list order.</summary>
    public List<string> CrosshairChoices()
    {
        // The level's crosshair only: one left by an earlier world says nothing about this one.
        var from = CrosshairPreview.OrNull() ?? (CrosshairController.instance.OrNull() is { } c && c.Object.World == World ? c : null);
        return from == null ? new List<string>() : CrosshairPlayerChoice.Choices(from);
    }

    void StepDesign(int by)
    {
        var names = CrosshairChoices();
        if (names.Count == 0) return;
        int at = names.IndexOf(Settings.CrosshairDesign);
        // A name the list lacks counts as the first design, so a step goes on from there.
        if (at < 0) at = 0;
        Settings.CrosshairDesign = names[((at + by) % names.Count + names.Count) % names.Count];
    }

    /// <summary>A design's name as the dialog shows it: "Crosshair Classic" reads "Classic".</summary>
    public static string DesignLabel(string name) =>
        name.StartsWith("Crosshair ", StringComparison.Ordinal) ? name["Crosshair ".Length..] : name;

    /// <summary>The controls page in place of the settings card; its Back comes back here.</summary>
    public void OpenControls()
    {
        var page = Object.Get<ControlsPage>();
        if (page == null) return;
        page.Settings ??= this;
        Dialog?.SetActive(false);
        page.Open();
        ButtonClickSound.Click();
    }

    /// <summary>The controls page closed: the settings card again.</summary>
    public void ReturnFromControls()
    {
        Dialog?.SetActive(true);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!IsOpen || !World.Input.KeyDown("Escape")) return;
        if (World.Scene.FindBehaviours<MenuNavigator>().Count > 0) return;
        if (IsCrosshairPageOpen) CloseCrosshair();
        else Close();
    }

    void Change(Action change)
    {
        change();
        Refresh();
        ButtonClickSound.Click();
    }

    // Repeated steps would drift off the grid in float arithmetic (0.1 + 0.2 ...).
    static float Snap(float v, float step) => MathF.Round(v / step) * step;

    /// <summary>Writes the current values into the rows' labels.</summary>
    public void Refresh()
    {
        var s = Settings;
        SetValue("Sensitivity", s.LookSensitivity.ToString("0.0", CultureInfo.InvariantCulture));
        SetValue("Invert Look", OnOff(s.InvertLook));
        SetValue("Field Of View", s.FieldOfView.ToString("0", CultureInfo.InvariantCulture));
        SetValue("Master Volume", Percent(s.MasterVolume));
        SetValue("Music Volume", Percent(s.MusicVolume));
        SetValue("Effects Volume", Percent(s.EffectsVolume));
        SetValue("Fullscreen", OnOff(s.Fullscreen));
        SetValue("Vsync", OnOff(s.Vsync));
        // Multisampling is a property of the window, so a change shows from the next start.
        SetValue("Multisampling", OnOff(s.Multisampling) + (s.Multisampling != startedWithMultisampling ? "*" : ""), graphics: true);
        SetValue("Shadows", s.ShadowQuality switch { PlayerSettings.ShadowsOff => "OFF", PlayerSettings.ShadowsLow => "LOW", _ => "HIGH" }, graphics: true);
        SetValue("Render Scale", Percent(s.RenderScale), graphics: true);
        SetValue("Draw Distance", $"{s.DrawDistance.ToString("0", CultureInfo.InvariantCulture)} m", graphics: true);
        SetValue("Lighting", s.FastLighting ? "FAST" : "FULL", graphics: true);
        if (Dialog?.FindChild("Card/Graphics/Note")?.Get<UiText>() is { } note)
            note.Text = s.Multisampling != startedWithMultisampling ? "* from the next start" : "";
        SetValue("Damage Numbers", OnOff(s.FloatingDamageNumbers));
        SetValue("Reduce Shake", OnOff(s.ReduceCameraShake));
        SetCrosshairValue("Design", DesignLabel(s.CrosshairDesign));
        SetCrosshairValue("Colour", PlayerSettings.CrosshairColours[s.CrosshairColour].Name);
        SetCrosshairValue("Size", Percent(s.CrosshairScale));
        SetCrosshairValue("Opacity", Percent(s.CrosshairOpacity));
    }

    void SetCrosshairValue(string row, string text)
    {
        if (CrosshairPage?.FindChild($"{row}/Value")?.Get<UiText>() is { } t) t.Text = text;
    }

    [NotCloned] bool? firstSeen;
    bool startedWithMultisampling => StartedWithMultisampling ?? (firstSeen ??= Settings.Multisampling);

    /// <summary>Whether the window was opened with multisampling (the desktop sets it; null: as the setting reads now).</summary>
    public static bool? StartedWithMultisampling { get; set; }

    static string OnOff(bool on) => on ? "ON" : "OFF";
    static string Percent(float v) => $"{MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture)}%";

    void SetValue(string row, string text, bool graphics = false)
    {
        var value = Dialog?.FindChild($"{(graphics ? "Card/Graphics" : "Card")}/{row}/Value");
        if (value?.Get<UiText>() is { } t) t.Text = text;
        else if (value?.Get<UiButton>() is { } b) b.Label = text;
    }
}
