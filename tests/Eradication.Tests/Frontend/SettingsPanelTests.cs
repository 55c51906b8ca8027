/*
 * Drives the settings dialog through its buttons and the Esc key, and compares what each row shows
 * with the settings, the services that use them and the store they are saved in. Most tests open
 * the dialog in the hub, where Hub wires a settings store supplied by the test; the last one opens
 * it over a paused level. Press clicks by operation name and runs one frame, and Value reads a row
 * back as text. The expected values start from the defaults, so each test builds its own host on
 * an empty store.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Content;

namespace Eradication.Tests.Frontend;

/// <summary>The settings dialog in the shipped hub and in a shipped level's pause dialog.</summary>
[Collection(GameStatics.Name)]
public class SettingsPanelTests
{
    public SettingsPanelTests() => GameStatics.Reset();

    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    /// <summary>
    /// The paths are relative to whatever holds the dialog: the hub has it at the scene root, while
    /// the pause test puts "Level Rig/" in front.
    /// </summary>
    const string Dialog = "Settings Panel/Dialog", Card = Dialog + "/Card", Graphics = Card + "/Graphics";

    /// <summary>
    /// Uses two stores: the game's own preferences, with the privacy notice already accepted, and
    /// the caller's store for the settings alone. A test can therefore count the writes of the
    /// settings without the hub's own writes mixed in.
    /// </summary>
    static HeadlessHost Hub(MemoryPreferences settingsStore)
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs });
        // Set before the scene loads, so the hub starts with the settings that write to the
        // caller's store.
        host.World.Settings = new PlayerSettings(settingsStore);
        host.Load(SceneNames.Hub).Frames(2);
        return host;
    }

    static void Press(HeadlessHost host, string operation)
    {
        var button = host.World.Ui.FindButtons(operation).FirstOrDefault(b => b.IsActiveAndEnabled);
        Assert.True(button != null, $"no shown button for {operation}");
        Assert.True(button!.Click());
        host.Frame();
    }

    static bool Shown(HeadlessHost host, string path) => host.Scene.FindPath(path)!.ActiveInHierarchy;
    /// <summary>
    /// A row keeps its value either in a text or, for a switch, in the label of a button, so the
    /// text is tried first and the label second.
    /// </summary>
    static string Value(HeadlessHost host, string path, string row)
    {
        var o = host.Scene.FindPath($"{path}/{row}/Value")!;
        return o.Get<UiText>()?.Text ?? o.Get<UiButton>()!.Label;
    }

    [Fact]
    public void The_hub_opens_the_dialog_from_its_main_panel_and_Esc_brings_the_panel_back()
    {
        var host = Hub(new MemoryPreferences());
        Assert.False(Shown(host, Dialog));
        Assert.True(host.Scene.FindPath("Canvas/MainMenuPanel/Small/SettingsBtn")!.Get<UiButton>()!.Click());
        host.Frame();
        Assert.True(Shown(host, Dialog));
        Assert.False(Shown(host, "Canvas/MainMenuPanel"));
        Assert.Equal("1.0", Value(host, Card, "Sensitivity"));
        Assert.Equal("ON", Value(host, Card, "Vsync"));

        host.Tap("Escape").Frames(2);
        Assert.False(Shown(host, Dialog));
        Assert.True(Shown(host, "Canvas/MainMenuPanel"));
        Assert.False(Shown(host, "Canvas/ExitPanel"), "the press that closed the dialog must not reach the exit button");
    }

    // Each button, the value it leaves (from the defaults) and how its row reads.
    [Theory]
    [InlineData("SensitivityUp", "Sensitivity", "1.1")]
    [InlineData("SensitivityDown", "Sensitivity", "0.9")]
    [InlineData("FieldOfViewUp", "Field Of View", "70")]
    [InlineData("FieldOfViewDown", "Field Of View", "60")]
    [InlineData("MasterDown", "Master Volume", "90%")]
    [InlineData("MusicDown", "Music Volume", "90%")]
    [InlineData("EffectsDown", "Effects Volume", "90%")]
    [InlineData("MasterUp", "Master Volume", "100%")]
    [InlineData("ToggleInvertLook", "Invert Look", "ON")]
    [InlineData("ToggleFullscreen", "Fullscreen", "ON")]
    [InlineData("ToggleVsync", "Vsync", "OFF")]
    public void Each_button_changes_its_setting_shows_it_and_saves(string operation, string row, string shows)
    {
        var store = new MemoryPreferences();
        var host = Hub(store);
        host.Scene.FindPath("Settings Panel")!.Get<SettingsPanel>()!.Open();
        host.Frame();
        // Counted after the dialog is open, so writes made while loading or opening do not enter
        // the comparison below.
        int saves = store.Saves;
        Press(host, operation);
        Assert.Equal(shows, Value(host, Card, row));
        // The press must have saved the change already, not left it pending in the store.
        Assert.False(store.IsDirty);
        // Raising a full volume changes nothing, so nothing is written.
        Assert.Equal(operation == "MasterUp" ? saves : saves + 1, store.Saves);
    }

    // The graphics card, from the hardware defaults (high shadows, full scale, 1000 m, smooth edges on).
    [Theory]
    [InlineData("ShadowsDown", "Shadows", "LOW")]
    [InlineData("ShadowsUp", "Shadows", "HIGH")]
    [InlineData("RenderScaleDown", "Render Scale", "88%")]
    [InlineData("DrawDistanceDown", "Draw Distance", "600 m")]
    [InlineData("ToggleMultisampling", "Multisampling", "OFF*")] // the window keeps its edges until the next start
    [InlineData("ToggleLighting", "Lighting", "FAST")]
    public void Each_graphics_button_changes_its_setting_and_shows_it(string operation, string row, string shows)
    {
        // The ShadowsUp case starts at HIGH and must still read HIGH, so it covers the upper end,
        // while the other cases move away from their defaults.
        var host = Hub(new MemoryPreferences());
        host.Scene.FindPath("Settings Panel")!.Get<SettingsPanel>()!.Open();
        host.Frame();
        Press(host, operation);
        Assert.Equal(shows, Value(host, Graphics, row));
    }

    [Fact]
    public void Graphics_steps_stop_at_their_ends()
    {
        var host = Hub(new MemoryPreferences());
        host.Scene.FindPath("Settings Panel")!.Get<SettingsPanel>()!.Open();
        host.Frame();
        for (int i = 0; i < 5; i++) Press(host, "ShadowsDown");
        for (int i = 0; i < 8; i++) Press(host, "RenderScaleDown");
        for (int i = 0; i < 10; i++) Press(host, "DrawDistanceDown");
        Assert.Equal(("OFF", "50%", "50 m"), (Value(host, Graphics, "Shadows"), Value(host, Graphics, "Render Scale"), Value(host, Graphics, "Draw Distance")));
        var s = host.World.Settings;
        // The stored values must agree with the texts: 50% is 0.5 and 50 m is 50. The comparison
        // is exact, so repeated steps may leave no rounding remainder at the end.
        Assert.Equal((PlayerSettings.ShadowsOff, 0.5f, 50f), (s.ShadowQuality, s.RenderScale, s.DrawDistance));
        // One press up has to leave the 50 m floor at once; presses made at the end must not need
        // working off first.
        Press(host, "DrawDistanceUp");
        Assert.Equal("100 m", Value(host, Graphics, "Draw Distance"));
    }

    [Fact]
    public void Steps_stop_at_the_ends_of_the_range_and_defaults_undo_everything()
    {
        var store = new MemoryPreferences();
        var host = Hub(store);
        host.Scene.FindPath("Settings Panel")!.Get<SettingsPanel>()!.Open();
        host.Frame();
        // At the size of the first step, 10% and 0.1, the ends lie 10 presses below 100% and 40
        // presses above 1.0. Twelve and sixty presses therefore go past them and must stay at 0%
        // and 5.0.
        for (int i = 0; i < 12; i++) Press(host, "MusicDown");
        for (int i = 0; i < 60; i++) Press(host, "SensitivityUp");
        Assert.Equal(("0%", "5.0"), (Value(host, Card, "Music Volume"), Value(host, Card, "Sensitivity")));
        // The audio and input services must hold the end values too, not just the rows on the
        // card.
        Assert.Equal((0f, 5f), (host.World.Audio.MusicVolume, host.World.Input.LookSensitivity));

        Press(host, "ResetDefaults");
        Assert.Equal(("100%", "1.0"), (Value(host, Card, "Music Volume"), Value(host, Card, "Sensitivity")));
        // The reset has to reach the store as well as the rows, or the old volume would come back
        // at the next start.
        Assert.Equal(1f, store.GetFloat("MusicVolume"));
    }

    [Fact]
    public void The_pause_dialog_opens_the_settings_and_Esc_returns_to_it_still_paused()
    {
        const string Pause = "Level Rig/Dialogs/Pause Panel", Settings = "Level Rig/" + Dialog;
        var k = new ShippedLevel(ShippedLevel.School, 0);
        // Connects the settings to the camera before the field of view is changed; the check on
        // PlayerCamera below relies on that link.
        SettingsPanel.ConnectCamera(k.World.Settings);
        k.Host.Tap("Enter").Frames(2);
        k.Host.Tap("Escape").Frames(2);
        Assert.True(k.Shown(Pause));

        Assert.True(k.Button(Pause + "/Card/Settings").Click());
        k.Host.Frame();
        Assert.True(k.Shown(Settings));
        Assert.False(k.Shown(Pause + "/Card"), "the pause card hides, so its Esc key stays quiet");

        Assert.True(k.Button(Settings + "/Card/Field Of View/Up").Click());
        k.Host.Frame();
        var eye = CameraView.Main(k.World)!.Object.Get<PlayerCamera>()!;
        // This is the angle the camera aims for. It changes while the level is still paused; the
        // view itself is checked after the game resumes.
        Assert.Equal(70f, eye.NormalFieldOfView);

        k.Host.Tap("Escape").Frames(2);
        Assert.False(k.Shown(Settings));
        Assert.True(k.Shown(Pause + "/Card"));
        // A time scale of 0 shows that the first Esc closed just the settings. The level runs
        // again after the second one.
        Assert.Equal(0f, k.World.Clock.TimeScale);

        // Back on the pause dialog, Esc resumes as before, into the wider view.
        k.Host.Tap("Escape").Frames(2);
        Assert.False(k.Shown(Pause));
        Assert.Equal(1f, k.World.Clock.TimeScale);
        // The view gets 60 frames with the clock running to reach the new angle, and is then
        // compared to one decimal place.
        k.Host.Frames(60);
        Assert.Equal(70f, CameraView.Main(k.World)!.FieldOfView, 1);
    }
}
