/*
 * Tests the small timed widgets of the level screens: the briefing typist, the self-hiding
 * indicator and message, the filling image and the paged dialogue. Two helpers, Briefing and
 * Widget, build a headless scene with the widget's object hidden and run one frame; the test then
 * shows the object, which starts the widget's work. Some widgets run on game time and the briefing
 * on real time, so the tests change the time scale to tell the two apart. The game's static state
 * is shared, so it is reset before each test.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Waves;

[Collection(GameStaticsCollection.Name)]
public class BriefingWidgetTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so statics such as missionStatement start out
    /// reset even after a test that set them.
    /// </summary>
    public BriefingWidgetTests() => GameStaticsCollection.Reset();

    /// <summary>A hidden panel holding a label and the briefing typist; shown by the test.</summary>
    static (HeadlessHost host, SceneObject panel, TextReading reader, UiText label) Briefing(string text = "Go now")
    {
        var host = new HeadlessHost();
        SceneObject panel = null!;
        TextReading reader = null!;
        UiText label = null!;
        host.NewScene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.Add<Canvas>();
            panel = s.Create("Mission", canvas);
            label = s.Create("Text", panel).Add<UiText>();
            var sound = s.Create("Typing", panel).Add<SoundEmitter>();
            sound.Clip = SoundClip.Named(SoundLibrary.Typing);
            reader = panel.Add<TextReading>();
            reader.instructionTxt = text;
            reader.thisText = label;
            reader.sounds = sound;
            // The panel is hidden while the scene is still being built, so no letter is typed
            // before the test shows it.
            panel.SetActive(false);
        });
        host.Frame();
        return (host, panel, reader, label);
    }

    static int Clicks(HeadlessHost host) => host.World.Audio.History.Count(p => p.Clip == SoundLibrary.Typing);

    [Theory]
    [InlineData(false, 1f, 0)]
    [InlineData(true, 0.000001f, 1)]
    public void The_briefing_types_at_the_same_real_pace_frozen_or_not_and_clicks_per_letter_only_behind_a_panel(
        bool statement, float timeScale, int clicksPerLetter)
    {
        const string text = "Kill them all";
        var (host, panel, _, label) = Briefing(text);
        missionStatement = statement;
        host.Clock.TimeScale = timeScale;
        double start = host.Clock.RealTime;
        panel.SetActive(true);
        // Holds the real time at which each letter appeared. One entry at most is added per frame,
        // which is enough because letters come three frames apart.
        var shownAt = new List<double>();
        host.RunUntil(() =>
        {
            if (label.Text.Length > shownAt.Count) shownAt.Add(host.Clock.RealTime - start);
            return label.Text.Length == text.Length;
        }, "the whole briefing");

        Assert.Equal(text, label.Text);
        // Thirteen characters, spaces included, give 13 clicks with missionStatement set and none
        // without it.
        Assert.Equal(text.Length * clicksPerLetter, Clicks(host));
        // 0.039 real seconds a letter, rounded up to whole frames of 1/60 s: three frames each.
        for (int i = 0; i < shownAt.Count; i++) Assert.Equal((i + 1) * 3.0 / 60, shownAt[i], 6);
    }

    [Fact]
    public void Showing_the_panel_again_appends_a_second_copy()
    {
        var (host, panel, _, label) = Briefing("Hold");
        panel.SetActive(true);
        // Four letters at 0.05 s each need 0.2 s, so a second is ample for the word to finish
        // before the panel is hidden.
        host.RealSeconds(1);
        panel.SetActive(false);
        panel.SetActive(true);
        host.RealSeconds(1);
        // The typist adds to whatever the label holds and does not clear it when shown again.
        Assert.Equal("HoldHold", label.Text);
    }

    [Fact]
    public void Hiding_the_panel_mid_word_stops_the_typing()
    {
        var (host, panel, _, label) = Briefing("Steady");
        panel.SetActive(true);
        // Letters land on frames 3, 6 and 9, so seven frames leave exactly two typed.
        host.Frames(7);
        panel.SetActive(false);
        host.RealSeconds(1);
        Assert.Equal("St", label.Text);
    }

    [Fact]
    public void The_default_briefing_is_the_base_assault()
    {
        Assert.Equal("There Are Terrorist in the Base, Kill Them All With in Given Time,. Good luck!!", new TextReading().instructionTxt);
    }

    /// <summary>
    /// Builds a scene with one widget on an object named after its type. The setup callback runs
    /// before the object is hidden and before the first frame, so fields and companion components
    /// are in place when the test shows it.
    /// </summary>
    static (HeadlessHost host, T widget) Widget<T>(Action<Scene, SceneObject, T>? setup = null) where T : Behaviour, new()
    {
        var host = new HeadlessHost();
        T widget = null!;
        host.NewScene(s =>
        {
            var o = s.Create(typeof(T).Name);
            widget = o.Add<T>();
            setup?.Invoke(s, o, widget);
            o.SetActive(false);
        });
        host.Frame();
        return (host, widget);
    }

    [Theory]
    [InlineData(false, 0.6)]
    [InlineData(true, 1.5)]
    public void The_indicator_hides_itself_after_its_time(bool score, double seconds)
    {
        var (host, indicator) = Widget<Indecator>((_, _, i) => i.isScore = score);
        // The second round shows that the time is counted afresh at each showing. For 0.6 s the
        // object must still be there at 0.55 s and be gone at 0.65 s.
        for (int round = 0; round < 2; round++)
        {
            indicator.Object.SetActive(true);
            host.GameSeconds(seconds - 0.05);
            Assert.True(indicator.Object.ActiveSelf);
            host.GameSeconds(0.1);
            Assert.False(indicator.Object.ActiveSelf);
        }
    }

    [Fact]
    public void The_message_hider_hides_its_text_two_game_seconds_after_it_shows()
    {
        UiText text = null!;
        var (host, hider) = Widget<textfalse>((s, o, h) =>
        {
            // The text sits on an object of its own, so hiding it is separate from hiding the
            // widget.
            h.thist = s.Create("Message");
            text = h.thist.Add<UiText>();
        });
        hider.Object.SetActive(true);
        host.GameSeconds(1.9);
        Assert.True(hider.thist!.ActiveSelf && text.Enabled);
        // Five real seconds pass with game time stopped at 1.9 s, and the message must stay. The
        // 0.2 s that follow take it to 2.1 s, past its two seconds.
        host.Clock.TimeScale = 0f;
        host.RealSeconds(5);
        Assert.True(hider.thist.ActiveSelf);
        host.Clock.TimeScale = 1f;
        host.GameSeconds(0.2);
        Assert.False(hider.thist.ActiveSelf);
        Assert.False(text.Enabled);
    }

    [Fact]
    public void The_image_fill_stops_at_the_first_frame_past_its_target_and_starts_over_when_shown_again()
    {
        UiImage image = null!;
        var (host, fill) = Widget<ImageFIll>((_, o, f) =>
        {
            f.fillamount = 0.5f;
            f.speed = 2f;
            image = o.Add<UiImage>();
        });
        // Speed works as a divisor: a speed of 2 adds half the frame time per frame. The fill may
        // therefore overshoot 0.5 by up to one such step.
        float step = (float)(host.FrameTime / 2);
        for (int round = 0; round < 2; round++)
        {
            fill.Object.SetActive(true);
            Assert.Equal(0f, image.FillAmount);
            host.RunUntil(() => !fill.isfill, "the fill to end");
            Assert.InRange(image.FillAmount, 0.5f + 1e-6f, 0.5f + step + 1e-5f);
            float end = image.FillAmount;
            // Thirty more frames must leave the amount alone, which shows that the fill has really
            // stopped and not just lowered its flag.
            host.Frames(30);
            Assert.Equal(end, image.FillAmount);
            fill.Object.SetActive(false);
        }
    }

    [Fact]
    public void The_dialogue_player_types_pages_and_a_skip_completes_a_page_before_turning_it()
    {
        UiText area = null!;
        var (host, player) = Widget<TextAnmator>((s, o, p) =>
        {
            area = o.Add<UiText>();
            p.TextArea = area;
            p.Strings = new List<string> { "Alpha", "Bravo" };
            p.Speed = 0.1f;
        });
        // A leftover count is stored first, so that reading 0 later proves that showing the player
        // resets it.
        host.Prefs.SetInt(Prefs.Ccount, 4);
        player.Object.SetActive(true);
        // At 0.1 s a letter, 0.25 s is time for two letters, with the third due at 0.3 s.
        host.GameSeconds(0.25);
        Assert.Equal(0, host.Prefs.GetInt(Prefs.Ccount));
        Assert.Equal("Al", area.Text);

        // A skip in mid-page fills in the page and stays on index 0; the flag is lowered once it
        // has been handled, so one click does one thing.
        player.clickbtn = true;
        host.Frame();
        Assert.Equal(("Alpha", 0, false), (area.Text, player.stringIndex, player.clickbtn));
        // With the page complete, the next click turns it: the text empties and CharIndex goes
        // back to 0 for the second string.
        player.Click();
        host.Frame();
        Assert.Equal(("", 1, 0), (area.Text, player.stringIndex, player.CharIndex));
        player.Click();
        host.Frame();
        Assert.Equal("Bravo", area.Text);
        // The last page only completes.
        player.Click();
        host.Frame();
        Assert.Equal(("Bravo", 1), (area.Text, player.stringIndex));
    }
}
