using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>A button's way to a scene: shows an overlay first when given, then loads the scene.</summary>
public sealed class SceneLink : Behaviour
{
    [Description("Scene to load.")]
    public string Scene = "";
    [Description("Shown before the load; may be left empty.")]
    public SceneObject? Overlay;

    public void Open()
    {
        Overlay?.SetActive(true);
        ButtonClickSound.Click();
        World.LoadScene(Scene);
    }
}

/// <summary>Opens and closes a group of panels from buttons.</summary>
public sealed class PanelToggle : Behaviour
{
    [Description("Objects the open shows (and the close hides).")]
    public List<SceneObject?> Show = new();
    [Description("Objects the open hides (and the close shows).")]
    public List<SceneObject?> Hide = new();

    /// <summary>Shows <see cref="Show"/> and hides <see cref="Hide"/>.</summary>
    public void Open()
    {
        foreach (var o in Hide) o?.SetActive(false);
        foreach (var o in Show) o?.SetActive(true);
        ButtonClickSound.Click();
    }

    /// <summary>The other way round.</summary>
    public void Close()
    {
        foreach (var o in Show) o?.SetActive(false);
        foreach (var o in Hide) o?.SetActive(true);
        ButtonClickSound.Click();
    }
}

/// <summary>Shows its target at scene start only while a saved key holds a value (the welcome reward until it is taken).</summary>
public sealed class PrefGate : Behaviour
{
    [Description("Saved key read at start.")]
    public string Key = "";
    [Description("Value of the key that shows the target.")]
    public int ShowWhen;
    [Description("Object shown or hidden.")]
    public SceneObject? Target;

    protected override void OnSceneStart() => Target?.SetActive(World.Prefs.GetInt(Key) == ShowWhen);
}

/// <summary>A level button cannot be pressed while any of its lock icons shows.</summary>
public sealed class LevelButtonLock : Behaviour
{
    [Description("Lock icons, level i at entry i.")]
    public List<SceneObject?> Locks = new();

    protected override void OnLateFrame()
    {
        var button = Get<UiButton>();
        if (button == null) return;
        bool locked = false;
        foreach (var l in Locks)
            if (l is { ActiveSelf: true }) locked = true;
        button.Interactable = !locked;
    }
}

/// <summary>
/// Keyboard and gamepad for the menus: the arrow keys or the stick move a focus ring between the buttons a click
/// could reach, Enter or the pad's A presses the focused one (with nothing focused, the one whose key hint is
/// "Enter"), Esc or B presses the reachable button whose key hint is "Esc".
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    public const string BackHint = "Esc";
    public const string PressHint = "Enter";

    /// <summary>The ring drawn round the focused button; it must not take the pointer.</summary>
    [Description("Focus ring moved over the focused button.")]
    public UiRect? Ring;
    [Description("Stick deflection that steps the focus.")]
    public float StickThreshold = 0.5f;

    public UiButton? Focused { get; private set; }

    bool stickHeld;
    readonly List<UiButton> reachable = new();
    readonly List<UiRect> order = new();

    protected override void OnFrame()
    {
        var input = World.Input;
        CollectReachable();
        if (Focused != null && !reachable.Contains(Focused)) Focused = null;

        var move = Direction(input);
        if (move != Vector2.Zero) Focused = Focused == null ? First() : Neighbour(Focused, move) ?? Focused;

        if (input.KeyDown("Enter") || input.KeyDown("KeypadEnter") || input.KeyDown("PadA"))
        {
            if (Focused != null) Focused.Click();
            else ClickHinted(PressHint);
        }
        else if (input.KeyDown("Escape") || input.KeyDown("PadB")) ClickHinted(BackHint);
    }

    void ClickHinted(string hint)
    {
        // Top-most first, as the pointer would find them.
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i].KeyHint == hint) { reachable[i].Click(); return; }
    }

    protected override void OnLateFrame()
    {
        if (Ring == null) return;
        bool show = Focused != null && Focused.IsShown;
        if (Ring.Object.ActiveSelf != show) Ring.Object.SetActive(show);
        if (!show) return;
        var canvas = Ring.Canvas;
        float scale = canvas?.Scale ?? 1f;
        var r = Focused!.ScreenRect;
        Ring.AnchorMin = Ring.AnchorMax = Ring.Pivot = Vector2.Zero;
        Ring.AnchoredPosition = new Vector2(r.X, r.Y) / scale - new Vector2(6, 6);
        Ring.Size = new Vector2(r.Width, r.Height) / scale + new Vector2(12, 12);
    }

    Vector2 Direction(InputState input)
    {
        if (input.KeyDown("Up") || input.KeyDown("PadUp")) return new Vector2(0, -1);
        if (input.KeyDown("Down") || input.KeyDown("PadDown")) return new Vector2(0, 1);
        if (input.KeyDown("Left") || input.KeyDown("PadLeft")) return new Vector2(-1, 0);
        if (input.KeyDown("Right") || input.KeyDown("PadRight")) return new Vector2(1, 0);
        // The stick is fed with +Y up; the screen's Y grows downwards.
        var stick = new Vector2(input.DeviceAxis(KeyNames.LeftStickX), -input.DeviceAxis(KeyNames.LeftStickY));
        if (stick.Length() < StickThreshold)
        {
            stickHeld = false;
            return Vector2.Zero;
        }
        if (stickHeld) return Vector2.Zero;
        stickHeld = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    void CollectReachable()
    {
        reachable.Clear();
        // One draw order for every button's question, not one per button.
        World.Ui.CollectDrawOrder(order);
        foreach (var r in order)
            if (r is UiButton { Interactable: true } b && World.Ui.ButtonAt(order, b.ScreenRect.Center) == b) reachable.Add(b);
    }

    UiButton? First()
    {
        UiButton? best = null;
        foreach (var b in reachable)
        {
            var c = b.ScreenRect.Center;
            if (best == null || c.Y < best.ScreenRect.Center.Y - 1 || (MathF.Abs(c.Y - best.ScreenRect.Center.Y) <= 1 && c.X < best.ScreenRect.Center.X)) best = b;
        }
        return best;
    }

    /// <summary>The nearest reachable button in a direction, sideways distance counting double.</summary>
    UiButton? Neighbour(UiButton from, Vector2 dir)
    {
        var origin = from.ScreenRect.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            if (b == from) continue;
            var d = b.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2 * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }
}

/// <summary>Shows a lock icon while the button on its object cannot be pressed (a mode behind its gate).</summary>
public sealed class LockedIcon : Behaviour
{
    [Description("Shown while the button cannot be pressed.")]
    public SceneObject? Icon;

    protected override void OnLateFrame()
    {
        var button = Get<UiButton>();
        bool show = button is { Interactable: false };
        if (Icon != null && Icon.ActiveSelf != show) Icon.SetActive(show);
    }
}
