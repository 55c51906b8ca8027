/*
 * Follows the player's way through the hub: level locks, mode and level choice, the weapon panel,
 * starting or continuing a game, dialogs and reset. Each test opens a MenuRig with chosen saved
 * values, calls the controller's button handlers directly, and checks panels, preferences, statics
 * and the loaded scene. Scene changes show only after the host has run on, so those tests step a
 * frame or some game time first. Theories reach the numbered handlers by building the method name
 * from the mode.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class ModesAndLevelsTests
{
    public ModesAndLevelsTests() => GameStatics.Reset();

    /// <summary>
    /// Reads the first lock of each button in the list, giving an array indexed by level that can
    /// be compared with LockedAbove.
    /// </summary>
    static bool[] Locked(MenuRig rig, int list) =>
        Enumerable.Range(0, MenuRig.LevelsPerList).Select(i => rig.Lock(list, i).ActiveSelf).ToArray();

    /// <summary>
    /// The saved value is the highest open index: 5 leaves 0 to 5 open and 6 to 9 locked, 0 opens
    /// just the first level, and 9 or more opens the whole list.
    /// </summary>
    static bool[] LockedAbove(int highest) =>
        Enumerable.Range(0, MenuRig.LevelsPerList).Select(i => i > highest).ToArray();

    [Theory]
    [InlineData(1, "Mode_1", 0)]
    [InlineData(1, "Mode_1", 5)]
    [InlineData(1, "Mode_1", 9)]
    [InlineData(1, "Mode_1", 40)]
    [InlineData(2, "Mode_2", 3)]
    [InlineData(3, "Mode_3", 1)]
    [InlineData(4, "Mode_4", 0)]
    [InlineData(4, "Mode_4", 6)]
    [InlineData(4, "Mode_4", 14)]
    public void A_list_opens_every_level_up_to_its_saved_value_and_no_further(int list, string key, int value)
    {
        var rig = new MenuRig(p => p.SetInt(key, value)).Open();
        Assert.Equal(LockedAbove(value), Locked(rig, list));
        // The other lists have nothing saved, which counts as 0, so only their first level is
        // open. This also shows that one list's key does not leak into another.
        foreach (var other in new[] { 1, 2, 3, 4 }.Where(l => l != list))
            Assert.Equal(LockedAbove(0), Locked(rig, other));
        Assert.Empty(rig.Host.Failures);
    }

    [Fact]
    public void Fourth_list_buttons_all_show_their_second_overlay_and_mode_buttons_their_first_child()
    {
        var rig = new MenuRig(p => p.SetInt("Mode_4", 3)).Open();
        // The rig builds the second overlay switched off. The menu turns it on for all ten buttons
        // of list 4, whatever the saved value of 3 says, while list 1 keeps it off.
        Assert.All(Enumerable.Range(0, MenuRig.LevelsPerList), i => Assert.True(rig.Lock(4, i, child: 2).ActiveSelf));
        Assert.All(rig.Menu.Modes_btn, b => Assert.True(b!.Children[0].ActiveSelf));
        Assert.False(rig.Lock(1, 0, child: 2).ActiveSelf);
    }

    [Fact]
    public void Lists_one_to_three_are_never_locked_again_by_the_menu()
    {
        // Level 7 is unlocked by hand before the first frame although nothing is saved for its
        // list. It stays open and level 6 stays locked: in this list the menu opens locks but does
        // not put them back.
        var rig = new MenuRig { Extend = (s, m) => m.L_Mode_2[7]!.Children[1].SetActive(false) }.Open();
        Assert.False(rig.Lock(2, 7).ActiveSelf);
        Assert.True(rig.Lock(2, 6).ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_mode_button_opens_its_list_and_highlights_only_itself(int mode)
    {
        var rig = new MenuRig().Open();
        rig.Menu.OnPlayButtonClicked();
        Assert.True(rig.Shown("Mode_Selection"));
        Assert.False(rig.Shown("MainMenuPanel"));
        Assert.False(rig.Shown("playermodel"));

        Operations.TryInvoke(rig.Menu, $"On_mode_Button_Click{mode}", null, out _);
        Assert.Equal(mode, MainMenuController.z);
        Assert.False(rig.Shown("Mode_Selection"));
        Assert.True(rig.Shown($"LevelSelection{mode}"));
        var highlights = new[] { rig.Menu.mode1button, rig.Menu.mode2button, rig.Menu.Mode3button, rig.Menu.Mode4button, rig.Menu.Mode5button }
            .Select(b => b!.Children[1].ActiveSelf);
        // For mode 2 the expected sequence is false, true, false, false, false, so a highlight on
        // any other button fails the test.
        Assert.Equal(Enumerable.Range(1, 5).Select(m => m == mode), highlights);

        // The way back takes two steps, from list to mode panel and from there to the main panel,
        // which also brings the player model back.
        Operations.TryInvoke(rig.Menu, $"BackLevel{mode}tomode", null, out _);
        Assert.True(rig.Shown("Mode_Selection"));
        Assert.False(rig.Shown($"LevelSelection{mode}"));
        rig.Menu.Backmodetomain();
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.True(rig.Shown("playermodel"));
    }

    /// <summary>
    /// The key for mode 1 has no number and later ones trail the mode by one, so mode 3 saves under
    /// Levels2. Only the first three modes light up the picked button.
    /// </summary>
    [Theory]
    [InlineData(1, "Levels", "Next1", true)]
    [InlineData(2, "Levels1", "Next2", true)]
    [InlineData(3, "Levels2", "Next3", true)]
    [InlineData(4, "Levels3", "Next4", false)]
    [InlineData(5, "Levels4", "Next5", false)]
    public void Picking_a_level_remembers_it_for_the_mode_and_shows_the_next_button(int mode, string key, string next, bool glows)
    {
        var rig = new MenuRig().Open();
        MainMenuController.z = mode;
        rig.Menu.On_level_Select_btn(3);

        Assert.Equal(3, GlobalGameHandler.Level_number);
        Assert.Equal(3, rig.Prefs.GetInt(key));
        Assert.True(rig.Shown(next));
        // Mode 5 has no button list of its own in the rig, so it falls to list 4, where the check
        // is that nothing glows.
        var list = mode switch { 1 => rig.Menu.L_Mode_1, 2 => rig.Menu.L_Mode_2, 3 => rig.Menu.L_Mode_3, _ => rig.Menu.L_Mode_4 };
        var glow = list.Select(b => b!.Children[3].ActiveSelf).ToArray();
        // When glows is set, index 3 alone may be lit; otherwise the whole expected array is
        // false.
        Assert.Equal(Enumerable.Range(0, MenuRig.LevelsPerList).Select(i => glows && i == 3), glow);

        rig.Menu.LevelSelect();
        Assert.False(rig.Shown($"LevelSelection{mode}"));
        Assert.True(rig.Shown("Weapon_Selection"));
        Assert.True(rig.Shown("weapon_models"));
    }

    [Fact]
    public void Picking_a_level_before_any_mode_writes_nothing()
    {
        var rig = new MenuRig().Open();
        rig.Menu.On_level_Select_btn(4);
        Assert.Equal(0, GlobalGameHandler.Level_number);
        // HasKey tells a key that was never written from one holding 0, which reading the number
        // would not show.
        Assert.False(rig.Prefs.HasKey("Levels"));
        Assert.False(rig.Shown("Next1"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Back_from_the_weapon_panel_returns_to_the_list_it_came_from(int mode)
    {
        var rig = new MenuRig().Open();
        MainMenuController.z = mode;
        // No mode button was pressed, so the list is opened by hand for LevelSelect to close and
        // BackMain1 to bring back.
        rig.Menu.LevelList(mode)!.SetActive(true);
        rig.Menu.LevelSelect();
        rig.Menu.BackMain1();
        Assert.True(rig.Shown($"LevelSelection{mode}"));
        Assert.False(rig.Shown("Weapon_Selection"));
    }

    [Fact]
    public void Special_play_goes_straight_to_the_weapon_panel_and_plays_mode_1_when_no_mode_was_chosen()
    {
        var rig = new MenuRig().Open();
        rig.Menu.OnSPCLPlayButtonClicked();
        Assert.True(rig.Shown("Weapon_Selection"));
        Assert.False(rig.Shown("MainMenuPanel"));
        Assert.Equal(1, rig.Prefs.GetInt("spcl"));
        Assert.Equal(1, MainMenuController.z);

        // With 4 already set, a second special play must leave it alone; the fallback to 1 applies
        // only when nothing was chosen. Ordinary play then clears the saved spcl flag.
        MainMenuController.z = 4;
        rig.Menu.OnSPCLPlayButtonClicked();
        Assert.Equal(4, MainMenuController.z);
        rig.Menu.OnPlayButtonClicked();
        Assert.Equal(0, rig.Prefs.GetInt("spcl"));
    }

    /// <summary>
    /// A null scene means that the mode number loads nothing: for 1 and 4 the overlay appears and
    /// the mission is reset, but the hub remains the current scene.
    /// </summary>
    [Theory]
    [InlineData(0, "GamePlay")]
    [InlineData(1, null)]
    [InlineData(2, "italy")]
    [InlineData(3, "italy_1")]
    [InlineData(4, null)]
    public void New_game_shows_the_overlay_resets_the_mission_and_loads_by_mode_number(int modeNumber, string? scene)
    {
        var rig = new MenuRig(p => p.SetInt("CurrentMission", 6)).Open();
        GlobalGameHandler.Mode_number = modeNumber;
        GlobalGameHandler.Level_number = 5;
        rig.Menu.OnClickNewGame();
        Assert.True(rig.Shown("loading"));
        Assert.Equal(0, rig.Prefs.GetInt("CurrentMission"));
        Assert.Equal(0, GlobalGameHandler.Level_number);
        // The requested load takes effect as the host runs on, so one frame has to pass before the
        // scene name is read.
        rig.Host.Frame();
        Assert.Equal(scene ?? SceneNames.Hub, rig.Host.Scene.Name);
    }

    /// <summary>
    /// In the row for mode 0 no mode was chosen, so the menu falls back to mode 1, with its Levels
    /// key and its scene.
    /// </summary>
    [Theory]
    [InlineData(0, "school env 1", "Levels", 2)]
    [InlineData(2, "SUBWAY ENV 3", "Levels1", 5)]
    [InlineData(5, "temple env 5", "Levels4", 1)]
    public void Continue_loads_the_chosen_modes_level_scene_three_seconds_later_at_its_last_level(int mode, string scene, string key, int level)
    {
        var rig = new MenuRig(p => p.SetInt(key, level)).Open();
        MainMenuController.z = mode;
        rig.Menu.OnClickContinue();
        Assert.True(rig.Shown("loading"));
        // 2.9 seconds and then 3.1 in total straddle the three-second delay, so both an early and
        // a missing load are caught.
        rig.Host.GameSeconds(2.9);
        Assert.Equal(SceneNames.Hub, rig.Host.Scene.Name);
        rig.Host.GameSeconds(0.2);
        Assert.Equal(scene, rig.Host.Scene.Name);
        Assert.Equal(level, GlobalGameHandler.Level_number);
        Assert.Equal(mode == 0 ? 1 : mode, MainMenuController.z);
    }

    [Fact]
    public void Dialogs_and_pages_switch_their_panels_and_open_the_configured_addresses()
    {
        var rig = new MenuRig().Open();
        rig.Menu.OnExit();
        Assert.True(rig.Shown("ExitPanel"));
        Assert.False(rig.Shown("MainMenuPanel"));
        rig.Menu.OnClickNo();
        Assert.Equal((false, true), (rig.Shown("ExitPanel"), rig.Shown("MainMenuPanel")));

        rig.Menu.OnClickPrivacy();
        Assert.True(rig.Shown("PrivacySubPanel"));
        Assert.All(new[] { "Playbtn", "RateBtn", "Morebtn", "ExitBtn", "PrivacyBtn" }, n => Assert.False(rig.Shown(n)));
        rig.Menu.OnClickCross();
        Assert.False(rig.Shown("PrivacySubPanel"));
        Assert.All(new[] { "Playbtn", "RateBtn", "Morebtn", "ExitBtn", "PrivacyBtn" }, n => Assert.True(rig.Shown(n)));

        rig.Menu.privacy();
        rig.Menu.Rateus();
        rig.Menu.Moregame();
        var pages = PageAddresses.Current;
        // The recorded order must match the three calls above. Comparing with the current
        // configuration keeps the test valid when an address changes.
        Assert.Equal(new[] { pages.PrivacyPolicy, pages.StorePage, pages.DeveloperPage }, rig.Platform.OpenedUrls);

        rig.Menu.OnClickYes();
        // Quitting is seen as a request recorded by the test platform, so the test process itself
        // keeps running.
        Assert.True(rig.Platform.UnloadRequested);
    }

    [Fact]
    public void Reset_touches_only_the_mission_and_the_level()
    {
        var rig = new MenuRig(p => { p.SetInt("CurrentMission", 3); p.SetInt("Coins", 90); }).Open();
        GlobalGameHandler.Level_number = 4;
        rig.Menu.OnReset();
        // The 90 coins stand for progress that a reset must leave untouched, while mission and
        // level both go back to 0.
        Assert.Equal((0, 90, 0), (rig.Prefs.GetInt("CurrentMission"), rig.Prefs.GetInt("Coins"), GlobalGameHandler.Level_number));
        Assert.True(rig.Shown("MainMenuPanel"));
    }
}
