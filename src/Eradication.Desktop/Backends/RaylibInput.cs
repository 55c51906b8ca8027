using System.Numerics;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad into the world's input. The cursor is captured while the game asks for
/// a locked cursor and the window has focus; losing focus lets go of everything held.
/// </summary>
internal sealed class RaylibInput : IDesktopBackend
{
    static readonly (KeyboardKey key, string name)[] keys = KeyNames.Keyboard.Select(n => (KeyFor(n), n)).ToArray();

    static readonly (GamepadButton button, string name)[] padButtons =
    {
        (GamepadButton.RightFaceDown, "PadA"), (GamepadButton.RightFaceRight, "PadB"),
        (GamepadButton.RightFaceLeft, "PadX"), (GamepadButton.RightFaceUp, "PadY"),
        (GamepadButton.LeftTrigger1, "PadLB"), (GamepadButton.RightTrigger1, "PadRB"),
        (GamepadButton.MiddleLeft, "PadBack"), (GamepadButton.MiddleRight, "PadStart"),
        (GamepadButton.LeftThumb, "PadLS"), (GamepadButton.RightThumb, "PadRS"),
        (GamepadButton.LeftFaceUp, "PadUp"), (GamepadButton.LeftFaceDown, "PadDown"),
        (GamepadButton.LeftFaceLeft, "PadLeft"), (GamepadButton.LeftFaceRight, "PadRight"),
    };

    static readonly MouseButton[] mouseButtons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    readonly bool[] keyFed = new bool[keys.Length];
    readonly bool[] mouseFed = new bool[3];
    readonly bool[] padFed = new bool[padButtons.Length];
    readonly Trigger leftTrigger = new(), rightTrigger = new();
    bool captured, skipLook, focused = true, padConnected;

    /// <summary>The raylib key for one of our keyboard names.</summary>
    internal static KeyboardKey KeyFor(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyboardKey.Zero + (name[0] - '0');
        if (name.StartsWith("Keypad", StringComparison.Ordinal))
        {
            var rest = name["Keypad".Length..];
            if (rest.Length == 1 && char.IsAsciiDigit(rest[0])) return KeyboardKey.Kp0 + (rest[0] - '0');
            return Enum.Parse<KeyboardKey>("Kp" + rest);
        }
        return Enum.Parse<KeyboardKey>(name);
    }

    public void Init(World world)
    {
        // Escape pauses the game; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public void Poll(World world)
    {
        var input = world.Input;
        input.SetScreenSize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

        // A minimised window may still report focus on some systems; either way the player is elsewhere.
        bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (!nowFocused)
        {
            if (focused) LetGo(input);
            focused = false;
            input.FeedFocus(false);
            return;
        }
        if (!focused) input.FeedFocus(true);
        focused = true;

        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i].key;
            Track(input, keys[i].name, ref keyFed[i], Raylib.IsKeyPressed(k), Raylib.IsKeyDown(k), Raylib.IsKeyReleased(k));
        }

        for (int i = 0; i < mouseButtons.Length; i++)
        {
            var b = mouseButtons[i];
            bool pressed = Raylib.IsMouseButtonPressed(b), down = Raylib.IsMouseButtonDown(b), released = Raylib.IsMouseButtonReleased(b);
            if (pressed && !mouseFed[i]) { input.FeedPointerButton((PointerButton)i, true); mouseFed[i] = true; }
            if (mouseFed[i] && (released || !down)) { input.FeedPointerButton((PointerButton)i, false); mouseFed[i] = false; }
            else if (!mouseFed[i] && down) { input.FeedPointerButton((PointerButton)i, true); mouseFed[i] = true; }
        }

        if (captured)
        {
            // A captured pointer sits in the middle; its motion is look.
            input.FeedPointerPosition(input.ScreenSize / 2);
            var delta = Raylib.GetMouseDelta();
            if (skipLook) skipLook = false;
            else if (delta != Vector2.Zero) input.FeedLook(delta);
        }
        else
        {
            input.FeedPointerPosition(Raylib.GetMousePosition());
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        PollGamepad(input);
    }

