/*
 * Shows and edits the control bindings and a few player options on a page built in code on first
 * opening. Clicking an input puts its row into listening; OnFrame then waits for a press from the
 * matching device, hands it to the rebinding object and refreshes the page. Option buttons go
 * through one helper that changes the value, rewrites the page and clicks. Button operations are
 * bound by method name, and the widget rows share their index with the rebinding table, so both
 * must be kept in step.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The settings dialog's controls page: every binding with its keyboard or mouse input and its gamepad button,
/// rebound by clicking the input and pressing the new one (Esc cancels), a swap when the new input was another
/// action's, reset to the shipped controls, and the desktop options that go with them: gamepad look speed and
/// invert apart from the mouse's, the on-screen controls, the text size, the frame cap and the auto-trigger.
/// Builds its widgets under its own object the first time it opens; <see cref="SettingsPanel.OpenControls"/>
/// opens it in place of the settings card and Back returns there.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    // Two columns of rows above the options, the message and the buttons, inside a card that fits 1280x720.
    const float RowHeight = 31f, ColumnWidth = 540f;

    [Description("The settings panel to return to.")]
    public SettingsPanel? Settings;

    /// <summary>
    /// Null until the first Open; Build and Refresh use that to tell whether the widgets exist.
    /// </summary>
    [NotCloned] SceneObject? page;
    /// <summary>
    /// Filled in the order of Rebinding.Rows, so one index serves both lists.
    /// </summary>
    [NotCloned] readonly List<(UiButton keyboard, UiButton pad)> rows = new();
    [NotCloned] UiText? message;
    /// <summary>
    /// Options changed by one button, keyed by option name; the button's label shows the value.
    /// </summary>
    [NotCloned] readonly Dictionary<string, UiButton> options = new();
    /// <summary>
    /// Options with minus and plus buttons, keyed by option name; a separate text shows the value.
    /// </summary>
    [NotCloned] readonly Dictionary<string, UiText> readouts = new();
    [NotCloned] int listenRow = -1;
    [NotCloned] bool listenPad;
    /// <summary>
    /// Frame count when listening began; input is read from the following frame on.
    /// </summary>
    [NotCloned] long listenSince;

    public bool IsOpen => page is { ActiveSelf: true };
    /// <summary>The row waiting for its new input, or -1.</summary>
    public int ListeningRow => listenRow;
    /// <summary>The last line the page said (a rebind, a clash swapped, a refusal).</summary>
    public string Message => message?.Text ?? "";

    Rebinding Controls => World.Input.Rebinding;
    PlayerSettings Player => World.Settings;

    public void Open()
    {
        // Has to come first: the page and the message line do not exist before it has run once.
        Build();
        page!.SetActive(true);
        listenRow = -1;
        Say("Click an input, then press the new key, mouse button or gamepad button.");
        Refresh();
    }

    public void Back()
    {
        // Keeps a call on a closed page from clicking or sending the settings panel back a second
        // time.
        if (!IsOpen) return;
        listenRow = -1;
        page!.SetActive(false);
        ButtonClickSound.Click();
        Settings?.ReturnFromControls();
    }

    public void ListenKeyboard(int row) => Listen(row, pad: false);
    public void ListenGamepad(int row) => Listen(row, pad: true);

    void Listen(int row, bool pad)
    {
        // Rejects an index outside the table, because OnFrame later uses listenRow to index it
        // unchecked.
        if (row < 0 || row >= Rebinding.Rows.Length) return;
        listenRow = row;
        listenPad = pad;
        // The click that asked is this frame's; the answer comes from a later press.
        listenSince = World.Clock.FrameCount;
        Say($"Press the new {(pad ? "gamepad button" : "key or mouse button")} for {Rebinding.Rows[row].Label} (Esc cancels).");
        Refresh();
    }

    public void ResetControls()
    {
        Controls.ResetToDefaults();
        // Drops any pending listen, so the next press is not taken as a binding after the reset.
        listenRow = -1;
        Say("Controls back to the defaults.");
        Changed();
    }

    public void PadSensitivityDown() => Set(() => Player.PadLookSensitivity = Snap(Player.PadLookSensitivity - SettingsPanel.SensitivityStep, SettingsPanel.SensitivityStep));
    public void PadSensitivityUp() => Set(() => Player.PadLookSensitivity = Snap(Player.PadLookSensitivity + SettingsPanel.SensitivityStep, SettingsPanel.SensitivityStep));
    public void TogglePadInvert() => Set(() => Player.PadInvertLook = !Player.PadInvertLook);
    /// <summary>
    /// Steps through the three modes by number and wraps: 0, 1, 2, then 0 again. A fourth mode
    /// would need the divisor changed.
    /// </summary>
    public void NextControlsMode() => Set(() => Player.OnScreenControls = (OnScreenControlsMode)(((int)Player.OnScreenControls + 1) % 3));
    public void TextSizeDown() => Set(() => Player.TextSize = Snap(Player.TextSize - 0.1f, 0.1f));
    public void TextSizeUp() => Set(() => Player.TextSize = Snap(Player.TextSize + 0.1f, 0.1f));
    public void NextFrameCap() => Set(() => Player.FrameCap = Player.NextFrameCap());

    /// <summary>The auto-trigger (aim assist): fires by itself while the crosshair rests on an enemy.</summary>
    public void ToggleAutoTrigger() => Set(() =>
    {
        // While a gameplay controller is live the switch goes through its own methods; elsewhere,
        // as in a menu, the shared flag is flipped directly.
        var gp = GamePlayController.instance.OrNull();
        if (gp != null)
        {
            if (GlobalGameHandler.AutoShoot) gp.onManualShoot();
            else gp.onAutoShoot();
        }
        else GlobalGameHandler.AutoShoot = !GlobalGameHandler.AutoShoot;
    });

    /// <summary>
    /// Rounds to a whole number of steps so that repeated float additions do not drift: 1.04 with
    /// step 0.1 becomes round(10.4) * 0.1, which is 1.0.
    /// </summary>
    static float Snap(float v, float step) => MathF.Round(v / step) * step;

    /// <summary>
    /// The change runs before Refresh, so the page shows the value the setting really took.
    /// </summary>
    void Set(Action change)
    {
        change();
        Refresh();
        ButtonClickSound.Click();
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        var input = World.Input;
        if (listenRow < 0)
        {
            // Esc closes the page only when no row is listening; during a listen it cancels that
            // and leaves the page open.
            if (input.KeyDown("Escape")) Back();
            return;
        }
        if (World.Clock.FrameCount <= listenSince) return;
        // Tested ahead of the other keys, so Esc cancels and cannot be captured as a binding here.
        if (input.KeyDown("Escape"))
        {
            listenRow = -1;
            Say("Nothing changed.");
            Refresh();
            return;
        }
        string? pressed = null;
        foreach (var k in input.KeysPressed)
        {
            // Gamepad inputs are told apart by their "Pad" prefix. A press from the other device
            // is passed over and the row goes on listening.
            bool pad = k.StartsWith("Pad", StringComparison.OrdinalIgnoreCase);
            if (pad == listenPad) { pressed = k; break; }
        }
        // Mouse buttons are read through the pointer calls and given names here, and count only
        // for the keyboard column.
        if (pressed == null && !listenPad)
        {
            if (input.PointerDown(PointerButton.Left)) pressed = "MouseLeft";
            else if (input.PointerDown(PointerButton.Right)) pressed = "MouseRight";
            else if (input.PointerDown(PointerButton.Middle)) pressed = "MouseMiddle";
        }
        if (pressed == null) return;
        var row = Rebinding.Rows[listenRow];
        // Cleared before Changed refreshes the page, otherwise the row would still show "..."
        // instead of its input.
        listenRow = -1;
        var result = Controls.Rebind(row, pressed);
        // "Swapped" needs both a completed rebind and a clash; any other result shows its message
        // as it came.
        Say(result.Done && result.Clash != null ? "Swapped: " + result.Message : result.Message);
        Changed();
    }

    /// <summary>
    /// Shared ending of a rebind attempt and a reset; it also runs when the rebind was refused.
    /// </summary>
    void Changed()
    {
        // Key hints on the on-screen controls follow the new keys.
        foreach (var c in World.Scene.FindBehaviours<OnScreenControls>()) c.RefreshKeyHints();
        Refresh();
        ButtonClickSound.Click();
    }

    void Say(string text)
    {
        if (message != null) message.Text = text;
    }

    /// <summary>Writes the current inputs and options into the page.</summary>
    public void Refresh()
    {
        if (page == null) return;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = Rebinding.Rows[i];
            // The listening cell shows dots in place of its input, in the one column that was
            // clicked.
            rows[i].keyboard.Label = listenRow == i && !listenPad ? "..." : Rebinding.Shown(Controls.KeyboardOf(row));
            rows[i].pad.Label = listenRow == i && listenPad ? "..." : Rebinding.Shown(Controls.GamepadOf(row));
        }
        var p = Player;
        SetOption("Pad Speed", p.PadLookSensitivity.ToString("0.0", CultureInfo.InvariantCulture));
        SetOption("Pad Invert", p.PadInvertLook ? "ON" : "OFF");
        SetOption("Touch", p.OnScreenControls switch { OnScreenControlsMode.On => "ALWAYS", OnScreenControlsMode.Off => "NEVER", _ => "FOR TOUCH" });
        // Rounded before printing, so a stored size of 1.1 reads as 110%.
        SetOption("Text", $"{MathF.Round(p.TextSize * 100).ToString("0", CultureInfo.InvariantCulture)}%");
        SetOption("Frame Cap", p.FrameCap == 0 ? "UNLIMITED" : p.FrameCap.ToString(CultureInfo.InvariantCulture));
        SetOption("Auto Trigger", GlobalGameHandler.AutoShoot ? "ON" : "OFF");
    }

    void SetOption(string name, string text)
    {
        // A name is in one of the two dictionaries, depending on how Option built it, so the other
        // lookup simply misses.
        if (options.TryGetValue(name, out var b)) b.Label = text;
        if (readouts.TryGetValue(name, out var t)) t.Text = text;
    }

    // ------------------------------------------------------------ the widgets

    void Build()
    {
        // Later openings reuse the widgets; building again would add duplicate rows.
        if (page != null) return;
        page = Child(Object, "Controls Page", new UiPanel { Color = new Rgba(0.02f, 0.03f, 0.05f, 0.8f), CornerRadius = 0, Shadow = false });
        page.Get<UiRect>()!.Fill(0);
        var card = Child(page, "Card", new UiPanel { Color = new Rgba(0.08f, 0.11f, 0.15f, 0.96f), BorderColor = new Rgba(0.35f, 0.63f, 0.88f), CornerRadius = 18 });
        card.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180, 700));
        card.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        Text(card, "Title", "CONTROLS", 34, true, new Vector2(0, 18), new Vector2(1100, 44), TextAlign.Center);
        var head = new Rgba(0.6f, 0.7f, 0.8f);
        // Column centres measured from the card's middle. At 540 wide the columns span -560 to -20
        // and 20 to 560, inside the 1180 card.
        foreach (var x in new[] { -290f, 290f })
        {
            Text(card, "Action", "ACTION", 15, true, new Vector2(x - 150, 66), new Vector2(230, 22), TextAlign.Left, head);
            Text(card, "Keyboard", "KEY / MOUSE", 15, true, new Vector2(x + 70, 66), new Vector2(190, 22), TextAlign.Center, head);
            Text(card, "Gamepad", "GAMEPAD", 15, true, new Vector2(x + 220, 66), new Vector2(100, 22), TextAlign.Center, head);
        }

        // Rounds up so that an odd row goes left: 23 rows give 12 on the left and 11 on the right,
        // where row 12 restarts at y 92.
        int half = (Rebinding.Rows.Length + 1) / 2;
        for (int i = 0; i < Rebinding.Rows.Length; i++)
        {
            float x = i < half ? -290 : 290;
            float y = 92 + (i % half) * RowHeight;
            var rowObject = Child(card, Rebinding.Rows[i].Label, new UiRect());
            Top(rowObject.Get<UiRect>()!, new Vector2(x, y), new Vector2(ColumnWidth, RowHeight - 4));
            Text(rowObject, "Label", Rebinding.Rows[i].Label, 18, false, new Vector2(-150, 0), new Vector2(230, RowHeight - 4), TextAlign.Left);
            // The row index travels as the button's argument. The operation is a string, so
            // renaming the method means changing it here too.
            var kb = Button(rowObject, "Key", "", 17, new Vector2(70, 0), new Vector2(190, RowHeight - 4), "ListenKeyboard", i);
            var pad = Button(rowObject, "Pad", "", 17, new Vector2(220, 0), new Vector2(100, RowHeight - 4), "ListenGamepad", i);
            rows.Add((kb, pad));
        }

        // Options start below the longer column. With 12 rows a side this is 92 + 372 + 14 = 478,
        // and the last option ends at 478 + 88 + 38 = 604, just above the message at 606. A
        // thirteenth row would run into it.
        float oy = 92 + half * RowHeight + 14;
        Option(card, "Pad Speed", "Gamepad look speed", new Vector2(-290, oy), "PadSensitivityDown", "PadSensitivityUp");
        Option(card, "Pad Invert", "Gamepad invert look", new Vector2(-290, oy + 44), "TogglePadInvert");
        Option(card, "Touch", "On-screen controls", new Vector2(-290, oy + 88), "NextControlsMode");
        Option(card, "Text", "Text size", new Vector2(290, oy), "TextSizeDown", "TextSizeUp");
        Option(card, "Frame Cap", "Frame cap", new Vector2(290, oy + 44), "NextFrameCap");
        Option(card, "Auto Trigger", "Auto-trigger (aim assist)", new Vector2(290, oy + 88), "ToggleAutoTrigger");

        message = Text(card, "Message", "", 17, false, new Vector2(0, 606), new Vector2(1100, 26), TextAlign.Center, new Rgba(0.95f, 0.8f, 0.35f));
        var reset = Button(card, "Reset", "RESET CONTROLS", 20, new Vector2(-150, 640), new Vector2(260, 48), "ResetControls", null);
        var back = Button(card, "Back", "BACK", 20, new Vector2(150, 640), new Vector2(260, 48), "Back", null);
        back.KeyHint = "Esc";
        back.NormalColor = new Rgba(0.18f, 0.49f, 0.2f, 0.94f);
        _ = reset;
        // Built hidden; Open is what shows it.
        page.SetActive(false);
    }

    void Option(SceneObject card, string name, string label, Vector2 at, string operation, string? up = null)
    {
        var o = Child(card, name, new UiRect());
        Top(o.Get<UiRect>()!, at, new Vector2(ColumnWidth, 38));
        Text(o, "Label", label, 18, false, new Vector2(-150, 0), new Vector2(230, 38), TextAlign.Left);
        // Without a second operation, one wide button both shows the value and changes it.
        if (up == null)
        {
            options[name] = Button(o, "Value", "", 17, new Vector2(148, 0), new Vector2(236, 38), operation, null);
            return;
        }
        Button(o, "Down", "-", 22, new Vector2(60, 0), new Vector2(50, 38), operation, null);
        var value = Text(o, "Value", "", 18, true, new Vector2(148, 0), new Vector2(120, 38), TextAlign.Center);
        Button(o, "Up", "+", 22, new Vector2(236, 0), new Vector2(50, 38), up, null);
        readouts[name] = value;
    }

    static SceneObject Child(SceneObject parent, string name, UiRect widget)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Add(widget);
        return o;
    }

    /// <summary>Places a rectangle by its top centre, from the top centre of its parent.</summary>
    static void Top(UiRect r, Vector2 at, Vector2 size)
    {
        // Both anchors sit on one point, so Size is the real size rather than a margin, and x is
        // the offset of the centre. Larger y values lie further down.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.Pivot = new Vector2(0.5f, 0f);
        r.AnchoredPosition = at;
        r.Size = size;
    }

    static UiText Text(SceneObject parent, string name, string text, float size, bool bold, Vector2 at, Vector2 box, TextAlign align, Rgba? color = null)
    {
        var t = new UiText { Text = text, FontSize = size, Bold = bold, Align = align, VerticalAlign = TextVerticalAlign.Middle, Wrap = false, Color = color ?? Rgba.White };
        Child(parent, name, t);
        Top(t, at, box);
        return t;
    }

    UiButton Button(SceneObject parent, string name, string label, float size, Vector2 at, Vector2 box, string operation, int? argument)
    {
        var b = new UiButton { Label = label, LabelSize = size, CornerRadius = 8 };
        Child(parent, name, b);
        Top(b, at, box);
        // Binds to the object holding this page, not to the button's own, since the operations are
        // methods of this class; a null argument suits those without parameters.
        b.Bind(Object, operation, argument, nameof(ControlsPage));
        return b;
    }
}
