using System.ComponentModel;
using System.Globalization;
using System.Text;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>A text overlay of the crosshair's state; Tab shows and hides it.</summary>
public sealed class CrosshairDebugger : Behaviour
{
    public const string ToggleKey = "Tab";

    [Description("Shown once under the state, then cleared.")]
    public string AdditionalText = "";
    [Description("The text on this object (found each frame).")]
    public UiText? debuggerText;
    [Description("Whether the overlay shows.")]
    public bool isActive = true;

    [NotCloned] readonly StringBuilder text = new();
    // The values the text was last built from, so a still crosshair builds no new text.
    [NotCloned] bool shownExtra;
    [NotCloned] (bool active, CrosshairController? c, int count, int index, SceneObject? shown, float scale, float recoil, float multiplier, float filter)? last;

    protected override void OnFrame()
    {
        if (debuggerText is not { IsDestroyed: false }) debuggerText = Get<UiText>();
        if (debuggerText == null) return;
        if (World.Input.KeyDown(ToggleKey)) isActive = !isActive;
        if (!isActive)
        {
            debuggerText.Text = "";
            // Switched off too, so the painter spends nothing on an empty text.
            debuggerText.Enabled = false;
            AdditionalText = "";
            last = (false, null, 0, 0, null, 0, 0, 0, 0);
            return;
        }
        debuggerText.Enabled = true;
        var current = CrosshairKit.Current(World);
        var c = current as CrosshairController;
        var key = (true, c, c?.List.Count ?? 0, c?.Index ?? 0, c?.DesignAt(c.Index), CrosshairKit.ScaleOf(current),
            current?.GetRecoil() ?? 0f, CrosshairKit.MultiplierOf(current), CrosshairKit.FilterSizeOf(current));
        // An extra line shows for one frame, so the frame after it builds the text again.
        if (AdditionalText.Length == 0 && last == key && !shownExtra) return;
        last = key;
        shownExtra = AdditionalText.Length > 0;
        debuggerText.Text = Compose(current, AdditionalText);
        AdditionalText = "";
    }

    /// <summary>The overlay's text for a controller (or none) and the extra line.</summary>
    public string Compose(CrosshairControllerBase? current, string additional)
    {
        var inv = CultureInfo.InvariantCulture;
        var t = text.Clear();
        t.Append("(Press TAB to toggle debug text.)\n");
        if (current == null) t.Append("\nCrosshair controller is null.\n");
        else
        {
            var c = current as CrosshairController;
            int count = c?.List.Count ?? 0, index = c?.Index ?? 0;
            t.Append("\nTotal crosshairs in the level: ").Append(count.ToString(inv));
            t.Append("\nCurrent crosshair index: ").Append(index.ToString(inv));
            t.Append("\nCurrent crosshair name: ").Append(index < count ? c!.DesignAt(index)?.Name ?? "" : "");
            t.Append('\n');
        }
        t.Append("\nCrosshair global scale: ").Append(CrosshairKit.ScaleOf(current).ToString(inv));
        t.Append("\nCrosshair recoil: ").Append((current?.GetRecoil() ?? 0f).ToString("F6", inv));
        t.Append("\nCrosshair recoil multiplier (pixel): ").Append(CrosshairKit.MultiplierOf(current).ToString(inv));
        t.Append("\nCrosshair anti-aliasing filter size: ").Append(CrosshairKit.FilterSizeOf(current).ToString(inv));
        t.Append('\n');
        t.Append(additional).Append('\n');
        return t.ToString();
    }
}
