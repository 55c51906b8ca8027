using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Base of the on-screen controls. A control is a behaviour next to a widget (its visible area, which also keeps the
/// pointer away from the game). It takes a finger (or the mouse, while the cursor is free) that begins on it and
/// keeps it until it lifts. It turns that into the same named axes and buttons the keyboard, mouse and gamepad
/// bindings drive, so the game reads one set of names whatever the player uses.
/// </summary>
public abstract class TouchControl : Behaviour
{
    /// <summary>
    /// Dynamic mode: a finger that begins anywhere in <see cref="Region"/> moves the control there, and the control
    /// stays where it was last put. Off, the control keeps its home place.
    /// </summary>
    public bool Sticky;
    /// <summary>Where a sticky control may be picked up (an object with a <see cref="TouchRegion"/>); optional.</summary>
    public SceneObject? Region;

    [NotCloned] protected int? finger;
    [NotCloned] long refreshedFrame = -1;
    [NotCloned] Vector2? home;
    [NotCloned] bool began, ended;

    public UiRect? Area => Object.Get<UiRect>();
    public bool IsTouched { get { Refresh(); return finger != null; } }
    /// <summary>A finger came down on the control this frame.</summary>
    public bool JustPressed { get { Refresh(); return began; } }
    /// <summary>The control's finger lifted this frame.</summary>
    public bool JustReleased { get { Refresh(); return ended; } }

    /// <summary>The four states every control answers; a button answers them for its input name.</summary>
    public virtual bool PressedThisFrame => JustPressed;
    public virtual bool Held => IsTouched;
    public virtual bool ReleasedThisFrame => JustReleased;
    public virtual bool PressedOrToggled => IsTouched;

    protected InputState Input => World.Input;

    protected override void OnFrame() => Refresh();

    protected override void OnDisabled()
    {
        if (finger != null) { finger = null; Released(); }
    }

    /// <summary>Brings the control up to this frame's touches once per frame, whoever asks first.</summary>
    protected void Refresh()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        long frame = World.Clock.FrameCount;
        if (refreshedFrame == frame) return;
        refreshedFrame = frame;
        began = ended = false;
        FrameBegins();
        var area = Area;
        home ??= area?.AnchoredPosition;

        foreach (var t in Input.Touches)
        {
            if (finger == null && t.Phase == TouchPhase.Began && !Claimed(t.Id))
            {
                if (OnArea(t.Position))
                {
                    Capture(t);
                }
                else if (Sticky && area != null && Region.Exists() && Region!.Get<TouchRegion>() is { IsActiveAndEnabled: true } r && r.Contains(t.Position))
                {
                    MoveCentreTo(area, t.Position);
                    Capture(t);
                }
            }
            else if (finger == t.Id)
            {
                if (t.Phase == TouchPhase.Ended)
                {
                    finger = null;
                    ended = true;
                    TouchClaims.Release(World, t.Id, this);
                    if (!Sticky && area != null && home.HasValue) area.AnchoredPosition = home.Value;
                    Released();
                }
                else Moved(t);
            }
        }
        if (finger != null && Input.TouchById(finger.Value) == null)
        {
            // The finger vanished (input released everything): let go.
            TouchClaims.Release(World, finger.Value, this);
            finger = null;
            ended = true;
            Released();
        }
        Feed();
    }

    void Capture(Touch t)
    {
        finger = t.Id;
        began = true;
        TouchClaims.Claim(World, t.Id, this);
        Pressed(t);
    }

    bool Claimed(int id) => TouchClaims.Owner(World, id) is { } o && o != this && o.IsActiveAndEnabled;

    /// <summary>Whether a window pixel is on this control's area and no other widget covers it there.</summary>
    public bool OnArea(Vector2 pixel)
    {
        if (Area is not { IsShown: true } a || !a.ScreenRect.Contains(pixel)) return false;
        var top = World.Ui.HitTest(pixel);
        if (top == null) return true;
        for (var o = top.Object; o != null; o = o.Parent)
        {
            if (o == Object) return true;
            if (o.Get<TouchControl>() != null) return false;
        }
        return false;
    }

    static void MoveCentreTo(UiRect area, Vector2 pixel)
    {
        float scale = area.Canvas?.Scale ?? 1f;
        var centre = area.ScreenRect.Center;
        area.AnchoredPosition += (pixel - centre) / scale;
    }

    /// <summary>Puts the control back at the place it had when it started.</summary>
    public void ReturnHome()
    {
        if (Area is { } a && home.HasValue) a.AnchoredPosition = home.Value;
    }

    protected virtual void FrameBegins() { }
    protected virtual void Pressed(Touch t) { }
    protected virtual void Moved(Touch t) { }
    protected virtual void Released() { }
    /// <summary>Hands this frame's values to the input state.</summary>
    protected abstract void Feed();
}

