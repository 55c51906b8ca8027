/*
 * Plays short scripts through ScriptRunner against a small World and checks what reaches the input
 * model, when the script stops and how a failure is worded. NewWorld builds the scene that most
 * tests share, and Play drives the loop: tick the runner, then step the world by Dt, until the
 * state is no longer Running. InputProbe samples the input once per stepped frame, so an index
 * into its list is a frame counted from zero. The shot test also ticks a runner by hand, because
 * Play has shots turned off.
 */
using System.Numerics;
using Eradication.Desktop.Scripting;
using Eradication.Engine;

namespace Eradication.Tests.Desktop;

public class ScriptRunnerTests
{
    /// <summary>Records what the input model shows each frame.</summary>
    sealed class InputProbe : Behaviour
    {
        /// <summary>
        /// held is the key's state during the frame; down and up are true only on the frame where
        /// it changes.
        /// </summary>
        public readonly List<(long frame, bool held, bool down, bool up, Vector2 pointer, bool button)> Frames = new();
        public string Key = "W";
        protected internal override void OnFrame()
        {
            // This runs inside World.Step, which follows the runner's tick, so input fed by a tick
            // shows in the very next sample.
            var i = World.Input;
            Frames.Add((Time.FrameCount, i.Key(Key), i.KeyDown(Key), i.KeyUp(Key), i.PointerPosition, i.Pointer()));
        }
    }

    /// <summary>
    /// Seconds per frame; script times in the tests are multiples of it, so 0.3 is three frames.
    /// </summary>
    const double Dt = 0.1;

    static (World world, InputProbe probe) NewWorld()
    {
        var world = new World();
        InputProbe probe = null!;
        // The scene callback sets probe before NewScene returns. The failure table depends on this
        // content: Label has the text "Ready", Probe has no text and Hidden is inactive.
        world.NewScene("Test", s =>
        {
            probe = s.Create("Probe").Add<InputProbe>();
            var label = s.Create("Label");
            label.Add<WorldText>().Text = "Ready";
            s.Create("Hidden").SetActive(false);
        });
        return (world, probe);
    }

    /// <summary>Ticks and steps as the program does, until the script stops or the frames run out.</summary>
    static ScriptRunner Play(World world, string text, int maxFrames = 200)
    {
        var script = Script.Parse(text, "t.txt");
        Assert.Empty(script.Errors);
        var runner = new ScriptRunner(script, world, canTakeShots: false);
        // No frame has run before the first tick, so it is told that no time has passed.
        double previous = 0;
        // The tick sits in the loop condition, so the tick that ends the script is not followed by
        // a step. If the frames run out first, the runner comes back still Running, which is why
        // callers check State.
        for (int i = 0; i < maxFrames && runner.Tick(previous) == ScriptState.Running; i++)
        {
            world.Step(Dt);
            previous = Dt;
        }
        return runner;
    }

    [Fact]
    public void A_held_key_lasts_its_seconds_of_frames_then_goes_up()
    {
        var (world, probe) = NewWorld();
        // 0.3 s and 0.2 s make three and two frames. The comparison below also fixes the total at
        // five, so the wait starts only when the key's time is over, and the release shows on the
        // wait's first frame.
        var runner = Play(world, "key W 0.3\nwait 0.2");
        Assert.Equal(ScriptState.Done, runner.State);
        var held = probe.Frames.Select(f => f.held).ToArray();
        // Down for three 0.1 s frames, up from the fourth.
        Assert.Equal(new[] { true, true, true, false, false }, held);
        Assert.True(probe.Frames[0].down);
        Assert.True(probe.Frames[3].up);
    }

    [Fact]
    public void A_click_is_down_on_one_frame_and_up_on_the_next_at_scaled_coordinates()
    {
        var (world, probe) = NewWorld();
        // 640 becomes 960 and 360 becomes 540, a factor of 1.5: script coordinates are laid out
        // for 1280 by 720 and scaled to the screen size set here.
        world.Input.SetScreenSize(new Vector2(1920, 1080));
        Play(world, "click 640 360\nwait 0.1");
        Assert.Equal(new Vector2(960, 540), probe.Frames[0].pointer);
        Assert.Equal(new[] { true, false }, probe.Frames.Take(2).Select(f => f.button));
    }

    [Fact]
    public void A_drag_moves_the_held_pointer_from_start_to_end_over_its_time()
    {
        var (world, probe) = NewWorld();
        // At 0.1 s a frame the drag lasts four frames, so indexes 1 and 3 below fall while the
        // button is held; the wait gives time to see it released.
        Play(world, "drag 0 0 100 0 0.4\nwait 0.1");
        var xs = probe.Frames.Select(f => f.pointer.X).ToArray();
        Assert.Equal(0, xs[0]);
        // Each x is paired with the one after it. Equal neighbours pass, so the pointer may rest
        // once it reaches 100.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second >= p.First), "the pointer only moves forward");
        Assert.Equal(100, xs[^1], 3);
        Assert.True(probe.Frames[1].button && probe.Frames[3].button);
        Assert.False(probe.Frames[^1].button);
    }

