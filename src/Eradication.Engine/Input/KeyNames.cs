namespace Eradication.Engine;

/// <summary>
/// The names keys, gamepad buttons and gamepad axes go by, in scripts, bindings and game code. Matching ignores case.
/// Gamepad buttons are keys too ("PadA"), so scripts and bindings treat them alike.
/// </summary>
public static class KeyNames
{
    /// <summary>Gamepad stick axes, fed with +X right and +Y up, in -1..1; triggers in 0..1.</summary>
    public const string LeftStickX = "LeftStickX", LeftStickY = "LeftStickY",
        RightStickX = "RightStickX", RightStickY = "RightStickY",
        LeftTrigger = "LeftTrigger", RightTrigger = "RightTrigger";

    static readonly string[] keyboard = BuildKeyboard();

    /// <summary>Face buttons by position (A bottom, B right, X left, Y top), shoulders, triggers, sticks, d-pad.</summary>
    public static readonly IReadOnlyList<string> GamepadButtons = new[]
    {
        "PadA", "PadB", "PadX", "PadY", "PadLB", "PadRB", "PadLT", "PadRT", "PadBack", "PadStart",
        "PadLS", "PadRS", "PadUp", "PadDown", "PadLeft", "PadRight",
    };

    public static readonly IReadOnlyList<string> GamepadAxes = new[]
    {
        LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger,
    };

    public static IReadOnlyList<string> Keyboard => keyboard;

    static readonly Dictionary<string, string> canonical = BuildCanonical();
    static readonly HashSet<string> axes = new(GamepadAxes, StringComparer.OrdinalIgnoreCase);

    /// <summary>A key or gamepad button name this game knows.</summary>
    public static bool IsKnown(string? name) => name != null && canonical.ContainsKey(name);

    public static bool IsGamepadAxis(string? name) => name != null && axes.Contains(name);

    /// <summary>The name as written in the tables ("space" gives "Space"); unknown names come back unchanged.</summary>
    public static string Canonical(string name) => canonical.GetValueOrDefault(name, name);

    static string[] BuildKeyboard()
    {
        var list = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) list.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) list.Add(c.ToString());
        list.AddRange(new[]
        {
            "Space", "Enter", "Escape", "Tab", "Backspace", "LeftShift", "RightShift", "LeftControl", "RightControl",
            "LeftAlt", "RightAlt", "Up", "Down", "Left", "Right", "Insert", "Delete", "Home", "End", "PageUp", "PageDown",
            "Minus", "Equal", "Comma", "Period", "Slash", "Semicolon", "Apostrophe", "LeftBracket", "RightBracket",
            "Backslash", "Grave", "CapsLock", "KeypadEnter", "KeypadAdd", "KeypadSubtract",
        });
        for (int i = 1; i <= 12; i++) list.Add("F" + i);
        for (int i = 0; i <= 9; i++) list.Add("Keypad" + i);
        return list.ToArray();
    }

    static Dictionary<string, string> BuildCanonical()
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in keyboard) d[k] = k;
        foreach (var k in GamepadButtons) d[k] = k;
        return d;
    }
}