/// <summary>An area of the screen where dynamic controls may be picked up; disabled, it takes nothing.</summary>
public sealed class TouchRegion : Behaviour
{
    public bool Contains(Vector2 pixel)
    {
        if (Object.Get<UiRect>() is not { IsShown: true } r || !r.ScreenRect.Contains(pixel)) return false;
        // Only where nothing that takes the pointer lies on top, so buttons over the region keep their taps.
        var top = World.Ui.HitTest(pixel);
        return top == null || top.Object == Object;
    }
}

/// <summary>
/// What every control says about each name, so two controls sharing a name (a fixed and a dynamic fire button)
/// add up instead of undoing each other: a button is held while any of its controls holds it, an axis reads the
/// strongest of its controls.
/// </summary>
static class VirtualBus
{
    sealed class State
    {
        public readonly Dictionary<string, HashSet<TouchControl>> holders = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Dictionary<TouchControl, float>> axes = new(StringComparer.Ordinal);
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> table = new();

    public static void Button(World w, TouchControl c, string name, bool held)
    {
        var st = table.GetValue(w, static _ => new State());
        if (!st.holders.TryGetValue(name, out var set)) st.holders[name] = set = new HashSet<TouchControl>();
        bool before = set.Count > 0;
        if (held) set.Add(c); else set.Remove(c);
        bool after = set.Count > 0;
        if (before != after) w.Input.FeedVirtualButton(name, after);
    }

    public static void Axis(World w, TouchControl c, string name, float value)
    {
        var st = table.GetValue(w, static _ => new State());
        if (!st.axes.TryGetValue(name, out var values)) st.axes[name] = values = new Dictionary<TouchControl, float>();
        if (value == 0) values.Remove(c); else values[c] = value;
        float strongest = 0;
        foreach (var v in values.Values) if (MathF.Abs(v) > MathF.Abs(strongest)) strongest = v;
        w.Input.FeedVirtualAxis(name, strongest);
    }
}

/// <summary>Which control owns which finger, so one finger drives one control.</summary>
static class TouchClaims
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<int, TouchControl>> table = new();
    static Dictionary<int, TouchControl> Of(World w) => table.GetValue(w, static _ => new Dictionary<int, TouchControl>());
    public static void Claim(World w, int id, TouchControl c) => Of(w)[id] = c;
    public static void Release(World w, int id, TouchControl c) { var d = Of(w); if (d.TryGetValue(id, out var o) && o == c) d.Remove(id); }
    public static TouchControl? Owner(World w, int id) => Of(w).GetValueOrDefault(id);
}

/// <summary>
/// An on-screen button feeding a named input button. Its states are those of the named button, so the key bound
/// to the same name shows on it too. A toggle button stays on between taps.
/// </summary>
public sealed class TouchButton : TouchControl
{
    public string ButtonName = "Fire1";
    public bool Toggle;
    [NotCloned] bool toggled;

