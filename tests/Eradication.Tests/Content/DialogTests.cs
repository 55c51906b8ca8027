/*
 * Plays shipped levels through key taps and mouse clicks on the headless host and checks what the
 * dialogs and the HUD do in answer. Each test loads a ShippedLevel, sends input through k.Host,
 * runs a frame or more so the game can react, then reads the result from scene paths under the
 * level rig. Most tests begin at the mission briefing, so an Enter tap has to come before any
 * check of play itself. The game keeps state in statics such as AutoShoot and
 * SG9_GameManager.instance, which is why the constructor resets them.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Content;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the shared game
/// statics need: two levels loaded at once would overwrite each other's state.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class DialogTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the reset runs before
    /// every case and not once for the class.
    /// </summary>
    public DialogTests() => GameStaticsCollection.Reset();

    const string Rig = "Level Rig", Dialogs = "Level Rig/Dialogs", Hud = "Level Rig/HUD";

    // Every dialog button, the operations it calls in order, and its key.
    [Theory]
    [InlineData("Mission Panel/Card/Start", "SG9_GameManager.skipped", "Enter")]
    [InlineData("Pause Panel/Card/Resume", "GamePanels.Btn_Resume SG9_GameManager.OnTapResume", "Escape")]
    [InlineData("Pause Panel/Card/Restart", "SG9_GameManager.OnTapRestart", "R")]
    [InlineData("Pause Panel/Card/Main Menu", "SG9_GameManager.OnTapMain", "M")]
    [InlineData("Success Panel/Card/Next", "SG9_GameManager.OnTapNext GamePanels.Btn_Next", "Enter")]
    [InlineData("Success Panel/Card/Restart", "SG9_GameManager.OnTapRestartAfterSuccess", "R")]
    [InlineData("Success Panel/Card/Main Menu", "SG9_GameManager.OnTapMain", "Escape")]
    [InlineData("Failed Panel/Card/Restart", "SG9_GameManager.RestartOnFail", "Enter")]
    [InlineData("Failed Panel/Card/Main Menu", "SG9_GameManager.OnTapMain", "Escape")]
    [InlineData("Rate Panel/Card/Rate", "SG9_GameManager.OnRated", "Enter")]
    [InlineData("Rate Panel/Card/Later", "SG9_GameManager.OnLater", "Escape")]
    public void Every_dialog_button_calls_its_operation_and_has_a_key(string button, string operations, string key)
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        var o = k.Obj(Dialogs + "/" + button);
        var b = o.Get<UiButton>()!;
        // The calls are joined in list order, so a button with the right operations in the wrong
        // order fails too. Next, for example, must call OnTapNext before Btn_Next.
        Assert.Equal(operations, string.Join(" ", b.OnClick.Select(x => $"{x.Behaviour}.{x.Operation}")));
        // Every call has to point at the rig object itself; a call with the right name on another
        // object would fail here.
        Assert.All(b.OnClick, x => Assert.Same(k.Obj(Rig), x.Target));
        Assert.Equal(key, o.Get<ButtonKey>()!.Key);
        // Two parents up from the button is its panel: Start, then Card, then Mission Panel. The
        // panel is switched on before the key hint is read, since most dialogs are not showing
        // when the level loads.
        o.Parent!.Parent!.SetActive(true);
        Assert.Equal(key == "Escape" ? "Esc" : key, b.KeyHint);
    }

    [Fact]
    public void Enter_starts_the_level_Escape_pauses_and_resumes_and_one_press_works_one_button()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        Assert.True(k.Shown(Dialogs + "/Mission Panel"));
        Assert.False(k.Input().CursorLocked); // the briefing needs the pointer
        // No enemy exists during the briefing; the first wave comes only with the Enter tap below.
        Assert.Empty(k.World.Scene.FindAllWithTag("Enemy"));

        k.Host.Tap("Enter").Frames(2);
        Assert.False(k.Shown(Dialogs + "/Mission Panel"));
        Assert.Equal(k.Controller.perWaveSpawnEnemiesLvlWise[0], k.World.Scene.FindAllWithTag("Enemy").Count);
        Assert.True(k.Input().CursorLocked);

        k.Host.Tap("Escape").Frames(2);
        Assert.True(k.Shown(Dialogs + "/Pause Panel"));
        // The pause stops game time only. Frames still run and read keys, otherwise the second
        // Escape could not resume.
        Assert.Equal(0f, k.World.Clock.TimeScale);
        Assert.Equal(GameStates.Paused, SG9_GameManager.instance!.State);
        Assert.False(k.Input().CursorLocked);

        // The same key resumes; the pause button it brings back does not take the press.
        k.Host.Tap("Escape").Frames(2);
        Assert.False(k.Shown(Dialogs + "/Pause Panel"));
        Assert.True(k.Shown(Hud + "/Pause Button"));
        Assert.True(k.Shown(Hud + "/Controls"));
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.Equal(GameStates.Start, SG9_GameManager.instance!.State);

        // And again, to be sure the resumed button answers.
        k.Host.Tap("Escape").Frames(2);
        // A press that both resumed and paused again would have failed at the checks above; this
        // one fails if the pause button stayed deaf after coming back.
        Assert.True(k.Shown(Dialogs + "/Pause Panel"));
    }

    [Fact]
    public void The_mouse_reaches_the_dialog_buttons_the_cursor_is_free_for()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        void Click(string path)
        {
            var r = k.Button(path).ScreenRect;
            // Aims at the middle of the button's rectangle as laid out on screen, so the click
            // also depends on layout and on nothing covering the button.
            k.Host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)).Frames(2);
        }
        Click(Dialogs + "/Mission Panel/Card/Start");
        Assert.False(k.Shown(Dialogs + "/Mission Panel"));
        k.Host.Tap("Escape").Frames(2);
        Click(Dialogs + "/Pause Panel/Card/Resume");
        Assert.False(k.Shown(Dialogs + "/Pause Panel"));
        Assert.Equal(1f, k.World.Clock.TimeScale);
    }

    [Fact]
    public void A_hidden_or_locked_button_ignores_its_key()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        k.Host.Tap("Enter").Frames(2);
        // The success dialog's Enter (next) is hidden: pressing Enter in play changes nothing.
        var before = k.World.PendingSceneLoad;
        // The first Enter closed the briefing, so this one finds no visible dialog. Next and the
        // failure dialog's Restart share the key and must both stay quiet.
        k.Host.Tap("Enter").Frames(2);
        Assert.Equal(before, k.World.PendingSceneLoad);
        Assert.False(k.Shown(Dialogs + "/Success Panel"));
        // The pause button stays visible here and is only locked, which tests the second reason to
        // ignore a key apart from hiding.
        k.Button(Hud + "/Pause Button").Interactable = false;
        k.Host.Tap("Escape").Frames(2);
        Assert.False(k.Shown(Dialogs + "/Pause Panel"));
    }

    [Fact]
    public void The_fire_mode_buttons_swap_with_T_and_the_choice_is_saved()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        k.Host.Tap("Enter").Frames(2);
        Assert.True(k.Shown(Hud + "/Controls/Auto Button"));
        Assert.True(k.Shown(Hud + "/Controls/Fire Button"));
        k.Host.Tap("T").Frames(2);
        // The static and the saved preference are both checked, because the buttons could swap
        // without the choice reaching the save.
        Assert.True(AutoShoot);
        Assert.True(k.Shown(Hud + "/Controls/Manual Button"));
        Assert.False(k.Shown(Hud + "/Controls/Auto Button"));
        Assert.False(k.Shown(Hud + "/Controls/Fire Button"));
        Assert.Equal(1, k.World.Prefs.GetInt(Prefs.auto));
        k.Host.Tap("T").Frames(2);
        Assert.False(AutoShoot);
        Assert.True(k.Shown(Hud + "/Controls/Fire Button"));
    }

    [Fact]
    public void The_HUD_reads_health_rounds_kills_and_cash()
    {
        // The callback fills the preferences for the level to load with, so the HUD has 340 cash
        // to show.
        var k = new ShippedLevel(ShippedLevel.School, 0, p => { p.SetInt(Prefs.Cash, 340); p.SetInt("OpenGun1", 1); });
        k.Host.Tap("Enter").GameSeconds(1);
        Assert.Equal("340", k.Text(Hud + "/Cash/Value"));
        Assert.Same(k.Obj(Hud + "/Distance").Get<UiText>(), k.World.Scene.FindBehaviour<AimChange>()!.distancetxt);
        Assert.Equal("0 / 4", k.Text(Hud + "/Kills/Value"));
        Assert.Equal("Scout Rifle", k.Text(Hud + "/Weapon/Name"));
        Assert.Matches(@"^\d+ / \d+$", k.Text(Hud + "/Weapon/Rounds"));
        var player = PlayerHealth.Find(k.World)!;
        player.TakeDamage(30);
        k.Host.Frames(1);
        Assert.Equal("70", k.Text(Hud + "/Health/Value"));
        // 30 damage leaves 70 of 100 health, so the bar is filled to 0.7, compared to three
        // decimals.
        Assert.Equal(0.7f, k.Obj(Hud + "/Health/Bar/Fill").Get<UiImage>()!.FillAmount, 3);
        // A null answer from a debug command is taken as success; the kill counter below confirms
        // that the kill happened.
        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "body", "1" }));
        k.Host.Frames(1);
        Assert.Equal("1 / 4", k.Text(Hud + "/Kills/Value"));
    }
}

static class ShippedLevelInput
{
    public static InputState Input(this ShippedLevel k) => k.World.Input;
}
