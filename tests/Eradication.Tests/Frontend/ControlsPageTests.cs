/*
 * Opens a shipped level, goes through pause and settings to the controls page, and checks its
 * layout and its key rebinding. Both tests start from OpenPage, which returns the running level
 * with the page showing. The layout test compares screen rectangles, while the rebinding test
 * changes a key, returns to play and watches the crosshair index.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Content;
using Eradication.Tests.Game;

namespace Eradication.Tests.Frontend;

/// <summary>The settings dialog's controls page inside a level: every row fits, and the crosshair rows rebind.</summary>
[Collection(GameStaticsCollection.Name)]
public class ControlsPageTests
{
    const string Page = "Level Rig/Settings Panel/Controls Page", Card = Page + "/Card";

    /// <summary>
    /// The order matters: the level is entered, paused, and then the settings dialog and its
    /// controls page are opened. Frames run between the steps so each can take effect before the
    /// next one relies on it.
    /// </summary>
    static ShippedLevel OpenPage()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        k.Host.Tap("Enter").Frames(2);
        SG9_GameManager.instance!.OnTapPause();
        k.Host.Frames(2);
        var settings = k.World.Scene.FindBehaviour<SettingsPanel>()!;
        settings.Open();
        k.Host.Frames(1);
        settings.OpenControls();
        k.Host.Frames(2);
        Assert.True(k.Shown(Page));
        return k;
    }

    [Fact]
    public void Every_row_option_and_button_lies_inside_the_card_on_a_1280x720_screen_and_none_overlap()
    {
        var k = OpenPage();
        Assert.Equal(new System.Numerics.Vector2(1280, 720), k.World.Input.ScreenSize);
        var card = k.Obj(Card);
        var cardRect = card.Get<UiRect>()!.ScreenRect;
        Assert.True(cardRect.X >= 0 && cardRect.Y >= 0 && cardRect.Right <= 1280 && cardRect.Bottom <= 720, $"card {cardRect}");
        // Takes the card's direct children, leaving out the title, the column headings and
        // anything without width.
        var parts = card.Children.Select(c => (c.Name, rect: c.Get<UiRect>()!.ScreenRect))
            .Where(p => p.rect.Width > 0 && p.Name is not ("Action" or "Keyboard" or "Gamepad" or "Title")).ToList();
        // Makes sure the filter above hasn't dropped a row, since the checks below say nothing
        // about a part that isn't in the list.
        foreach (var label in Rebinding.Rows.Select(r => r.Label)) Assert.Contains(parts, p => p.Name == label);
        foreach (var (name, r) in parts)
            Assert.True(r.X >= cardRect.X && r.Y >= cardRect.Y && r.Right <= cardRect.Right && r.Bottom <= cardRect.Bottom, $"{name} {r} outside {cardRect}");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].rect, parts[j].rect);
                // Strict comparisons let neighbours share an edge: spans 0 to 100 and 100 to 200
                // touch but don't overlap.
                bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b}");
            }
    }

    [Theory]
    [InlineData("Next crosshair", "CrosshairNext", "RightBracket", 1)]
    [InlineData("Previous crosshair", "CrosshairPrevious", "LeftBracket", -1)]
    public void A_crosshair_row_shows_its_bracket_and_rebinds_to_a_key_that_then_cycles_the_design(string label, string button, string bracket, int step)
    {
        var k = OpenPage();
        var key = k.Obj(Card + "/" + label + "/Key").Get<UiButton>()!;
        Assert.Equal(bracket, key.Label);
        // The click makes the row wait for a key, and the N tapped next is taken as the new
        // binding.
        Assert.True(key.Click());
        k.Host.Frames(1);
        k.Host.Tap("N").Frames(2);
        Assert.Equal("N", key.Label);
        Assert.Contains("N", k.World.Input.Bindings.Buttons[button].Keys);
        Assert.DoesNotContain(bracket, k.World.Input.Bindings.Buttons[button].Keys);

        // Back to play: N steps the level's crosshair, the old bracket no longer does.
        k.Host.Tap("Escape").Frames(2).Tap("Escape").Frames(2).Tap("Escape").Frames(2);
        Assert.False(k.Shown(Page));
        // A time scale of 1 shows that the Escapes have left the pause as well as the dialogs, so
        // the crosshair keys are tested in live play.
        Assert.Equal(1f, k.World.Clock.TimeScale);
        var crosshair = CrosshairController.instance!;
        int n = crosshair.List.Count, at = crosshair.Index;
        // The old bracket is tried first, while the index is still the starting one, so any
        // movement could come from nothing but the replaced key.
        k.Host.Tap(bracket).Frames(2);
        Assert.Equal(at, crosshair.Index);
        k.Host.Tap("N").Frames(2);
        // Adding n before the second remainder keeps the index from going negative: with 5
        // designs, stepping -1 from 0 gives (-1 + 5) % 5 = 4.
        Assert.Equal(((at + step) % n + n) % n, crosshair.Index);
    }
}
