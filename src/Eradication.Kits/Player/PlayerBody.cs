using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The player's body, feet at the object's origin: turns with "Mouse X", walks with "Horizontal" and "Vertical",
/// runs while "Sprint" (or "Fire2", the on-screen run button) is held, jumps on "Jump" and toggles crouching on "Crouch". Moves through the capsule mover
/// when the object has one, else over a flat floor at height 0.
/// </summary>
public sealed class PlayerBody : Behaviour
{
    public float Height = 1.8f;
    public float CrouchHeight = 1.1f;
    public float Radius = 0.4f;
    public float WalkSpeed = 4.5f;
    public float SprintSpeed = 7.5f;
    public float CrouchSpeed = 2.2f;
    public float JumpSpeed = 5.5f;
    public float Gravity = 18f;
    /// <summary>Degrees of turn per unit of the look axis.</summary>
    public float LookSensitivity = 3f;
    /// <summary>The same while aiming.</summary>
    public float AimLookSensitivity = 1.2f;

    /// <summary>Metres walked per footstep at walking pace; a footstep sounds at each.</summary>
    public float StepLength = 1.2f;
    public float FootstepVolume = 0.6f;

    [NotCloned] float verticalSpeed;
    [NotCloned] float walkCycle, moveAmount;
    [NotCloned] bool crouching, grounded = true;
    /// <summary>The floor where nothing solid lies below: the height the body started at.</summary>
    [NotCloned] float floorY;

    public bool IsCrouching => crouching;
    public bool IsGrounded => grounded;
    public float CurrentHeight => crouching ? CrouchHeight : Height;
    public Vector3 Velocity { get; private set; }
    /// <summary>The stride's phase in radians: half a turn per footstep (head bob and weapon sway follow it).</summary>
    public float WalkCycle => walkCycle;
    /// <summary>How much the body is walking, 0 standing to about 1 at walking pace (more when running), eased.</summary>
    public float MoveAmount => moveAmount;
    /// <summary>Footsteps taken so far.</summary>
    public int Footsteps { get; private set; }

    protected override void OnCreated()
    {
        floorY = Object.Position.Y;
        PhysicsGlue.AddMover(Object, Height, Radius);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var input = World.Input;
        var cam = Object.GetInChildren<PlayerCamera>();
        bool aiming = cam is { IsAiming: true };

        float turn = input.Axis("Mouse X") * (aiming ? AimLookSensitivity : LookSensitivity);
        if (turn != 0) Object.Rotation = Quaternion.Normalize(Angles.FromEuler(0, Object.EulerAngles.Y - turn, 0));

        if (input.ButtonDown("Crouch") && (!crouching || PhysicsGlue.HeadroomFor(Object, Height)))
        {
            crouching = !crouching;
            PhysicsGlue.SetMoverHeight(Object, CurrentHeight);
        }

        var move = new Vector2(input.AxisRaw("Horizontal"), input.AxisRaw("Vertical"));
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        float speed = crouching ? CrouchSpeed : (input.Button("Sprint") || input.Button("Fire2")) && move.Y > 0 ? SprintSpeed : WalkSpeed;
        var forward = Object.Forward; forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        var horizontal = (right * move.X + forward * move.Y) * speed;

        bool wasGrounded = grounded;
        float fallSpeed = verticalSpeed;
        grounded = PhysicsGlue.IsGrounded(Object, floorY);
        if (grounded && !wasGrounded && fallSpeed < -6f) KitSound.PlayAt(World, SoundLibrary.Land, Object.Position, 0.5f, 0f);
        if (grounded && verticalSpeed < 0) verticalSpeed = -1f;
        if (grounded && input.ButtonDown("Jump") && !crouching)
        {
            verticalSpeed = JumpSpeed;
            KitSound.PlayAt(World, SoundLibrary.Jump, Object.Position, 0.4f, 0f);
        }
        verticalSpeed -= Gravity * dt;

        var step = (horizontal + Vector3.UnitY * verticalSpeed) * dt;
        PhysicsGlue.MoveBody(Object, step, floorY);
        Velocity = step / dt;
        grounded = PhysicsGlue.IsGrounded(Object, floorY);
        Stride(dt);
    }

    /// <summary>Advances the stride by the ground covered; every half turn is a footstep.</summary>
    void Stride(float dt)
    {
        float flat = new Vector2(Velocity.X, Velocity.Z).Length();
        float target = grounded ? Math.Min(1.6f, flat / MathF.Max(0.1f, WalkSpeed)) : 0f;
        moveAmount += (target - moveAmount) * Math.Clamp(dt * 8f, 0f, 1f);
        if (!grounded || flat < 0.2f || !(StepLength > 0)) return;
        float before = MathF.Floor(walkCycle / MathF.PI);
        walkCycle += flat * dt / StepLength * MathF.PI;
        if (walkCycle > 1000f * MathF.PI) walkCycle -= 1000f * MathF.PI;
        if (MathF.Floor(walkCycle / MathF.PI) != before)
        {
            Footsteps++;
            KitSound.PlayAt(World, crouching ? SoundLibrary.CrouchWalk : SoundLibrary.Footstep, Object.Position,
                FootstepVolume * (crouching ? 0.5f : 1f), 0f, Footsteps % 2 == 0 ? 0.94f : 1.06f);
        }
    }

    /// <summary>Puts the body at a point at once, standing still.</summary>
    public void Teleport(Vector3 feet)
    {
        verticalSpeed = 0;
        floorY = feet.Y;
        PhysicsGlue.Teleport(Object, feet);
    }
}
