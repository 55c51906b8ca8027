using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The player's hands on a third-person character, with the first-person controls: "Mouse X" turns, "Mouse Y"
/// tips the aim, "Horizontal"/"Vertical" walk, "Sprint" or "Fire2" runs, "Jump", "Aim" narrows the view, "Fire1"
/// fires the weapon in hand, "Reload" and "WeaponChange". Nothing moves while dead or while the pause gate holds.
/// </summary>
public sealed class ThirdPersonControl : Behaviour, IViewAim
{
    /// <summary>The pivot at the shoulder that pitches with the look; the camera follows it.</summary>
    public SceneObject? AimPivot;
    /// <summary>Under the pivot, carrying the weapon holder: turned each frame to what the crosshair covers.</summary>
    public SceneObject? Aim;
    public float AimRange = 200f;
    public float LookSensitivity = 3f;
    public float AimLookSensitivity = 1.2f;
    public float MinPitch = -60f, MaxPitch = 60f;

    [NotCloned] float pitch;

    public float Pitch => pitch;
    public bool IsAiming { get; private set; }
    public CharacterMotor? Motor => Object.Get<CharacterMotor>();

    protected override void OnFrame()
    {
        if (KitHooks.IsPaused(World) || Time.DeltaTime <= 0) return;
        var motor = Motor;
        if (motor == null || motor.IsDead || Object.Get<PlayerHealth>() is { IsAlive: false }) { IsAiming = false; return; }
        var input = World.Input;
        var inv = motor.Inventory;
        IsAiming = input.Button("Aim") && !motor.IsCarrying;
        motor.Pose?.SetBool(PoseParameters.Aim, IsAiming);

        float sens = IsAiming ? AimLookSensitivity : LookSensitivity;
        float turn = input.Axis("Mouse X") * sens;
        if (turn != 0) Object.Rotation = Quaternion.Normalize(Angles.FromEuler(0, Object.EulerAngles.Y - turn, 0));
        pitch = Math.Clamp(pitch + input.Axis("Mouse Y") * sens, MinPitch, MaxPitch);
        if (AimPivot != null) AimPivot.LocalRotation = Angles.FromEuler(pitch, 0, 0);

        var move = new Vector2(input.AxisRaw("Horizontal"), input.AxisRaw("Vertical"));
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        var forward = Object.Forward; forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        bool running = (input.Button("Sprint") || input.Button("Fire2")) && move.Y > 0 && !IsAiming;
        motor.Move(right * move.X + forward * move.Y, running);
        if (input.ButtonDown("Jump")) motor.Jump();

        if (inv == null || motor.IsCarrying) return;
        if (inv.Current is { } w)
        {
            AimAtCrosshair(w.HitMask);
            bool trigger = w.Automatic ? input.Button("Fire1") : input.ButtonDown("Fire1");
            if (trigger && input.Pointer(PointerButton.Left) && input.PointerOverUi && !FireButtonHeld()) trigger = false;
            if (trigger) w.Fire();
            if (input.ButtonDown("Reload")) w.Reload();
        }
        WeaponKeys.Read(input, inv);
    }

    /// <summary>
    /// Turns the body and tips the shoulder so the camera's centre looks at a point, and puts the camera there at
    /// once. The camera rides off the shoulder, so the aim is worked out again from where it then sits.
    /// </summary>
    public void AimAt(Vector3 point)
    {
        var follow = CameraView.Main(World)?.Object.Get<SmoothFollow>();
        var pivot = AimPivot ?? Object;
        for (int i = 0; i < 4; i++)
        {
            var eye = follow != null ? follow.Desired(pivot) : pivot.Position;
            var to = point - eye;
            var flat = new Vector2(to.X, to.Z);
            if (flat.LengthSquared() > 1e-8f) Object.Rotation = Angles.FromEuler(0, MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg, 0);
            pitch = Math.Clamp(MathF.Atan2(to.Y, flat.Length()) * Angles.Rad2Deg, MinPitch, MaxPitch);
            if (AimPivot != null) AimPivot.LocalRotation = Angles.FromEuler(pitch, 0, 0);
        }
        follow?.Snap();
    }

