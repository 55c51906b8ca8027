using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>What a weapon does when it fires: rays from the view, effects, thrown grenades.</summary>
internal static class WeaponShots
{
    static SceneObject View(Weapon w) => w.Inventory?.Object.Parent ?? w.Object;

    static SceneObject? PlayerRoot(Weapon w) => w.Inventory?.Object.Root;

    public static void PlayAt(World world, string clip, Vector3 position, float volume) =>
        KitSound.PlayAt(world, clip, position, volume, 1f, 1f, 1f, 500f);

    public static void DryFire(Weapon w) => PlayAt(w.World, SoundLibrary.Click, w.Object.Position, 0.5f);

    public static void HitScan(Weapon w, int pellet)
    {
        var world = w.World;
        var view = View(w);
        var dir = view.Forward;
        float spread = w.SpreadDegrees;
        if (w.Inventory?.Object.GetInParent<PlayerCamera>() is { IsAiming: true }) spread *= 0.4f;
        if (spread > 0)
        {
            float yaw = world.Random.Range(-spread, spread) * Angles.Deg2Rad;
            float pitch = world.Random.Range(-spread, spread) * Angles.Deg2Rad;
            dir = Vector3.Normalize(dir + view.Right * MathF.Tan(yaw) + view.Up * MathF.Tan(pitch));
        }
        if (pellet == 0)
        {
            PlayAt(world, w.ShotSound, view.Position, 1f);
            MuzzleFlash(w);
        }
        var hit = KitRay.Cast(world, view.Position, dir, w.Range, w.HitMask, PlayerRoot(w));
        if (hit is not { } h) return;
        HitPath.PlayerHit(world, h.Object, w.Damage, h.Point, dir, PlayerRoot(w));
        if (!HitPath.IsEnemyHitBox(h.Object) && h.Object.GetInParent<IDamageable>() == null) BulletHole(world, h);
    }

    public static void Melee(Weapon w)
    {
        var world = w.World;
        var view = View(w);
        PlayAt(world, w.ShotSound, view.Position, 0.7f);
        var hit = KitRay.Cast(world, view.Position, view.Forward, w.Range, w.HitMask, PlayerRoot(w));
        if (hit is { } h) HitPath.PlayerHit(world, h.Object, w.Damage, h.Point, view.Forward, PlayerRoot(w));
    }

    public static void Throw(Weapon w)
    {
        var world = w.World;
        var view = View(w);
        PlayAt(world, w.ShotSound, view.Position, 0.7f);
        var g = new SceneObject("Thrown grenade");
        world.Scene.Add(g);
        g.Position = view.Position + view.Forward * 0.6f;
        g.LocalScale = new Vector3(0.12f);
        g.Add(new ShapeRenderer { Shape = Shape.Sphere, Material = new Material { Color = w.BodyColor } });
        var velocity = view.Forward * w.ThrowSpeed + Vector3.UnitY * 3f;
        PhysicsGlue.MakeThrown(g, velocity);
        var grenade = g.Add<Grenade>();
        grenade.Velocity = velocity;
        grenade.Damage = w.Damage;
        grenade.Radius = w.BlastRadius;
        grenade.FuseSeconds = w.FuseSeconds;
        grenade.Thrower = PlayerRoot(w);
    }

    static void MuzzleFlash(Weapon w)
    {
        var muzzle = w.Object.FindChild("muzzle") ?? w.Object;
        var pool = ObjectPool.For(w.World);
        var flash = pool.Take("muzzle flash", static () =>
        {
            var o = new SceneObject("muzzle flash");
            o.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false,
                Material = new Material { Color = new Rgba(1f, 0.85f, 0.4f), Emission = new Rgba(1f, 0.7f, 0.2f) } });
            o.Add(new LightSource { Kind = LightKind.Point, Color = new Rgba(1f, 0.8f, 0.4f), Intensity = 2f, Range = 4f });
            o.Add<ShortLived>();
            return o;
        });
        flash.SetParent(muzzle, keepWorldPlacement: false);
        flash.LocalPosition = Vector3.Zero;
        flash.LocalScale = new Vector3(0.08f / MathF.Max(0.01f, muzzle.LossyScale.X));
    }

    static void BulletHole(World world, KitRayHit h)
    {
        var pool = ObjectPool.For(world);
        var hole = pool.Take("bullet hole", static () =>
        {
            var o = new SceneObject("bullet hole");
            o.Add(new ShapeRenderer { Shape = Shape.Box, CastShadows = false, Material = new Material { Color = new Rgba(0.05f, 0.05f, 0.05f) } });
            o.Add<DecalFade>();
            return o;
        });
        hole.Position = h.Point + h.Normal * 0.005f;
        hole.Rotation = Angles.LookRotation(-h.Normal, MathF.Abs(h.Normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        // Riding on what was hit, so a picked-up gun or a moving crate takes its holes along.
        hole.SetParent(h.Object, keepWorldPlacement: true);
    }
}

/// <summary>A pooled flash that goes back after a few frames' worth of time.</summary>
public sealed class ShortLived : Behaviour
{
    public float Seconds = 0.05f;
    [NotCloned] double age;

    protected override void OnEnabled() => age = 0;

    protected override void OnFrame()
    {
        age += Time.UnscaledDelta;
        if (age < Seconds) return;
        if (World.Scene.FindBehaviour<ObjectPool>() is { } pool) pool.Return(Object);
        else Object.SetActive(false);
    }
}

/// <summary>A thrown grenade: flies, bounces off the ground, and blasts everything near it when its fuse runs out.</summary>
public sealed class Grenade : Behaviour
{
    public Vector3 Velocity;
    public float Damage = 150f;
    public float Radius = 6f;
    public float FuseSeconds = 2.5f;
    public SceneObject? Thrower;
    [NotCloned] double age;
    [NotCloned] bool exploded;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        age += Time.ScaledDelta;
        if (!PhysicsGlue.HasBody(Object))
        {
            Velocity += new Vector3(0, -9.81f, 0) * dt;
            var p = Object.Position + Velocity * dt;
            if (p.Y < 0.06f)
            {
                p.Y = 0.06f;
                Velocity = new Vector3(Velocity.X * 0.6f, -Velocity.Y * 0.35f, Velocity.Z * 0.6f);
            }
            Object.Position = p;
        }
        if (age >= FuseSeconds) Explode();
    }

    /// <summary>Damage falls off linearly to nothing at the edge of the blast.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var centre = Object.Position;
        KitSound.PlayAt(World, SoundLibrary.Explosion, centre, 1f, 1f, 1f, 1f, 500f);
        var targets = new List<(IDamageable target, SceneObject at)>();
        var seen = new HashSet<IDamageable>(ReferenceEqualityComparer.Instance);
        foreach (var o in World.Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours)
                if (b is IDamageable d && !b.IsDestroyed && seen.Add(d)) targets.Add((d, o));
        }
        // Damage after the walk: a death changes the objects being walked.
        foreach (var (d, o) in targets)
        {
            float dist = Vector3.Distance(o.Position, centre);
            if (dist > Radius) continue;
            float amount = Damage * (1f - dist / Radius);
            if (amount > 0) d.ApplyDamage(new DamageInfo(amount, o.Position, Vector3.Normalize(o.Position - centre + Vector3.UnitY * 0.01f), Thrower));
        }
        Destroy(Object);
    }
}
