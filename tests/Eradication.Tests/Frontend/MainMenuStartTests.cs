/*
 * Checks the state in which the menu hub comes up: which panel is open, which saved values and
 * statics are reset or kept, and what the menu goes on refreshing afterwards. Tests put
 * preferences and statics in place first and then call Open on a MenuRig, because the controller
 * acts on them while the hub loads and runs its first frame. Results are read back by object name
 * from the current scene, so they still work after the hub is loaded again.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class MainMenuStartTests
{
    public MainMenuStartTests() => GameStatics.Reset();

    [Fact]
    public void A_first_start_keeps_the_scene_panels_clears_special_play_and_runs_at_full_speed()
    {
        var rig = new MenuRig(p => p.SetInt("spcl", 1));
        // Time scale, level, mode and grenade flag are all set to values a fresh start must not
        // keep, so the checks below pass only if opening the hub resets them.
        rig.Host.World.Clock.TimeScale = 0;
        GlobalGameHandler.Level_number = 7;
        GlobalGameHandler.Mode_number = 2;
        GlobalGameHandler.isGrenedOn = true;
        rig.Open();

        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.False(rig.Shown("Mode_Selection"));
        Assert.Equal(0, rig.Prefs.GetInt("spcl"));
        Assert.Equal(1f, rig.Host.Clock.TimeScale);
        Assert.Equal(1f, rig.Menu.ab!.Volume);
        Assert.Equal((0, 0, false), (GlobalGameHandler.Level_number, GlobalGameHandler.Mode_number, GlobalGameHandler.isGrenedOn));
        Assert.False(rig.Menu.mode2button!.Get<UiButton>()!.Interactable);
        Assert.False(rig.Menu.Mode3button!.Get<UiButton>()!.Interactable);
        Assert.Same(rig.Menu, MainMenuController.instance);
    }

    /// <summary>
    /// The rows 0 and 6 lie just outside the five modes: no list opens and the main panel stays.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "LevelSelection1")]
    [InlineData(2, "LevelSelection2")]
    [InlineData(3, "LevelSelection3")]
    [InlineData(4, "LevelSelection4")]
    [InlineData(5, "LevelSelection5")]
    [InlineData(6, null)]
    public void Back_from_a_level_opens_the_level_list_of_its_mode(int levelpanel, string? list)
    {
        GamePanels.levelpanel = levelpanel;
        var rig = new MenuRig().Open();

        Assert.Equal(list == null, rig.Shown("MainMenuPanel"));
        // At most one list may be open. For levelpanel 3 the comparison is true only at i = 3; for
        // a null list it is false at all five.
        for (int i = 1; i <= 5; i++)
            Assert.Equal($"LevelSelection{i}" == list, rig.Shown($"LevelSelection{i}"));
        Assert.Equal(levelpanel, GamePanels.levelpanel);
    }

    [Fact]
    public void The_level_list_hand_over_is_never_cleared_so_every_later_start_opens_it_again()
    {
        GamePanels.levelpanel = 2;
        var rig = new MenuRig().Open();
        // Going to the game scene and back gives the hub a second start, while the static value of
        // 2 lives on in the process.
        rig.Host.Load(SceneNames.GamePlay).Frame();
        rig.Host.Load(SceneNames.Hub).Frame();
        Assert.True(rig.Shown("LevelSelection2"));
        Assert.False(rig.Shown("MainMenuPanel"));
    }

    [Fact]
    public void The_next_request_opens_the_mode_panel_once_with_only_the_first_decoration()
    {
        MainMenuController.Next = true;
        var rig = new MenuRig().Open();

        Assert.True(rig.Shown("Mode_Selection"));
        Assert.False(rig.Shown("playermodel"));
        // The rig builds all three decorations without switching any off, so the start has to turn
        // off the second and third.
        Assert.Equal(new[] { true, false, false }, rig.Menu.Modes.Select(d => d!.ActiveSelf));
        Assert.False(MainMenuController.Next);

        // The request was used up by the first start, so a second start must not open the mode
        // panel.
        rig.Host.Load(SceneNames.Hub).Frame();
        Assert.False(rig.Shown("Mode_Selection"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_levels_next_asks_for_both_screens_and_the_level_list_wins(int mode)
    {
        // The list takes precedence, yet the Next request is still consumed; otherwise the mode
        // panel would turn up at a later start.
        MainMenuController.Next = true;
        GamePanels.levelpanel = mode;
        var rig = new MenuRig().Open();

        Assert.True(rig.Shown($"LevelSelection{mode}"));
        Assert.False(rig.Shown("Mode_Selection"));
        Assert.False(rig.Shown("MainMenuPanel"));
        Assert.False(rig.Shown("playermodel"));
        Assert.False(MainMenuController.Next);

        // Calling the method by its built name lets one test body cover both BackLevel1tomode and
        // BackLevel3tomode.
        Eradication.Engine.Operations.TryInvoke(rig.Menu, $"BackLevel{mode}tomode", null, out _);
        Assert.True(rig.Shown("Mode_Selection"));
    }

    /// <summary>
    /// Only an exact 1 in Levelopen1 opens mode 2, and it then wins over Levelopen2: (1, 1) opens
    /// mode 2 alone. A 2 does not count, so (2, 1) falls through to mode 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, true, false)]
    [InlineData(2, 1, false, true)]
    public void Mode_gates_follow_the_saved_unlocks(int open1, int open2, bool mode2, bool mode3)
    {
        var rig = new MenuRig(p => { p.SetInt("Levelopen1", open1); p.SetInt("Levelopen2", open2); }).Open();
        Assert.Equal(mode2, rig.Menu.mode2button!.Get<UiButton>()!.Interactable);
        Assert.Equal(mode3, rig.Menu.Mode3button!.Get<UiButton>()!.Interactable);
    }

    [Fact]
    public void The_weapon_models_show_with_the_weapon_panel_and_the_menu_models_with_the_main_panel()
    {
        var rig = new MenuRig().Open();
        Assert.True(rig.Shown("mainmenu_model"));
        Assert.False(rig.Shown("weapon_models"));

        // Extend runs before the first frame, so the controller already finds the weapon panel
        // active. The main panel is built active too, and the weapon models must win.
        var both = new MenuRig { Extend = (s, m) => m.Weapon_Selection!.SetActive(true) }.Open();
        Assert.True(both.Shown("weapon_models"));
        Assert.False(both.Shown("mainmenu_model"));
    }

    [Fact]
    public void Coin_and_cash_labels_follow_saved_progress_within_a_refresh_skipping_empty_slots()
    {
        var rig = new MenuRig(p => { p.SetInt("Coins", 40); p.SetInt("Cash", 7); }).Open();
        rig.Host.GameSeconds(0.35);
        Assert.Equal("40", rig.Obj("Coins A").Get<UiText>()!.Text);
        // Coins B sits behind an empty slot in the label list, so its text proves that the refresh
        // passes over the null instead of stopping there.
        Assert.Equal("40", rig.Obj("Coins B").Get<UiText>()!.Text);
        Assert.Equal("7", rig.Obj("Cash A").Get<UiText>()!.Text);

        rig.Prefs.SetInt("Coins", 1234);
        // The labels are refreshed at intervals rather than at once, so the test waits 0.31
        // seconds of game time before it reads the new value.
        rig.Host.GameSeconds(0.31);
        Assert.Equal("1234", rig.Obj("Coins B").Get<UiText>()!.Text);
        Assert.Empty(rig.Host.Failures);
    }

    [Fact]
    public void The_menu_frees_the_cursor_every_frame()
    {
        var rig = new MenuRig().Open();
        // The cursor is locked after the hub has started, so a release done only at start would
        // not be enough.
        rig.Host.Input.CursorLocked = true;
        rig.Host.Input.CursorVisible = false;
        rig.Host.Frame();
        Assert.False(rig.Host.Input.CursorLocked);
        Assert.True(rig.Host.Input.CursorVisible);
    }
}
