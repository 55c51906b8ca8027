using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>
/// The stand-alone body's pitch on the view camera: "Mouse Y" tips it, slower while "Aim" is held, with a slow
/// idle sway, smoothed, limited to ±70 degrees; <see cref="dorecoil"/> and <see cref="offsetY"/> kick it up.
/// A positive <see cref="rotationY"/> looks up.
/// </summary>
public sealed class camerarotate : Behaviour
{
    public float sensitivityY = 6f;
    public float minimumY = -70f, maximumY = 70f;
    [Description("Pitch in degrees from the original; positive looks up.")]
    public float rotationY;
    public float aimSens = 2f, normalSens = 6f;
    public float smooth = 0.5f;
    [Description("The cursor is free (the look is stopped).")]
    public bool stop;
    public float offsetY;
    public float totalOffsetY;
    public float resetSpeed = 1f;
    public float resetDelay;
    public float maxKickback;
    public float smoothFactor = 2f;
    [NotCloned] public Quaternion tRotation = Quaternion.Identity;
    [Description("Degrees the view drifts with the sine of the time, per frame (0 while aiming).")]
    public float idleSway = 0.01f;
    [NotCloned] public Quaternion originalRotation = Quaternion.Identity;

    protected override void OnSceneStart() => originalRotation = Object.LocalRotation;

    /// <summary>A hit tips the view up (the body sends a third of its damage).</summary>
    public void dorecoil(float recoil) => rotationY += recoil * Time.DeltaTime * 20f;

    protected override void OnFrame()
    {
        var input = World.Input;
        float dt = Time.DeltaTime;
        stop = LookCursor.Update(World);
        bool aiming = input.Button("Aim");
        sensitivityY = aiming ? aimSens : normalSens;
        idleSway = aiming ? 0f : 0.01f;
        float look = dt > 0 && !stop ? input.Axis("Mouse Y") * sensitivityY : 0f;
        rotationY += look;

        float r = LookMath.Clamp(resetSpeed * dt, 0, totalOffsetY);
        if (resetDelay > 0)
        {
            resetDelay = LookMath.Clamp(resetDelay - dt, 0, resetDelay);
            r = 0;
        }
        if (totalOffsetY < maxKickback) totalOffsetY += offsetY;
        else
        {
            offsetY = 0;
            resetDelay *= 0.5f;
        }
        rotationY = LookMath.ClampAngle(rotationY, minimumY, maximumY) + offsetY - r;
        if (look < 0) totalOffsetY += look;
        if (dt > 0) rotationY += MathF.Sin((float)Time.Time) * idleSway;
        totalOffsetY = MathF.Max(totalOffsetY - r, 0);

        tRotation = Target(rotationY);
        var q = Quaternion.Slerp(Object.LocalRotation, tRotation, LookMath.SmoothStep(totalOffsetY, smoothFactor, dt));
        var now = Object.LocalEulerAngles;
        Object.LocalEulerAngles = new Vector3(Angles.ToEuler(q).X, now.Y, now.Z);
    }

    Quaternion Target(float pitch) => Quaternion.Normalize(originalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Angles.Deg2Rad));

    /// <summary>Tips the view to a pitch (degrees, positive up) at once, within the limits.</summary>
    public void SetPitch(float pitch)
    {
        rotationY = LookMath.Clamp(pitch, minimumY, maximumY);
        totalOffsetY = 0;
        tRotation = Target(rotationY);
        var now = Object.LocalEulerAngles;
        Object.LocalEulerAngles = new Vector3(Angles.ToEuler(tRotation).X, now.Y, now.Z);
    }
}
