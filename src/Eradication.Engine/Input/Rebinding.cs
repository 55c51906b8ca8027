namespace Eradication.Engine;

/// <summary>One line of the controls page: an action the player can rebind, and the input names it drives
/// (an axis name with "+" or "-" for one direction of it; a row may drive several names, which move together).</summary>
public sealed record BindingRow(string Label, params string[] Names)
{
    /// <summary>The first name: the one whose keys the page shows.</summary>
    public string Main => Names[0];
}

/// <summary>What a rebind did: the new input, and the row it was taken from (swapped with the old input), if any.</summary>
public readonly record struct RebindResult(bool Done, string Message, BindingRow? Clash = null);

/// <summary>
/// The player's controls: the shipped defaults with the player's own overrides over them. Rebinding changes the
/// current table and saves only what differs from the defaults to the overrides file in the config folder, so the
/// shipped file stays the defaults. A key already in use elsewhere swaps places with the rebound one.
/// </summary>
public sealed class Rebinding
{
    public const string FileName = "bindings.json";

    /// <summary>Every rebindable action, in the order the controls page lists them.</summary>
    public static readonly BindingRow[] Rows =
    {
        new("Move forward", "Vertical+"), new("Move back", "Vertical-"), new("Move left", "Horizontal-"),
        new("Move right", "Horizontal+"), new("Fire", "Fire1"), new("Aim", "Aim"), new("Reload", "Reload"),
        new("Jump", "Jump"), new("Crouch", "Crouch"), new("Run", "Sprint", "Fire2"), new("Next weapon", "WeaponChange"),
        new("Knife or hands", "Melee"), new("Weapon 1", "Weapon1"), new("Weapon 2", "Weapon2"), new("Weapon 3", "Weapon3"),
        new("Weapon 4", "Weapon4"), new("Weapon 5", "Weapon5"), new("Weapon 6", "Weapon6"), new("Weapon 7", "Weapon7"),
        new("Weapon 8", "Weapon8"), new("Weapon 9", "Weapon9"), new("Pause", "Pause"),
        new("Next crosshair", "CrosshairNext"), new("Previous crosshair", "CrosshairPrevious"),
    };

    /// <summary>Keys the window keeps for itself; they cannot be bound.</summary>
    public static readonly string[] Reserved = { "F11", "LeftAlt", "RightAlt" };

    readonly string? overridesPath;
    readonly GameLog? log;

    /// <param name="defaults">The shipped table.</param>
    /// <param name="overridesPath">The player's file; null keeps changes in memory only.</param>
    public Rebinding(InputBindings defaults, string? overridesPath = null, GameLog? log = null)
    {
        Defaults = defaults;
        Current = defaults.Copy();
        this.overridesPath = overridesPath;
        this.log = log;
    }

    public InputBindings Defaults { get; }
    public InputBindings Current { get; private set; }

    /// <summary>Raised after the table changed (a rebind or a reset), with the new table.</summary>
    public event Action<InputBindings>? Changed;

    /// <summary>The shipped file as the defaults (a broken or missing one: the built-in controls, with one line),
    /// and the player's file over them (a broken one: one line, and the defaults).</summary>
    /// <param name="readOnly">Read the player's file but never write it (another game holds the folder).</param>
    public static Rebinding Load(string? shippedPath, string? overridesPath, GameLog log, bool readOnly = false)
    {
        // An assets folder without the file (a test's, a tool's) has the built-in controls; a broken one is told.
        var defaults = shippedPath != null && File.Exists(shippedPath) ? InputBindings.Load(shippedPath, log) : InputBindings.Defaults();
        var r = new Rebinding(defaults, readOnly ? null : overridesPath, log);
        if (overridesPath == null || !(File.Exists(overridesPath) || Directory.Exists(overridesPath))) return r;
        // Read without waiting on a pipe; what is said of a broken file stays short whatever it holds.
        var bytes = SafeOpen.ReadAll(overridesPath, 1024 * 1024, out var why);
        if (bytes == null)
        {
            log.Warn($"your key bindings '{overridesPath}' {why}; using the default controls");
            return r;
        }
        try
        {
            r.Current = InputBindings.Parse(System.Text.Encoding.UTF8.GetString(bytes), defaults);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or NotSupportedException)
        {
            log.Error($"your key bindings '{overridesPath}' are broken: {ErrorText.Quote(e.Message, 200)}; using the default controls");
        }
        return r;
    }

    static bool IsPad(string key) => key.StartsWith("Pad", StringComparison.OrdinalIgnoreCase);
    static bool IsMouse(string input) => input.StartsWith("Mouse", StringComparison.Ordinal);

    /// <summary>The inputs of a name as one list: keys, and mouse buttons as "MouseLeft" and so on.</summary>
    List<string> InputsOf(InputBindings b, string name)
    {
        var list = new List<string>();
        if (name.EndsWith('+') || name.EndsWith('-'))
        {
            if (b.Axes.TryGetValue(name[..^1], out var a)) list.AddRange(name.EndsWith('+') ? a.Positive : a.Negative);
            return list;
        }
        if (b.Buttons.TryGetValue(name, out var btn))
        {
            list.AddRange(btn.Mouse.Select(m => "Mouse" + m));
            list.AddRange(btn.Keys);
        }
        return list;
    }

    /// <summary>The keyboard or mouse input the row shows first (empty for none).</summary>
    public string KeyboardOf(BindingRow row) => InputsOf(Current, row.Main).FirstOrDefault(k => !IsPad(k)) ?? "";

    /// <summary>The gamepad button the row shows first (empty for none).</summary>
    public string GamepadOf(BindingRow row) => InputsOf(Current, row.Main).FirstOrDefault(IsPad) ?? "";

