using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// The screen canvases of the running scene and the pointer's way into their buttons.
///
/// Once a frame, right after input is read, the pointer is hit-tested against the widgets that take it (buttons,
/// and panels and images that block it): the top-most one wins, that is the one on the canvas with the highest sort
/// order, and within a canvas the one drawn last (later in the hierarchy). A widget inside a button counts as that
/// button. A click is a press and a release over the same interactable button. While the cursor is locked (mouse
/// look) the pointer belongs to the game and the UI ignores it. The immediate-mode GUI is drawn on top of the
/// canvases, so what it drew last frame covers them too.
/// </summary>
public sealed class UiSystem
{
    readonly List<Canvas> canvases = new();
    // Kept apart from the lists of the public queries: click handlers may call those mid-dispatch.
    readonly List<UiRect> frameOrder = new();
    bool pressTaken;

    internal UiSystem(World world) => World = world;
    public World World { get; }

    /// <summary>Multiplies every text of the canvases and the immediate-mode GUI (the player's text size).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The interactable button under the pointer, nothing covering it.</summary>
    public UiButton? HoveredButton { get; private set; }

    /// <summary>The button the pointer went down on, until it is released.</summary>
    public UiButton? PressedButton { get; private set; }

    /// <summary>Active, enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            canvases.RemoveAll(c => c.IsDestroyed || !c.IsActiveAndEnabled);
            // Stable: equal sort orders keep the older canvas below.
            var sorted = canvases.OrderBy(c => c.SortOrder).ThenBy(c => c.Order).ToList();
            return sorted;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Every shown widget, back to front: canvases bottom first, each depth first in hierarchy order.
    /// A canvas nested in another is a layer of its own.</summary>
    public List<UiRect> DrawOrder()
    {
        var list = new List<UiRect>();
        CollectDrawOrder(list);
        return list;
    }

    public void CollectDrawOrder(List<UiRect> into)
    {
        into.Clear();
        foreach (var c in Canvases)
        {
            // A canvas under a disabled canvas is hidden with it.
            if (!Visible(c)) continue;
            Collect(c.Object, c, into);
        }
    }

    static bool Visible(Canvas c)
    {
        for (var o = c.Object.Parent; o != null; o = o.Parent)
        {
            var up = o.Get<Canvas>();
            if (up != null && !up.IsActiveAndEnabled) return false;
        }
        return true;
    }

    static void Collect(SceneObject o, Canvas canvas, List<UiRect> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var own = o.Get<Canvas>();
        if (own != null && own != canvas) return;
        foreach (var b in o.Behaviours)
            if (b is UiRect r && r.IsActiveAndEnabled) into.Add(r);
        foreach (var child in o.Children) Collect(child, canvas, into);
    }

    /// <summary>The top-most widget that takes the pointer at a window pixel, or null.</summary>
    public UiRect? HitTest(Vector2 pixel) => HitTest(DrawOrder(), pixel);

    static UiRect? HitTest(List<UiRect> order, Vector2 pixel)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var r = order[i];
            if (r.TakesPointer && r.ScreenRect.Contains(pixel)) return r;
        }
        return null;
    }

    /// <summary>The button a hit widget stands for: itself, or the nearest button it sits in on the same canvas.</summary>
    static UiButton? ButtonOf(UiRect? hit)
    {
        if (hit == null) return null;
        if (hit is UiButton b) return b;
        for (var o = hit.Object.Parent; o != null; o = o.Parent)
        {
            var btn = o.Get<UiButton>();
            if (btn != null && btn.IsActiveAndEnabled) return btn;
            if (o.Get<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The interactable button a click at this pixel would reach, or null.</summary>
    public UiButton? ButtonAt(Vector2 pixel)
    {
        var b = ButtonOf(HitTest(pixel));
        return b is { Interactable: true } ? b : null;
    }

    /// <summary>Shown, interactable buttons with a click binding to <paramref name="operation"/> (and
    /// <paramref name="argument"/> when given), top-most first.</summary>
    public List<UiButton> FindButtons(string operation, int? argument = null)
    {
        var order = DrawOrder();
        var found = new List<UiButton>();
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i] is UiButton b && b.Interactable && b.Calls(operation, argument)) found.Add(b);
        return found;
    }

    /// <summary>Hit-tests this frame's pointer presses against the buttons.</summary>
    internal void DispatchPointer()
    {
        var input = World.Input;
        CollectDrawOrder(frameOrder);

        UiButton? hovered = null;
        bool overUi = false;
        if (!input.CursorLocked)
        {
            var p = input.PointerPosition;
            if (World.Gui.CoversPointer(p)) overUi = true;
            else
            {
                var hit = HitTest(frameOrder, p);
                overUi = hit != null;
                var b = ButtonOf(hit);
                if (b is { Interactable: true }) hovered = b;
            }
        }
        HoveredButton = hovered;
        if (PressedButton != null && (PressedButton.IsDestroyed || !PressedButton.IsActiveAndEnabled)) PressedButton = null;

        bool down = input.PointerDown(), up = input.PointerUp();
        if (input.CursorLocked)
        {
            if (up || !input.Pointer()) { PressedButton = null; pressTaken = false; }
            down = up = false;
        }
        if (down) Press();
        input.PointerOverUi = pressTaken;
        if (up) Release();

        Animate(input);

        void Press()
        {
            pressTaken = overUi;
            PressedButton = hovered;
        }

        void Release()
        {
            var pressed = PressedButton;
            PressedButton = null;
            input.PointerOverUi = pressTaken;
            pressTaken = false;
            if (pressed != null && pressed == hovered && pressed.Interactable) pressed.Click();
        }
    }

    void Animate(InputState input)
    {
        // About a tenth of a second to settle, in real time.
        float k = Math.Clamp(World.Clock.UnscaledDeltaTime * 14f, 0f, 1f);
        foreach (var r in frameOrder)
        {
            if (r is not UiButton b) continue;
            float hoverTo = b == HoveredButton ? 1 : 0;
            float pressTo = b == HoveredButton && b == PressedButton && input.Pointer() ? 1 : 0;
            b.hoverBlend += (hoverTo - b.hoverBlend) * k;
            b.pressBlend += (pressTo - b.pressBlend) * k;
        }
    }
}
