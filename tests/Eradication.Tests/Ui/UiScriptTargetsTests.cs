/*
 * Checks the helpers that let a script work the UI by meaning instead of by screen position:
 * pressing a button found by its bound operation and argument, and reading the text an object
 * shows. Each test builds its own canvas on a UI bench.
 */
using System.Numerics;
using Eradication.Desktop.Scripting;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class UiScriptTargetsTests
{
    [Fact]
    public void Press_clicks_the_shown_button_bound_to_the_operation_and_argument()
    {
        var ui = new UiBench();
        var canvas = ui.Canvas();
        var receiver = ui.Host.Scene.Create("controller").Add<Receiver>();
        // Both buttons call the same operation, so the argument alone tells them apart.
        ui.Add<UiButton>(canvas, "level2", Vector2.Zero, Vector2.Zero, new(50, 50)).Bind(receiver.Object, "Pick", 2);
        ui.Add<UiButton>(canvas, "level3", Vector2.Zero, new(60, 0), new(50, 50)).Bind(receiver.Object, "Pick", 3);

        // Null means the press went through, while a failure comes back as a message. The failed
        // Pick(4) must add nothing to the receiver's calls.
        Assert.Null(ScriptTargets.Press(ui.World, "Pick", 3));
        Assert.Equal("expected an active, interactable button bound to Pick(4), saw none", ScriptTargets.Press(ui.World, "Pick", 4));
        Assert.Equal(new[] { "Pick(3)" }, receiver.Calls);
    }

    [Fact]
    public void Read_text_sees_ui_texts_and_button_labels()
    {
        var ui = new UiBench();
        var canvas = ui.Canvas();
        var coins = ui.Add<UiText>(canvas, "coins", Vector2.Zero, Vector2.Zero, new(100, 30));
        coins.Text = "300";
        var next = ui.Add<UiButton>(canvas, "next", Vector2.Zero, Vector2.Zero, new(100, 30));
        next.Label = "Next";

        Assert.Equal("300", ScriptTargets.ReadText(coins.Object));
        Assert.Equal("Next", ScriptTargets.ReadText(next.Object));
    }
}
