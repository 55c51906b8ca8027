using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>
/// The weapon side of the stand-alone body: owns its guns in the kit's inventory on the weapon holder, fires the
/// drawn one on "Fire1" (a visible round leaves the muzzle with each shot), changes it on "WeaponChange" (the
/// wheel picks the direction), reloads on "Reload", zooms the view while "Aim" is held and puts everything away
/// while <see cref="hideweapons"/> is set (the body sets it on a ladder).
/// </summary>
public sealed class weaponselector : Behaviour
{
    [Description("Set every frame by the body: true while climbing; nothing fires then.")]
    public bool hideweapons;
    [Description("The kit's inventory on the weapon holder.")]
    public WeaponInventory? Inventory;
    [Description("Weapon numbers owned from the start; the first one is drawn.")]
    public List<int> Owned = new() { StandardWeapons.Pistol, StandardWeapons.AssaultRifle };
    [Description("The view whose field of view narrows while aiming.")]
    public CameraView? View;
    public float NormalFieldOfView = 65f;
    public float ZoomSpeed = 10f;
    [Description("A round copied at the muzzle for every shot (inactive in the scene); none for hit-scan only.")]
    public SceneObject? Round;
    [Description("Speed of the round, metres per second.")]
    public float RoundSpeed = 45f;

    [NotCloned] readonly HashSet<Weapon> hooked = new();

    public bool IsAiming { get; private set; }

    // The weapon holder fills itself with the kit's weapons when it is created, after this; the inventory draws its
    // first weapon when it starts, after this starts.
    protected override void OnSceneStart()
    {
        Inventory ??= GetInChildren<WeaponInventory>(true);
        View ??= GetInChildren<CameraView>(true);
        if (View != null) View.FieldOfView = NormalFieldOfView;
        if (Inventory == null) return;
        foreach (var n in Owned)
            if (Inventory.ByNumber(n) is { } w) w.Owned = true;
        if (Owned.Count > 0) Inventory.FirstWeapon = Owned[0];
        Inventory.Recount();
        foreach (var o in Inventory.Weapons)
            if (o.Get<Weapon>() is { } w && hooked.Add(w)) w.Fired += OnFired;
    }

    protected override void OnFrame()
    {
        var inv = Inventory;
        if (inv == null) return;
        inv.HideWeapons = hideweapons;
        var input = World.Input;
        var w = inv.Current;
        IsAiming = !hideweapons && input.Button("Aim") && w is { CanZoom: true } && !inv.IsSwitching;
        Zoom(w);
        if (Time.DeltaTime <= 0 || LookCursor.IsFree(World) || hideweapons) return;
        if (w != null)
        {
            bool trigger = w.Automatic ? input.Button("Fire1") : input.ButtonDown("Fire1");
            // A mouse press that landed on a widget is the widget's, unless it is the on-screen fire button.
            if (trigger && input.Pointer(PointerButton.Left) && input.PointerOverUi && !FireButtonHeld()) trigger = false;
            if (trigger) w.Fire();
            if (input.ButtonDown("Reload")) w.Reload();
        }
        if (input.ButtonDown("WeaponChange"))
        {
            if (input.Wheel < 0) inv.PreviousWeapon();
            else inv.ChangeWeapon();
        }
    }

    void Zoom(Weapon? w)
    {
        if (View == null) return;
        float target = IsAiming ? w!.ZoomFieldOfView : NormalFieldOfView;
        float k = Math.Clamp(Time.UnscaledDeltaTime * ZoomSpeed, 0, 1);
        View.FieldOfView += (target - View.FieldOfView) * k;
        if (MathF.Abs(View.FieldOfView - target) < 0.05f) View.FieldOfView = target;
    }

    bool FireButtonHeld()
    {
        foreach (var b in World.Scene.FindBehaviours<TouchButton>())
            if (b.ButtonName == "Fire1" && b.IsTouched) return true;
        return false;
    }

    /// <summary>Sends a round along the view's centre.</summary>
    void OnFired(Weapon w)
    {
        if (Round == null || View == null || w.Kind is not (WeaponKind.Gun or WeaponKind.Pellets)) return;
        var eye = View.Object;
        // The muzzle sits a hand's width off the line of sight: a round meant for what the crosshair covers starts on
        // that line, just ahead of the eye, so it lands where the dot is.
        var start = eye.Position + eye.Forward * 0.6f;
        var round = Clone(Round, start, Angles.LookRotation(eye.Forward, Vector3.UnitY));
        round.SetActive(true);
        if (round.Get<FlyingRound>() is { } fly) fly.Launch(eye.Forward * RoundSpeed, Object.Root);
    }
}

/// <summary>
/// A visible round in flight: moves each physics step and stops at the first solid thing. A target volume on the
/// way catches it: the round comes to rest just inside, so the target sees it enter (the round carries the tag the
/// targets wait for). Other volumes (a ring, a ladder) let it through.
/// </summary>
public sealed class FlyingRound : Behaviour
{
    /// <summary>Every layer but the one rays skip.</summary>
    public const int HitLayers = ~(1 << 2);

    [Description("Seconds before an unspent round goes.")]
    public float Lifetime = 3f;

    [NotCloned] Vector3 velocity;
    [NotCloned] SceneObject? shooter;
    [NotCloned] bool spent;
    [NotCloned] readonly List<RayHit> hits = new();

    public Vector3 Velocity => velocity;

    public void Launch(Vector3 velocity, SceneObject? shooter)
    {
        this.velocity = velocity;
        this.shooter = shooter;
        Destroy(Object, Lifetime);
    }

    protected override void OnPhysicsStep()
    {
        if (spent) return;
        float dt = Time.DeltaTime;
        var from = Object.Position;
        var step = velocity * dt;
        float len = step.Length();
        if (len <= 0) return;
        var dir = step / len;
        // The nearest thing on the way, triggers included; the shooter's own capsule is skipped.
        Vector3 to = from + step;
        hits.Clear();
        World.Physics.RaycastAll(from, dir, hits, len, HitLayers, TriggerHits.Include);
        foreach (var hit in hits)
        {
            if (shooter != null && hit.Collider.Object.Root == shooter) continue;
            if (hit.Collider.IsTrigger)
            {
                if (hit.Collider.Object.Get<targetCLik>() == null) continue;
                // Into the volume, so the step reports the round inside it.
                to = hit.Point + dir * 0.05f;
                spent = true;
                Destroy(Object, 0.25);
            }
            else
            {
                to = hit.Point - dir * 0.02f;
                spent = true;
                Destroy(Object, 0.1);
            }
            break;
        }
        Object.Position = to;
    }
}
