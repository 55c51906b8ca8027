using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>Animates settings of its design's layers each frame.</summary>
public abstract class CrosshairCustomAction : Behaviour
{
    /// <summary>The primary fire control: the left mouse button, the pad's trigger and the on-screen fire button.</summary>
    protected const string PrimaryButton = "Fire1";

    public abstract void UpdateCustomAction();

    protected override void OnFrame() => UpdateCustomAction();

    /// <summary>The first layer on this object, in component order, with exactly that name.</summary>
    protected CrosshairLayer? GetCrosshairLayer(string layerName)
    {
        var bs = Object.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is CrosshairLayer layer && layer.LayerName == layerName) return layer;
        return null;
    }
}

/// <summary>Turns the ring of polygons named "sidePolygons" by 45° per press, and on for as long as fire is held.</summary>
public sealed class CrosshairCustomAction_Advanced_E7 : CrosshairCustomAction
{
    public const float StepDegrees = 45f, DegreesPerSecond = 300f;

    [Description("Degrees of the running step still to turn.")]
    public float addAngle;

    public override void UpdateCustomAction()
    {
        if (GetCrosshairLayer("sidePolygons") is not CrosshairSidePolygons ring) return;
        var input = World.Input;
        if (input.ButtonDown(PrimaryButton))
        {
            // A new press finishes the running step at once.
            ring.LayerAngle += addAngle;
            addAngle = StepDegrees;
        }
        if (input.Button(PrimaryButton) && addAngle == 0f) addAngle = StepDegrees;
        else if (addAngle <= 0f) return;
        float step = MathF.Min(Time.DeltaTime * DegreesPerSecond, addAngle);
        ring.LayerAngle += step;
        addAngle -= step;
    }
}

/// <summary>Pulses the centre circle named "aimCircle": 70 pixels at each press, shrinking at 200 a second, gone on release.</summary>
public sealed class CrosshairCustomAction_Advanced_H3 : CrosshairCustomAction
{
    public const float PulseRadius = 70f, ShrinkPerSecond = 200f;

    public override void UpdateCustomAction()
    {
        if (GetCrosshairLayer("aimCircle") is not CLCenterCircle circle) return;
        var input = World.Input;
        if (input.ButtonDown(PrimaryButton)) circle.CircleRadius = PulseRadius;
        if (input.ButtonUp(PrimaryButton)) circle.CircleRadius = 0f;
        circle.CircleRadius = MathF.Max(0f, circle.CircleRadius - Time.DeltaTime * ShrinkPerSecond);
    }
}
