using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The player's eye: pitches with "Mouse Y", sinks when the body crouches, narrows the field of view to the drawn
/// weapon's zoom while "Aim" is held, and kicks up with each shot. Points at the weapon holder.
/// </summary>
public sealed class PlayerCamera : Behaviour, IViewAim
{
    public SceneObject? WeaponHolder;
    public float NormalFieldOfView = 65f;
    public float ZoomSpeed = 10f;
    public float MinPitch = -80f, MaxPitch = 80f;
    public float EyeBelowTop = 0.2f;
    /// <summary>How fast a shot's kick settles, degrees per second.</summary>
    public float KickRecovery = 14f;
    /// <summary>Takes the cursor for mouse look when the scene starts.</summary>
    public bool CaptureCursor = true;

    /// <summary>Metres the eye dips at each footstep while walking (less while aiming); 0 for a steady eye.</summary>
    public float HeadBob = 0.035f;

    [NotCloned] float pitch, kick;
    [NotCloned] Vector3 bobApplied;
    [NotCloned] WeaponInventory? hooked;

    public bool IsAiming { get; private set; }
    public float Pitch => pitch;

    public WeaponInventory? Inventory => WeaponHolder?.Get<WeaponInventory>() ?? Object.GetInChildren<WeaponInventory>(true);

    protected override void OnSceneStart()
    {
        if (CaptureCursor) KitCursor.SetLock(World, CursorLock.Locked);
        var cam = Object.Get<CameraView>();
        if (cam != null) cam.FieldOfView = NormalFieldOfView;
    }

    /// <summary>Turns the body and tips the eye so the view points at a world point.</summary>
    public void LookAt(Vector3 point)
    {
        var to = point - Object.Position;
        var flat = new Vector2(to.X, to.Z);
        if (flat.LengthSquared() > 1e-8f && Object.GetInParent<PlayerBody>() is { } body)
            body.Object.Rotation = Angles.FromEuler(0, MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg, 0);
        pitch = Math.Clamp(MathF.Atan2(to.Y, flat.Length()) * Angles.Rad2Deg, MinPitch, MaxPitch);
        kick = 0;
        Object.LocalRotation = Angles.FromEuler(pitch, 0, 0);
    }

    void IViewAim.AimAt(Vector3 point) => LookAt(point);

    /// <summary>Tips the view up by some degrees (a shot, a hit).</summary>
    public void Kick(float degrees) => kick = Math.Clamp(kick + degrees, 0, 25f);

    protected override void OnFrame()
    {
        var inv = Inventory;
        if (inv != hooked)
        {
            hooked = inv;
            foreach (var o in inv?.Weapons ?? new()) if (o.Get<Weapon>() is { } each) each.Fired += OnFired;
        }
        var input = World.Input;
        var body = Object.GetInParent<PlayerBody>();
        bool alive = Object.GetInParent<PlayerHealth>() is not { IsAlive: false };
        var weapon = inv?.Current;
        IsAiming = alive && input.Button("Aim") && weapon is { CanZoom: true } && !inv!.IsSwitching;

        float sens = body == null ? 3f : IsAiming ? body.AimLookSensitivity : body.LookSensitivity;
        if (Time.DeltaTime > 0) pitch = Math.Clamp(pitch + input.Axis("Mouse Y") * sens, MinPitch, MaxPitch);
        kick = MathF.Max(0, kick - KickRecovery * Time.DeltaTime);
        Object.LocalRotation = Angles.FromEuler(Math.Clamp(pitch + kick, MinPitch, MaxPitch), 0, 0);

        if (body != null)
        {
            // The bob rides on top of the eye height, so the eye itself settles as before.
            var lp = Object.LocalPosition - bobApplied;
            // Fallen, the eye drops to the floor until the player stands again.
            float eye = alive ? body.CurrentHeight - EyeBelowTop : 0.35f;
            lp = lp with { Y = lp.Y + (eye - lp.Y) * Math.Clamp(Time.UnscaledDeltaTime * 12f, 0, 1) };
            float amount = HeadBob * Math.Min(1.3f, body.MoveAmount) * (IsAiming ? 0.25f : 1f);
            float phase = body.WalkCycle;
            bobApplied = alive ? new Vector3(MathF.Sin(phase) * amount * 0.5f, -MathF.Abs(MathF.Sin(phase)) * amount, 0) : Vector3.Zero;
            Object.LocalPosition = lp + bobApplied;
        }

        if (Object.Get<CameraView>() is { } cam)
        {
            float target = IsAiming ? weapon!.ZoomFieldOfView : NormalFieldOfView;
            float k = Math.Clamp(Time.UnscaledDeltaTime * ZoomSpeed, 0, 1);
            cam.FieldOfView += (target - cam.FieldOfView) * k;
            if (MathF.Abs(cam.FieldOfView - target) < 0.05f) cam.FieldOfView = target;
        }
    }

    void OnFired(Weapon w) => Kick(w.Recoil);
}

/// <summary>The player's trigger finger: "Fire1", "Reload" and "WeaponChange" (the wheel picks the direction).</summary>
public sealed class PlayerWeaponInput : Behaviour
{
    protected override void OnFrame()
    {
        var input = World.Input;
        var inv = Object.GetInChildren<WeaponInventory>();
        if (inv == null || Object.Get<PlayerHealth>() is { IsAlive: false }) return;
        if (Time.DeltaTime <= 0) return;
        var w = inv.Current;
        if (w != null)
        {
            bool trigger = w.Automatic ? input.Button("Fire1") : input.ButtonDown("Fire1");
            // A mouse press that landed on a widget is the widget's, unless it is the on-screen fire button.
            if (trigger && input.Pointer(PointerButton.Left) && input.PointerOverUi && !OnScreenFireHeld()) trigger = false;
            if (trigger) w.Fire();
            if (input.ButtonDown("Reload")) w.Reload();
        }
        WeaponKeys.Read(input, inv);
    }

    bool OnScreenFireHeld()
    {
        foreach (var b in World.Scene.FindBehaviours<TouchButton>())
            if (b.ButtonName == "Fire1" && b.IsTouched) return true;
        return false;
    }
}