    /// <summary>The named button went down this frame (by any device).</summary>
    public override bool PressedThisFrame { get { Refresh(); return Input.ButtonDown(ButtonName); } }
    public override bool Held { get { Refresh(); return Input.Button(ButtonName); } }
    public override bool ReleasedThisFrame { get { Refresh(); return Input.ButtonUp(ButtonName); } }
    public bool IsToggledOn { get { Refresh(); return toggled; } }
    /// <summary>Held down, or a toggle switched on.</summary>
    public override bool PressedOrToggled { get { Refresh(); return toggled || Input.Button(ButtonName); } }

    protected override void Pressed(Touch t)
    {
        if (Toggle) toggled = !toggled;
    }

    /// <summary>Switches a toggle off (the game ending a zoom, say).</summary>
    public void ClearToggle() => toggled = false;

    protected override void Feed() => VirtualBus.Button(World, this, ButtonName, finger != null || toggled);

    protected override void OnDisabled()
    {
        base.OnDisabled();
        toggled = false;
        if (!IsDestroyed) VirtualBus.Button(World, this, ButtonName, false);
    }
}

/// <summary>A movement stick: the finger's offset from the centre, up to <see cref="Radius"/>, feeds two axes.</summary>
public sealed class TouchJoystick : TouchControl
{
    public string AxisX = "Horizontal";
    public string AxisY = "Vertical";
    /// <summary>Full tilt distance in reference units.</summary>
    public float Radius = 90f;
    /// <summary>Tilts below this fraction read as rest.</summary>
    public float DeadZone = 0.1f;
    /// <summary>The knob drawn at the finger (a child widget), optional.</summary>
    public SceneObject? Knob;

    [NotCloned] Vector2 value;

    public Vector2 Value { get { Refresh(); return value; } }

    protected override void Pressed(Touch t) => Track(t.Position);
    protected override void Moved(Touch t) => Track(t.Position);

    protected override void Released()
    {
        value = Vector2.Zero;
        if (Knob?.Get<UiRect>() is { } k) k.AnchoredPosition = Vector2.Zero;
    }

    void Track(Vector2 pixel)
    {
        var area = Area;
        if (area == null) return;
        float scale = area.Canvas?.Scale ?? 1f;
        var offset = (pixel - area.ScreenRect.Center) / scale;
        float r = MathF.Max(1f, Radius);
        var v = offset / r;
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < DeadZone) v = Vector2.Zero;
        // Screen Y grows downwards; the stick's up is forward.
        value = new Vector2(v.X, -v.Y);
        if (Knob?.Get<UiRect>() is { } k) k.AnchoredPosition = new Vector2(v.X, v.Y) * r;
    }

    protected override void Feed()
    {
        VirtualBus.Axis(World, this, AxisX, value.X);
        VirtualBus.Axis(World, this, AxisY, value.Y);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        value = Vector2.Zero;
        if (!IsDestroyed) Feed();
    }
}

/// <summary>The look pad: dragging on it turns the view through the look axes.</summary>
public sealed class TouchPad : TouchControl
{
    public string AxisX = "Mouse X";
    public string AxisY = "Mouse Y";
    /// <summary>Axis units per reference unit dragged.</summary>
    public float Sensitivity = 0.12f;

    [NotCloned] Vector2 delta;

    /// <summary>This frame's drag in axis units (+Y is up).</summary>
    public Vector2 Delta { get { Refresh(); return delta; } }

    protected override void FrameBegins() => delta = Vector2.Zero;

    protected override void Moved(Touch t)
    {
        float scale = Area?.Canvas?.Scale ?? 1f;
        delta = new Vector2(t.Delta.X, -t.Delta.Y) / scale * Sensitivity;
    }

    protected override void Released() => delta = Vector2.Zero;

    protected override void Feed()
    {
        VirtualBus.Axis(World, this, AxisX, delta.X);
        VirtualBus.Axis(World, this, AxisY, delta.Y);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        delta = Vector2.Zero;
        if (!IsDestroyed) Feed();
    }
}
