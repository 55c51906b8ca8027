using System.Numerics;

namespace Eradication.Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// Keys, pointer, touches, axes and buttons as the game reads them this frame.
/// Back ends (the window, automation scripts, tests) feed events at any time; <see cref="BeginFrame"/> turns them into
/// this frame's state, so every behaviour sees the same input for the whole frame.
/// Key names: letters "A".."Z", digits "0".."9", "Space", "Enter", "Escape", "Tab", "Backspace", "LeftShift",
/// "RightShift", "LeftControl", "LeftAlt", "Up", "Down", "Left", "Right", "F1".."F12".
/// Pointer positions are window pixels from the top left.
/// </summary>
public sealed class InputState
{
    readonly HashSet<string> held = new(StringComparer.Ordinal);
    readonly HashSet<string> wentDown = new(StringComparer.Ordinal);
    readonly HashSet<string> wentUp = new(StringComparer.Ordinal);
    readonly List<(string key, bool down)> keyEvents = new();

    readonly bool[] buttonHeld = new bool[3];
    readonly bool[] buttonDown = new bool[3];
    readonly bool[] buttonUp = new bool[3];
    readonly List<(PointerButton b, bool down)> buttonEvents = new();

    Vector2 fedPointer, lastPointer;
    float fedWheel;
    Vector2 fedLook;
    readonly Dictionary<string, float> fedAxes = new(StringComparer.Ordinal);

    internal InputState(World world) => World = world;
    public World World { get; }

    // ------------------------------------------------------------ feeding

    public void FeedKey(string key, bool down) => keyEvents.Add((key, down));
    public void FeedPointerPosition(Vector2 pixels) => fedPointer = pixels;
    public void FeedPointerButton(PointerButton button, bool down) => buttonEvents.Add((button, down));
    public void FeedWheel(float delta) => fedWheel += delta;
    /// <summary>Raw pointer motion while the cursor is captured (mouse look), in pixels.</summary>
    public void FeedLook(Vector2 delta) => fedLook += delta;
    /// <summary>An analogue value from a device (a gamepad stick), by axis name; kept until fed again.</summary>
    public void FeedAxis(string name, float value) => fedAxes[name] = value;
    public void SetScreenSize(Vector2 pixels) => ScreenSize = pixels;

    // ------------------------------------------------------------ reading

    public bool Key(string name) => held.Contains(name);
    public bool KeyDown(string name) => wentDown.Contains(name);
    public bool KeyUp(string name) => wentUp.Contains(name);
    public bool AnyKeyDown => wentDown.Count > 0 || buttonDown.Any(b => b);

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool Pointer(PointerButton b = PointerButton.Left) => buttonHeld[(int)b];
    public bool PointerDown(PointerButton b = PointerButton.Left) => buttonDown[(int)b];
    public bool PointerUp(PointerButton b = PointerButton.Left) => buttonUp[(int)b];
    public float Wheel { get; private set; }
    public Vector2 LookDelta { get; private set; }
    public float DeviceAxis(string name) => fedAxes.GetValueOrDefault(name);

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Set by a UI layer when the pointer press of this frame was taken by a button.</summary>
    public bool PointerOverUi { get; internal set; }

    internal void BeginFrame()
    {
        wentDown.Clear();
        wentUp.Clear();
        foreach (var (key, down) in keyEvents)
        {
            if (down) { if (held.Add(key)) wentDown.Add(key); }
            else if (held.Remove(key)) wentUp.Add(key);
        }
        keyEvents.Clear();

        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        foreach (var (b, down) in buttonEvents)
        {
            int i = (int)b;
            if (down && !buttonHeld[i]) { buttonHeld[i] = true; buttonDown[i] = true; }
            else if (!down && buttonHeld[i]) { buttonHeld[i] = false; buttonUp[i] = true; }
        }
        buttonEvents.Clear();

        PointerDelta = fedPointer - lastPointer;
        lastPointer = fedPointer;
        PointerPosition = fedPointer;
        Wheel = fedWheel;
        fedWheel = 0;
        LookDelta = fedLook;
        fedLook = Vector2.Zero;
        PointerOverUi = false;
    }

    /// <summary>Lets go of everything held (focus lost, scene change by a script).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) keyEvents.Add((k, false));
        for (int i = 0; i < 3; i++) if (buttonHeld[i]) buttonEvents.Add(((PointerButton)i, false));
        fedAxes.Clear();
    }
}
