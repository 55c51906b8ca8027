/*
 * Builds the touch interface in code and keeps handles to its parts. Build makes one root object
 * holding the canvas, this behaviour and the visibility switch, hangs each control under it as a
 * widget plus a touch behaviour, and only then attaches the root. From there the touch behaviours
 * feed named axes and buttons by themselves; this class only refreshes their key hints and
 * switches the stick between fixed and dynamic placement.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The set of on-screen controls on their own canvas: movement stick, look pad, and the fire, zoom, weapon-change,
/// reload, jump, crouch and run buttons. Each button shows the key bound to the same name.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    public const string CanvasName = "Touch Controls";

    /// <summary>
    /// Filled by Build and null until then, so the lookups below pass a null through instead of
    /// throwing.
    /// </summary>
    public SceneObject? Joystick, LookPad, Fire, Zoom, WeaponChange, Reload, Jump, Crouch, Run, JoystickRegion;

    /// <summary>Whether the controls are on screen now (see <see cref="ControlsVisibility"/>).</summary>
    public bool Shown => Object.Get<ControlsVisibility>()?.Shown ?? true;

    public TouchJoystick? Stick => Joystick?.Get<TouchJoystick>();
    public TouchPad? Pad => LookPad?.Get<TouchPad>();
    public TouchButton? Button(SceneObject? o) => o?.Get<TouchButton>();

    /// <summary>The controls on this object that switch between fixed and dynamic placement.</summary>
    public IEnumerable<TouchControl> DynamicControls => new[] { Joystick }.Where(o => o != null).Select(o => o!.Get<TouchControl>()!).Where(c => c != null);

    /// <summary>Switches every dynamic control and its region between fixed (false) and following the finger (true).</summary>
    public void SetDynamic(bool on)
    {
        // Only the joystick is listed, so the look pad and buttons keep their places in either
        // mode.
        foreach (var c in DynamicControls)
        {
            c.Sticky = on;
            // Does nothing until the control has recorded its home, which happens on its first
            // refresh.
            if (!on) c.ReturnHome();
            // A pick-up away from the stick needs both Sticky and an enabled region, so the two
            // change together.
            if (c.Region?.Get<TouchRegion>() is { } r) r.Enabled = on;
        }
    }

    /// <summary>Refreshes the key hints from the current bindings (after the player rebinds a key).</summary>
    public void RefreshKeyHints()
    {
        // The label is looked up by ButtonName, not by the object's name: the Zoom button shows
        // the key bound to "Aim". Buttons without a "key" child are skipped.
        foreach (var b in Object.GetAllInChildren<TouchButton>(true))
            if (b.Object.FindChild("key")?.Get<UiText>() is { } t) t.Text = World.Input.Bindings.Label(b.ButtonName);
    }

    protected override void OnSceneStart() => RefreshKeyHints();

    /// <summary>Makes the canvas with every control, under <paramref name="parent"/> or at the scene's root.</summary>
    public static OnScreenControls Build(Scene scene, SceneObject? parent = null, int sortOrder = 10)
    {
        var root = new SceneObject(CanvasName);
        var canvas = new Canvas { SortOrder = sortOrder };
        root.Add(canvas);
        var set = new OnScreenControls();
        root.Add(set);
        // Must share the root with the canvas, because it looks for the Canvas on its own object.
        root.Add(new ControlsVisibility());

        // Covers the right half of the canvas, with Size zero adding nothing to the stretched
        // anchors. Buttons overlap it, and the topmost widget under a finger decides which control
        // takes it.
        var look = Widget(root, "Look Pad", new UiImage { Color = new Rgba(1, 1, 1, 0.02f) });
        look.Get<UiRect>()!.AnchorMin = new Vector2(0.5f, 0f);
        look.Get<UiRect>()!.AnchorMax = Vector2.One;
        look.Get<UiRect>()!.Size = Vector2.Zero;
        look.Add(new TouchPad());
        set.LookPad = look;

        var region = Widget(root, "Joystick Region", new UiImage { Color = Rgba.Clear, BlocksPointer = false });
        var rr = region.Get<UiRect>()!;
        rr.AnchorMin = new Vector2(0f, 0.3f);
        rr.AnchorMax = new Vector2(0.4f, 1f);
        rr.Size = Vector2.Zero;
        // Starts disabled to match the stick's default of Sticky off; SetDynamic turns both on.
        region.Add(new TouchRegion { Enabled = false });
        set.JoystickRegion = region;

        var stick = Widget(root, "Joystick", new UiImage { Sprite = UiSprites.Ring, Color = new Rgba(1, 1, 1, 0.45f) });
        Centre(stick.Get<UiRect>()!, new Vector2(0, 1), new Vector2(180, -170), 200);
        var knob = Widget(stick, "Knob", new UiImage { Sprite = UiSprites.Circle, Color = new Rgba(1, 1, 1, 0.6f), BlocksPointer = false });
        // The knob is anchored at the stick's middle because TouchJoystick writes the finger's
        // offset straight into its position and zero on release.
        Centre(knob.Get<UiRect>()!, new Vector2(0.5f, 0.5f), Vector2.Zero, 80);
        // RefreshKeyHints visits only TouchButtons, so this text stays as written.
        Hint(stick, "WASD");
        stick.Add(new TouchJoystick { Knob = knob, Region = region });
        set.Joystick = stick;

        set.Run = MakeButton(root, "Run", "Fire2", "RUN", new Vector2(0, 1), new Vector2(360, -80), 80, new Rgba(0.3f, 0.5f, 0.9f, 0.55f));
        set.Fire = MakeButton(root, "Fire", "Fire1", "FIRE", new Vector2(1, 1), new Vector2(-120, -130), 140, new Rgba(0.9f, 0.25f, 0.2f, 0.6f));
        set.Zoom = MakeButton(root, "Zoom", "Aim", "ZOOM", new Vector2(1, 1), new Vector2(-280, -90), 90, new Rgba(0.9f, 0.8f, 0.3f, 0.55f), toggle: true);
        set.Reload = MakeButton(root, "Reload", "Reload", "RELOAD", new Vector2(1, 1), new Vector2(-270, -230), 80, new Rgba(0.4f, 0.8f, 0.4f, 0.55f));
        set.WeaponChange = MakeButton(root, "Weapon Change", "WeaponChange", "SWAP", new Vector2(1, 1), new Vector2(-120, -300), 90, new Rgba(0.6f, 0.6f, 0.65f, 0.55f));
        set.Jump = MakeButton(root, "Jump", "Jump", "JUMP", new Vector2(1, 1), new Vector2(-410, -80), 80, new Rgba(0.5f, 0.7f, 1f, 0.55f));
        set.Crouch = MakeButton(root, "Crouch", "Crouch", "CROUCH", new Vector2(1, 1), new Vector2(-400, -190), 74, new Rgba(0.7f, 0.5f, 1f, 0.55f));

        // Attached last, when the hints that OnSceneStart fills already exist. The scene argument
        // matters only without a parent.
        if (parent != null) root.SetParent(parent, keepWorldPlacement: false);
        else scene.Add(root);
        return set;
    }

    static SceneObject MakeButton(SceneObject root, string name, string input, string label, Vector2 anchor, Vector2 centre, float size, Rgba color, bool toggle = false)
    {
        var o = Widget(root, name, new UiImage { Sprite = UiSprites.Circle, Color = color });
        Centre(o.Get<UiRect>()!, anchor, centre, size);
        // The font is 22% of the diameter, capped at 22: size 80 gives 17.6, while 140 would give
        // 30.8 and gets 22.
        var text = Widget(o, "label", new UiText { Text = label, FontSize = Math.Min(22f, size * 0.22f), Bold = true, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle });
        text.Get<UiRect>()!.Fill(4);
        Hint(o, "");
        o.Add(new TouchButton { ButtonName = input, Toggle = toggle });
        return o;
    }

    /// <summary>
    /// The child must be called "key", the name RefreshKeyHints searches for. It hangs just below
    /// the widget's bottom edge.
    /// </summary>
    static void Hint(SceneObject o, string text)
    {
        var key = Widget(o, "key", new UiText { Text = text, FontSize = 14f, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Top, Color = new Rgba(1, 1, 1, 0.85f), Wrap = false });
        var r = key.Get<UiRect>()!;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 0f);
        r.AnchoredPosition = new Vector2(0, 2);
        r.Size = new Vector2(60, 18);
    }

    static SceneObject Widget(SceneObject parent, string name, UiRect widget)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Add(widget);
        return o;
    }

    static void Centre(UiRect r, Vector2 anchor, Vector2 offset, float size)
    {
        r.Place(anchor, offset, new Vector2(size, size));
        // With a central pivot the offset locates the widget's middle: Fire, 140 wide at -120,
        // spans 190 to 50 units left of the right edge.
        r.Pivot = new Vector2(0.5f, 0.5f);
    }
}
