using System.Numerics;

namespace Eradication.Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the player last played with: what the screen should offer (on-screen controls, key hints).</summary>
public enum InputDevice { KeyboardMouse, Gamepad, Touch }

/// <summary>
/// Keys, pointer, touches, named axes and named buttons as the game reads them this frame.
/// Back ends (the window, automation scripts, tests, on-screen controls) feed events at any time; <see cref="BeginFrame"/>
/// turns them into this frame's state, so every behaviour sees the same input for the whole frame.
///
/// Key names (<see cref="KeyNames"/>, case ignored): letters "A".."Z", digits "0".."9", "Space", "Enter", "Escape",
/// "Tab", "Backspace", "LeftShift", "RightShift", "LeftControl", "LeftAlt", "Up", "Down", "Left", "Right", "F1".."F12"
/// and more; gamepad buttons are keys named "PadA", "PadStart" and so on.
/// Pointer positions are window pixels from the top left; look deltas are pixels, +X right and +Y down.
///
/// A key or button changes at most once per frame: a press and release fed before one frame show as down in that
/// frame and up in the next, so no tap is lost.
/// </summary>
public sealed class InputState
{
    readonly EdgeSet<string> keys = new(StringComparer.OrdinalIgnoreCase);
    readonly EdgeSet<int> mouse = new();
    readonly EdgeSet<string> virtualButtons = new(StringComparer.Ordinal);
    readonly List<(string key, double releaseAt)> timedReleases = new();

