/*
 * Exercises the privacy gate, the privacy text viewer, a menu flag clearer, the timed loading
 * overlay and the scene loader through a HeadlessHost, which moves frames, game time and real time
 * only when told to. Each test builds a small scene in code, advances the clock, then reads active
 * flags, fill amounts and saved preferences. The static helpers return the host together with the
 * component under test. Both classes reset the game's statics in their constructors, which xUnit
 * runs before each test, and share one collection so that they do not run in parallel over those
 * statics.
 */
using System.Globalization;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class PrivacyGateTests
{
    public PrivacyGateTests() => GameStatics.Reset();

    /// <summary>
    /// The preferences passed in decide whether this is a first or a later launch. Menu, Exit and
    /// Player are switched off beforehand, so a test that finds one active knows the gate did it.
    /// One frame has already run when the pair is returned.
    /// </summary>
    static (HeadlessHost host, loadingscript gate) Launch(MemoryPreferences prefs)
    {
        loadingscript? gate = null;
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        host.NewScene(s =>
        {
            gate = s.Create("Gate").Add<loadingscript>();
            gate.Menu = s.Create("Menu");
            gate.Menu.SetActive(false);
            gate.Privacy = s.Create("Privacy");
            // Exit is a child of Privacy, so hiding the notice takes the button out of sight
            // whatever the button's own flag says.
            gate.Exitbutton = s.Create("Exit", gate.Privacy);
            gate.Exitbutton.SetActive(false);
            gate.mainplayer = s.Create("Player");
            gate.mainplayer.SetActive(false);
        });
        host.Frame();
        return (host, gate!);
    }

    [Fact]
    public void A_fresh_install_shows_the_notice_offers_a_way_out_after_six_seconds_and_remembers_the_accept()
    {
        var prefs = new MemoryPreferences();
        var (host, gate) = Launch(prefs);
        Assert.True(gate.Privacy!.ActiveSelf);
        // 5.9 seconds, then 0.2 more, straddle the six-second mark: the button must still be off
        // at the first check and on at the second.
        host.GameSeconds(5.9);
        Assert.False(gate.Exitbutton!.ActiveSelf);
        host.GameSeconds(0.2);
        Assert.True(gate.Exitbutton.ActiveSelf);

        gate.WaitforLoad();
        Assert.Equal(1, prefs.GetInt("PrivacyPolicy"));
        Assert.False(gate.Privacy.ActiveSelf);
        Assert.True(gate.Menu!.ActiveSelf);
        Assert.True(gate.mainplayer!.ActiveSelf);

        // A second press changes nothing.
        gate.Menu.SetActive(false);
        // The menu was hidden by hand just above, so a press that did its work again would show it
        // and fail the next check.
        gate.WaitforLoad();
        Assert.False(gate.Menu.ActiveSelf);
    }

    [Fact]
    public void A_second_launch_hides_the_notice_on_the_first_frame_and_leaves_the_menu_as_it_was()
    {
        var prefs = new MemoryPreferences();
        // This is the same key and value that accepting the notice writes.
        prefs.SetInt("PrivacyPolicy", 1);
        var (host, gate) = Launch(prefs);
        Assert.False(gate.Privacy!.ActiveSelf);
        Assert.True(gate.mainplayer!.ActiveSelf);
        // A remembered accept brings up the player but not the menu, unlike a press of
        // WaitforLoad, which activates both.
        Assert.False(gate.Menu!.ActiveSelf);
        host.GameSeconds(7);
        // The way out lives on the notice, so it stays out of sight with it.
        Assert.False(gate.Exitbutton!.ActiveInHierarchy);
        Assert.False(gate.x);
    }

    [Fact]
    public void The_privacy_text_opens_and_closes_in_the_menu()
    {
        var host = new HeadlessHost();
        privacypolicy? p = null;
        host.NewScene(s =>
        {
            p = s.Create("Viewer").Add<privacypolicy>();
            p.scrollview = s.Create("Scroll");
            p.crossbt = s.Create("Close");
            p.privacyButton = s.Create("Open");
        });
        p!.OnPrivacyButtonClicked();
        Assert.Equal((true, true, false), (p.scrollview!.ActiveSelf, p.crossbt!.ActiveSelf, p.privacyButton!.ActiveSelf));
        p.OnExitButtonClicked();
        Assert.Equal((false, false, true), (p.scrollview.ActiveSelf, p.crossbt.ActiveSelf, p.privacyButton.ActiveSelf));
    }

    [Fact]
    public void The_flag_clearer_resets_the_main_menu_flag_when_it_comes_on()
    {
        // Set after the constructor's reset, so the final false has to come from the component. No
        // frame is run, so building the scene must be enough to trigger it.
        GamePanels.main = true;
        var host = new HeadlessHost();
        host.NewScene(s => s.Create("Clearer").Add<mainmenuinstertial>());
        Assert.False(GamePanels.main);
    }
}

[Collection(GameStatics.Name)]
public class LoadingTests
{
    public LoadingTests() => GameStatics.Reset();

