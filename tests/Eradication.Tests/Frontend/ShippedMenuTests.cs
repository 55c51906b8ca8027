/*
 * Plays the menu scenes from the asset folder in a headless host: title, hub, level lists, weapon
 * panels, field shop and loading scenes, and in places the level they lead to. Launch builds a
 * host on a given preference store without loading a scene, so two launches on one store act as
 * two runs of the game. Press clicks by operation name and runs a frame, while key taps cover the
 * keyboard route. Choices pass between scenes partly in preferences and partly in statics, which
 * the constructor resets before each test.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

/// <summary>The shipped menu scenes, driven through their buttons the way a player (or a script) presses them.</summary>
[Collection(GameStatics.Name)]
public class ShippedMenuTests
{
    public ShippedMenuTests() => GameStatics.Reset();

    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    /// <summary>
    /// Loads no scene; the caller picks the first one. Progress lives in the store passed in, so
    /// handing the same store to a second call continues where the first host left off.
    /// </summary>
    static HeadlessHost Launch(MemoryPreferences prefs, RecordingPlatform? platform = null)
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        return new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs, Platform = platform });
    }

    /// <summary>Clicks the top-most shown, interactable button bound to the operation, as a script's press does.</summary>
    static void Press(HeadlessHost host, string operation, int? argument = null)
    {
        var button = host.World.Ui.FindButtons(operation, argument).FirstOrDefault(b => b.IsActiveAndEnabled);
        Assert.True(button != null, $"no shown, interactable button for {operation}({argument}) in '{host.Scene.Name}'");
        Assert.True(button!.Click());
        // Runs a single frame. Scene changes and timed effects can take longer, so callers add
        // frames or game seconds before they check for them.
        host.Frame();
    }

    static bool Shown(HeadlessHost host, string path) => host.Scene.FindPath(path)!.ActiveInHierarchy;

    [Fact]
    public void The_road_of_one_level_from_a_fresh_data_folder_and_back_with_the_next_level_open()
    {
        var prefs = new MemoryPreferences();
        var host = Launch(prefs);
        host.Load(SceneNames.Title).Frame();
        Press(host, "Play");
        // Press has already run one frame; the move from title to hub is checked after a second
        // one.
        host.Frame();
        Assert.Equal(SceneNames.Hub, host.Scene.Name);

        Assert.True(Shown(host, "Notice Canvas/Privacy"));
        Press(host, "WaitforLoad");
        // Accepting the notice is remembered in the preferences, which is what lets a later launch
        // go without it.
        Assert.Equal(1, prefs.GetInt("PrivacyPolicy"));
        Assert.False(Shown(host, "Notice Canvas/Privacy"));

        Press(host, "OnPlayButtonClicked");
        Press(host, "On_mode_Button_Click1");
        Assert.True(Shown(host, "Canvas/LevelSelection1"));
        Press(host, "On_level_Select_btn", 0);
        Press(host, "LevelSelect");
        Assert.True(Shown(host, "Canvas/Weapon_Selection"));
        // The store began empty and nothing was bought, so the first gun is recorded as owned by
        // the game itself.
        Assert.Equal(1, prefs.GetInt("OpenGun0"));
        Press(host, "OnGunSelectButon");

        Assert.True(Shown(host, "Loading Canvas/MainLoading"));
        // The two waits bracket the loading delay: after 3.8 seconds the hub must still be there,
        // and after 3.8 + 0.4 = 4.2 seconds the level must have replaced it.
        host.GameSeconds(3.8);
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        Assert.True(Shown(host, "Loading Canvas/MainLoading"), "the main overlay stays up until the scene changes");
        host.GameSeconds(0.4);
        Assert.Equal("school env 1", host.Scene.Name);
        // The choices made in the hub are read from statics here because the hub scene is gone by
        // now: level 0 and gun 0.
        Assert.Equal((1, 0, 0), (MainMenuController.z, GlobalGameHandler.Level_number, GlobalGameHandler.GunNumber));

        // The level itself: the briefing, both waves through the weapons' hit path, the win, then next.
        host.GameSeconds(0.5);
        Press(host, "skipped");
        host.GameSeconds(1);
        foreach (var (kind, count) in new[] { ("body", "2"), ("head", "2") })
        {
            // The command answers with null when it has nothing to report, so any other result
            // fails the test and shows its text. The second of game time after each pair lets the
            // level react before the next command.
            Assert.Null(host.World.RunDebugCommand("kill-enemies", new[] { kind, count }));
            host.GameSeconds(1);
        }
        // The limit is in real seconds, so a level that never reaches its win fails here instead
        // of hanging the run.
        Assert.True(host.RunUntil(() => Shown(host, "Level Rig/Dialogs/Success Panel"), maxRealSeconds: 20));
        // Winning level 0 raises the campaign's progress from nothing to 1 and pays 300 coins into
        // a store that held none.
        Assert.Equal((1, 300), (prefs.GetInt("Mode_1"), prefs.GetInt("Coins")));
        Press(host, "Btn_Next");
        host.Frame();
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        // The hub must open on the list of the campaign just played, so the main panel, the mode
        // choice and the notice are all checked to be hidden.
        Assert.Equal(1, GamePanels.levelpanel);
        Assert.True(Shown(host, "Canvas/LevelSelection1"));
        Assert.False(Shown(host, "Canvas/Mode_Selection"));
        Assert.False(Shown(host, "Canvas/MainMenuPanel"));
        Assert.False(Shown(host, "Notice Canvas/Privacy"));
        var level1 = host.Scene.FindPath("Canvas/LevelSelection1/Grid/Level 1")!;
        var level2 = host.Scene.FindPath("Canvas/LevelSelection1/Grid/Level 2")!;
        // The level just won had index 0. With progress at 1, the button named Level 1 can be
        // pressed and Level 2 cannot. The second child is active on the locked button and inactive
        // on the open one; it is found by position, so reordering the children in the scene breaks
        // this check.
        Assert.False(level1.Children[1].ActiveSelf);
        Assert.True(level2.Children[1].ActiveSelf);
        Assert.True(level1.Get<UiButton>()!.Interactable);
        Assert.False(level2.Get<UiButton>()!.Interactable);
        host.GameSeconds(0.4);
        Assert.Equal("300", host.Scene.FindPath("Canvas/Top Bar/Coins/Amount")!.Get<UiText>()!.Text);
        // Covers the whole walk, since one host ran every scene: neither a recorded failure nor a
        // logged error may have occurred on the way.
        Assert.Empty(host.Failures);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_second_launch_skips_the_privacy_notice_and_the_reward_shows_until_taken()
    {
        var prefs = new MemoryPreferences();
        var host = Launch(prefs);
        host.Load(SceneNames.Hub).Frame();
        Assert.True(Shown(host, "Canvas/MainMenuPanel/Reward_Panel"));
        Assert.False(Shown(host, "Stage"));
        // The notice is accepted before the reward is taken, as it lies over the hub on a first
        // start.
        Press(host, "WaitforLoad");
        Press(host, "Onreward_P_Click");
        Assert.Equal(500, prefs.GetInt("Coins"));
        Assert.Equal("500", host.Scene.FindPath("Canvas/Top Bar/Coins/Amount")!.Get<UiText>()!.Text);

        // A new host on the same store plays the second launch: the accepted notice and the taken
        // reward must both be known from the preferences.
        var again = Launch(prefs);
        again.Load(SceneNames.Hub).Frame();
        Assert.False(Shown(again, "Notice Canvas/Privacy"));
        Assert.True(Shown(again, "Stage"));
        Assert.False(Shown(again, "Canvas/MainMenuPanel/Reward_Panel"));
        // Waits well past the start, so an exit button that appears in the notice after a delay
        // would be caught as well.
        again.GameSeconds(6.5);
        Assert.False(Shown(again, "Notice Canvas/Privacy/Card/Exitbutton"));
    }

    [Fact]
    public void Buying_a_gun_in_the_armoury_at_its_price()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        // Exactly the price of gun 2, so the purchase must succeed when the coins equal the price
        // and must leave 0.
        prefs.SetInt("Coins", 800);
        var host = Launch(prefs);
        host.Load(SceneNames.Hub).Frame();
        Press(host, "OnPlayButtonClicked");
        Press(host, "On_mode_Button_Click4");
        Press(host, "On_level_Select_btn", 0);
        Press(host, "LevelSelect");
        Press(host, "on_GunClick", 2);
        Press(host, "onBuyBtnclick");
        Assert.Equal((0, 1), (prefs.GetInt("Coins"), prefs.GetInt("OpenGun2")));
        Assert.True(Shown(host, "Canvas/Weapon_Selection/Select"));
        // Despite the 1 in its name, the operation returns to the list the player came from, here
        // that of the fourth mode.
        Press(host, "BackMain1");
        Assert.True(Shown(host, "Canvas/LevelSelection4"));
    }

    [Fact]
    public void The_field_shop_refuses_a_purchase_on_low_credit_and_starts_the_gameplay_scene()
    {
        // The store is empty, so there are no coins and the purchase below has to be refused.
        var host = Launch(new MemoryPreferences());
        host.Load(SceneNames.SimpleShop).Frame();
        Press(host, "nextOrprevious", 0);
        Press(host, "Buy");
        Assert.Equal(WeaponSlection.LowCredit, host.Scene.FindPath("Canvas/Message")!.Get<UiText>()!.Text);
        // Argument 0 moves to the next weapon and 1 moves back, so this returns to the first gun,
        // which can be selected without buying it.
        Press(host, "nextOrprevious", 1);
        Press(host, "Select");
        host.GameSeconds(0.6);
        Assert.Equal(SceneNames.GamePlay, host.Scene.Name);
        // The value handed to the level is a weapon number, not the place in the shop: the gun at
        // position 0 gives 5.
        Assert.Equal(5, GlobalGameHandler.weaponIndex);
    }

    [Fact]
    public void Every_scene_the_front_end_loads_is_in_the_table_and_loads_cleanly()
    {
        var host = Launch(new MemoryPreferences());
        var names = new[] { SceneNames.Title, SceneNames.Hub, SceneNames.SimpleShop, SceneNames.Loading, SceneNames.Tutorial,
                            SceneNames.GamePlay, SceneNames.Italy, SceneNames.Italy1 }.Concat(SceneNames.ModeLevels).ToList();
        // Position counts here, not just presence: the hub must be the entry directly after the
        // title.
        Assert.Equal(SceneNames.Hub, host.World.Table.NameAt(host.World.Table.IndexOf(SceneNames.Title) + 1));
        // One host loads the scenes in turn, so trouble caused by leaving a scene is collected too
        // and shows in the checks after the loop.
        foreach (var name in names)
        {
            Assert.True(host.World.Table.Contains(name), $"'{name}' is not in the scene table");
            host.Load(name).Frames(3);
            Assert.Equal(name, host.Scene.Name);
        }
        Assert.Empty(host.Failures);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_training_loader_holds_its_scene_for_the_full_bar()
    {
        var host = Launch(new MemoryPreferences());
        host.Load(SceneNames.Loading).Frame();
        // The loader must still be up after 17.5 seconds of game time. The limit on the next wait
        // is in real seconds, so it guards against hanging and does not measure the bar.
        host.GameSeconds(17.5);
        Assert.Equal(SceneNames.Loading, host.Scene.Name);
        Assert.True(host.RunUntil(() => host.Scene.Name == SceneNames.Tutorial, maxRealSeconds: 2));
    }

    [Fact]
    public void The_keyboard_alone_moves_between_buttons_presses_them_and_goes_back()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        var host = Launch(prefs);
        host.Load(SceneNames.Hub).Frame();
        var nav = host.Scene.FindBehaviour<MenuNavigator>()!;

        // With nothing focused yet, the first Down lands on the play button instead of moving past
        // it.
        host.Tap("Down").Frames(2);
        Assert.Equal("Canvas/MainMenuPanel/Column/Playbtn", nav.Focused!.Object.Path);
        Assert.True(Shown(host, "Focus Canvas/Ring"));
        host.Tap("Down").Frames(2);
        Assert.Equal("Canvas/MainMenuPanel/Column/Special", nav.Focused!.Object.Path);
        // Up returns from Special to the play button, so the Enter that follows opens the mode
        // choice.
        host.Tap("Up").Frames(2);
        host.Tap("Enter").Frames(2);
        Assert.True(Shown(host, "Canvas/Mode_Selection"));

        // The main panel is gone, so the focus moves to what can be reached now.
        host.Tap("Right").Frames(2);
        // Any button inside the mode panel will do; what matters is that the focus has left the
        // hidden main panel.
        Assert.StartsWith("Canvas/Mode_Selection/", nav.Focused!.Object.Path);
        host.Tap("Escape").Frames(2);
        Assert.True(Shown(host, "Canvas/MainMenuPanel"));
        Assert.False(Shown(host, "Canvas/Mode_Selection"));

        // Esc on the main panel asks to leave; Esc again stays.
        host.Tap("Escape").Frames(2);
        Assert.True(Shown(host, "Canvas/ExitPanel"));
        host.Tap("Escape").Frames(2);
        Assert.False(Shown(host, "Canvas/ExitPanel"));
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void Enter_with_nothing_focused_presses_the_button_that_shows_the_Enter_hint()
    {
        var prefs = new MemoryPreferences();
        var host = Launch(prefs);
        host.Load(SceneNames.Title).Frame();
        host.Tap("Enter").Frames(3);
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
        // On the hub the privacy notice covers everything; its accept button carries the hint.
        host.Tap("Enter").Frames(2);
        // The same key has now done two jobs: on the title it started the game, and on the hub it
        // accepted the notice, which uncovers the main panel.
        Assert.Equal(1, prefs.GetInt("PrivacyPolicy"));
        Assert.True(Shown(host, "Canvas/MainMenuPanel"));
    }

    [Fact]
    public void A_level_won_in_the_real_level_play_comes_back_to_its_list_with_the_next_level_open()
    {
        // The hub's hand-over into a level, then a level won with its own dialogs, then the hub again.
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        var hub = Launch(prefs);
        hub.Load(SceneNames.Hub).Frame();
        Press(hub, "OnPlayButtonClicked");
        Press(hub, "On_mode_Button_Click1");
        Press(hub, "On_level_Select_btn", 0);
        Assert.Equal((1, 0), (MainMenuController.z, GlobalGameHandler.Level_number));

        // The level runs in its own fixture with its own store, so the hub's preferences are
        // copied over by hand. Just the int entries are taken, which is enough for the progress
        // and coins compared later.
        var level = new Eradication.Tests.Game.Level(prefs: p => { foreach (var (k, v) in prefs.Snapshot()) if (v is int i) p.SetInt(k, i); });
        level.Start();
        level.Manager.skipped();
        level.Host.Frames(1);
        // The first wave, then the second one it calls in.
        level.Kill(level.Setup.PerWave);
        level.Host.Frames(1);
        // Total counts both waves, so what remains after the first is Total - PerWave. The frame
        // run before this line lets the second wave arrive.
        level.Kill(level.Setup.Total - level.Setup.PerWave);
        Assert.True(level.Until("UI/successPanel"));
        // The step to the next level is made by two objects, the manager and then the panels, so
        // both are called in that order.
        level.Manager.OnTapNext();
        level.Panels.Btn_Next();
        level.Host.Frames(1);
        Assert.Equal(1, level.Prefs.GetInt("Mode_1"));

        // Carries the level's results back into a fresh store for the hub. The test makes no reset
        // in between, so statics set by the level are still in place when the hub loads.
        var back = new MemoryPreferences();
        foreach (var (k, v) in ((MemoryPreferences)level.Prefs).Snapshot()) if (v is int i) back.SetInt(k, i);
        var again = Launch(back);
        again.Load(SceneNames.Hub).Frames(2);
        Assert.True(Shown(again, "Canvas/LevelSelection1"));
        Assert.False(Shown(again, "Canvas/Mode_Selection"));
        Assert.False(Shown(again, "Canvas/MainMenuPanel"));
        var grid = "Canvas/LevelSelection1/Grid/";
        Assert.True(again.Scene.FindPath(grid + "Level 1")!.Get<UiButton>()!.Interactable);
        Assert.False(again.Scene.FindPath(grid + "Level 2")!.Get<UiButton>()!.Interactable);
        again.GameSeconds(0.4);
        Assert.Equal("300", again.Scene.FindPath("Canvas/Top Bar/Coins/Amount")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void Special_play_before_any_mode_plays_the_first_campaigns_special_level()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        var host = Launch(prefs);
        host.Load(SceneNames.Hub).Frame();
        Press(host, "OnSPCLPlayButtonClicked");
        Assert.True(Shown(host, "Canvas/Weapon_Selection"));
        // The special choice is kept as a flag in the preferences, while the weapon panel opens
        // directly without a mode or level list.
        Assert.Equal(1, prefs.GetInt("spcl"));
        Press(host, "OnGunSelectButon");
        // The same 4.2 seconds that bring the ordinary road from the weapon panel into its level.
        host.GameSeconds(4.2);
        Assert.Equal("school env 1", host.Scene.Name);
        host.Frames(2);
        // No level was picked, so the 8 comes from the special flag. It is read after two frames
        // inside the level scene.
        Assert.Equal(8, GlobalGameHandler.Level_number);
        Assert.Empty(host.Failures);
    }
}