    /// <summary>
    /// The camera sits off the shoulder, so a shot straight out of the shoulder would land beside the crosshair:
    /// the gun turns to the point the camera's centre ray meets instead.
    /// </summary>
    public void AimAtCrosshair(int mask)
    {
        if (Aim == null || CameraView.Main(World) is not { } cam) return;
        var view = cam.Object;
        var dir = view.Forward;
        var target = view.Position + dir * AimRange;
        if (KitRay.Cast(World, view.Position, dir, AimRange, mask, Object.Root) is { } hit) target = hit.Point;
        var to = target - Aim.Position;
        // Something between the camera and the shoulder is no target.
        if (Vector3.Dot(to, dir) < 0.5f) to = dir * AimRange;
        Aim.Rotation = Angles.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }

    bool FireButtonHeld()
    {
        foreach (var b in World.Scene.FindBehaviours<TouchButton>())
            if (b.ButtonName == "Fire1" && b.IsTouched) return true;
        return false;
    }
}

/// <summary>
/// A smooth camera follower: eases toward a point set off from its target (right, up, back in the target's own
/// axes) and turns to look the way the target looks. Pulls in when a wall stands between. Changing the target
/// (an intro's camera dummies) makes it glide to the new one.
/// </summary>
public sealed class SmoothFollow : Behaviour
{
    public SceneObject? Target;
    /// <summary>Right, up and back of the target, in its own axes.</summary>
    public Vector3 Offset = new(0.8f, 0.35f, 3.6f);
    /// <summary>How quickly position and rotation close the gap (per second; higher is tighter).</summary>
    public float PositionSharpness = 10f;
    public float RotationSharpness = 12f;
    /// <summary>Layers that push the camera in.</summary>
    public int BlockMask = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));
    public float NormalFieldOfView = 60f;
    public float AimFieldOfView = 40f;
    /// <summary>Uses real time, so it keeps gliding while the game is frozen (intros, dialogs).</summary>
    public bool UnscaledTime = true;

    [NotCloned] bool placed;

    /// <summary>Where the camera wants to be for the target's current placement.</summary>
    public Vector3 Desired(SceneObject target)
    {
        var pivot = target.Position;
        var want = pivot + target.Right * Offset.X + target.Up * Offset.Y - target.Forward * Offset.Z;
        if (Offset.LengthSquared() < 1e-6f) return want;
        var to = want - pivot;
        float len = to.Length();
        if (len > 1e-4f && PhysicsGlue.RayCast(World, pivot, to / len, len, BlockMask, target.Root) is { } hit)
            want = pivot + to / len * MathF.Max(0.2f, hit.Distance - 0.2f);
        return want;
    }

    /// <summary>Jumps to the target at once (a respawn, a scene start).</summary>
    public void Snap()
    {
        if (!Target.Exists()) return;
        Object.Position = Desired(Target!);
        Object.Rotation = Target!.Rotation;
        placed = true;
    }

    protected override void OnLateFrame()
    {
        if (!Target.Exists()) return;
        if (!placed) Snap();
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0) return;
        float kp = 1f - MathF.Exp(-PositionSharpness * dt);
        float kr = 1f - MathF.Exp(-RotationSharpness * dt);
        Object.Position = Vector3.Lerp(Object.Position, Desired(Target!), kp);
        Object.Rotation = Quaternion.Normalize(Quaternion.Slerp(Object.Rotation, Target!.Rotation, kr));

        if (Object.Get<CameraView>() is { } cam && Target!.Root.Get<ThirdPersonControl>() is { } control)
        {
            float fov = control.IsAiming ? AimFieldOfView : NormalFieldOfView;
            cam.FieldOfView += (fov - cam.FieldOfView) * kp;
        }
    }
}
