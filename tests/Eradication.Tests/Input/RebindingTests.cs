/*
 * Checks how players change their controls: Rebinding alters a table of bindings row by row, swaps
 * on a clash, refuses unsuitable inputs and keeps the changes in an overrides file. Tests that
 * need the file use Load with a path in a temporary folder; the others build a Rebinding straight
 * from the default table. Rows are picked by their label, and results are read back through
 * KeyboardOf, GamepadOf or the current bindings.
 */
using Eradication.Engine;

namespace Eradication.Tests.Input;

public sealed class RebindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets an empty
    /// folder of its own and Dispose removes it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("eradication-bindings-").FullName;
    string Overrides => Path.Combine(dir, Rebinding.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Single throws when a label is missing or used twice, so a renamed row fails loudly here.
    /// </summary>
    static BindingRow Row(string label) => Rebinding.Rows.Single(r => r.Label == label);

    [Fact]
    public void A_rebind_writes_only_the_change_to_the_players_file_and_survives_a_restart()
    {
        var log = new GameLog();
        var r = Rebinding.Load(null, Overrides, log);
        var result = r.Rebind(Row("Jump"), "J");
        Assert.True(result.Done);
        Assert.Equal("J", r.KeyboardOf(Row("Jump")));
        Assert.Contains("PadA", r.Current.Buttons["Jump"].Keys); // the gamepad keeps its button
        var text = File.ReadAllText(Overrides);
        Assert.Contains("Jump", text);
        // Only the difference from the defaults is stored, so an action the player left alone must
        // not appear in the file.
        Assert.DoesNotContain("Reload", text);

        // A second Load from the same path plays the restart; nothing is carried over in memory.
        var again = Rebinding.Load(null, Overrides, log);
        Assert.Equal("J", again.KeyboardOf(Row("Jump")));
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning));
    }

    [Theory]
    [InlineData("Jump", "R", "Reload", "Space")]           // a key of another action: they swap
    [InlineData("Fire", "MouseRight", "Aim", "MouseLeft")] // mouse buttons swap the same way
    [InlineData("Run", "C", "Crouch", "LeftShift")]        // a row of two names moves both
    [InlineData("Move forward", "S", "Move back", "W")]    // axis directions too
    public void A_clash_swaps_the_two_actions(string row, string input, string other, string otherGets)
    {
        var r = new Rebinding(InputBindings.Defaults());
        var result = r.Rebind(Row(row), input);
        Assert.True(result.Done, result.Message);
        // The result names the row that lost its input, and that row receives the old input of the
        // first one: Jump takes R, so Reload gets Space.
        Assert.Equal(Row(other), result.Clash);
        Assert.Equal(input, r.KeyboardOf(Row(row)));
        Assert.Equal(otherGets, r.KeyboardOf(Row(other)));
        // Names ending in + or - are axis directions and have no entry among the buttons, so they
        // are skipped. Mouse buttons get the prefix "Mouse" to match the spelling of the rebind
        // input, as in MouseRight.
        foreach (var name in Row(row).Names.Where(n => !n.EndsWith('+') && !n.EndsWith('-')))
            Assert.Contains(r.Current.Buttons[name].Keys.Concat(r.Current.Buttons[name].Mouse.Select(m => "Mouse" + m)), k => k == input);
    }

    [Theory]
    [InlineData("Jump", "F11")]                // the window's own key
    [InlineData("Move left", "MouseLeft")]     // an axis direction takes keys only
    [InlineData("Fire", "NoSuchKey")]
    public void Inputs_that_cannot_be_bound_are_refused_and_change_nothing(string row, string input)
    {
        var r = new Rebinding(InputBindings.Defaults());
        // The JSON text of the whole table is the snapshot, so a refused rebind that altered some
        // other row would be noticed too.
        var before = r.Current.ToJson();
        Assert.False(r.Rebind(Row(row), input).Done);
        Assert.Equal(before, r.Current.ToJson());
    }

    [Fact]
    public void Gamepad_buttons_go_to_the_gamepad_place_and_swap_among_themselves()
    {
        var r = new Rebinding(InputBindings.Defaults());
        // PadX belonged to Reload and PadA to Jump, so they trade places while Jump's keyboard key
        // stays as it was.
        r.Rebind(Row("Jump"), "PadX");
        Assert.Equal("PadX", r.GamepadOf(Row("Jump")));
        Assert.Equal("PadA", r.GamepadOf(Row("Reload")));
        Assert.Equal("Space", r.KeyboardOf(Row("Jump")));
    }

    [Fact]
    public void Reset_brings_back_the_shipped_controls_and_removes_the_players_file()
    {
        var r = Rebinding.Load(null, Overrides, new GameLog());
        r.Rebind(Row("Jump"), "J");
        Assert.True(File.Exists(Overrides));
        r.ResetToDefaults();
        Assert.Equal("Space", r.KeyboardOf(Row("Jump")));
        // The file has to go as well, or the next Load would bring the old changes back.
        Assert.False(File.Exists(Overrides));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"buttons\": { \"Jump\": { \"keys\": [\"Nope\"] } } }")]
    public void A_broken_players_file_is_one_line_and_the_defaults(string text)
    {
        File.WriteAllText(Overrides, text);
        var log = new GameLog();
        var r = Rebinding.Load(null, Overrides, log);
        // The second text is valid JSON with an unknown key, and it is handled like text that
        // cannot be parsed: one log line and the default controls.
        Assert.Single(log.Entries.Where(e => e.Level >= LogLevel.Warning));
        Assert.Equal("Space", r.KeyboardOf(Row("Jump")));
    }

    [Fact]
    public void The_input_follows_a_rebind_at_once()
    {
        var host = new HeadlessHost();
        host.NewScene();
        host.Input.Rebinding = new Rebinding(InputBindings.Defaults());
        host.Input.Rebinding.Rebind(Row("Jump"), "J");
        host.KeyDown("J").Frames(1);
        Assert.True(host.Input.Button("Jump"));
        // J goes up and Space down before the same frame, so Jump reading false shows both that J
        // was released and that the old key no longer works.
        host.KeyUp("J").KeyDown("Space").Frames(1);
        Assert.False(host.Input.Button("Jump"));
    }
}
