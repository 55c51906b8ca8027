/*
 * Checks how Script.Parse turns the text of an automation script into typed commands, and which
 * message it gives for a line it refuses. One table pairs valid lines with the command they must
 * become, and a second pairs malformed lines with a fragment of their error. Both are parsed as
 * whole scripts, so the line numbers carried by commands and errors are checked too. The other
 * tests cover quoted arguments and scripts of several lines, with skipped lines, more than one
 * error or binary junk. No command is run here.
 */
using Eradication.Desktop.Scripting;

namespace Eradication.Tests.Desktop;

public class ScriptParserTests
{
    /// <summary>
    /// Fails unless the line gives no error and exactly one command, so a line lost as a comment is
    /// caught here and not taken for a success.
    /// </summary>
    static ScriptCommand Single(string line)
    {
        var script = Script.Parse(line, "t.txt");
        Assert.Empty(script.Errors);
        return Assert.Single(script.Commands);
    }

    /// <summary>
    /// The leading 1 in the records is the line number, since each text is a one-line script. Key
    /// names match in any case and come out in one spelling: "LEFTSHIFT" gives "LeftShift" and
    /// "ctrl" gives "LeftControl". The last value may hold spaces unquoted and keeps double ones,
    /// but a path followed by a text needs quotes if it has a space. A '#' inside quotes is text;
    /// after a space outside them it starts a comment.
    /// </summary>
    public static TheoryData<string, object> Commands => new()
    {
        { "wait 1.5", new WaitCommand(1, 1.5) },
        { "wait 0", new WaitCommand(1, 0) },
        { "press Btn_Restart", new PressCommand(1, "Btn_Restart", null) },
        { "press On_Level 3", new PressCommand(1, "On_Level", 3) },
        { "press Pick -1", new PressCommand(1, "Pick", -1) },
        { "key w 0.25", new KeyCommand(1, "W", 0.25) },
        { "keydown space", new KeyDownCommand(1, "Space") },
        { "keyup LEFTSHIFT", new KeyUpCommand(1, "LeftShift") },
        { "keydown f11", new KeyDownCommand(1, "F11") },
        { "pointer 640 360", new PointerCommand(1, 640, 360) },
        { "click 10.5 20", new ClickCommand(1, 10.5f, 20) },
        { "drag 1 2 3 4 0.5", new DragCommand(1, 1, 2, 3, 4, 0.5) },
        { "look -12 3.5", new LookCommand(1, -12, 3.5f) },
        { "expect scene menu 1", new ExpectSceneCommand(1, "menu 1") },
        { "expect pref Mode_1 4", new ExpectPrefCommand(1, "Mode_1", "4") },
        { "expect pref Name \"two words\"", new ExpectPrefCommand(1, "Name", "two words") },
        { "expect active Canvas/Main Panel", new ExpectActiveCommand(1, "Canvas/Main Panel", true) },
        { "expect inactive Canvas/Pause", new ExpectActiveCommand(1, "Canvas/Pause", false) },
        { "expect text Canvas/Label Pressed  twice", new ExpectTextCommand(1, "Canvas/Label", "Pressed  twice") },
        { "expect text \"Main Camera/Hud\" 0 # trailing note", new ExpectTextCommand(1, "Main Camera/Hud", "0") },
        { "expect text Sign \"# not a comment\"", new ExpectTextCommand(1, "Sign", "# not a comment") },
        { "shot out/first shot.png", new ShotCommand(1, "out/first shot.png") },
        { "key Alt+Enter 0.1", new KeyCommand(1, "LeftAlt+Enter", 0.1) },
        { "key ctrl+shift+q 0", new KeyCommand(1, "LeftControl+LeftShift+Q", 0) },
        { "mouse right down", new MouseCommand(1, Eradication.Engine.PointerButton.Right, MouseAction.Down) },
        { "mouse Middle click", new MouseCommand(1, Eradication.Engine.PointerButton.Middle, MouseAction.Click) },
        { "wheel -2", new WheelCommand(1, -2) },
        { "focus lost", new FocusCommand(1, false) },
        { "focus gained", new FocusCommand(1, true) },
        { "resize 800 600", new ResizeCommand(1, 800, 600) },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_parses_to_its_values(string line, object expected)
    {
        // The expected command is a separate instance, so this relies on commands comparing by
        // value.
        Assert.Equal(expected, Single(line));
    }

    [Fact]
    public void Debug_keeps_its_arguments_in_order()
    {
        // The sequence is compared item by item, so "50 hp" must arrive as one argument, without
        // its quotes and after "all".
        var cmd = Assert.IsType<DebugCommand>(Single("debug damage all \"50 hp\""));
        Assert.Equal("damage", cmd.Name);
        Assert.Equal(new[] { "all", "50 hp" }, cmd.Arguments);
    }

    [Fact]
    public void Blank_lines_and_comments_are_skipped_and_lines_keep_their_numbers()
    {
        var script = Script.Parse("# setup\n\n  wait 1\r\n   # indented comment\nkeydown A # hold\n", "t.txt");
        Assert.Empty(script.Errors);
        Assert.Equal(new ScriptCommand[] { new WaitCommand(3, 1), new KeyDownCommand(5, "A") }, script.Commands);
    }

    /// <summary>
    /// Usage errors come from too few or too many words, as in "wait" and "wait 1 2"; the others
    /// have a value that is refused. NaN needs its own case because it parses as a double and
    /// compares false with any number, so a check for "less than zero" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "usage: wait SECONDS")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("wait soon", "not a number of seconds")]
    [InlineData("wait NaN", "not a number of seconds")]
    [InlineData("wait 1 2", "usage: wait SECONDS")]
    [InlineData("press", "usage: press")]
    [InlineData("press Op 1.5", "not a whole number")]
    [InlineData("press Op 1 2", "usage: press")]
    [InlineData("key Q", "usage: key NAME SECONDS")]
    [InlineData("key Hyper 1", "unknown key 'Hyper'")]
    [InlineData("keydown", "usage: keydown NAME")]
    [InlineData("pointer 1", "usage: pointer X Y")]
    [InlineData("click x 2", "'x' is not a number")]
    [InlineData("drag 1 2 3 4", "usage: drag")]
    [InlineData("look 1", "usage: look DX DY")]
    [InlineData("expect", "usage: expect")]
    [InlineData("expect colour red", "unknown expectation 'colour'")]
    [InlineData("expect pref Coins", "usage: expect pref KEY VALUE")]
    [InlineData("expect text Label", "usage: expect text PATH TEXT")]
    [InlineData("shot", "usage: shot FILE")]
    [InlineData("debug", "usage: debug")]
    [InlineData("expect text \"Label Hi", "unclosed quote")]
    [InlineData("expect text \"Label\"x Hi", "closing quote")]
    [InlineData("key Alt+Nope 0.1", "unknown key 'Nope'")]
    [InlineData("mouse fourth click", "unknown mouse button")]
    [InlineData("mouse left tap", "unknown mouse action")]
    [InlineData("focus away", "focus is 'lost' or 'gained'")]
    [InlineData("resize 10 10", "resize takes pixels")]
    public void Malformed_lines_are_refused_with_a_reason(string line, string reason)
    {
        var script = Script.Parse(line, "t.txt");
        // Single also rules out a second, follow-on error from the same line.
        var error = Assert.Single(script.Errors);
        Assert.Equal(1, error.Line);
        Assert.Contains(reason, error.Message);
        Assert.False(script.IsValid);
    }

    [Fact]
    public void Every_bad_line_is_reported_with_file_and_line_not_just_the_first()
    {
        // Parsing must go on past a bad line: 2 and 4 are reported in source order although 3
        // between them is good. Describe puts the name given to Parse and the line number before
        // the message.
        var script = Script.Parse("wait 1\nwiat 2\nwait 3\nclick 1\n", "scripts/x.txt");
        Assert.Equal(new[] { 2, 4 }, script.Errors.Select(e => e.Line));
        Assert.StartsWith("scripts/x.txt:2: unknown command 'wiat'", script.Describe(script.Errors[0]));
        Assert.StartsWith("scripts/x.txt:4: usage: click X Y", script.Describe(script.Errors[1]));
    }

    [Fact]
    public void A_file_that_is_not_a_script_gives_tame_messages()
    {
        var junk = "\u001b[31mred\u0007 1\n" + new string('x', 5000) + "\n\0\0\0";
        var script = Script.Parse(junk, "junk.bin");
        Assert.Equal(new[] { 1, 2, 3 }, script.Errors.Select(e => e.Line));
        Assert.All(script.Errors, e =>
        {
            Assert.DoesNotContain(e.Message, char.IsControl);
            Assert.True(e.Message.Length < 120, e.Message);
        });
    }
}
