using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Moves the weapon holder so the drawn weapon feels held: a sway that lags the look, a bob with the stride, a kick
/// back and up at each shot (a thrust for a swing, a lob for a throw), a dip while reloading and a drop while
/// switching. Only the picture moves: shots are cast from the camera, not from the weapon.
/// </summary>
public sealed class WeaponMotion : Behaviour
{
    public float BobMetres = 0.012f;
    public float SwayMetresPerLook = 0.004f;
    public float SwayLimit = 0.03f;
    public float KickBack = 0.045f;
    public float KickPitchDegrees = 7f;
    public float KickRecovery = 9f;
    public float ReloadDip = 0.09f;
    public float SwitchDrop = 0.22f;
    /// <summary>How far the weapon comes toward the eye while aiming down its sights.</summary>
    public float AimPullBack = 0.06f;

    [NotCloned] float kick, reload, lowered, aim, wall;
    [NotCloned] Vector2 sway;
    [NotCloned] WeaponKind kickKind;
    [NotCloned] WeaponInventory? hooked;
    [NotCloned] SceneObject? hidden;
    [NotCloned] readonly Dictionary<SceneObject, Vector3> rest = new();

    /// <summary>The present kick (1 right after a shot, easing back to 0).</summary>
    public float Kick => kick;
    public float ReloadAmount => reload;
    public float SwitchAmount => lowered;
    /// <summary>How far into the aim the weapon is, 0 to 1.</summary>
    public float AimAmount => aim;
    /// <summary>True while a scoped rifle is aimed in: the picture is the scope's, the gun is put away.</summary>
    public bool LookingThroughScope => aim > 0.85f && hooked?.Current is { } w && WeaponModels.HasScope(w.WeaponNumber);

    protected override void OnLateFrame()
    {
        var inv = Object.Get<WeaponInventory>();
        if (inv != hooked)
        {
            hooked = inv;
            foreach (var o in inv?.Weapons ?? new()) if (o.Get<Weapon>() is { } w) w.Fired += OnFired;
        }
        float dt = Time.DeltaTime;
        var input = World.Input;
        var body = Object.GetInParent<PlayerBody>();
        var cam = Object.GetInParent<PlayerCamera>();
        var current = inv?.Current;
        bool aiming = cam is { IsAiming: true };

        float k = Math.Clamp(dt * 10f, 0f, 1f);
        reload += ((current is { IsReloading: true } ? 1f : 0f) - reload) * k;
        lowered += ((inv is { IsSwitching: true } || inv is { HideWeapons: true } ? 1f : 0f) - lowered) * Math.Clamp(dt * 14f, 0f, 1f);
        aim += ((aiming ? 1f : 0f) - aim) * Math.Clamp(dt * 12f, 0f, 1f);
        // Eased by the clock, not per frame, so a slow frame rate still shows the kick.
        kick *= MathF.Exp(-dt * KickRecovery);
        if (kick < 0.01f) kick = 0f;
        if (dt > 0)
        {
            // The weapon trails the look a little and catches up.
            var look = new Vector2(input.Axis("Mouse X"), input.Axis("Mouse Y")) * -SwayMetresPerLook;
            var target = Vector2.Clamp(look, new Vector2(-SwayLimit), new Vector2(SwayLimit));
            sway += (target - sway) * Math.Clamp(dt * 8f, 0f, 1f);
        }

        // Close to a wall the weapon is drawn back and tipped down rather than poking through it.
        float reach = current == null ? 0f : -current.Object.LocalPosition.Z + MathF.Abs(WeaponModels.MuzzleOf(current.WeaponNumber).Z) * StandardWeapons.ViewScale + 0.05f;
        float wallTarget = 0f;
        if (cam != null && reach > 0 && dt > 0)
        {
            var eye = cam.Object;
            var hit = PhysicsGlue.RayCast(World, eye.Position, eye.Forward, reach, ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2)), Object.Root);
            if (hit is { } h) wallTarget = Math.Clamp((reach - h.Distance) / reach, 0f, 1f);
        }
        wall += (wallTarget - wall) * Math.Clamp(dt * 12f, 0f, 1f);

        float still = 1f - 0.8f * aim;
        float phase = body?.WalkCycle ?? 0f;
        float moving = Math.Min(1.5f, body?.MoveAmount ?? 0f);
        var bob = new Vector3(MathF.Cos(phase) * BobMetres, -MathF.Abs(MathF.Sin(phase)) * BobMetres * 0.8f, 0) * moving * still;

        var pos = bob + new Vector3(sway.X, sway.Y, 0) * still;
        if (current != null)
        {
            // Aiming brings the line of sight onto the middle of the view.
            var place = current.Object.LocalPosition;
            float sight = WeaponModels.SightHeightOf(current.WeaponNumber) * current.Object.LocalScale.Y * StandardWeapons.ViewScale;
            pos += new Vector3(-place.X, -place.Y - sight, AimPullBack) * aim;
        }
        pos.Y -= reload * ReloadDip + lowered * SwitchDrop + wall * 0.06f;
        pos.Z += wall * reach;
        float pitch = -lowered * 35f - reload * 12f - wall * 25f, yaw = sway.X * 200f * still, roll = reload * 28f;
        switch (kickKind)
        {
            case WeaponKind.Hands or WeaponKind.Melee:
                pos += new Vector3(-0.06f * kick, 0.02f * kick, -0.12f * kick);
                yaw += 25f * kick;
                pitch -= 10f * kick;
                break;
            case WeaponKind.Thrown:
                pos += new Vector3(-0.02f * kick, 0.04f * kick, -0.15f * kick);
                pitch += 20f * kick;
                break;
            default:
                pos.Z += KickBack * kick * (aiming ? 0.5f : 1f);
                pitch += KickPitchDegrees * kick;
                break;
        }
        Object.LocalPosition = pos;
        Object.LocalRotation = Angles.FromEuler(pitch, yaw, roll);
        if (current?.Object.FindChild("model") is { } drawn) MoveParts(drawn, current);

        var model = LookingThroughScope ? current?.Object.FindChild("model") : null;
        if (hidden != model)
        {
            if (hidden.Exists()) hidden!.SetActive(true);
            hidden = model;
            model?.SetActive(false);
        }
    }

    /// <summary>The working parts: the magazine comes out and goes back in over a reload, a pump slides back after a shot.</summary>
    void MoveParts(SceneObject model, Weapon w)
    {
        // Out while the reload runs, back in as it ends (a curved magazine is two pieces).
        var parts = model.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Name.StartsWith("magazine", StringComparison.Ordinal))
                part.LocalPosition = Rest(part) - Vector3.UnitY * 0.12f * Math.Clamp(reload, 0f, 1f);
        }
        if (model.FindChild("pump") is { } pump)
            pump.LocalPosition = Rest(pump) + Vector3.UnitZ * 0.07f * Math.Min(1f, kick);
    }

    Vector3 Rest(SceneObject part)
    {
        if (!rest.TryGetValue(part, out var p)) rest[part] = p = part.LocalPosition;
        return p;
    }

    void OnFired(Weapon w)
    {
        kickKind = w.Kind;
        kick = Math.Min(1.4f, kick + (w.Kind is WeaponKind.Gun or WeaponKind.Pellets ? MathF.Min(1f, 0.35f + w.Recoil * 0.15f) : 1f));
    }
}
