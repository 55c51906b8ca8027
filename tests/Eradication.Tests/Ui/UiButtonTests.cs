/*
 * Checks when a canvas button counts as clicked and what a click sets off. Menu builds the common
 * scene of two buttons bound to one Receiver; a test changes that scene, scripts the pointer
 * through the bench and then compares Receiver.Calls with the operations expected. Further tests
 * cover the pointer-over-UI flag, hover and press state, finding buttons by binding, clicking from
 * code and listeners that throw.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class UiButtonTests
{
    // Two buttons side by side on one canvas, both bound to the receiver.
    sealed class Menu
    {
        public readonly UiBench Ui = new();
        public readonly Canvas Canvas;
        public readonly Receiver Receiver;
        public readonly UiButton Left, Right;
        /// <summary>
        /// The default screen is 1280 x 720 with its middle at (640, 360), so offsets of -100 and
        /// 100 centre the buttons at x 540 and 740. At 160 wide they span 460 to 620 and 660 to
        /// 820, leaving a gap between them.
        /// </summary>
        public static readonly Vector2 LeftAt = new(540, 360), RightAt = new(740, 360), Nowhere = new(100, 100);

        public Menu()
        {
            Canvas = Ui.Canvas();
            Receiver = Ui.Host.Scene.Create("controller").Add<Receiver>();
            Left = Ui.Add<UiButton>(Canvas, "left", UiBench.Middle, new(-100, 0), new(160, 60)).Bind(Receiver.Object, "Pick", 3);
            Right = Ui.Add<UiButton>(Canvas, "right", UiBench.Middle, new(100, 0), new(160, 60)).Bind(Receiver.Object, "Pause");
        }
    }

    [Fact]
    public void A_click_calls_the_bound_operations_with_their_argument_then_the_listeners()
    {
        var m = new Menu();
        // Adds a second operation to the one Menu bound; both must run, in the order they were
        // bound.
        m.Left.Bind(m.Receiver.Object, "Pause");
        var heard = new List<string>();
        // Noting how many calls the receiver has already had proves that listeners run after the
        // bound operations.
        m.Left.Clicked += b => heard.Add($"{b.Object.Name} after {m.Receiver.Calls.Count} calls");

        m.Ui.Click(Menu.LeftAt);

        Assert.Equal(new[] { "Pick(3)", "Pause" }, m.Receiver.Calls);
        Assert.Equal(new[] { "left after 2 calls" }, heard);
    }

    /// <summary>
    /// Ways to stop a click. The first six and CursorLocked are set up before the press, three
    /// change where the press or release lands, and DeactivatedWhileHeld acts between the two.
    /// </summary>
    public enum Obstacle
    {
        NotInteractable, ObjectInactive, ButtonDisabled, CanvasDisabled, SiblingPanelOnTop, PanelOnHigherCanvas,
        ReleasedOnOtherButton, PressedElsewhereReleasedOnIt, ReleasedOutside, DeactivatedWhileHeld, CursorLocked,
    }

    [Theory]
    [InlineData(Obstacle.NotInteractable)]
    [InlineData(Obstacle.ObjectInactive)]
    [InlineData(Obstacle.ButtonDisabled)]
    [InlineData(Obstacle.CanvasDisabled)]
    [InlineData(Obstacle.SiblingPanelOnTop)]
    [InlineData(Obstacle.PanelOnHigherCanvas)]
    [InlineData(Obstacle.ReleasedOnOtherButton)]
    [InlineData(Obstacle.PressedElsewhereReleasedOnIt)]
    [InlineData(Obstacle.ReleasedOutside)]
    [InlineData(Obstacle.DeactivatedWhileHeld)]
    [InlineData(Obstacle.CursorLocked)]
    public void A_click_that_does_not_reach_the_button_calls_nothing(Obstacle obstacle)
    {
        var m = new Menu();
        var ui = m.Ui;
        Vector2 pressAt = Menu.LeftAt, releaseAt = Menu.LeftAt;
        switch (obstacle)
        {
            case Obstacle.NotInteractable: m.Left.Interactable = false; break;
            case Obstacle.ObjectInactive: m.Left.Object.SetActive(false); break;
            case Obstacle.ButtonDisabled: m.Left.Enabled = false; break;
            case Obstacle.CanvasDisabled: m.Canvas.Enabled = false; break;
            // Centred at 800 x 400 it covers x 240 to 1040 and y 160 to 560, so both buttons lie
            // beneath it. It was added after them, which puts it on top.
            case Obstacle.SiblingPanelOnTop: ui.Add<UiPanel>(m.Canvas, "dialog", UiBench.Middle, Vector2.Zero, new(800, 400)); break;
            case Obstacle.PanelOnHigherCanvas:
                // The panel is fully transparent, which shows that blocking the pointer does not
                // depend on being visible.
                ui.Add<UiPanel>(ui.Canvas("dialogs", sortOrder: 10), "dim", UiBench.Middle, Vector2.Zero, new(1280, 720)).Color = Rgba.Clear;
                break;
            case Obstacle.ReleasedOnOtherButton: releaseAt = Menu.RightAt; break;
            case Obstacle.PressedElsewhereReleasedOnIt: pressAt = Menu.Nowhere; break;
            case Obstacle.ReleasedOutside: releaseAt = Menu.Nowhere; break;
            case Obstacle.CursorLocked: ui.Input.CursorLocked = true; break;
        }
        ui.Press(pressAt);
        if (obstacle == Obstacle.DeactivatedWhileHeld)
        {
            m.Left.Object.SetActive(false);
            // A frame must pass while the button is inactive so that the held press is dropped. It
            // is active again before the release, so only the lost press can explain the missing
            // click.
            ui.Host.Frames(1);
            m.Left.Object.SetActive(true);
        }
        ui.Release(releaseAt);

        Assert.Empty(m.Receiver.Calls);
    }

    /// <summary>
    /// Arrangements that look like obstacles but must let the click through. The last two need no
    /// extra widgets and differ only in how the pointer is scripted.
    /// </summary>
    public enum Layering { ChildLabelAndIcon, PassThroughPanelOnTop, PanelOnLowerCanvas, PressAndReleaseInOneFrame, WanderOffAndBack }

    [Theory]
    [InlineData(Layering.ChildLabelAndIcon)]
    [InlineData(Layering.PassThroughPanelOnTop)]
    [InlineData(Layering.PanelOnLowerCanvas)]
    [InlineData(Layering.PressAndReleaseInOneFrame)]
    [InlineData(Layering.WanderOffAndBack)]
    public void These_still_click(Layering layering)
    {
        var m = new Menu();
        var ui = m.Ui;
        switch (layering)
        {
            case Layering.ChildLabelAndIcon:
                ui.Add<UiImage>(m.Left, "icon", UiBench.Middle, Vector2.Zero, new(40, 40)).Sprite = UiSprites.Star;
                // Blocking is switched on so the label itself takes the pointer; the click must
                // still reach the button that is its parent.
                ui.Add<UiText>(m.Left, "label", UiBench.Middle, Vector2.Zero, new(150, 50)).BlocksPointer = true;
                break;
            case Layering.PassThroughPanelOnTop:
                ui.Add<UiPanel>(m.Canvas, "glow", UiBench.Middle, Vector2.Zero, new(800, 400)).BlocksPointer = false;
                break;
            case Layering.PanelOnLowerCanvas:
                ui.Add<UiPanel>(ui.Canvas("backdrop", sortOrder: -5), "bg", UiBench.Middle, Vector2.Zero, new(1280, 720));
                break;
        }
        if (layering == Layering.PressAndReleaseInOneFrame)
        {
            ui.Input.FeedPointerPosition(Menu.LeftAt);
            ui.Input.FeedPointerButton(PointerButton.Left, true);
            ui.Input.FeedPointerButton(PointerButton.Left, false);
            // The input spreads a tap over two frames: down in the first, up in the next.
            ui.Host.Frames(2);
        }
        else
        {
            ui.Press(Menu.LeftAt);
            // The held pointer leaves, crosses the other button and returns. Only the places of
            // press and release count, so Left is still clicked and Right is not.
            if (layering == Layering.WanderOffAndBack) { ui.Move(Menu.Nowhere); ui.Move(Menu.RightAt); ui.Move(Menu.LeftAt); }
            ui.Release(Menu.LeftAt);
        }

        Assert.Equal(new[] { "Pick(3)" }, m.Receiver.Calls);
    }

    [Fact]
    public void The_top_most_of_two_overlapping_buttons_takes_the_click()
    {
        var m = new Menu();
        // Centred on the same point as Left but on a canvas with sort order 1, above the default
        // 0.
        var front = m.Ui.Add<UiButton>(m.Ui.Canvas("front", 1), "front", UiBench.Middle, new(-100, 0), new(60, 60)).Bind(m.Receiver.Object, "Pick", 9);
        // A later sibling on the lower canvas does not beat a higher canvas.
        m.Ui.Add<UiButton>(m.Canvas, "late", UiBench.Middle, new(-100, 0), new(60, 60)).Bind(m.Receiver.Object, "Pick", 7);

        m.Ui.Click(Menu.LeftAt);

        Assert.Equal(new[] { "Pick(9)" }, m.Receiver.Calls);
        Assert.Same(front, m.Ui.World.Ui.ButtonAt(Menu.LeftAt));
    }

    [Theory]
    [InlineData("button", true)]
    [InlineData("panel", true)]
    [InlineData("pass-through", false)]
    [InlineData("empty", false)]
    public void PointerOverUi_holds_from_a_press_taken_by_the_ui_through_its_release(string where, bool taken)
    {
        var m = new Menu();
        var ui = m.Ui;
        // Placed from the top left corner, it covers 10 to 110 both ways and so contains (50, 50).
        ui.Add<UiPanel>(m.Canvas, "panel", new(0, 0), new(10, 10), new(100, 100));
        // Anchored at the bottom left: its lower edge is at 720 - 110 = 610 and its upper at 510,
        // so (50, 560) falls inside.
        ui.Add<UiImage>(m.Canvas, "pass-through", new(0, 1), new(10, -110), new(100, 100)).BlocksPointer = false;
        var at = where switch
        {
            "button" => Menu.LeftAt,
            "panel" => new Vector2(50, 50),
            "pass-through" => new Vector2(50, 560),
            _ => new Vector2(100, 400),
        };
        // Samples the flag after the press, while held, after the release and one frame later. The
        // release frame still counts as taken, so game code reading the flag then does not mistake
        // the release for its own.
        var seen = new List<bool>();
        ui.Press(at); seen.Add(ui.Input.PointerOverUi);
        ui.Move(at); seen.Add(ui.Input.PointerOverUi);
        ui.Release(at); seen.Add(ui.Input.PointerOverUi);
        // The pointer has not moved, but with no button held hovering alone does not set the flag.
        ui.Move(at); seen.Add(ui.Input.PointerOverUi);

        Assert.Equal(new[] { taken, taken, taken, false }, seen);
    }

    [Fact]
    public void Hover_and_press_show_in_the_button_state_and_colour()
    {
        var m = new Menu();
        m.Ui.Move(Menu.LeftAt);
        Assert.True(m.Left.IsHovered);
        Assert.False(m.Right.IsHovered);
        m.Ui.Press(Menu.LeftAt);
        Assert.True(m.Left.IsPressed);
        // Gives the colour time to fade to the pressed one; the check after it allows for a small
        // remainder by comparing two decimals.
        m.Ui.Host.Frames(30);
        Assert.Equal(m.Left.PressedColor.R, m.Left.CurrentColor.R, 2);
        m.Left.Interactable = false;
        // No frame runs after Interactable is cleared, so the disabled colour must show at once
        // and not fade in.
        Assert.Equal(m.Left.DisabledColor, m.Left.CurrentColor);
    }

    [Fact]
    public void FindButtons_gives_shown_interactable_buttons_with_the_binding_top_most_first()
    {
        var m = new Menu();
        var ui = m.Ui;
        var r = m.Receiver.Object;
        var two = ui.Add<UiButton>(m.Canvas, "two", new(0, 0), new(0, 0), new(50, 50)).Bind(r, "Pick", 2);
        // This button and the next two have the same binding as "two", and each is ruled out for
        // one reason: not interactable, inactive, or on a disabled canvas.
        ui.Add<UiButton>(m.Canvas, "locked", new(0, 0), new(0, 60), new(50, 50)).Bind(r, "Pick", 2).Interactable = false;
        ui.Add<UiButton>(m.Canvas, "gone", new(0, 0), new(0, 120), new(50, 50)).Bind(r, "Pick", 2).Object.SetActive(false);
        var hiddenCanvas = ui.Canvas("hidden");
        ui.Add<UiButton>(hiddenCanvas, "hid", new(0, 0), Vector2.Zero, new(50, 50)).Bind(r, "Pick", 2);
        hiddenCanvas.Enabled = false;

        Assert.Equal(new[] { two }, ui.World.Ui.FindButtons("Pick", 2));
        // Without an argument any "Pick" binding matches. "two" comes before Left because it was
        // added later to the same canvas and so lies on top.
        Assert.Equal(new[] { two, m.Left }, ui.World.Ui.FindButtons("Pick"));
        Assert.Empty(ui.World.Ui.FindButtons("Pick", 4));
        Assert.Empty(ui.World.Ui.FindButtons("Nothing"));

        // Click works without a pointer or a frame and returns whether the button accepted it.
        Assert.True(two.Click());
        Assert.Equal(new[] { "Pick(2)" }, m.Receiver.Calls);
    }

    [Fact]
    public void Click_from_code_refuses_a_button_the_player_could_not_press()
    {
        var m = new Menu();
        m.Left.Interactable = false;
        Assert.False(m.Left.Click());
        m.Right.Object.SetActive(false);
        Assert.False(m.Right.Click());
        Assert.Empty(m.Receiver.Calls);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_hear_the_click()
    {
        var m = new Menu();
        var failures = new List<string>();
        m.Ui.World.BehaviourFailed += (b, hook, e) => failures.Add($"{hook}: {e.Message}");
        int heard = 0;
        // The throwing listener is added first, so the second is reached only if the exception is
        // caught for each listener separately.
        m.Left.Clicked += _ => throw new InvalidOperationException("boom");
        m.Left.Clicked += _ => heard++;

        m.Ui.Click(Menu.LeftAt);

        Assert.Equal(1, heard);
        Assert.Equal(new[] { "click: boom" }, failures);
        Assert.Equal(new[] { "Pick(3)" }, m.Receiver.Calls);
    }
}