    /// <summary>
    /// The object is switched off before the component is added, so the countdown starts when a
    /// test activates it. The name is a parameter because it decides whether the overlay hides
    /// itself at the end.
    /// </summary>
    static (HeadlessHost host, loadingscreen1 overlay) Overlay(string name)
    {
        loadingscreen1? overlay = null;
        var host = new HeadlessHost();
        host.NewScene(s =>
        {
            var o = s.Create(name);
            o.SetActive(false);
            overlay = o.Add<loadingscreen1>();
            overlay.loadingBar = s.Create("Bar", o).Add<UiImage>();
        });
        return (host, overlay!);
    }

    [Theory]
    [InlineData("Loading Overlay", false)]
    [InlineData("MainLoading", true)]
    public void An_overlay_hides_itself_after_four_real_seconds_unless_it_is_the_main_one(string name, bool staysUp)
    {
        var (host, overlay) = Overlay(name);
        overlay.Object.SetActive(true);
        host.Frame();
        Assert.True(overlay.coolingDown);
        host.RealSeconds(1);
        // A bar filling evenly over four seconds would stand near 0.25 here, which the range
        // rejects: the fill runs ahead of the countdown at this point.
        Assert.InRange(overlay.loadingBar!.FillAmount, 0.27f, 0.33f);
        // This brings the total to about 3.9 seconds, just short of the limit; the 0.2 that
        // follows crosses it.
        host.RealSeconds(2.9);
        Assert.True(overlay.Object.ActiveSelf);
        Assert.True(overlay.coolingDown);
        host.RealSeconds(0.2);
        Assert.Equal(staysUp, overlay.Object.ActiveSelf);
        Assert.False(overlay.coolingDown);
        Assert.Equal(1f, overlay.loadingBar.FillAmount);
        host.RealSeconds(10);
        Assert.Equal(staysUp, overlay.Object.ActiveSelf);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_and_restarts_each_time_the_overlay_comes_on()
    {
        var (host, overlay) = Overlay("Overlay");
        overlay.Object.SetActive(true);
        // With game time stopped, only real time can move the countdown.
        host.Clock.TimeScale = 0;
        host.RealSeconds(3);
        overlay.Object.SetActive(false);
        overlay.Object.SetActive(true);
        Assert.Equal(0f, overlay.loadingBar!.FillAmount);
        // Three seconds before the restart and three after make six, past the limit of four, yet
        // the overlay must still be up. Another 1.1 gives 4.1 since the restart and hides it.
        host.RealSeconds(3);
        Assert.True(overlay.Object.ActiveSelf);
        host.RealSeconds(1.1);
        Assert.False(overlay.Object.ActiveSelf);
    }

    /// <summary>
    /// A lambda cannot capture an out parameter, so the bar is carried out of the scene builder in
    /// a local and assigned after the load.
    /// </summary>
    static HeadlessHost LoaderHost(out RadialProgressBar bar)
    {
        RadialProgressBar? made = null;
        var scenes = new CodeSceneSource()
            .Scene("Loading", s =>
            {
                var o = s.Create("Loader");
                o.Add<Async>().levelName = "Target";
                made = o.Add<RadialProgressBar>();
                made.image = s.Create("Ring", o).Add<UiImage>();
                made.image.FillAmount = 0;
                made.loadingpercent = s.Create("Percent", o).Add<UiText>();
            })
            .Scene("Target", s => s.Create("Arrived"));
        var host = HeadlessHost.ForScenes(scenes, "Loading", "Target");
        host.Load("Loading");
        bar = made!;
        return host;
    }

    [Fact]
    public void The_loader_switches_only_when_its_eighteen_second_bar_is_full()
    {
        var host = LoaderHost(out var bar);
        // Nine of eighteen seconds is half the bar. The load already reports at least 0.9 by then,
        // so it is the bar that holds the switch back.
        host.GameSeconds(9);
        Assert.Equal("Loading", host.Scene.Name);
        Assert.True(Async.instance!.async!.Progress >= 0.9f);
        Assert.Equal(0.5f.ToString("P0", CultureInfo.CurrentCulture), bar.loadingpercent!.Text);

        // The total is now 17.7 seconds, still short of eighteen; RunUntil then gives the switch
        // up to one real second to happen.
        host.GameSeconds(8.7);
        Assert.Equal("Loading", host.Scene.Name);
        Assert.True(host.RunUntil(() => host.Scene.Name == "Target", maxRealSeconds: 1));
        // A scene time near zero shows that Target has only just started.
        Assert.InRange(host.Clock.SceneTime, 0, 0.1);
    }

    [Fact]
    public void A_full_bar_reads_done_and_waits_for_a_load_that_is_not_ready()
    {
        var host = LoaderHost(out var bar);
        // Nearly filling the ring by hand reaches the done text within a single frame, before the
        // load is ready. Activation is then allowed, but the scene changes only once the load
        // catches up.
        bar.image!.FillAmount = 0.995f;
        host.Frame();
        Assert.Equal(RadialProgressBar.DoneText, bar.loadingpercent!.Text);
        Assert.True(Async.instance!.async!.AllowActivation);
        Assert.Equal("Loading", host.Scene.Name);
        Assert.True(host.RunUntil(() => host.Scene.Name == "Target", maxRealSeconds: 1));
    }
}
