using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The training ground's step controller. Each frame it reads the controls (the on-screen ones, which answer for
/// the keys, mouse and gamepad bound to the same names) and, for every one used, schedules the display change of
/// the next step a little later. Steps only switch scene objects on and off by list position.
/// </summary>
public sealed class Tutorial_Level : Behaviour
{
    [Description("The fire button; left empty, the scene's on-screen controls give theirs.")]
    public TouchButton? S_Firebtn;
    [Description("The zoom button.")]
    public TouchButton? S_zoom_btn;
    [Description("The weapon-change button.")]
    public TouchButton? S_GunChangebtn;
    [Description("The look pad.")]
    public TouchPad? S_touchPad;
    [Description("The movement stick (held for the scene).")]
    public TouchJoystick? S_JoyStick;
    public bool Bool_fire;
    public bool Bool_Zoom;
    public bool Bool_ChangeWeapon;
    [Description("Set by the ring when the player leaves it.")]
    public bool Bool_JoyStick;
    public bool Bool_TouchPad;
    [Description("Per step: the highlighted control (a HighlightPulse on it is its animation).")]
    public List<SceneObject> Objects = new();
    [Description("Per step: the animated hints; 5 to 7 point at the targets.")]
    public List<SceneObject> obj_animations = new();
    [Description("Per step: the instruction cards.")]
    public List<SceneObject> Anim_Imges = new();
    [NotCloned] public static Tutorial_Level? instance;
    [Description("The ring (with circleTEnter_onTutorial).")]
    public SceneObject? tutorial_Ring;
    [Description("The completion panel.")]
    public SceneObject? wellDonePanel;
    [Description("The group of targets (with targetCLik).")]
    public SceneObject? targets;
    public bool tutorial_first;
    [Description("Degrees the view must turn by mouse or stick before a stop counts as the look step done.")]
    public float LookTurnDegrees = 90f;

    [NotCloned] float looked;
    [NotCloned] float degreesPerUnit = 6f;

    protected override void OnSceneStart()
    {
        instance = this;
        TakeControls();
        if (World.Scene.FindBehaviour<playerrotate>() is { } look) degreesPerUnit = look.normalSens;
        tutorial_Ring?.SetActive(false);
        targets?.SetActive(false);
        wellDonePanel?.SetActive(false);
        HideAll(obj_animations);
        HideAll(Anim_Imges);
        HideAll(Objects);
        Show(Anim_Imges, 0);
        Show(obj_animations, 0);
        Show(Objects, 0);
        foreach (var o in Objects)
            if (o != null && o.Get<HighlightPulse>() is { } pulse) pulse.Enabled = true;
    }

    /// <summary>Empty references take the scene's on-screen controls.</summary>
    void TakeControls()
    {
        if (World.Scene.FindBehaviour<OnScreenControls>(includeInactive: true) is not { } set) return;
        S_Firebtn ??= set.Button(set.Fire);
        S_zoom_btn ??= set.Button(set.Zoom);
        S_GunChangebtn ??= set.Button(set.WeaponChange);
        S_touchPad ??= set.Pad;
        S_JoyStick ??= set.Stick;
    }

    protected override void OnFrame()
    {
        if (World.Prefs.GetInt(Prefs.firsttime) != 0 || tutorial_first) return;
        getbools();
        if (Bool_TouchPad) Drag_camera();
        if (Bool_JoyStick) Drag_JoyStick();
        if (Bool_ChangeWeapon) Change_WaponClik();
        if (Bool_Zoom) ZoomBtn_click();
        if (Bool_fire) FireBtn_click();
    }

    public void getbools()
    {
        var input = World.Input;
        Bool_fire = Held(S_Firebtn, "Fire1");
        Bool_Zoom = Held(S_zoom_btn, "Aim");
        Bool_ChangeWeapon = Held(S_GunChangebtn, "WeaponChange");
        Bool_TouchPad = S_touchPad is { JustReleased: true } | LookedAround(input);
    }

    bool Held(TouchButton? button, string name) => button != null ? button.PressedOrToggled : World.Input.Button(name);

    /// <summary>
    /// The mouse and the right stick have no finger to lift: enough turning and then a still frame count as a release.
    /// </summary>
    bool LookedAround(InputState input)
    {
        // A finger on the pad is the pad's own release to report.
        if (S_touchPad is { IsTouched: true }) return false;
        float turned = (MathF.Abs(input.Axis("Mouse X")) + MathF.Abs(input.Axis("Mouse Y"))) * degreesPerUnit;
        if (Time.DeltaTime > 0 && !LookCursor.IsFree(World)) looked += turned;
        if (turned > 0 || looked < LookTurnDegrees) return false;
        looked = 0;
        return true;
    }

    public void Drag_camera() { Bool_TouchPad = false; CallLater(nameof(touchpadOFF), 3); }
    public void Drag_JoyStick() { Bool_JoyStick = false; CallLater(nameof(JoyStickOff), 1); }
    public void Change_WaponClik() { Bool_ChangeWeapon = false; CallLater(nameof(Change_Weapon_btn), 1); }
    public void ZoomBtn_click() { Bool_Zoom = false; CallLater(nameof(ZoombtnOff), 1); }
    public void FireBtn_click() { Bool_fire = false; CallLater(nameof(Fire_Off), 1); }

    public void touchpadOFF()
    {
        Present(1);
        if (tutorial_Ring.Exists()) tutorial_Ring!.SetActive(true);
    }

    public void JoyStickOff() => Present(2);
    public void Change_Weapon_btn() => Present(3);
    public void ZoombtnOff() => Present(4);

    public void Fire_Off()
    {
        // Presenters still pending (a zoom held while firing schedules one every frame) would bring an earlier
        // step's card back over this one; the teaching is over, so they go.
        CancelCalls(nameof(touchpadOFF));
        CancelCalls(nameof(JoyStickOff));
        CancelCalls(nameof(Change_Weapon_btn));
        CancelCalls(nameof(ZoombtnOff));
        HideAll(obj_animations);
        HideAll(Anim_Imges);
        foreach (var o in Objects)
        {
            if (o == null) continue;
            o.SetActive(true);
            if (o.Get<HighlightPulse>() is { } pulse) pulse.Enabled = false;
        }
        tutorial_first = true;
        Show(obj_animations, 5);
        Show(obj_animations, 6);
        Show(obj_animations, 7);
        targets?.SetActive(true);
        Show(Anim_Imges, 5);
    }

    /// <summary>The step at position <paramref name="k"/> alone.</summary>
    void Present(int k)
    {
        HideAll(obj_animations);
        HideAll(Objects);
        HideAll(Anim_Imges);
        Show(Anim_Imges, k);
        Show(obj_animations, k);
        Show(Objects, k);
    }

    static void HideAll(List<SceneObject> list)
    {
        foreach (var o in list) if (o.Exists()) o.SetActive(false);
    }

    static void Show(List<SceneObject> list, int k)
    {
        if (k < list.Count && list[k].Exists()) list[k].SetActive(true);
    }
}
