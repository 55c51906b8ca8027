using System.ComponentModel;
using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Gives the button on its object a keyboard key (Enter, Escape, ...): pressing it clicks the button while the
/// button is shown, interactable and not covered by another dialog, and the button shows the key. One press clicks one button: a dialog that a
/// key opens does not take the same press for its own button.
/// </summary>
public sealed class ButtonKey : Behaviour
{
    [Description("Key name, as in the key bindings (\"Enter\", \"Escape\", \"Q\").")]
    public string Key = "Enter";
    [Description("Another key that does the same; empty for none.")]
    public string AlsoKey = "";
    [Description("A named button of the bindings (\"Pause\") that does the same, whatever the player bound to it; empty for none.")]
    public string Button = "";
    [Description("Shown in the button's corner; empty shows the key's own name.")]
    public string Hint = "";
    [Description("The key still works while the on-screen controls are hidden (its button is active but not drawn).")]
    public bool WhenHidden;

    sealed class Taken { public long Frame = -1; public readonly HashSet<string> Keys = new(StringComparer.OrdinalIgnoreCase); }
    static readonly ConditionalWeakTable<World, Taken> taken = new();

    [NotCloned] long shownSince = -1;

    protected override void OnEnabled()
    {
        shownSince = World.Clock.FrameCount;
        if (Object.Get<UiButton>() is { } b && b.KeyHint.Length == 0) b.KeyHint = Hint.Length > 0 ? Hint : ShortName(Key);
    }

    static string ShortName(string key) => key.Equals("Escape", StringComparison.OrdinalIgnoreCase) ? "Esc" : key;

    protected override void OnFrame()
    {
        var input = World.Input;
        string? pressed = Pressed(input, Key) ? Key : Pressed(input, AlsoKey) ? AlsoKey
            : Button.Length > 0 && input.ButtonDown(Button) ? Button : null;
        if (pressed == null) return;
        // Shown this very frame: the press belongs to whatever showed it.
        if (World.Clock.FrameCount == shownSince) return;
        var button = Object.Get<UiButton>();
        if (button == null || !button.Interactable) return;
        // A game key of on-screen controls that are out of sight still works (nothing can cover them then).
        bool offScreen = !button.IsShown && WhenHidden && button.IsActiveAndEnabled;
        if (!button.IsShown && !offScreen) return;
        // A key works the top-most dialog only, as a click does: a covered button keeps still.
        if (!offScreen && World.Ui.ButtonAt(button.ScreenRect.Center) != button) return;
        var t = taken.GetOrCreateValue(World);
        long frame = World.Clock.FrameCount;
        if (t.Frame != frame) { t.Frame = frame; t.Keys.Clear(); }
        if (!t.Keys.Add(pressed)) return;
        button.Click();
    }

    static bool Pressed(InputState input, string key) => key.Length > 0 && input.KeyDown(key);
}
