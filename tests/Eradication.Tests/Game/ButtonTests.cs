/*
 * Presses the buttons of a running level by calling their handlers and checks what each leaves
 * behind: the time scale, the panels, stored flags and the scene asked for. The Level fixture
 * supplies the world, and the static MainMenuController.z and Level_number choose which scene or
 * rule applies, so they are set before the fixture is built. A scene request first appears as
 * PendingSceneLoad and takes effect on a following frame, which is why some tests check before
 * running a frame and others after it.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class ButtonTests
{
    public ButtonTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// The rows all end in the same menu scene; what differs is levelpanel, which tells the menu
    /// which list to open and stays 0 when no mode is set.
    /// </summary>
    [Theory]
    [InlineData(1, true, "menu 1")]
    [InlineData(2, true, "menu 1")]
    [InlineData(3, true, "menu 1")]
    [InlineData(4, true, "menu 1")]
    [InlineData(5, true, "menu 1")]
    [InlineData(0, false, "menu 1")] // no mode: back to the menu, no list
    public void Next_opens_the_level_list_of_the_mode_button(int z, bool leaves, string scene)
    {
        MainMenuController.z = z;
        var k = new Level().Start();
        k.Panels.Btn_Next();
        k.Host.Frames(1);
        Assert.Equal(leaves ? z : 0, GamePanels.levelpanel);
        Assert.Equal(scene, k.World.SceneName);
        Assert.Contains(k.World.Audio.History, p => p.Clip == "click");
    }

    [Theory]
    [InlineData(1, Level.SceneName)]
    [InlineData(2, "SUBWAY ENV 3")]
    [InlineData(5, "temple env 5")]
    [InlineData(0, null)]
    public void Restart_loads_the_level_scene_of_the_mode_button(int z, string? scene)
    {
        MainMenuController.z = z;
        var k = new Level().Start();
        // The flag and the time scale start at the opposite of what is expected, so the checks
        // pass only if the restart really resets both.
        k.Prefs.SetInt(Prefs.InventoryStoredToLoad, 1);
        k.World.Clock.TimeScale = 0f;
        k.Panels.Btn_Restart();
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.Equal(0, k.Prefs.GetInt(Prefs.InventoryStoredToLoad));
        // the fixture's table only knows the first mode's scene
        Assert.Equal(scene == Level.SceneName ? scene : null, k.World.PendingSceneLoad);
        // A scene missing from the table never becomes pending, so the log entry naming it is the
        // evidence that the right one was requested. Mode 0 has no scene to look for.
        if (scene != null && scene != Level.SceneName) Assert.Contains(k.Host.Log.Entries, e => e.Message.Contains(scene));
    }

    [Fact]
    public void The_main_menu_button_leaves_for_the_menu()
    {
        MainMenuController.z = 1;
        var k = new Level().Start();
        k.Manager.OnTapPause();
        k.Manager.OnTapMain();
        Assert.True(GamePanels.main);
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.Equal(1f, k.World.Audio.Volume);
        k.Host.Frames(1);
        // both menus are asked for; the later one is shown
        Assert.Equal(SG9_GameManager.MainMenuScene, k.World.SceneName);
    }

    /// <summary>
    /// Follows one level through two deaths. At level 0 with progress 1 the restart revives the
    /// player in the same scene, and with progress 3 it requests a reload.
    /// </summary>
    [Fact]
    public void The_fail_dialogs_restart_reloads_the_level_unless_the_first_levels_early_objectives_go_on_in_place()
    {
        MainMenuController.z = 1;
        Level_number = 0;
        // The player must be vulnerable here, or the damage command could not bring up the fail
        // dialog.
        var k = new Level(new LevelSetup { Invulnerable = false, WithObjectives = true }).Start();
        k.Manager.skipped();
        ObjectiveHandler.instance!.Progress = 1;
        k.World.RunDebugCommand("damage-player", new[] { "1000" });
        Assert.True(k.Until("UI/failedPanel"));
        Assert.Equal(GameStates.Paused, k.Manager.State);

        k.Manager.RestartOnFail();
        Assert.Null(k.World.PendingSceneLoad);
        Assert.False(k.Active("UI/failedPanel"));
        Assert.True(k.Active("UI/PauseBtn") && k.Active("UI/GameControls"));
        Assert.True(k.Player.IsAlive);
        Assert.Equal(GameStates.Start, k.Manager.State);
        Assert.Equal(1f, k.World.Clock.TimeScale);
        // Comparing the scene object and not its name matters, because a reload would give a new
        // object with the same name.
        var before = k.World.Scene;
        k.Host.Frames(2);
        Assert.Same(before, k.World.Scene);

        // dying again in the same level shows the fail dialog again
        k.World.RunDebugCommand("damage-player", new[] { "1000" });
        Assert.True(k.Until("UI/failedPanel"));
        // Two deaths give two events, so the first restart must have re-armed the fail handling.
        Assert.Equal(2, k.Analytics.Events.Count(e => e.Name == "Fail_Level_Begnning_of_Eradication"));

        // a later objective reloads the level
        ObjectiveHandler.instance!.Progress = 3;
        k.Manager.RestartOnFail();
        Assert.Equal(Level.SceneName, k.World.PendingSceneLoad);
        k.Host.Frames(1);
        Assert.NotSame(before, k.World.Scene);
        // The flag is clear again after the reload, so the new run can show its own dialog.
        Assert.False(k.Panels.diaCalled);
    }

    [Fact]
    public void Resume_and_advert_buttons_bring_the_level_back()
    {
        var k = new Level().Start();
        k.Manager.OnTapPause();
        k.Panels.Btn_Resume();
        Assert.True(k.Active("UI/PauseBtn"));
        Assert.False(k.Active("UI/pausedPanel"));
        Assert.Equal(1f, k.World.Clock.TimeScale);

        k.Manager.CAdd = k.Host.Scene.Create("CAdd");
        k.World.Clock.TimeScale = 0f;
        // Clears the screen first, so the pause button and the controls can only be back because
        // closeCAdds restored them.
        k.Panels.ClearUI();
        k.Manager.closeCAdds();
        Assert.False(k.Manager.CAdd.ActiveSelf);
        Assert.True(k.Active("UI/PauseBtn") && k.Active("UI/GameControls"));
        Assert.Equal(1f, k.World.Clock.TimeScale);
    }

    /// <summary>
    /// The two weapon-change buttons start in opposite states, and using the extra one must swap
    /// them, close the panel and release the time scale.
    /// </summary>
    [Fact]
    public void An_instruction_panel_keeps_the_level_frozen_until_the_extra_weapon_change()
    {
        var k = new Level().Start();
        var panel = k.Controller.Extra_WC_Panel = k.Host.Scene.Create("Extra_WC_Panel");
        var original = k.Controller.origna_WC_btn = k.Host.Scene.Create("origna_WC_btn");
        original.SetActive(false);
        k.Controller.Extra_WeaponChange_btn!.SetActive(true);
        missionStatement = true;
        isTimeStop = true;
        k.Host.Frames(1);
        // Setting the scale to 1 by hand does not end the freeze: while the two flags are set, the
        // next frame puts the frozen value back.
        k.World.Clock.TimeScale = 1f;
        k.Host.Frames(1);
        Assert.Equal(GamePlayController.FrozenTimeScale, k.World.Clock.TimeScale);

        k.Controller.Change_Weapon_extra();
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.False(missionStatement || isTimeStop);
        Assert.False(k.Active("Controller/Extra_WeaponChange_btn"));
        Assert.False(panel.ActiveSelf);
        Assert.True(original.ActiveSelf);
        // The weapon switch gets a second to play out, after which the grenade must be in hand and
        // time still running normally.
        k.Host.GameSeconds(1);
        Assert.Equal(StandardWeapons.Grenade, k.Inventory.Current!.WeaponNumber);
        Assert.Equal(1f, k.World.Clock.TimeScale);
    }

    /// <summary>
    /// The gift needs both conditions, the flag on and First_Grnade still 0, so only the first row
    /// gets three grenades.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 3)]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 0)]
    public void The_grenade_gift_allows_three_grenades(bool flag, int firstGrenade, int maxAmmo)
    {
        var k = new Level(prefs: p => p.SetInt(Prefs.First_Grnade, firstGrenade)).Start();
        var grenade = k.Inventory.WeaponAt(GamePlayController.GrenadeSlot)!;
        // Emptied beforehand, so a maximum of 3 can only come from the gift.
        grenade.MaxAmmo = 0;
        isGrenedOn = flag;
        k.Controller.GiftOnSetting();
        Assert.Equal(maxAmmo, grenade.MaxAmmo);
    }

    /// <summary>
    /// This is the counterpart of the restart, which sets the same key back to 0.
    /// </summary>
    [Fact]
    public void Quitting_during_a_level_marks_the_inventory_to_load()
    {
        var k = new Level().Start();
        k.World.Quit();
        Assert.Equal(1, k.Prefs.GetInt(Prefs.InventoryStoredToLoad));
    }
}
