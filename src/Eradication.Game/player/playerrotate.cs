using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>
/// The stand-alone body's yaw: "Mouse X" turns the body, slower while "Aim" is held, smoothed; a kick fed into
/// <see cref="offsetX"/> jitters the yaw and drains back. While climbing the body faces the ladder instead.
/// A positive <see cref="rotationX"/> turns right, as the mouse does.
/// </summary>
public sealed class playerrotate : Behaviour
{
    [Description("Degrees per unit of look axis this frame.")]
    public float sensitivityX = 6f;
    public float minimumX = -360f, maximumX = 360f;
    [Description("Yaw in degrees from the original facing; positive turns right.")]
    public float rotationX;
    public float aimSens = 2f, normalSens = 6f;
    [Description("Set every frame by the body: true while on a ladder.")]
    public bool climbing;
    public float smooth = 0.5f;
    [Description("The cursor is free (the look is stopped).")]
    public bool stop;
    [Description("Kick added to the yaw each frame.")]
    public float offsetX;
    public float totalOffsetX;
    [Description("Drain of the kick, degrees per second.")]
    public float resetSpeed = 1f;
    public float resetDelay;
    public float maxKickback;
    public float smoothFactor = 2f;
    [NotCloned] public Quaternion tRotation = Quaternion.Identity;
    [Description("Set by the body while climbing: the way to face.")]
    public Vector3 ladderforward;
    [NotCloned] public Quaternion originalRotation = Quaternion.Identity;
    [NotCloned] public Quaternion ladderrotation = Quaternion.Identity;

    protected override void OnSceneStart() => originalRotation = Object.LocalRotation;

    protected override void OnFrame()
    {
        var input = World.Input;
        float dt = Time.DeltaTime;
        stop = LookCursor.Update(World);
        sensitivityX = input.Button("Aim") ? aimSens : normalSens;
        // Frozen or with the cursor free the view holds still.
        float look = dt > 0 && !stop ? input.Axis("Mouse X") * sensitivityX : 0f;
        rotationX += look;

        float r = totalOffsetX > 0 ? LookMath.Clamp(resetSpeed * dt, 0, totalOffsetX) : LookMath.Clamp(-resetSpeed * dt, totalOffsetX, 0);
        if (resetDelay > 0)
        {
            resetDelay = LookMath.Clamp(resetDelay - dt, 0, resetDelay);
            r = 0;
        }
        if (World.Random.Value < 0.5f) offsetX = -offsetX;
        if (MathF.Abs(totalOffsetX) < maxKickback) totalOffsetX += offsetX;
        else resetDelay *= 0.5f;
        rotationX = LookMath.ClampAngle(rotationX, minimumX, maximumX) + offsetX - r;
        if (look < 0) totalOffsetX += look;
        totalOffsetX = MathF.Max(totalOffsetX - r, 0);

        if (climbing && ladderforward.LengthSquared() > 1e-8f)
        {
            var flat = ladderforward with { Y = 0 };
            ladderrotation = Angles.LookRotation(flat.LengthSquared() > 1e-8f ? flat : ladderforward, Vector3.UnitY);
            tRotation = originalRotation = ladderrotation;
            rotationX = 0;
        }
        else tRotation = Target(rotationX);

        Object.LocalRotation = Quaternion.Slerp(Object.LocalRotation, tRotation, LookMath.SmoothStep(totalOffsetX, smoothFactor, dt));
    }

    Quaternion Target(float yaw) => Quaternion.Normalize(originalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * Angles.Deg2Rad));

    /// <summary>Faces a world yaw (degrees, the scene's convention: positive turns left) at once.</summary>
    public void FaceYaw(float worldYaw)
    {
        float original = Angles.ToEuler(originalRotation).Y;
        rotationX = -Angles.Signed(worldYaw - original);
        totalOffsetX = 0;
        tRotation = Target(rotationX);
        Object.LocalRotation = tRotation;
    }
}
