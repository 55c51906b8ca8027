using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>What a fired body carries to what it hits: negative damage is a loss, positive a gain.</summary>
public sealed class ProjectileScript : Behaviour
{
    [Description("Amount handed to the hit display (negative: a loss, positive: a gain).")]
    public float Damage;
    [Description("Who fired it; set by the shooter.")]
    public SceneObject? Owner;
    [Description("Shown where it bursts (scene data; not read here).")]
    public SceneObject? Explosion;
}

/// <summary>
/// A turret that keeps aiming at its target and fires a projectile from its muzzle "Beryl" every <see cref="Rate"/>
/// seconds of game time, at most once a physics step, each shot pushed along the muzzle with a random spread.
/// </summary>
public sealed class ProjectileShooterScript : Behaviour
{
    public const string MuzzleName = "Beryl";

    [Description("What the turret aims at.")]
    public SceneObject? Target;
    [Description("The projectile to clone: a body and a ProjectileScript.")]
    public SceneObject? Projectile;
    [Description("Forward force of a shot (newtons for one physics step).")]
    public float ProjectileForce;
    [Description("Random spread added to each part of a shot's force.")]
    public float Scatter;
    [Description("Least game seconds between shots.")]
    public float Rate;
    [Description("Game time of the last shot.")]
    public float LastShotTime;
    [Description("The muzzle: the child named \"Beryl\"; found when the scene starts.")]
    public SceneObject? Beryl;

    protected override void OnSceneStart() => Beryl = Object.FindChild(MuzzleName);

    protected override void OnPhysicsStep()
    {
        // Game time as the physics step sees it: the end of this step.
        double now = Time.PhysicsTime;
        if (now - LastShotTime >= Rate && Projectile != null) Fire((float)now);
        if (Target.OrNull() is { } target)
        {
            var along = target.Position - Object.Position;
            if (along.LengthSquared() > 1e-10f) Object.Rotation = Angles.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        }
    }

    void Fire(float now)
    {
        var muzzle = Beryl.OrNull() ?? Object;
        var shot = Clone(Projectile!, muzzle.Position, muzzle.Rotation);
        if (!shot.ActiveSelf) shot.SetActive(true);
        var rng = World.Random;
        float x = rng.Range(-Scatter, Scatter), y = rng.Range(-Scatter, Scatter), z = rng.Range(-Scatter, Scatter);
        // In the shot's own axes: right, up and forward (our forward is -Z).
        var force = shot.Right * x + shot.Up * y + shot.Forward * (ProjectileForce + z);
        shot.Get<PhysicsBody>()?.AddForce(force, ForceKind.Continuous);
        if (shot.Get<ProjectileScript>() is { } p) p.Owner = Object.Parent ?? Object;
        LastShotTime = now;
    }
}

/// <summary>The bench's panel at the top right: rate of fire and damage or heal of the projectiles fired next.</summary>
public sealed class GUIProjectileSettingsScript : Behaviour
{
    /// <summary>The rate slider's ends: slow at the left, fast at the right.</summary>
    public const float SlowestRate = 0.75f, FastestRate = 0.05f;
    public const float MinDamage = -10f, MaxDamage = 10f;

    [Description("The projectile template whose damage the panel sets.")]
    public SceneObject? Projectile;
    [Description("Slider value; the template gets it rounded (halves to even).")]
    public float Damage = -1f;
    [Description("The turret whose rate the panel sets.")]
    public SceneObject? ProjectileShooter;
    [Description("Slider value: seconds between shots.")]
    public float Rate = 0.25f;

    [NotCloned] ProjectileShooterScript? shooter;
    [NotCloned] ProjectileScript? template;

    protected override void OnGui()
    {
        var gui = World.Gui;
        float w = World.Input.ScreenSize.X;
        gui.Box(new Rect(w - 150, 90, 140, 140));
        gui.Label(new Rect(w - 140, 100, 500, 500), "Projectile Settings");
        gui.Label(new Rect(w - 140, 140, 500, 500), "Rate of Fire");
        Rate = gui.HorizontalSlider(new Rect(w - 130, 160, 100, 25), Rate, SlowestRate, FastestRate);
        if (Shooter() is { } s) s.Rate = Rate;
        gui.Label(new Rect(w - 140, 180, 500, 500), "Damage | Heal");
        Damage = gui.HorizontalSlider(new Rect(w - 130, 200, 100, 25), Damage, MinDamage, MaxDamage);
        if (Template() is { } p) p.Damage = RoundedDamage(Damage);
    }

    /// <summary>The damage a slider value gives: the nearest whole number, halves to the even one.</summary>
    public static float RoundedDamage(float value) => MathF.Round(value, MidpointRounding.ToEven);

    // Kept while they stay on the objects the fields name.
    ProjectileShooterScript? Shooter()
    {
        if (shooter == null || shooter.IsDestroyed || shooter.Object != ProjectileShooter)
            shooter = ProjectileShooter.OrNull()?.Get<ProjectileShooterScript>();
        return shooter;
    }

    ProjectileScript? Template()
    {
        if (template == null || template.Object != Projectile) template = Projectile?.Get<ProjectileScript>();
        return template;
    }
}

/// <summary>The bench's camera panel: steps the view-point camera through its points, wrapping at both ends.</summary>
public sealed class GUICameraScript : Behaviour
{
    [Description("The view-point camera it steps.")]
    public CameraScript? CS;

    protected override void OnGui()
    {
        var gui = World.Gui;
        float w = World.Input.ScreenSize.X;
        gui.Box(new Rect(w - 150, 10, 140, 70));
        gui.Label(new Rect(w - 140, 20, 100, 25), "Camera");
        if (gui.Button(new Rect(w - 140, 40, 50, 25), "<--")) Step(-1);
        if (gui.Button(new Rect(w - 90, 40, 50, 25), "-->")) Step(+1);
    }

    public void Step(int by)
    {
        if (CS == null) return;
        int count = CS.CameraViews.Count;
        // A camera without view points has nothing to step through.
        if (count == 0) return;
        int next = CS.CameraViewNum + by;
        if (next <= -1) next = count - 1;
        else if (next >= count) next = 0;
        CS.CameraViewNum = next;
    }
}
