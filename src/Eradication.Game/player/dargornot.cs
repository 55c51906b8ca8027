using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>
/// Lets the player choose fixed on-screen controls or ones that move to the finger: its two buttons swap, and the
/// listed controls switch their sticky mode and pick-up regions. Every scene starts fixed.
/// </summary>
public sealed class dargornot : Behaviour
{
    [Description("Shown while the controls follow the finger; offers fixed ones.")]
    public SceneObject? fixedbtn;
    [Description("Shown while the controls are fixed; offers ones that follow the finger.")]
    public SceneObject? dragablebtn;
    [Description("Element newpos places from the saved \"xx\" and \"yy\".")]
    public UiRect? m_RectTransform;
    [NotCloned] public static dargornot? inst;
    [Description("Objects with the dynamic controls; empty takes the scene's on-screen stick.")]
    public List<SceneObject> btns = new();
    [Description("Their pick-up regions, by the same index.")]
    public List<SceneObject> btnsdy = new();

    protected override void OnSceneStart()
    {
        inst = this;
        if (btns.Count == 0 && World.Scene.FindBehaviour<OnScreenControls>(includeInactive: true) is { } set && set.Joystick != null)
        {
            btns.Add(set.Joystick);
            if (set.JoystickRegion != null) btnsdy.Add(set.JoystickRegion);
        }
        Switch(false);
    }

    public void dragfun()
    {
        dragablebtn?.SetActive(false);
        fixedbtn?.SetActive(true);
        Switch(true);
        ButtonClickSound.Click();
    }

    public void fixedfun()
    {
        dragablebtn?.SetActive(true);
        fixedbtn?.SetActive(false);
        Switch(false);
        ButtonClickSound.Click();
    }

    /// <summary>Whether the controls follow the finger now.</summary>
    public bool IsDynamic => btns.Count > 0 && btns[0].Exists() && btns[0].Get<TouchControl>() is { Sticky: true };

    void Switch(bool on)
    {
        for (int i = 0; i < btns.Count; i++)
        {
            if (btns[i].Exists() && btns[i].Get<TouchControl>() is { } c)
            {
                c.Sticky = on;
                if (!on) c.ReturnHome();
            }
            if (i < btnsdy.Count && btnsdy[i].Exists() && btnsdy[i].Get<TouchRegion>() is { } r) r.Enabled = on;
        }
    }

    /// <summary>Places the element at the saved "xx", "yy"; with neither saved it stays where the scene put it.</summary>
    public void newpos()
    {
        if (m_RectTransform == null) return;
        var prefs = World.Prefs;
        if (!prefs.HasKey(Prefs.xx) && !prefs.HasKey(Prefs.yy)) return;
        m_RectTransform.AnchoredPosition = new Vector2(prefs.GetFloat(Prefs.xx), prefs.GetFloat(Prefs.yy));
    }
}
