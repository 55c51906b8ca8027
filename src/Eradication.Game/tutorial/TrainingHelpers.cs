using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using System.Text;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>The hub's Training Ground button: the tutorial always teaches, so it starts from the first step.</summary>
public sealed class TrainingGroundEntry : Behaviour
{
    public void Begin() => World.Prefs.SetInt(Prefs.firsttime, 0);
}

/// <summary>
/// The training ground's pause: freeing the cursor (Escape) stops the time and shows the dialog; resume or Escape
/// again takes the cursor back. A dead body has nothing to pause.
/// </summary>
public sealed class TrainingPause : Behaviour
{
    [Description("The pause dialog.")]
    public SceneObject? Dialog;
    [Description("The body whose cursor state opens the dialog.")]
    public playercontroller? Body;

    [NotCloned] bool shown;

    public bool IsPaused => shown;

    protected override void OnSceneStart()
    {
        LookCursor.Set(World, false);
        Dialog?.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        bool want = LookCursor.IsFree(World) && Body.Exists() && !Body!.IsDead;
        if (want == shown) return;
        shown = want;
        Dialog?.SetActive(want);
        World.Clock.Set(want ? PlayState.Paused : PlayState.Playing);
        ControlsVisibility.SetDialogOpen(World, want);
    }

    /// <summary>Takes the cursor back and closes the dialog at once, whoever opened it.</summary>
    public void Resume()
    {
        LookCursor.Set(World, false);
        shown = false;
        Dialog?.SetActive(false);
        World.Clock.Set(PlayState.Playing);
        ControlsVisibility.SetDialogOpen(World, false);
    }

    public void MainMenu()
    {
        World.Clock.Set(PlayState.Playing);
        ButtonClickSound.Click();
        World.LoadScene(SceneNames.Hub);
    }
}

/// <summary>After the body dies the scene offers a restart a couple of seconds later.</summary>
public sealed class TrainingRestart : Behaviour
{
    [Description("The panel with the restart button.")]
    public SceneObject? Panel;
    [Description("Seconds from the death to the offer.")]
    public float Delay = 2f;

    protected override void OnSceneStart() => Panel?.SetActive(false);

    /// <summary>The body died (bound to its death).</summary>
    public void Offer() => CallLater(nameof(Show), Delay);

    public void Show()
    {
        Panel?.SetActive(true);
        ControlsVisibility.SetDialogOpen(World, true);
        KitCursor.SetLock(World, CursorLock.None);
        KitCursor.SetVisible(World, true);
    }

    public void Restart()
    {
        World.Clock.Set(PlayState.Playing);
        ButtonClickSound.Click();
        World.LoadScene(World.Scene.Name);
    }
}

/// <summary>
/// Writes its text from a template naming the controls as they are bound now: "{Fire1}" becomes the key or mouse
/// button of "Fire1", "{pad:Fire1}" its gamepad button, "{Move}" the four walking keys.
/// </summary>
public sealed class BoundText : Behaviour
{
    [Description("The text with {Name}, {pad:Name} and {Move} in it.")]
    public string Template = "";

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        if (Get<UiText>() is { } t) t.Text = Fill(Template, World.Input.Bindings);
    }

    public static string Fill(string template, InputBindings bindings)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            sb.Append(Label(template[(open + 1)..close], bindings));
            i = close + 1;
        }
        return sb.ToString();
    }

    static string Label(string token, InputBindings b)
    {
        if (token == "Move") return MoveKeys(b);
        if (token.StartsWith("pad:", StringComparison.Ordinal))
        {
            var name = token[4..];
            if (b.Buttons.TryGetValue(name, out var button) && button.Keys.FirstOrDefault(k => k.StartsWith("Pad", StringComparison.Ordinal)) is { } pad)
                return pad[3..];
            return b.Axes.TryGetValue(name, out var axis) && axis.Pad is { } stick ? stick : "";
        }
        return b.Label(token);
    }

    /// <summary>Forward, left, back and right keys: "WASD" when each is one letter.</summary>
    static string MoveKeys(InputBindings b)
    {
        string? Key(string axis, bool positive) =>
            b.Axes.TryGetValue(axis, out var a) ? (positive ? a.Positive : a.Negative).FirstOrDefault() : null;
        var keys = new[] { Key("Vertical", true), Key("Horizontal", false), Key("Vertical", false), Key("Horizontal", true) };
        if (keys.Any(k => k == null)) return b.Label("Vertical") + " " + b.Label("Horizontal");
        return keys.All(k => k!.Length == 1) ? string.Concat(keys) : string.Join("/", keys);
    }
}

/// <summary>
/// The highlight's animation: a widget swells and shrinks, a thing in the world bobs up and down. Disabled, it
/// puts them back.
/// </summary>
public sealed class HighlightPulse : Behaviour
{
    public float Amount = 0.12f;
    [Description("Pulses per second.")]
    public float Rate = 1.2f;

    [NotCloned] Vector3? restScale, restPosition;
    [NotCloned] bool? widget;

    protected override void OnLateFrame()
    {
        float s = MathF.Sin((float)(World.Clock.RealTime * Rate * 2 * Math.PI));
        widget ??= Get<UiRect>() != null;
        if (widget.Value)
        {
            restScale ??= Object.LocalScale;
            Object.LocalScale = restScale.Value * (1f + Amount * s);
        }
        else
        {
            restPosition ??= Object.LocalPosition;
            Object.LocalPosition = restPosition.Value + new Vector3(0, Amount * s, 0);
        }
    }

    protected override void OnDisabled()
    {
        if (IsDestroyed) return;
        if (restScale is { } sc) Object.LocalScale = sc;
        if (restPosition is { } p) Object.LocalPosition = p;
    }
}

/// <summary>Puts the kit's on-screen controls in the scene when it loads (none are added if it has some).</summary>
public sealed class TouchControlsSpawn : Behaviour
{
    public int SortOrder = 10;

    protected override void OnCreated()
    {
        if (World.Scene.FindBehaviour<OnScreenControls>(includeInactive: true) != null) return;
        OnScreenControls.Build(World.Scene, null, SortOrder);
    }
}
