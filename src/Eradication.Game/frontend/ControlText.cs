using System.ComponentModel;
using System.Text.RegularExpressions;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// A tip or hint that names controls: "{Aim}" in the template becomes the key bound to "Aim" now, and "{Move}" the
/// four movement keys, so the text follows the bindings file instead of promising a key that does something else.
/// </summary>
public sealed partial class ControlText : Behaviour
{
    [Description("The text, with {Button} or {Axis} names and {Move} for the movement keys.")]
    public string Template = "";

    protected override void OnEnabled() => Apply();

    public void Apply()
    {
        if (Get<UiText>() is not { } text || Template.Length == 0) return;
        text.Text = Format(Template, World.Input.Bindings);
    }

    public static string Format(string template, InputBindings bindings) =>
        Token().Replace(template, m => Name(m.Groups[1].Value, bindings));

    static string Name(string control, InputBindings b)
    {
        if (control == "Move")
        {
            string First(string axis, bool positive) =>
                b.Axes.TryGetValue(axis, out var a) ? (positive ? a.Positive : a.Negative).FirstOrDefault(k => !k.StartsWith("Pad", StringComparison.Ordinal)) ?? "" : "";
            return First("Vertical", true) + First("Horizontal", false) + First("Vertical", false) + First("Horizontal", true);
        }
        return Pretty(b.Label(control));
    }

    /// <summary>A key's name as a player reads it.</summary>
    public static string Pretty(string key) => key switch
    {
        "LeftShift" or "RightShift" => "Shift",
        "LeftControl" or "RightControl" => "Ctrl",
        "LeftAlt" or "RightAlt" => "Alt",
        "Escape" => "Esc",
        "Left mouse" => "Left click",
        "Right mouse" => "Right click",
        _ => key,
    };

    [GeneratedRegex(@"\{([A-Za-z0-9 ]+)\}")]
    private static partial Regex Token();
}
