using System.Numerics;

namespace Eradication.Engine;

public enum GuiCommandKind { Box, Label, Button, Slider }

/// <summary>One thing the immediate-mode GUI drew in a pass, for the painter.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, bool Hovered = false, bool Pressed = false, float Fraction = 0f);

/// <summary>
/// The immediate-mode GUI: behaviours call its controls from their GUI hook, at rectangles in window pixels from the
/// top left, and the painter draws what the last pass recorded, above every canvas. A button reports true on the
/// frame it is clicked (pressed and released over it); a slider follows the pointer from the press until the release.
/// Controls are told apart by kind and rectangle (and call order among equal ones), so a control keeps the pointer
/// while it is held even if other controls come and go. Calls outside the GUI pass do nothing.
/// </summary>
public sealed class ImmediateGui
{
    readonly record struct ControlKey(GuiCommandKind Kind, Rect Rect, int Repeat);

    List<GuiCommand> building = new(), shown = new();
    readonly Dictionary<(GuiCommandKind, Rect), int> repeats = new();
    ControlKey? active;

    internal ImmediateGui(World world) => World = world;
    public World World { get; }

    /// <summary>True while behaviours' GUI hooks run.</summary>
    public bool InPass { get; private set; }

    /// <summary>Text size of the controls, in window pixels.</summary>
    public float FontSize { get; set; } = 15f;

    /// <summary>What the last finished pass drew, in call order (back to front).</summary>
    public IReadOnlyList<GuiCommand> Commands => shown;

    public void Box(Rect rect, string text = "")
    {
        if (!Check(nameof(Box))) return;
        building.Add(new GuiCommand(GuiCommandKind.Box, rect, text ?? ""));
    }

    public void Label(Rect rect, string text)
    {
        if (!Check(nameof(Label))) return;
        building.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? ""));
    }

    /// <summary>True on the frame the button is clicked.</summary>
    public bool Button(Rect rect, string text)
    {
        if (!Check(nameof(Button))) return false;
        var key = KeyFor(GuiCommandKind.Button, rect);
        var input = World.Input;
        bool over = Over(rect);
        if (over && input.PointerDown() && active == null) active = key;
        bool mine = active == key;
        bool clicked = mine && over && input.PointerUp();
        building.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", over && (active == null || mine),
            mine && over && (input.Pointer() || input.PointerUp())));
        return clicked;
    }

    /// <summary>A horizontal slider from <paramref name="min"/> at the left to <paramref name="max"/> at the right
    /// (either may be the larger); returns the value, clamped into the range.</summary>
    public float HorizontalSlider(Rect rect, float value, float min, float max)
    {
        if (!Check(nameof(HorizontalSlider))) return value;
        var key = KeyFor(GuiCommandKind.Slider, rect);
        var input = World.Input;
        bool over = Over(rect);
        if (over && input.PointerDown() && active == null) active = key;
        bool mine = active == key;
        if (mine && !input.CursorLocked && (input.Pointer() || input.PointerUp()))
            value = SliderValueAt(rect, input.PointerPosition.X, min, max);
        value = ClampBetween(value, min, max);
        float fraction = max == min ? 0f : (value - min) / (max - min);
        building.Add(new GuiCommand(GuiCommandKind.Slider, rect, "", over && (active == null || mine), mine && input.Pointer(), fraction));
        return value;
    }

    /// <summary>Width of a slider's thumb; the thumb's centre travels between the rectangle's ends less half of it.</summary>
    public static float SliderThumbWidth(Rect rect) => MathF.Min(rect.Height, 14f);

    /// <summary>The value a slider takes with the pointer at window X <paramref name="x"/>.</summary>
    public static float SliderValueAt(Rect rect, float x, float min, float max)
    {
        float thumb = SliderThumbWidth(rect);
        float travel = MathF.Max(1f, rect.Width - thumb);
        float t = Math.Clamp((x - (rect.X + thumb * 0.5f)) / travel, 0f, 1f);
        return min + (max - min) * t;
    }

    static float ClampBetween(float v, float a, float b)
    {
        if (float.IsNaN(v)) return a;
        return Math.Clamp(v, MathF.Min(a, b), MathF.Max(a, b));
    }

    bool Over(Rect rect) => !World.Input.CursorLocked && rect.Contains(World.Input.PointerPosition);

    ControlKey KeyFor(GuiCommandKind kind, Rect rect)
    {
        repeats.TryGetValue((kind, rect), out int n);
        repeats[(kind, rect)] = n + 1;
        return new ControlKey(kind, rect, n);
    }

    bool Check(string control)
    {
        if (InPass) return true;
        World.Log.Once("gui-outside:" + control, LogLevel.Warning, $"Gui.{control} was called outside the GUI pass and did nothing");
        return false;
    }

    /// <summary>Whether a pixel is on a box, button or slider of the last pass (labels let the pointer through).</summary>
    internal bool CoversPointer(Vector2 pixel)
    {
        foreach (var c in shown)
            if (c.Kind != GuiCommandKind.Label && c.Rect.Contains(pixel)) return true;
        return false;
    }

    internal void BeginPass()
    {
        building.Clear();
        repeats.Clear();
        InPass = true;
    }

    internal void EndPass()
    {
        InPass = false;
        (shown, building) = (building, shown);
        building.Clear();
        var input = World.Input;
        if (active != null && (input.PointerUp() || !input.Pointer())) active = null;
    }
}