    /// <summary>A name for an input a player reads ("Left mouse", "Space", "PadA").</summary>
    public static string Shown(string input) => input.Length == 0 ? "-" : IsMouse(input) ? input["Mouse".Length..] + " mouse" : input;

    /// <summary>Puts <paramref name="input"/> (a key, a gamepad button, or "MouseLeft"/"MouseRight"/"MouseMiddle")
    /// in the row's first keyboard or gamepad place. Where another row has it, that row gets this row's old input.</summary>
    public RebindResult Rebind(BindingRow row, string input)
    {
        if (Reserved.Any(r => r.Equals(input, StringComparison.OrdinalIgnoreCase)))
            return new RebindResult(false, $"{Shown(input)} belongs to the window and cannot be bound");
        if (!IsMouse(input) && !KeyNames.IsKnown(input)) return new RebindResult(false, $"unknown key '{input}'");
        if (IsMouse(input) && !Enum.TryParse<PointerButton>(input["Mouse".Length..], out _)) return new RebindResult(false, $"unknown mouse button '{input}'");
        if (!IsMouse(input)) input = KeyNames.Canonical(input);
        bool pad = IsPad(input);
        if (pad && IsMouse(input)) return new RebindResult(false, "");
        var old = pad ? GamepadOf(row) : KeyboardOf(row);
        if (old.Equals(input, StringComparison.OrdinalIgnoreCase)) return new RebindResult(true, $"{row.Label}: {Shown(input)}");

        // Mouse buttons cannot drive an axis direction.
        if (IsMouse(input) && row.Main.EndsWith('+') | row.Main.EndsWith('-'))
            return new RebindResult(false, $"{row.Label} takes a key, not a mouse button");

        var table = Current.Copy();
        BindingRow? clash = null;
        foreach (var other in Rows)
        {
            if (other == row || !InputsOf(table, other.Main).Any(k => k.Equals(input, StringComparison.OrdinalIgnoreCase))) continue;
            if (old.Length > 0 && IsMouse(old) && other.Main.EndsWith('+') | other.Main.EndsWith('-'))
                return new RebindResult(false, $"{Shown(input)} is on {other.Label}, which cannot take {Shown(old)}");
            clash = other;
            foreach (var n in other.Names) Replace(table, n, input, old);
        }
        foreach (var n in row.Names) Replace(table, n, old, input);
        Current = table;
        Save();
        Changed?.Invoke(Current);
        var message = clash == null ? $"{row.Label}: {Shown(input)}"
            : $"{row.Label}: {Shown(input)}. {Shown(input)} was on {clash.Label}, which now has {Shown(old)}";
        return new RebindResult(true, message, clash);
    }

    /// <summary>In one name's inputs, <paramref name="from"/> becomes <paramref name="to"/> (either may be empty:
    /// added at the front, or removed).</summary>
    static void Replace(InputBindings b, string name, string from, string to)
    {
        List<string> keys, mouse;
        if (name.EndsWith('+') || name.EndsWith('-'))
        {
            if (!b.Axes.TryGetValue(name[..^1], out var a)) return;
            keys = name.EndsWith('+') ? a.Positive : a.Negative;
            mouse = new List<string>();
        }
        else
        {
            if (!b.Buttons.TryGetValue(name, out var btn)) b.Buttons[name] = btn = new ButtonBinding();
            keys = btn.Keys;
            mouse = btn.Mouse;
        }
        int at = 0;
        if (from.Length > 0)
        {
            if (IsMouse(from)) mouse.RemoveAll(m => ("Mouse" + m).Equals(from, StringComparison.OrdinalIgnoreCase));
            else
            {
                at = keys.FindIndex(k => k.Equals(from, StringComparison.OrdinalIgnoreCase));
                if (at >= 0) keys.RemoveAt(at);
                else at = 0;
            }
        }
        if (to.Length == 0) return;
        if (IsMouse(to)) mouse.Insert(0, to["Mouse".Length..]);
        else if (!keys.Contains(to, StringComparer.OrdinalIgnoreCase)) keys.Insert(Math.Min(at, keys.Count), to);
    }

    /// <summary>Every control back to the shipped defaults; the player's file is removed.</summary>
    public void ResetToDefaults()
    {
        Current = Defaults.Copy();
        if (overridesPath != null)
        {
            try { if (File.Exists(overridesPath)) File.Delete(overridesPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Error($"could not remove your key bindings '{overridesPath}': {e.Message}");
            }
        }
        Changed?.Invoke(Current);
    }

    /// <summary>The player's file: only the entries that differ from the defaults.</summary>
    public string OverridesJson()
    {
        var diff = new InputBindings();
        foreach (var (name, b) in Current.Buttons)
            if (!Defaults.Buttons.TryGetValue(name, out var d) || !d.Keys.SequenceEqual(b.Keys) || !d.Mouse.SequenceEqual(b.Mouse) || d.Wheel != b.Wheel)
                diff.Buttons[name] = b.Copy();
        foreach (var (name, a) in Current.Axes)
            if (!Defaults.Axes.TryGetValue(name, out var d) || !d.Positive.SequenceEqual(a.Positive) || !d.Negative.SequenceEqual(a.Negative))
                diff.Axes[name] = a.Copy();
        return diff.ToJson();
    }

    void Save()
    {
        if (overridesPath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(overridesPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = overridesPath + ".tmp";
            File.WriteAllText(temp, "// Your own controls over the shipped ones; the controls page writes this file.\n" + OverridesJson());
            File.Move(temp, overridesPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"could not save your key bindings to '{overridesPath}': {ErrorText.Reason(e, overridesPath)}");
        }
    }
}
