using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Fires pretend shots at a preview crosshair so the player sees how the design blooms and settles. It runs on real
/// time, since the pause dialog stops the game's clock.
/// </summary>
public sealed class CrosshairPreviewShots : Behaviour
{
    [Description("Real seconds between two pretend shots.")]
    public float Interval = 1.4f;

    [NotCloned] CrosshairController? controller;
    [NotCloned] double lastShot = double.NegativeInfinity;

    protected override void OnCreated() => controller = Get<CrosshairController>();

    protected override void OnFrame()
    {
        if (controller == null) return;
        double now = Time.RealTime;
        if (now - lastShot >= Interval) lastShot = now;
        // The same shape as a real shot: 0.8 at once, back to rest over a third of a second.
        float raw = MathF.Max(0f, 1f - 3f * (float)(now - lastShot));
        controller.SetRecoil(0.8f * raw);
    }
}
