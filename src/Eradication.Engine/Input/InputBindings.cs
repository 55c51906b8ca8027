using System.Text.Json;
using System.Text.Json.Serialization;

namespace Eradication.Engine;

/// <summary>
/// How one named axis is made from devices. Its raw value is the strongest of its sources: the keys
/// (-1, 0 or +1), mouse motion, the wheel, a gamepad axis and any virtual value fed under the same name.
/// Only the key part is smoothed; analogue sources pass straight through.
/// </summary>
public sealed class AxisBinding
{
    /// <summary>Keys (or gamepad buttons) that push the axis to +1.</summary>
    public List<string> Positive { get; set; } = new();
    /// <summary>Keys (or gamepad buttons) that push the axis to -1.</summary>
    public List<string> Negative { get; set; } = new();
    /// <summary>"X" or "Y": the look delta (captured mouse motion) in pixels times <see cref="Scale"/>.</summary>
    public string? Motion { get; set; }
    /// <summary>The wheel movement of the frame times <see cref="Scale"/>.</summary>
    public bool Wheel { get; set; }
    public float Scale { get; set; } = 1f;
    /// <summary>A gamepad axis name (<see cref="KeyNames.GamepadAxes"/>).</summary>
    public string? Pad { get; set; }
    public float PadScale { get; set; } = 1f;
    /// <summary>The gamepad value is a rate per second (look sticks), so it is multiplied by the frame's real seconds.</summary>
    public bool PadPerSecond { get; set; }
    /// <summary>Gamepad values closer to rest than this read as 0; the rest of the travel is stretched back to 0..1.</summary>
    public float DeadZone { get; set; } = 0.2f;
    /// <summary>Units per second the key part falls back to 0 with no key held; 0 means at once.</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Units per second the key part moves toward a held key's value; 0 means at once.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Pressing the opposite key drops the key part to 0 before it moves on, so a reversal feels immediate.</summary>
    public bool Snap { get; set; } = true;
    /// <summary>Negates the whole axis.</summary>
    public bool Invert { get; set; }

    public AxisBinding Copy() => new()
    {
        Positive = new(Positive), Negative = new(Negative), Motion = Motion, Wheel = Wheel, Scale = Scale, Pad = Pad,
        PadScale = PadScale, PadPerSecond = PadPerSecond, DeadZone = DeadZone, Gravity = Gravity,
        Sensitivity = Sensitivity, Snap = Snap, Invert = Invert,
    };
}

/// <summary>How one named button is made from devices: held while any of its sources is held.</summary>
public sealed class ButtonBinding
{
    /// <summary>Keys and gamepad buttons.</summary>
    public List<string> Keys { get; set; } = new();
    /// <summary>Mouse buttons: "Left", "Right", "Middle".</summary>
    public List<string> Mouse { get; set; } = new();
    /// <summary>Held for the frame in which the wheel moved (either way).</summary>
    public bool Wheel { get; set; }

    public ButtonBinding Copy() => new() { Keys = new(Keys), Mouse = new(Mouse), Wheel = Wheel };
}

/// <summary>
/// The table of named axes and buttons. The shipped table lives in config/bindings.json; a file only needs the
/// entries it changes, the rest keep their built-in defaults.
/// </summary>
public sealed partial class InputBindings
{
    public Dictionary<string, AxisBinding> Axes { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, ButtonBinding> Buttons { get; set; } = new(StringComparer.Ordinal);

    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        // Described at build time: the file is read at every start, and working the types out by reflection
        // was most of the cost.
        TypeInfoResolver = BindingsJson.Default,
    };

    public InputBindings Copy()
    {
        var b = new InputBindings();
        foreach (var (k, v) in Axes) b.Axes[k] = v.Copy();
        foreach (var (k, v) in Buttons) b.Buttons[k] = v.Copy();
        return b;
    }

