/*
 * Draws an immediate-mode settings panel on each GUI pass and pushes its values straight into two
 * other behaviours: the fade speed into the label template, the variant with its colour and force
 * into the hit receiver. The panel's own fields hold the settings, so a value written elsewhere to
 * a setting it is currently pushing is overwritten on the next pass. Labels take the template's
 * fade speed when they are thrown, so those already in the air keep their old one. Either target
 * may be absent; the panel still draws and keeps its values.
 */
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// The label settings panel down the left edge: fade speed of new labels, and the variant a hit receiver throws
/// (default, custom colour, custom force, both) with its colour and force. A step of the variant buttons shows from
/// the next pass on.
/// </summary>
public sealed class GUIHPParticleScript : Behaviour
{
    /// <summary>
    /// The lower fade limit equals HPParticleScript.SlowestFade, so no slider position falls into
    /// the range which that script would raise anyway.
    /// </summary>
    public const float MinFade = 0.1f, MaxFade = 10f, ForceLimit = 300f, MaxScatter = 100f;
    public const int VariantCount = 4;

    [Description("The label template whose fade speed the panel sets.")]
    public SceneObject? HPP;
    [Description("The hit receiver (PlayerCollisionScript) the panel sets.")]
    public SceneObject? Player;
    [Description("Selected variant, 0 to 3.")]
    public int ChangeHPType;
    [Description("Caption of the selected variant.")]
    public string HPParticleTypeName = "Default Color & Force";
    [Description("Custom colour channels.")]
    public float CR = 0.25f, CG = 1f, CB;
    [Description("Custom force.")]
    public Vector3 Force = new(0, 250, 0);
    [Description("Custom spread.")]
    public float ForceScatter = 50f;
    [Description("Fade speed pushed into the template.")]
    public float FadeSpeed = 2.5f;

    [NotCloned] PlayerCollisionScript? receiver;
    [NotCloned] HPParticleScript? template;

    /// <summary>
    /// Only the colour is reset here, replacing whatever channels the scene had set; force, scatter
    /// and fade speed keep their configured values.
    /// </summary>
    protected override void OnSceneStart()
    {
        CR = 0.25f;
        CG = 1f;
        CB = 0f;
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        float h = World.Input.ScreenSize.Y;
        gui.Box(new Rect(10, 10, 150, h - 20));
        gui.Label(new Rect(20, 20, 200, 25), "HP Particle Settings");
        gui.Label(new Rect(20, 60, 200, 25), "FadeSpeed");
        FadeSpeed = gui.HorizontalSlider(new Rect(20, 80, 100, 25), FadeSpeed, MinFade, MaxFade);
        if (Template() is { } t) t.FadeSpeed = FadeSpeed;

        var r = Receiver();
        // An index outside 0 to 3 matches no case: the caption and the receiver stay as they were
        // until an arrow brings the index back into range.
        switch (ChangeHPType)
        {
            case 0:
                HPParticleTypeName = "Default Color & Force";
                if (r != null) r.ChangeHPType = EnumChangeHPType.Normal;
                break;
            case 1:
                HPParticleTypeName = "Custom Color";
                ColourBlock(gui, r);
                if (r != null) r.ChangeHPType = EnumChangeHPType.CustomColor;
                break;
            case 2:
                HPParticleTypeName = "Custom Force";
                ForceBlock(gui, r, 180);
                if (r != null) r.ChangeHPType = EnumChangeHPType.CustomForce;
                break;
            case 3:
                HPParticleTypeName = "Custom Color & Force";
                ColourBlock(gui, r);
                // Starts at 260 rather than 180 because the colour block above fills the rows from
                // 180 to 240.
                ForceBlock(gui, r, 260);
                if (r != null) r.ChangeHPType = EnumChangeHPType.CustomColorandForce;
                break;
        }

        // Drawn after the switch so that the caption names the variant handled in this pass.
        gui.Label(new Rect(20, 120, 200, 25), HPParticleTypeName);
        // Both arrows wrap around: back from 0 gives 3, forward from 3 gives 0.
        if (gui.Button(new Rect(20, 140, 50, 25), "<--")) ChangeHPType = ChangeHPType - 1 < 0 ? VariantCount - 1 : ChangeHPType - 1;
        if (gui.Button(new Rect(70, 140, 50, 25), "-->")) ChangeHPType = ChangeHPType + 1 >= VariantCount ? 0 : ChangeHPType + 1;
    }

    void ColourBlock(ImmediateGui gui, PlayerCollisionScript? r)
    {
        gui.Label(new Rect(20, 180, 110, 25), "Color(RGB)");
        CR = gui.HorizontalSlider(new Rect(20, 200, 100, 25), CR, 0f, 1f);
        CG = gui.HorizontalSlider(new Rect(20, 220, 100, 25), CG, 0f, 1f);
        CB = gui.HorizontalSlider(new Rect(20, 240, 100, 25), CB, 0f, 1f);
        // Replaces only the three channels, so the receiver's own alpha survives.
        if (r != null) r.CustomColor = r.CustomColor with { R = CR, G = CG, B = CB };
    }

    void ForceBlock(ImmediateGui gui, PlayerCollisionScript? r, float top)
    {
        gui.Label(new Rect(20, top, 110, 25), "Force(xyz)");
        float x = gui.HorizontalSlider(new Rect(20, top + 20, 100, 25), Force.X, -ForceLimit, ForceLimit);
        float y = gui.HorizontalSlider(new Rect(20, top + 40, 100, 25), Force.Y, -ForceLimit, ForceLimit);
        float z = gui.HorizontalSlider(new Rect(20, top + 60, 100, 25), Force.Z, -ForceLimit, ForceLimit);
        Force = new Vector3(x, y, z);
        gui.Label(new Rect(20, top + 80, 110, 25), "Force Scatter");
        ForceScatter = gui.HorizontalSlider(new Rect(20, top + 100, 100, 25), ForceScatter, 0f, MaxScatter);
        if (r != null)
        {
            r.CustomForce = Force;
            r.CustomForceScatter = ForceScatter;
        }
    }

    PlayerCollisionScript? Receiver()
    {
        // Looked up again when the cached receiver is destroyed or Player points to another
        // object; while none is found, the search repeats on each call.
        if (receiver == null || receiver.IsDestroyed || receiver.Object != Player) receiver = Player.OrNull()?.Get<PlayerCollisionScript>();
        return receiver;
    }

    HPParticleScript? Template()
    {
        // Comparing the owner with HPP makes a newly assigned template take effect on the next
        // pass, and clearing HPP drops the cached one.
        if (template == null || template.Object != HPP) template = HPP?.Get<HPParticleScript>();
        return template;
    }
}