    void PollGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (padConnected) ReleasePad(input);
            padConnected = false;
            return;
        }
        padConnected = true;

        // Our sticks read +Y up; raylib's read +Y down.
        input.FeedAxis(KeyNames.LeftStickX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        input.FeedAxis(KeyNames.LeftStickY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.FeedAxis(KeyNames.RightStickX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        input.FeedAxis(KeyNames.RightStickY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        float lt = leftTrigger.Read(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
        float rt = rightTrigger.Read(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        input.FeedAxis(KeyNames.LeftTrigger, lt);
        input.FeedAxis(KeyNames.RightTrigger, rt);

        for (int i = 0; i < padButtons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, padButtons[i].button);
            if (down != padFed[i]) { input.FeedKey(padButtons[i].name, down); padFed[i] = down; }
        }
        bool ltDown = leftTrigger.Held || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger2);
        bool rtDown = rightTrigger.Held || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2);
        if (ltDown != leftTrigger.Fed) { input.FeedKey("PadLT", ltDown); leftTrigger.Fed = ltDown; }
        if (rtDown != rightTrigger.Fed) { input.FeedKey("PadRT", rtDown); rightTrigger.Fed = rtDown; }
    }

    static void Track(InputState input, string name, ref bool fed, bool pressed, bool down, bool released)
    {
        // A tap shorter than a frame reports pressed and released together; the model spreads it over two frames.
        if (pressed && !fed) { input.FeedKey(name, true); fed = true; }
        if (fed && (released || !down)) { input.FeedKey(name, false); fed = false; }
        else if (!fed && down) { input.FeedKey(name, true); fed = true; }
    }

    void LetGo(InputState input)
    {
        input.ReleaseAll();
        Array.Clear(keyFed);
        Array.Clear(mouseFed);
        Array.Clear(padFed);
        leftTrigger.Fed = rightTrigger.Fed = false;
    }

    void ReleasePad(InputState input)
    {
        for (int i = 0; i < padButtons.Length; i++)
            if (padFed[i]) { input.FeedKey(padButtons[i].name, false); padFed[i] = false; }
        if (leftTrigger.Fed) input.FeedKey("PadLT", false);
        if (rightTrigger.Fed) input.FeedKey("PadRT", false);
        leftTrigger.Fed = rightTrigger.Fed = false;
        foreach (var a in KeyNames.GamepadAxes) input.FeedAxis(a, 0);
    }

    public void Sync(World world)
    {
        var input = world.Input;
        bool want = input.CursorLocked && focused;
        if (want && !captured)
        {
            Raylib.DisableCursor();
            captured = true;
            // The first delta after capture is the jump to the centre, not a look.
            skipLook = true;
        }
        else if (!want && captured)
        {
            Raylib.EnableCursor();
            captured = false;
        }
        if (!captured)
        {
            bool hidden = Raylib.IsCursorHidden();
            if (input.CursorVisible && hidden) Raylib.ShowCursor();
            else if (!input.CursorVisible && !hidden) Raylib.HideCursor();
        }
    }

    public void Dispose()
    {
        if (captured && Raylib.IsWindowReady()) Raylib.EnableCursor();
        captured = false;
    }

    /// <summary>A trigger axis from -1 (rest) to 1, read as 0..1. Some drivers report 0 until the trigger first moves,
    /// so it counts only once it has been seen at rest; held with a little hysteresis.</summary>
    sealed class Trigger
    {
        bool trusted;
        public bool Held, Fed;

        public float Read(float raw)
        {
            float v = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
            if (v < 0.1f) trusted = true;
            if (!trusted) return 0;
            if (v > 0.6f) Held = true;
            else if (v < 0.4f) Held = false;
            return v;
        }
    }
}