    [Fact]
    public void Waits_count_real_time_so_a_paused_game_does_not_stall_the_script()
    {
        var (world, _) = NewWorld();
        world.Clock.TimeScale = 0;
        // The wait needs ten steps of 0.1 s, so twelve frames leave little to spare. A runner that
        // counted scaled time would still be Running at the end.
        var runner = Play(world, "wait 1", maxFrames: 12);
        Assert.Equal(ScriptState.Done, runner.State);
        Assert.Equal(1.0, world.Clock.RealTime, 6);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "expect scene Other", "t.txt:2: expected scene 'Other', saw 'Test'" },
        { "expect text Label Pressed", "t.txt:2: expected text 'Pressed' at 'Label', saw 'Ready'" },
        { "expect text Nowhere x", "t.txt:2: expected text 'x' at 'Nowhere', saw no such object" },
        { "expect text Probe x", "t.txt:2: expected text 'x' at 'Probe', saw an object with no text" },
        { "expect active Hidden", "t.txt:2: expected active 'Hidden', saw it inactive" },
        { "expect inactive Label", "t.txt:2: expected inactive 'Label', saw it active" },
        { "expect active Nowhere", "t.txt:2: expected active 'Nowhere', saw no such object" },
        { "expect pref Coins 300", "t.txt:2: expected pref 'Coins' = '300', saw '120'" },
        { "expect pref Missing 1", "t.txt:2: expected pref 'Missing' = '1', saw no such key" },
        { "press OnTapPause", "t.txt:2: expected an active, interactable button bound to OnTapPause, saw none" },
        { "debug nothing", "t.txt:2: debug nothing: unknown debug command 'nothing'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_line_stops_the_script_with_file_line_expected_and_saw(string line, string message)
    {
        var (world, _) = NewWorld();
        world.Prefs.SetInt("Coins", 120);
        // If the script went on after the failure, "wait 5" would take the real time to 5 s, well
        // above the limit of 1 checked below.
        var runner = Play(world, "wait 0\n" + line + "\nwait 5");
        Assert.Equal(ScriptState.Failed, runner.State);
        Assert.Equal(message, runner.Failure);
        Assert.True(world.Clock.RealTime < 1, "nothing after the failed line runs");
    }

    [Fact]
    public void Expectations_that_hold_pass()
    {
        var (world, _) = NewWorld();
        world.Prefs.SetInt("Coins", 120);
        world.Prefs.SetFloat("Volume", 0.5f);
        world.Prefs.SetString("Name", "Ann Lee");
        // Prefs stored as int, float and string are all compared as text, and the unquoted "Ann
        // Lee" is one value. Unset was never stored yet passes as 0, while a missing key expected
        // to be 1 fails in the table above.
        var runner = Play(world, """
            expect scene Test
            expect text Label Ready
            expect active Label
            expect inactive Hidden
            expect pref Coins 120
            expect pref Volume 0.5
            expect pref Name Ann Lee
            expect pref Unset 0
            """);
        // Checked before the state, so that a broken expectation shows its own message in the test
        // output.
        Assert.Null(runner.Failure);
        Assert.Equal(ScriptState.Done, runner.State);
    }

    [Fact]
    public void Debug_commands_get_their_arguments_and_their_error_fails_the_line()
    {
        var (world, _) = NewWorld();
        string[]? seen = null;
        // A handler returns null for success or a text that becomes the failure. Its args leave
        // out the command's own name, so "debug hurt" gives an empty array.
        world.DebugCommands["hurt"] = (_, args) => { seen = args; return args.Length == 0 ? "say how much" : null; };
        Assert.Equal(ScriptState.Done, Play(world, "debug hurt 25 head").State);
        Assert.Equal(new[] { "25", "head" }, seen);
        var runner = Play(world, "debug hurt");
        Assert.Equal("t.txt:1: debug hurt: say how much", runner.Failure);
    }

    [Fact]
    public void A_throwing_debug_command_fails_its_line_instead_of_crashing()
    {
        var (world, _) = NewWorld();
        world.DebugCommands["boom"] = (_, _) => throw new InvalidOperationException("bad state");
        var runner = Play(world, "debug boom");
        Assert.Equal(ScriptState.Failed, runner.State);
        // The exception must end up in Failure with its message; the words between the command and
        // that message are left open.
        Assert.StartsWith("t.txt:1: debug boom", runner.Failure);
        Assert.Contains("bad state", runner.Failure);
    }

    [Fact]
    public void Shots_are_skipped_without_a_window_and_asked_for_with_one()
    {
        var (world, _) = NewWorld();
        Assert.Equal(ScriptState.Done, Play(world, "shot a.png").State);
        Assert.True(world.Log.Contains("shot a.png skipped"));

        // One tick must leave the runner Running, with the file name in PendingShot for its caller
        // to act on.
        var windowed = new ScriptRunner(Script.Parse("shot b.png\nwait 0", "t.txt"), world, canTakeShots: true);
        Assert.Equal(ScriptState.Running, windowed.Tick(0));
        Assert.Equal("b.png", windowed.PendingShot);
    }

    [Fact]
    public void Look_and_pointer_feed_the_input_model()
    {
        var world = new World();
        Vector2 look = default, pointer = default;
        // Look deltas are summed over the frames, so the total is (5, -2) only if the delta shows
        // on a single frame; one that lingered would be counted again. The pointer is a position,
        // so just its latest value is kept.
        world.NewScene("Test", s => s.Create("x").Add(new Reader(w => { look += w.Input.LookDelta; pointer = w.Input.PointerPosition; })));
        Play(world, "look 5 -2\npointer 128 72\nwait 0.1");
        Assert.Equal(new Vector2(5, -2), look);
        Assert.Equal(new Vector2(128, 72), pointer);
    }

    /// <summary>
    /// Lets a test run a lambda once a frame from inside the scene, with the world passed in.
    /// </summary>
    sealed class Reader(Action<World> read) : Behaviour
    {
        protected internal override void OnFrame() => read(World);
    }
}