    Vector2 fedPointer, lastPointer;
    float fedWheel;
    Vector2 fedLook;
    readonly Dictionary<string, float> fedAxes = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);

    InputBindings bindings = InputBindings.Defaults();
    readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);

    readonly List<(int id, Vector2 position, bool down)> touchEvents = new();
    readonly SortedDictionary<int, FedTouch> fedTouches = new();
    readonly List<Touch> touches = new();
    bool mouseTouch;
    readonly List<(int id, Vector2 position, bool down)> touchCarry = new();
    readonly HashSet<int> touchWaiting = new();
    readonly List<int> touchScratch = new();

    internal InputState(World world) => World = world;
    public World World { get; }

    // ------------------------------------------------------------ feeding (devices, scripts, tests)

    public void FeedKey(string key, bool down)
    {
        if (!KeyNames.IsKnown(key))
            World.Log.Once("input-key:" + key, LogLevel.Warning, $"unknown key name '{key}'");
        if (WindowShortcut(key, down)) return;
        if (down) Used(key.StartsWith("Pad", StringComparison.OrdinalIgnoreCase) ? InputDevice.Gamepad : InputDevice.KeyboardMouse);
        keys.Feed(KeyNames.Canonical(key), down);
    }

    // F11 and Alt+Enter belong to the window: they switch full screen and reach nothing else.
    bool altFed;
    readonly HashSet<string> swallowed = new(StringComparer.OrdinalIgnoreCase);
    int fullscreenToggles;

    bool WindowShortcut(string key, bool down)
    {
        if (key.Equals("LeftAlt", StringComparison.OrdinalIgnoreCase) || key.Equals("RightAlt", StringComparison.OrdinalIgnoreCase))
        {
            altFed = down || (keys.Held(key.Equals("LeftAlt", StringComparison.OrdinalIgnoreCase) ? "RightAlt" : "LeftAlt"));
            return false;
        }
        bool enter = key.Equals("Enter", StringComparison.OrdinalIgnoreCase) || key.Equals("KeypadEnter", StringComparison.OrdinalIgnoreCase);
        if (!down) return swallowed.Remove(key);
        if (!(key.Equals("F11", StringComparison.OrdinalIgnoreCase) || (enter && altFed))) return false;
        if (swallowed.Add(key)) fullscreenToggles++;
        return true;
    }

    /// <summary>True once for every F11 or Alt+Enter pressed since the last call (the window switches full screen).</summary>
    public bool TakeFullscreenToggle()
    {
        if (fullscreenToggles == 0) return false;
        fullscreenToggles--;
        return true;
    }

    /// <summary>The device the player used last, as of this frame.</summary>
    public InputDevice LastDevice { get; private set; }
    InputDevice? usedThisFrame;
    void Used(InputDevice d) => usedThisFrame = d;

    /// <summary>Whether the window has the keyboard and mouse; the desktop feeds its changes, scripts feed theirs.</summary>
    public bool Focused { get; private set; } = true;
    bool fedFocus = true;

    /// <summary>The window lost focus or was minimised (false), or came back (true). Losing it lets go of everything.</summary>
    public void FeedFocus(bool focused)
    {
        if (!focused && fedFocus) ReleaseAll();
        fedFocus = focused;
    }

    /// <summary>Presses a key now and lets it go once <paramref name="realSeconds"/> of real time have passed
    /// (a script's "key NAME S"): held for the frames that end within that time.</summary>
    public void HoldKey(string key, double realSeconds)
    {
        FeedKey(key, true);
        timedReleases.Add((key, World.Clock.RealTime + Math.Max(0, realSeconds)));
    }

    public void FeedPointerPosition(Vector2 pixels)
    {
        // A free pointer that travels is the mouse in use; a captured one is fed the same centre every frame.
        if (Vector2.DistanceSquared(pixels, fedPointer) > 4f) Used(InputDevice.KeyboardMouse);
        fedPointer = pixels;
    }

    public void FeedPointerButton(PointerButton button, bool down)
    {
        if (down) Used(InputDevice.KeyboardMouse);
        mouse.Feed((int)button, down);
    }

    public void FeedWheel(float delta)
    {
        if (delta != 0) Used(InputDevice.KeyboardMouse);
        fedWheel += delta;
    }

    /// <summary>Raw pointer motion while the cursor is captured (mouse look), in pixels.</summary>
    public void FeedLook(Vector2 delta)
    {
        if (delta != Vector2.Zero) Used(InputDevice.KeyboardMouse);
        fedLook += delta;
    }

    /// <summary>An analogue value from a device (a gamepad stick, <see cref="KeyNames.GamepadAxes"/>), by axis name;
    /// kept until fed again.</summary>
    public void FeedAxis(string name, float value)
    {
        value = float.IsFinite(value) ? value : 0;
        if (MathF.Abs(value) > 0.5f) Used(InputDevice.Gamepad);
        fedAxes[name] = value;
    }
    public void SetScreenSize(Vector2 pixels) => ScreenSize = pixels;

    /// <summary>A finger from a touch screen or a script, ids 1 and up (0 is the mouse). Down with a new id begins a
    /// touch, down with a known id moves it, up ends it.</summary>
    public void FeedTouch(int id, Vector2 position, bool down)
    {
        if (id < 1) throw new ArgumentOutOfRangeException(nameof(id), id, "touch 0 is the mouse; feed ids from 1");
        if (down) Used(InputDevice.Touch);
        touchEvents.Add((id, position, down));
    }

    /// <summary>A named axis value from another layer (on-screen joystick, look pad); merged with the devices bound to
    /// the same name, the strongest wins. Kept until fed again.</summary>
    public void FeedVirtualAxis(string name, float value) => virtualAxes[name] = float.IsFinite(value) ? value : 0;

    /// <summary>A named button from another layer (an on-screen button); held while it or any bound device is held.</summary>
    public void FeedVirtualButton(string name, bool down) => virtualButtons.Feed(name, down);

    // ------------------------------------------------------------ reading: devices

    public bool Key(string name) => keys.Held(name);
    public bool KeyDown(string name) => keys.Down(name);
    public bool KeyUp(string name) => keys.Up(name);
    public bool AnyKeyDown => keys.AnyDown || mouse.AnyDown;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool Pointer(PointerButton b = PointerButton.Left) => mouse.Held((int)b);
    public bool PointerDown(PointerButton b = PointerButton.Left) => mouse.Down((int)b);
    public bool PointerUp(PointerButton b = PointerButton.Left) => mouse.Up((int)b);
    public float Wheel { get; private set; }
    public Vector2 LookDelta { get; private set; }
    public float DeviceAxis(string name) => fedAxes.GetValueOrDefault(name);

    /// <summary>The fingers of this frame, the mouse first (id 0, while the left button is held and the cursor is free).</summary>
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch? TouchById(int id)
    {
        foreach (var t in touches) if (t.Id == id) return t;
        return null;
    }

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>Captured cursor: the mouse turns the view (look delta) and the pointer is not a touch.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Set by a UI layer when the pointer press of this frame was taken by a button.</summary>
    public bool PointerOverUi { get; internal set; }

    // ------------------------------------------------------------ reading: named axes and buttons

    /// <summary>Multiplies the look axes (those with mouse motion) from the player's settings.</summary>
    public float LookSensitivity { get; set; } = 1f;
    /// <summary>Flips the vertical look axis (the one fed by mouse "Y").</summary>
    public bool InvertLook { get; set; }
    /// <summary>Multiplies the gamepad part of the look axes, apart from the mouse's.</summary>
    public float PadLookSensitivity { get; set; } = 1f;
    /// <summary>Flips the gamepad part of the vertical look axis, apart from the mouse's.</summary>
    public bool PadInvertLook { get; set; }

    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? throw new ArgumentNullException(nameof(value));
            axes.Clear();
            foreach (var b in buttons.Values) b.Binding = null;
        }
    }

    /// <summary>The player's controls with their defaults; setting it makes its table this input's bindings, now and
    /// after every rebind.</summary>
    public Rebinding Rebinding
    {
        // Made on first use over the bindings in force, and wired like a set one, so a rebind always takes effect.
        get
        {
            if (rebinding == null) Rebinding = new Rebinding(bindings);
            return rebinding!;
        }
        set
        {
            if (rebinding != null) rebinding.Changed -= OnRebound;
            rebinding = value ?? throw new ArgumentNullException(nameof(value));
            rebinding.Changed += OnRebound;
            Bindings = rebinding.Current;
        }
    }
    Rebinding? rebinding;
    void OnRebound(InputBindings table) => Bindings = table;

    /// <summary>Keys that went down this frame (for a controls page listening for the new key).</summary>
    public IEnumerable<string> KeysPressed => keys.DownKeys;

    /// <summary>Reads a bindings file; a broken one is logged and the built-in controls are used.</summary>
    public void LoadBindings(string path) => Bindings = InputBindings.Load(path, World.Log);

    /// <summary>The named axis with its keys smoothed.</summary>
    public float Axis(string name) => AxisFor(name)?.Smoothed ?? 0f;

    /// <summary>The named axis without smoothing.</summary>
    public float AxisRaw(string name) => AxisFor(name)?.Raw ?? 0f;

    public bool Button(string name) => ButtonFor(name)?.Held ?? false;
    public bool ButtonDown(string name) => ButtonFor(name)?.Down ?? false;
    public bool ButtonUp(string name) => ButtonFor(name)?.Up ?? false;

    AxisState? AxisFor(string name)
    {
        if (axes.TryGetValue(name, out var s)) return s;
        if (bindings.Axes.ContainsKey(name) || virtualAxes.ContainsKey(name))
        {
            // First read of an axis: it starts at rest and fills from the next frame on.
            s = new AxisState();
            axes[name] = s;
            return s;
        }
        World.Log.Once("input-axis:" + name, LogLevel.Warning, $"no input axis named '{name}'");
        return null;
    }

    ButtonState? ButtonFor(string name)
    {
        if (buttons.TryGetValue(name, out var s)) return s;
        if (bindings.Buttons.ContainsKey(name) || virtualButtons.Held(name))
        {
            s = new ButtonState();
            buttons[name] = s;
            return s;
        }
        World.Log.Once("input-button:" + name, LogLevel.Warning, $"no input button named '{name}'");
        return null;
    }

    // ------------------------------------------------------------ the frame

    internal void BeginFrame()
    {
        double now = World.Clock.RealTime;
        for (int i = 0; i < timedReleases.Count; i++)
        {
            if (now > timedReleases[i].releaseAt + 1e-9)
            {
                keys.Feed(KeyNames.Canonical(timedReleases[i].key), false);
                timedReleases.RemoveAt(i--);
            }
        }

        keys.Advance();
        mouse.Advance();
        virtualButtons.Advance();

        PointerDelta = fedPointer - lastPointer;
        lastPointer = fedPointer;
        PointerPosition = fedPointer;
        Wheel = fedWheel;
        fedWheel = 0;
        LookDelta = fedLook;
        fedLook = Vector2.Zero;
        PointerOverUi = false;
        if (usedThisFrame is { } used) LastDevice = used;
        usedThisFrame = null;
        Focused = fedFocus;

        UpdateTouches();
        UpdateButtons();
        UpdateAxes(World.Clock.UnscaledDeltaTime);
    }

    void UpdateTouches()
    {
        touches.Clear();

        // The mouse is one finger while the left button is held, unless the cursor is captured for looking.
        bool left = mouse.Held((int)PointerButton.Left);
        if (mouseTouch)
        {
            if (!left || CursorLocked)
            {
                touches.Add(new Touch(0, PointerPosition, PointerDelta, TouchPhase.Ended));
                mouseTouch = false;
            }
            else
            {
                touches.Add(new Touch(0, PointerPosition, PointerDelta,
                    PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        else if (left && mouse.Down((int)PointerButton.Left) && !CursorLocked)
        {
            touches.Add(new Touch(0, PointerPosition, Vector2.Zero, TouchPhase.Began));
            mouseTouch = true;
        }

        if (fedTouches.Count > 0)
        {
            touchScratch.Clear();
            foreach (var (id, t) in fedTouches) if (t.Ended) touchScratch.Add(id);
            foreach (var id in touchScratch) fedTouches.Remove(id);
            foreach (var t in fedTouches.Values) t.Last = t.Position;
        }
        if (touchEvents.Count == 0 && fedTouches.Count == 0) return;

        // One phase per finger per frame: a release right after the start, or anything after a release, waits a frame.
        var carry = touchCarry;
        var waiting = touchWaiting;
        carry.Clear();
        waiting.Clear();
        foreach (var (id, pos, down) in touchEvents)
        {
            fedTouches.TryGetValue(id, out var t);
            if (waiting.Contains(id) || t is { Ended: true } || (t is { Began: true } && !down))
            {
                waiting.Add(id);
                carry.Add((id, pos, down));
                continue;
            }
            if (t == null)
            {
                if (down) fedTouches[id] = new FedTouch { Position = pos, Last = pos, Began = true };
                continue;
            }
            t.Position = pos;
            if (!down) t.Ended = true;
        }
        touchEvents.Clear();
        touchEvents.AddRange(carry);

        foreach (var (id, t) in fedTouches)
        {
            var delta = t.Began ? Vector2.Zero : t.Position - t.Last;
            var phase = t.Began ? TouchPhase.Began : t.Ended ? TouchPhase.Ended
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(id, t.Position, delta, phase));
            t.Began = false;
        }
    }

    void UpdateButtons()
    {
        foreach (var name in bindings.Buttons.Keys) if (!buttons.ContainsKey(name)) buttons[name] = new ButtonState();
        foreach (var name in virtualButtons.HeldKeys) if (!buttons.ContainsKey(name)) buttons[name] = new ButtonState();

        foreach (var (name, s) in buttons)
        {
            s.Binding ??= bindings.Buttons.GetValueOrDefault(name);
            bool held = virtualButtons.Held(name);
            var b = s.Binding;
            if (!held && b != null)
            {
                foreach (var k in b.Keys) if (keys.Held(k)) { held = true; break; }
                if (!held)
                    foreach (var m in b.Mouse)
                        if (Enum.TryParse<PointerButton>(m, true, out var pb) && mouse.Held((int)pb)) { held = true; break; }
                if (!held && b.Wheel && Wheel != 0) held = true;
            }
            s.Down = held && !s.Held;
            s.Up = !held && s.Held;
            s.Held = held;
        }
    }

    void UpdateAxes(float dt)
    {
        foreach (var name in bindings.Axes.Keys) if (!axes.ContainsKey(name)) axes[name] = new AxisState();
        foreach (var name in virtualAxes.Keys) if (!axes.ContainsKey(name)) axes[name] = new AxisState();

        foreach (var (name, s) in axes)
        {
            var b = bindings.Axes.GetValueOrDefault(name);
            float digital = 0, analogue = 0;
            if (b != null)
            {
                bool pos = AnyHeld(b.Positive), neg = AnyHeld(b.Negative);
                digital = (pos ? 1 : 0) - (neg ? 1 : 0);
                bool look = b.Motion != null;
                float lookScale = look ? LookSensitivity : 1f;
                // The mouse's invert is applied to the whole axis below; the pad's own is relative to it.
                float padScale = look ? PadLookSensitivity * (b.Motion == "Y" && PadInvertLook != InvertLook ? -1f : 1f) : 1f;
                if (b.Motion != null)
                    analogue = Strongest(analogue, (b.Motion == "Y" ? LookDelta.Y : LookDelta.X) * b.Scale * lookScale);
                if (b.Wheel) analogue = Strongest(analogue, Wheel * b.Scale);
                if (b.Pad != null)
                {
                    float v = ApplyDeadZone(DeviceAxis(b.Pad), b.DeadZone) * b.PadScale * padScale;
                    if (b.PadPerSecond) v *= dt;
                    analogue = Strongest(analogue, v);
                }
                s.KeyPart = Smooth(s.KeyPart, digital, b, dt);
            }
            if (virtualAxes.TryGetValue(name, out var virt)) analogue = Strongest(analogue, virt);

            float sign = (b?.Invert ?? false) ^ (InvertLook && b?.Motion == "Y") ? -1f : 1f;
            s.Raw = sign * Strongest(digital, analogue);
            s.Smoothed = sign * Strongest(b != null ? s.KeyPart : 0, analogue);
        }
    }

    bool AnyHeld(List<string> names)
    {
        foreach (var k in names) if (keys.Held(k)) return true;
        return false;
    }

    static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>Values inside the dead zone read 0; the rest of the travel is stretched so full tilt still reads 1.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        float m = MathF.Abs(value);
        if (m <= deadZone) return 0;
        if (deadZone <= 0) return value;
        return MathF.Sign(value) * (m - deadZone) / (1f - deadZone);
    }

    /// <summary>Moves the key part of an axis toward the keys' value: at the sensitivity rate while a key is held, at
    /// the gravity rate back to rest, jumping to rest first when the held direction is the opposite one.</summary>
    internal static float Smooth(float current, float target, AxisBinding b, float dt)
    {
        if (target != 0 && b.Snap && current != 0 && MathF.Sign(current) != MathF.Sign(target)) current = 0;
        float rate = target != 0 ? b.Sensitivity : b.Gravity;
        if (rate <= 0) return target;
        float step = rate * dt;
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    /// <summary>Lets go of everything held (focus lost, scene change by a script).</summary>
    public void ReleaseAll()
    {
        keys.ReleaseAll();
        mouse.ReleaseAll();
        virtualButtons.ReleaseAll();
        timedReleases.Clear();
        swallowed.Clear();
        altFed = false;
        fedAxes.Clear();
        virtualAxes.Clear();
        touchEvents.Clear();
        foreach (var (id, t) in fedTouches) if (!t.Ended) touchEvents.Add((id, t.Position, false));
    }

    sealed class AxisState
    {
        public float KeyPart, Raw, Smoothed;
    }

    sealed class ButtonState
    {
        public ButtonBinding? Binding;
        public bool Held, Down, Up;
    }

    sealed class FedTouch
    {
        public Vector2 Position, Last;
        public bool Began, Ended;
    }
}
