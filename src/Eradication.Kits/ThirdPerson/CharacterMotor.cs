using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Moves a third-person character (player or AI) over the capsule mover, feet at the object's origin: the
/// controllers ask for a direction each frame and the motor walks it, slower while carrying ("Carry"), not at
/// all while dead or while the game's pause gate holds. Also keeps the weapon by id (0 is empty hands) and puts
/// the character back on its respawn point.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    public float Height = 1.8f;
    public float Radius = 0.4f;
    public float WalkSpeed = 4f;
    public float RunSpeed = 6.5f;
    /// <summary>Speed is multiplied by this while the "Carry" pose is on.</summary>
    public float CarrySpeedFactor = 0.55f;
    public float JumpSpeed = 5f;
    public float Gravity = 18f;
    public float TurnDegreesPerSecond = 540f;
    /// <summary>Where <see cref="Respawn"/> puts the character; without one, where it first stood.</summary>
    public SceneObject? RespawnPoint;
    /// <summary>Object shown while carrying (the hostage on the shoulder), hidden otherwise.</summary>
    public SceneObject? CarriedLook;

    [NotCloned] Vector3 wish;
    [NotCloned] bool run, jump;
    [NotCloned] float verticalSpeed;
    [NotCloned] int weaponId;
    [NotCloned] Vector3 startFeet;
    [NotCloned] Quaternion startRotation = Quaternion.Identity;

    public Vector3 Velocity { get; private set; }
    public bool IsGrounded => PhysicsGlue.IsGrounded(Object, startFeet.Y);
    public PoseParameters? Pose => Object.Get<PoseParameters>();
    public bool IsCarrying => Pose?.GetBool(PoseParameters.Carry) ?? false;
    public bool IsDead => Pose?.GetBool(PoseParameters.Dead) ?? false;

    /// <summary>The speed the character walks at now (carrying slows it).</summary>
    public float SpeedNow(bool running) => (running ? RunSpeed : WalkSpeed) * (IsCarrying ? CarrySpeedFactor : 1f);

    /// <summary>The weapon inventory the character fires with, when it has one.</summary>
    public WeaponInventory? Inventory => Object.GetInChildren<WeaponInventory>(true);

    /// <summary>The weapon in hand by its number; 0 is empty hands.</summary>
    public int CurrentWeaponId
    {
        get
        {
            var inv = Inventory;
            return inv != null && inv.Current is { } w ? w.WeaponNumber : weaponId;
        }
    }

    protected override void OnCreated()
    {
        PhysicsGlue.AddMover(Object, Height, Radius);
        startFeet = Object.Position;
        startRotation = Object.Rotation;
        if (Pose is { } pose) pose.BoolChanged += OnPose;
        // The player's health is the first-person kit's; its death puts the character down here too.
        if (Object.Get<PlayerHealth>() is { } health) health.Died += _ => Pose?.SetBool(PoseParameters.Dead, true);
        CarriedLook?.SetActive(IsCarrying);
    }

    void OnPose(string name, bool value)
    {
        if (name == PoseParameters.Carry) CarriedLook?.SetActive(value);
    }

    /// <summary>Takes the weapon with this number (0: empty hands). Unknown or unowned numbers change nothing.</summary>
    public void SelectWeapon(int id)
    {
        var inv = Inventory;
        if (inv == null) { weaponId = Math.Max(0, id); return; }
        if (inv.ByNumber(id) is not { Owned: true }) return;
        weaponId = id;
        // At once: the carry pose and the empty hands come together.
        if (inv.IsActiveAndEnabled) inv.BeginSelect(id, instant: true);
    }

    /// <summary>This frame's wish: a world direction on the ground (length up to 1) and whether to run.</summary>
    public void Move(Vector3 direction, bool running)
    {
        direction.Y = 0;
        if (direction.LengthSquared() > 1) direction = Vector3.Normalize(direction);
        wish = direction;
        run = running;
    }

    public void Jump() => jump = true;

    /// <summary>Turns toward a yaw in degrees at the motor's turn rate.</summary>
    public void TurnToward(float yawDegrees, float dt)
    {
        float now = Object.EulerAngles.Y;
        Object.Rotation = Angles.FromEuler(0, Angles.MoveTowardsAngle(now, yawDegrees, TurnDegreesPerSecond * dt), 0);
    }

    /// <summary>The yaw that faces a world point from here.</summary>
    public float YawTo(Vector3 point)
    {
        var to = point - Object.Position;
        return MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg;
    }

    /// <summary>Back on the respawn point, standing, alive and at full health.</summary>
    public void Respawn()
    {
        var feet = RespawnPoint.Exists() ? RespawnPoint!.Position : startFeet;
        var rot = RespawnPoint.Exists() ? Angles.FromEuler(0, RespawnPoint!.EulerAngles.Y, 0) : startRotation;
        Teleport(feet);
        Object.Rotation = rot;
        Pose?.SetBool(PoseParameters.Dead, false);
        if (Object.Get<PlayerHealth>() is { } health) health.Restore();
        if (Object.Get<AiCharacter>() is { } ai) ai.Restore();
        Enabled = true;
    }

    /// <summary>Puts the feet at a point at once, standing still.</summary>
    public void Teleport(Vector3 feet)
    {
        verticalSpeed = 0;
        wish = Vector3.Zero;
        PhysicsGlue.Teleport(Object, feet);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0 || KitHooks.IsPaused(World) || IsDead)
        {
            wish = Vector3.Zero;
            jump = false;
            return;
        }
        bool grounded = PhysicsGlue.IsGrounded(Object, startFeet.Y);
        if (grounded && verticalSpeed < 0) verticalSpeed = -1f;
        if (grounded && jump && !IsCarrying) verticalSpeed = JumpSpeed;
        verticalSpeed -= Gravity * dt;
        var horizontal = wish * SpeedNow(run);
        var step = (horizontal + Vector3.UnitY * verticalSpeed) * dt;
        PhysicsGlue.MoveBody(Object, step, startFeet.Y);
        Velocity = step / dt;
        Pose?.SetFloat(PoseParameters.Speed, horizontal.Length());
        wish = Vector3.Zero;
        jump = false;
    }
}