    /// <summary>The desktop controls: mouse look, WASD, Space jump, C crouch, Shift sprint, mouse buttons fire and aim,
    /// wheel or Q weapon change, 1-9 the weapons by place, V knife or hands, R reload, Esc pause, and the same on a gamepad.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Axes["Horizontal"] = new AxisBinding { Negative = { "A", "Left", "PadLeft" }, Positive = { "D", "Right", "PadRight" }, Pad = KeyNames.LeftStickX };
        b.Axes["Vertical"] = new AxisBinding { Negative = { "S", "Down", "PadDown" }, Positive = { "W", "Up", "PadUp" }, Pad = KeyNames.LeftStickY };
        // Look: a twentieth per pixel of mouse travel; a full stick gives 30 a second, as 10 pixels a frame at 60 frames a second.
        b.Axes["Mouse X"] = new AxisBinding { Motion = "X", Scale = 0.05f, Pad = KeyNames.RightStickX, PadScale = 30f, PadPerSecond = true, Gravity = 0, Sensitivity = 0 };
        b.Axes["Mouse Y"] = new AxisBinding { Motion = "Y", Scale = -0.05f, Pad = KeyNames.RightStickY, PadScale = 30f, PadPerSecond = true, Gravity = 0, Sensitivity = 0 };
        b.Axes["Mouse ScrollWheel"] = new AxisBinding { Wheel = true, Scale = 0.1f, Gravity = 0, Sensitivity = 0 };
        b.Buttons["Fire1"] = new ButtonBinding { Mouse = { "Left" }, Keys = { "PadRT" } };
        // The game runs on "Fire2" (its on-screen run button), so Shift drives it; the right button aims.
        b.Buttons["Fire2"] = new ButtonBinding { Keys = { "LeftShift", "RightShift", "PadLS" } };
        b.Buttons["Aim"] = new ButtonBinding { Mouse = { "Right" }, Keys = { "PadLT" } };
        b.Buttons["Jump"] = new ButtonBinding { Keys = { "Space", "PadA" } };
        b.Buttons["Crouch"] = new ButtonBinding { Keys = { "C", "PadB" } };
        b.Buttons["Sprint"] = new ButtonBinding { Keys = { "LeftShift", "RightShift", "PadLS" } };
        b.Buttons["Reload"] = new ButtonBinding { Keys = { "R", "PadX" } };
        b.Buttons["WeaponChange"] = new ButtonBinding { Keys = { "Q", "PadY" }, Wheel = true };
        b.Buttons["Pause"] = new ButtonBinding { Keys = { "Escape", "PadStart" } };
        b.Buttons["Melee"] = new ButtonBinding { Keys = { "V", "PadRB" } };
        for (int i = 1; i <= 9; i++) b.Buttons["Weapon" + i] = new ButtonBinding { Keys = { i.ToString(System.Globalization.CultureInfo.InvariantCulture) } };
        b.Buttons["CrosshairNext"] = new ButtonBinding { Keys = { "RightBracket" } };
        b.Buttons["CrosshairPrevious"] = new ButtonBinding { Keys = { "LeftBracket" } };
        return b;
    }

    /// <summary>Reads a bindings file's text over the defaults (or over <paramref name="over"/>). Throws
    /// <see cref="FormatException"/> naming the fault.</summary>
    public static InputBindings Parse(string json, InputBindings? over = null)
    {
        BindingsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<BindingsFile>(json, options);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        if (file == null) throw new FormatException("the file holds no bindings object");

        var result = over?.Copy() ?? Defaults();
        foreach (var (name, axis) in file.Axes ?? new())
        {
            if (axis == null) throw new FormatException($"axis '{name}' is empty");
            Check(axis.Positive, $"axis '{name}'");
            Check(axis.Negative, $"axis '{name}'");
            if (axis.Motion != null && axis.Motion is not ("X" or "Y"))
                throw new FormatException($"axis '{name}': motion must be \"X\" or \"Y\", not \"{axis.Motion}\"");
            if (axis.Pad != null && !KeyNames.IsGamepadAxis(axis.Pad))
                throw new FormatException($"axis '{name}': unknown gamepad axis '{axis.Pad}'");
            if (axis.DeadZone is < 0 or >= 1) throw new FormatException($"axis '{name}': deadZone must be at least 0 and below 1");
            if (axis.Gravity < 0 || axis.Sensitivity < 0) throw new FormatException($"axis '{name}': gravity and sensitivity cannot be negative");
            axis.Positive = axis.Positive.Select(KeyNames.Canonical).ToList();
            axis.Negative = axis.Negative.Select(KeyNames.Canonical).ToList();
            result.Axes[name] = axis;
        }
        foreach (var (name, button) in file.Buttons ?? new())
        {
            if (button == null) throw new FormatException($"button '{name}' is empty");
            Check(button.Keys, $"button '{name}'");
            if (button.Mouse == null) throw new FormatException($"button '{name}': the mouse list is null");
            foreach (var m in button.Mouse)
                if (!Enum.TryParse<PointerButton>(m, ignoreCase: true, out _))
                    throw new FormatException($"button '{name}': unknown mouse button '{m}' (Left, Right or Middle)");
            button.Keys = button.Keys.Select(KeyNames.Canonical).ToList();
            result.Buttons[name] = button;
        }
        return result;
    }

    static void Check(List<string>? keys, string where)
    {
        if (keys == null) throw new FormatException($"{where}: a key list is null");
        foreach (var k in keys)
            if (!KeyNames.IsKnown(k)) throw new FormatException($"{where}: unknown key '{k}'");
    }

    /// <summary>Reads a bindings file. A missing or broken file gives the defaults and one log line saying why.</summary>
    public static InputBindings Load(string path, GameLog log)
    {
        // Read without waiting on a pipe; the reasons given are short whatever the file holds.
        var bytes = SafeOpen.ReadAll(path, 1024 * 1024, out var why);
        if (bytes == null)
        {
            log.Warn($"input bindings '{path}' {why}; using the built-in controls");
            return Defaults();
        }
        try
        {
            return Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or NotSupportedException)
        {
            log.Error($"input bindings '{path}' are broken: {ErrorText.Quote(e.Message, 200)}; using the built-in controls");
            return Defaults();
        }
    }

    public string ToJson() => JsonSerializer.Serialize(new BindingsFile
    {
        Axes = Axes.ToDictionary(kv => kv.Key, kv => (AxisBinding?)kv.Value),
        Buttons = Buttons.ToDictionary(kv => kv.Key, kv => (ButtonBinding?)kv.Value),
    }, options);

    /// <summary>What to print on a control to name its first key ("Space", "Left mouse", "Wheel").</summary>
    public string Label(string name)
    {
        if (Buttons.TryGetValue(name, out var b))
        {
            var key = b.Keys.FirstOrDefault(k => !k.StartsWith("Pad", StringComparison.Ordinal));
            if (key != null) return key;
            if (b.Mouse.Count > 0) return b.Mouse[0] + " mouse";
            if (b.Wheel) return "Wheel";
            return b.Keys.FirstOrDefault() ?? "";
        }
        if (Axes.TryGetValue(name, out var a))
        {
            var neg = a.Negative.FirstOrDefault();
            var pos = a.Positive.FirstOrDefault();
            if (neg != null && pos != null) return neg + "/" + pos;
            if (a.Motion != null) return "Mouse " + a.Motion;
            if (a.Wheel) return "Wheel";
        }
        return "";
    }

    [JsonSerializable(typeof(BindingsFile))]
    partial class BindingsJson : JsonSerializerContext;

    sealed class BindingsFile
    {
        public Dictionary<string, AxisBinding?>? Axes { get; set; }
        public Dictionary<string, ButtonBinding?>? Buttons { get; set; }
    }
}
