/*
 * Tests the small behaviours that dress scenes and menus: environment choice, timed sounds, locks,
 * panels, stick navigation and the menu turntable. Most tests build a tiny scene in a
 * HeadlessHost, set the behaviour's public fields, feed input or time, and read the objects back;
 * the gated mode test loads the repository's own hub scene. Many behaviours act on a frame, so a
 * change is followed by Frame or a time step before the check. Static game state is reset before
 * each case.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class DressingAndWidgetTests
{
    public DressingAndWidgetTests() => GameStatics.Reset();

    /// <summary>
    /// Levels 10 to 19 expect set 1 whatever mode is stored, and level 9 expects set 0 even with
    /// mode 2. From 20 on, the cases expect set 0 with mode 0 and set 2 with mode 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(9, 2, 0)]
    [InlineData(10, 2, 1)]
    [InlineData(19, 0, 1)]
    [InlineData(20, 0, 0)]
    [InlineData(25, 2, 2)]
    public void The_environment_comes_from_the_scenes_own_level_index(int level, int storedMode, int template)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("mode", storedMode);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        // A deliberately different value: the component must overwrite it with its own
        // level_Number, as checked below.
        GlobalGameHandler.Level_number = 4;
        host.NewScene(s =>
        {
            var holder = s.Create("Templates");
            holder.SetActive(false);
            var env = s.Create("Env").Add<Inst_Env>();
            env.level_Number = level;
            for (int i = 0; i < 3; i++) env.Env.Add(s.Create($"Set {i}", holder));
        });
        Assert.Equal(level, GlobalGameHandler.Level_number);
        // The templates sit under the inactive holder, so a root whose name starts with "Set " has
        // to be the one that was brought out. The comparison also fails if two appear.
        var made = host.Scene.Roots.Where(r => r.Name.StartsWith("Set ")).Select(r => r.Name).ToList();
        Assert.Equal(new[] { $"Set {template}" }, made);
    }

    /// <summary>
    /// With three textures, Next from 2 wraps to 0 and Prev from 0 wraps to 2.
    /// </summary>
    [Theory]
    [InlineData("Next", 2, 0)]
    [InlineData("Next", 0, 1)]
    [InlineData("Prev", 0, 2)]
    [InlineData("Prev", 2, 1)]
    public void The_stored_texture_choice_wraps_at_both_ends(string step, int stored, int after)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("EnvSelectedTexture", stored);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        EnvirementTextureSelection? pick = null;
        host.NewScene(s =>
        {
            pick = s.Create("Textures").Add<EnvirementTextureSelection>();
            pick.GroundTexture = new() { "sand", "grass", "tiles" };
        });
        Operations.TryInvoke(pick!, step, null, out _);
        Assert.Equal(after, prefs.GetInt("EnvSelectedTexture"));
    }

    [Fact]
    public void The_sound_chain_switches_its_objects_on_at_two_and_a_half_five_and_seven_seconds()
    {
        var host = new HeadlessHost();
        startsounds? chain = null;
        host.NewScene(s =>
        {
            chain = s.Create("Chain").Add<startsounds>();
            var o = new SceneObject[4];
            // All four start switched off, so an active object can only have been turned on by the
            // chain.
            for (int i = 0; i < 4; i++) { o[i] = s.Create($"Sound {i + 1}"); o[i].SetActive(false); }
            (chain.sound1, chain.sound2, chain.sound3, chain.sound4) = (o[0], o[1], o[2], o[3]);
        });
        host.Frame();
        chain!.sound1play();
        bool[] On() => new[] { chain.sound1!, chain.sound2!, chain.sound3!, chain.sound4! }.Select(x => x.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, false, false, false }, On());
        // Steps to just before and just after each switch: 2.45 is short of 2.5, then the running
        // total becomes 2.55, 5.05 and 7.05 seconds.
        host.GameSeconds(2.45);
        Assert.Equal(new[] { true, false, false, false }, On());
        host.GameSeconds(0.1);
        Assert.Equal(new[] { true, true, false, false }, On());
        host.GameSeconds(2.5);
        Assert.Equal(new[] { true, true, true, false }, On());
        host.GameSeconds(2);
        Assert.Equal(new[] { true, true, true, true }, On());
    }

    [Fact]
    public void The_click_restarts_its_sound_and_the_newest_click_answers()
    {
        var host = new HeadlessHost();
        ButtonClickSound? click = null;
        host.NewScene(s =>
        {
            var o = s.Create("Click");
            var source = o.Add<SoundEmitter>();
            click = o.Add<ButtonClickSound>();
            click.myaudio = source;
        });
        host.Frame();
        Assert.Same(click, ButtonClickSound.Instance);
        click!.Playsound();
        // Lets playback move off zero, so that the position read below proves a restart and not
        // merely a sound that has yet to advance.
        host.RealSeconds(0.05);
        click.Playsound();
        Assert.True(click.myaudio!.IsPlaying);
        Assert.Equal(0, click.myaudio.PlaybackTime, 3);
    }

    [Fact]
    public void A_level_button_takes_no_press_while_a_lock_shows()
    {
        var host = new HeadlessHost();
        UiButton? button = null;
        SceneObject? lockIcon = null, badge = null;
        host.NewScene(s =>
        {
            var o = s.Create("Level 3");
            button = o.Add<UiButton>();
            lockIcon = s.Create("Lock", o);
            badge = s.Create("Badge", o);
            badge.SetActive(false);
            // One visible lock is enough to block the button, so it opens here once both entries
            // are inactive and closes again when the badge appears.
            o.Add<LevelButtonLock>().Locks = new() { lockIcon, badge };
        });
        host.Frame();
        Assert.False(button!.Interactable);
        lockIcon!.SetActive(false);
        // The button's state is refreshed by a frame, not by the SetActive call itself.
        host.Frame();
        Assert.True(button.Interactable);
        badge!.SetActive(true);
        host.Frame();
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_gated_mode_shows_its_lock_until_its_button_opens()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        prefs.SetInt("Levelopen1", 1);
        // Uses the shipped scene files and scene table, so the object paths below must match the
        // hub scene; renaming a card or its gate there breaks this test.
        var source = new SceneFileSource(AssetRoot.FindInRepository()!, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs });
        host.Load(SceneNames.Hub).Frame();
        MainMenuController.instance!.OnPlayButtonClicked();
        host.Frames(2);
        Assert.False(host.Scene.FindPath("Canvas/Mode_Selection/Cards/Mode 2/Gate")!.ActiveSelf);
        // Nothing but the button is changed, which shows that the gate follows Interactable. The
        // gate of mode 1 has to stay hidden.
        MainMenuController.instance.mode2button!.Get<UiButton>()!.Interactable = false;
        host.Frame();
        Assert.True(host.Scene.FindPath("Canvas/Mode_Selection/Cards/Mode 2/Gate")!.ActiveSelf);
        Assert.False(host.Scene.FindPath("Canvas/Mode_Selection/Cards/Mode 1/Gate")!.ActiveSelf);
    }

    [Fact]
    public void Panels_open_and_close_as_a_group_and_a_saved_key_gates_a_panel()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("firsttimeM", 1);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        PanelToggle? toggle = null;
        SceneObject? dialog = null, notice = null, reward = null;
        host.NewScene(s =>
        {
            dialog = s.Create("Dialog");
            dialog.SetActive(false);
            notice = s.Create("Notice");
            reward = s.Create("Reward");
            toggle = s.Create("Toggle").Add<PanelToggle>();
            toggle.Show.Add(dialog);
            toggle.Hide.Add(notice);
            // The target shows while the stored value equals ShowWhen. The key holds 1 and
            // ShowWhen is 0, so the reward is hidden after the first frame.
            var gate = s.Create("Gate").Add<PrefGate>();
            (gate.Key, gate.ShowWhen, gate.Target) = ("firsttimeM", 0, reward);
        });
        host.Frame();
        Assert.False(reward!.ActiveSelf);
        toggle!.Open();
        Assert.Equal((true, false), (dialog!.ActiveSelf, notice!.ActiveSelf));
        // Close is the mirror of Open: it hides the Show list and brings the Hide list back.
        toggle.Close();
        Assert.Equal((false, true), (dialog.ActiveSelf, notice.ActiveSelf));
    }

    [Fact]
    public void A_detached_object_keeps_its_place_in_the_world()
    {
        var host = new HeadlessHost();
        SceneObject? child = null;
        host.NewScene(s =>
        {
            var parent = s.Create("Parent");
            parent.LocalPosition = new System.Numerics.Vector3(3, 0, 0);
            child = s.Create("Child", parent);
            child.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
            child.Add<parentnull>();
        });
        // No frame is run first, so the detaching has to happen while the scene is being set up.
        // The world position stays (3, 0, 0) + (0, 2, 0).
        Assert.Null(child!.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 2, 0), child.Position);
    }

    [Fact]
    public void The_stick_steps_the_focus_once_per_push_and_the_pad_presses_and_backs_out()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        MenuNavigator? nav = null;
        host.NewScene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.Add<Canvas>();
            // The y values set the order that the stick walks through, and the "Esc" hint marks
            // Bottom as the button that the pad's back press should click.
            foreach (var (name, y, hint) in new[] { ("Top", 100f, ""), ("Middle", 200f, ""), ("Bottom", 300f, "Esc") })
            {
                var b = s.Create(name, canvas).Add<UiButton>();
                b.Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, y), new System.Numerics.Vector2(200, 60));
                b.KeyHint = hint;
                b.Clicked += x => clicks.Add(x.Object.Name);
            }
            nav = s.Create("Navigator").Add<MenuNavigator>();
        });
        host.Frame();
        host.Input.FeedAxis(KeyNames.LeftStickY, -1);
        // The stick is held for three frames, yet focus lands on Top and goes no further: a held
        // push counts once.
        host.Frames(3);
        Assert.Equal("Top", nav!.Focused!.Object.Name);
        // The stick must return to centre before another push can count.
        host.Input.FeedAxis(KeyNames.LeftStickY, 0);
        host.Frame();
        host.Input.FeedAxis(KeyNames.LeftStickY, -0.9f);
        host.Frames(3);
        Assert.Equal("Middle", nav.Focused!.Object.Name);
        host.Input.FeedAxis(KeyNames.LeftStickY, 0);
        // PadA clicks the focused button, Middle; PadB clicks Bottom although the focus isn't
        // there.
        host.Tap("PadA").Frames(2);
        host.Tap("PadB").Frames(2);
        Assert.Equal(new[] { "Middle", "Bottom" }, clicks);
    }

    [Fact]
    public void Menu_models_turn_slowly_and_follow_a_drag_that_starts_off_the_buttons()
    {
        var host = new HeadlessHost();
        MenuTurntable? spin = null;
        host.NewScene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.Add<Canvas>();
            s.Create("Button", canvas).Add<UiButton>().Place(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(200, 200));
            spin = s.Create("Gun").Add<MenuTurntable>();
            (spin.DegreesPerSecond, spin.DegreesPerPixel) = (10, 0.5f);
        });
        float Yaw() => spin!.Object.EulerAngles.Y;
        // Gives the signed shortest turn, so crossing 0 does no harm: from 350 to 5 is -345, plus
        // 540 is 195, minus 180 is 15.
        static float Turn(float from, float to) => ((to - from) % 360 + 540) % 360 - 180;
        // Parks the pointer well away from the button, so the later press can start a drag.
        host.Input.FeedPointerPosition(new System.Numerics.Vector2(800, 400));
        host.Frame();
        float before = Yaw();
        host.GameSeconds(1);
        Assert.InRange(Turn(before, Yaw()), 9f, 11f);

        // A drag to the right by 40 pixels turns it 20 degrees the other way, and no slow turn meanwhile.
        host.Input.FeedPointerButton(PointerButton.Left, true);
        // A frame with the button down and the pointer still fixes the drag's starting point at x
        // = 800 before the move.
        host.Frame();
        before = Yaw();
        host.Input.FeedPointerPosition(new System.Numerics.Vector2(840, 400));
        host.Frame();
        // 40 pixels at 0.5 degrees each make 20, with a negative sign for a drag to the right.
        Assert.InRange(Turn(before, Yaw()), -20.5f, -19.5f);
        host.Input.FeedPointerButton(PointerButton.Left, false);
        host.Frame();

        // A press on a button is the button's, not a drag.
        host.Input.FeedPointerPosition(new System.Numerics.Vector2(50, 50));
        host.Frame();
        host.Input.FeedPointerButton(PointerButton.Left, true);
        host.Frame();
        before = Yaw();
        host.Input.FeedPointerPosition(new System.Numerics.Vector2(150, 50));
        host.Frame();
        // As a drag, 100 pixels would give -50 degrees; the range leaves room for no more than a
        // frame of the slow turn.
        Assert.InRange(Turn(before, Yaw()), 0f, 1f);
    }
}
