/*
 * Checks the input bindings: the JSON file under assets/config, the built-in table, and what
 * InputBindings does with partial, broken or missing files. The tests on shipped controls start a
 * headless host with the real file loaded, feed one raw device event, run one frame and then read
 * the named button or axis. The parsing tests work on InputBindings directly and compare tables by
 * their ToJson text. Feeding comes before the frame, because named states are read only after the
 * host has run it.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Input;

public class InputBindingsTests
{
    /// <summary>
    /// Climbs from the test output folder towards the drive root and returns the first
    /// bindings.json found, so the tests read the real asset whatever the depth of the build
    /// folder. It throws when the root is passed without a match.
    /// </summary>
    internal static string ShippedBindingsPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "config", "bindings.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("assets/config/bindings.json not found above the test folder");
    }

    /// <summary>
    /// Returns the host together with its input state, since a test needs the host to advance
    /// frames and the input to feed and read.
    /// </summary>
    static (HeadlessHost host, InputState input) HostWithShippedBindings()
    {
        var host = new HeadlessHost();
        host.NewScene();
        host.World.Input.LoadBindings(ShippedBindingsPath());
        // InputBindings.Load answers a bad file with the built-in controls and a log entry, and
        // the built-in table equals the shipped one. Without this check the tests could pass on
        // the fallback.
        Assert.Equal(0, host.Log.ErrorCount + host.Log.WarningCount);
        return (host, host.World.Input);
    }

    [Theory]
    [InlineData("Jump", "Space")]
    [InlineData("Jump", "PadA")]
    [InlineData("Crouch", "C")]
    [InlineData("Crouch", "PadB")]
    [InlineData("Sprint", "LeftShift")]
    [InlineData("Sprint", "RightShift")]
    [InlineData("Reload", "R")]
    [InlineData("Reload", "PadX")]
    [InlineData("WeaponChange", "Q")]
    [InlineData("WeaponChange", "PadY")]
    [InlineData("Pause", "Escape")]
    [InlineData("Pause", "PadStart")]
    [InlineData("Fire1", "PadRT")]
    [InlineData("Fire2", "LeftShift")]
    [InlineData("Fire2", "PadLS")]
    [InlineData("Aim", "PadLT")]
    public void Shipped_keys_press_their_buttons_and_no_other(string button, string key)
    {
        var (host, input) = HostWithShippedBindings();
        input.FeedKey(key, true);
        host.Frames(1);
        // Collects the bound buttons that went down in this frame, so the test also sees presses
        // it did not ask for.
        var pressed = input.Bindings.Buttons.Keys.Where(input.ButtonDown).ToList();
        Assert.Contains(button, pressed);
        // One key may serve several buttons: LeftShift presses both Sprint and Fire2. So the rule
        // is not that a single button goes down, but that every pressed button lists the fed key.
        Assert.All(pressed, p => Assert.Contains(key, input.Bindings.Buttons[p].Keys));
    }

    [Theory]
    [InlineData(PointerButton.Left, new[] { "Fire1" })]
    [InlineData(PointerButton.Right, new[] { "Aim" })]
    [InlineData(PointerButton.Middle, new string[0])]
    public void Shipped_mouse_buttons_press_fire_and_aim(PointerButton mouseButton, string[] buttons)
    {
        var (host, input) = HostWithShippedBindings();
        input.FeedPointerButton(mouseButton, true);
        host.Frames(1);
        // Compares the whole set of held buttons, so a stray binding fails too; the middle button
        // must press nothing. Sorting keeps the result independent of the table's order.
        Assert.Equal(buttons, input.Bindings.Buttons.Keys.Where(input.Button).Order());
    }

    /// <summary>
    /// Selects which Feed method a row of the axis table goes through.
    /// </summary>
    public enum Source { Key, Stick, Look, Wheel }

    /// <summary>
    /// The stick rows follow from a dead zone of 0.2: -0.6 becomes -(0.6 - 0.2) / (1 - 0.2) = -0.5,
    /// and 0.15 lies inside it and reads 0. Look motion of 10 is scaled by 0.05 to 0.5, with the
    /// sign turned for Mouse Y.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", Source.Key, "D", 0, 1f)]
    [InlineData("Horizontal", Source.Key, "A", 0, -1f)]
    [InlineData("Horizontal", Source.Key, "Right", 0, 1f)]
    [InlineData("Vertical", Source.Key, "W", 0, 1f)]
    [InlineData("Vertical", Source.Key, "S", 0, -1f)]
    [InlineData("Vertical", Source.Key, "PadDown", 0, -1f)]
    [InlineData("Horizontal", Source.Stick, KeyNames.LeftStickX, -0.6f, -0.5f)]
    [InlineData("Vertical", Source.Stick, KeyNames.LeftStickY, 1f, 1f)]
    [InlineData("Vertical", Source.Stick, KeyNames.LeftStickY, 0.15f, 0f)]
    [InlineData("Mouse X", Source.Look, "X", 10f, 0.5f)]
    [InlineData("Mouse Y", Source.Look, "Y", 10f, -0.5f)]
    [InlineData("Mouse X", Source.Stick, KeyNames.RightStickX, 1f, 0.5f)]
    [InlineData("Mouse ScrollWheel", Source.Wheel, "", 1f, 0.1f)]
    public void Shipped_axes_read_their_devices(string axis, Source source, string name, float amount, float expected)
    {
        var (host, input) = HostWithShippedBindings();
        switch (source)
        {
            case Source.Key: input.FeedKey(name, true); break;
            case Source.Stick: input.FeedAxis(name, amount); break;
            // The name only picks which component of the look vector gets the amount; the other
            // stays zero.
            case Source.Look: input.FeedLook(name == "X" ? new Vector2(amount, 0) : new Vector2(0, amount)); break;
            case Source.Wheel: input.FeedWheel(amount); break;
        }
        host.Frames(1);
        Assert.Equal(expected, input.AxisRaw(axis), 4);
        // Keys are left out because Axis ramps them over several frames, so after one frame it has
        // not reached the raw value. The other sources are unsmoothed and must agree at once.
        if (source != Source.Key) Assert.Equal(expected, input.Axis(axis), 4);
    }

    [Fact]
    public void The_wheel_changes_weapon_for_the_frame_it_turns()
    {
        var (host, input) = HostWithShippedBindings();
        // A wheel turn has no release event. The button goes down in the frame that consumes the
        // turn and comes up in the next one, which gets no wheel input.
        input.FeedWheel(-1);
        host.Frames(1);
        Assert.True(input.ButtonDown("WeaponChange"));
        host.Frames(1);
        Assert.True(input.ButtonUp("WeaponChange"));
    }

    [Fact]
    public void The_shipped_file_is_the_built_in_table()
    {
        var shipped = InputBindings.Parse(File.ReadAllText(ShippedBindingsPath()));
        Assert.Equal(InputBindings.Defaults().ToJson(), shipped.ToJson());
        // And what it writes reads back the same.
        Assert.Equal(shipped.ToJson(), InputBindings.Parse(shipped.ToJson()).ToJson());
    }

    [Fact]
    public void A_file_changes_only_the_entries_it_lists()
    {
        // The text also holds a comment, a trailing comma and a lower-case key name, all of which
        // the parser has to accept.
        var b = InputBindings.Parse("""
            // jump on J, walk with the stick only
            { "buttons": { "Jump": { "keys": ["j"] } },
              "axes": { "Horizontal": { "pad": "LeftStickX", "deadZone": 0 }, }, }
            """);
        var host = new HeadlessHost();
        host.NewScene();
        var input = host.World.Input;
        input.Bindings = b;
        // Space and D are fed although the file's entries drop them, to show that a listed entry
        // replaces the built-in one whole instead of being merged with it.
        input.FeedKey("Space", true);
        input.FeedKey("J", true);
        input.FeedKey("D", true);
        input.FeedKey("C", true);
        input.FeedAxis(KeyNames.LeftStickX, 0.1f);
        host.Frames(1);
        Assert.True(input.ButtonDown("Jump"));
        Assert.Equal(new[] { "J" }, b.Buttons["Jump"].Keys);
        // 0.1 proves two things: D no longer drives the axis, or it would read 1, and the dead
        // zone of 0 is in force, since 0.2 would have swallowed the value.
        Assert.Equal(0.1f, input.AxisRaw("Horizontal"));
        // Crouch is not in the file, so it keeps its built-in C key.
        Assert.True(input.Button("Crouch"));
        Assert.Equal("J", b.Label("Jump"));
        Assert.Equal("Right mouse", b.Label("Aim"));
    }

    /// <summary>
    /// Each row pairs a faulty text with a fragment the log line must contain, so the message has
    /// to point at the actual mistake and not just report failure.
    /// </summary>
    [Theory]
    [InlineData("{ \"buttons\": { \"Jump\": { \"keys\": [\"Space\" } } }", "$.buttons.Jump.keys")]
    [InlineData("", "JSON tokens")]
    [InlineData("null", "no bindings")]
    [InlineData("{ \"buttons\": { \"Jump\": { \"keys\": [\"Spcae\"] } } }", "unknown key 'Spcae'")]
    [InlineData("{ \"buttons\": { \"Jump\": { \"button\": [\"Space\"] } } }", "'button'")]
    [InlineData("{ \"buttons\": { \"Fire1\": { \"mouse\": [\"Thumb\"] } } }", "unknown mouse button 'Thumb'")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"pad\": \"Stick\" } } }", "unknown gamepad axis 'Stick'")]
    [InlineData("{ \"axes\": { \"Mouse X\": { \"motion\": \"Z\" } } }", "motion")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"gravity\": \"fast\" } } }", "gravity")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"deadZone\": 1.5 } } }", "deadZone")]
    [InlineData("{ \"axes\": { \"Horizontal\": null } }", "empty")]
    [InlineData("{ \"buttons\": { \"Jump\": { \"keys\": null } } }", "null")]
    public void A_broken_file_gives_the_built_in_controls_and_one_clear_log_line(string text, string reason)
    {
        // A fresh name per case keeps the rows from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"bindings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            var log = new GameLog();
            var b = InputBindings.Load(path, log);
            // One bad entry discards the whole file: the result is the complete built-in table,
            // not a mixture.
            Assert.Equal(InputBindings.Defaults().ToJson(), b.ToJson());
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(path, line.Message);
            Assert.Contains("built-in controls", line.Message);
            Assert.Contains(reason, line.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_gives_the_built_in_controls_with_a_warning()
    {
        var log = new GameLog();
        // The folder is missing as well as the file, and neither may make Load throw. A missing
        // file is logged as a warning, a broken one as an error.
        var b = InputBindings.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "bindings.json"), log);
        Assert.Equal(InputBindings.Defaults().ToJson(), b.ToJson());
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Entries).Level);
    }
}
