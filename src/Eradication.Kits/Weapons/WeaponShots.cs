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
            PlayAt(world, w.ShotSound, view.Position, 0.7f);
            MuzzleFlash(w);
        }
        var hit = KitRay.Cast(world, view.Position, dir, w.Range, w.HitMask, PlayerRoot(w));
        var muzzle = w.Object.FindChild("muzzle");
        if (muzzle != null) Tracer(world, muzzle.Position, hit?.Point ?? view.Position + dir * MathF.Min(w.Range, 120f));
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
        // The grenade's own model, a little larger than life so it can be followed in flight.
        WeaponModels.Build(g, w, 1.5f / 0.12f);
        var velocity = view.Forward * w.ThrowSpeed + Vector3.UnitY * 3f;
        PhysicsGlue.MakeThrown(g, velocity);
        var grenade = g.Add<Grenade>();
        grenade.Velocity = velocity;
        grenade.Damage = w.Damage;
        grenade.Radius = w.BlastRadius;
        grenade.FuseSeconds = w.FuseSeconds;
        grenade.Thrower = PlayerRoot(w);
    }

    static void MuzzleFlash(Weapon w) => FlashAt(w.World, w.Object.FindChild("muzzle") ?? w.Object, 0.035f);

    /// <summary>A flash at a muzzle (the player's guns and the soldiers' alike), from the scene's pool.</summary>
    public static void FlashAt(World world, SceneObject muzzle, float size)
    {
        var pool = ObjectPool.For(world);
        var flash = pool.Take("muzzle flash", static () =>
        {
            var o = new SceneObject("muzzle flash");
            var hot = new Material { Name = "muzzle flash", Color = new Rgba(1f, 0.9f, 0.55f), Emission = new Rgba(1f, 0.75f, 0.3f) };
            o.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false, Material = hot });
            // A tongue of fire out of the barrel and a star across it, so the flash reads from behind the gun.
            Flame(o, "flame", new Vector3(0, 0, -0.9f), new Vector3(0.55f, 0.55f, 2.2f), 0, hot);
            Flame(o, "star", Vector3.Zero, new Vector3(2.2f, 0.25f, 0.25f), 0, hot);
            Flame(o, "star cross", Vector3.Zero, new Vector3(2.2f, 0.25f, 0.25f), 90, hot);
            o.Add(new LightSource { Kind = LightKind.Point, Color = new Rgba(1f, 0.8f, 0.4f), Intensity = 2.5f, Range = 6f });
            o.Add<ShortLived>();
            return o;
        }, muzzle);
        flash.LocalPosition = Vector3.Zero;
        // A different turn each shot, without touching the world's random numbers.
        flash.LocalRotation = Angles.FromEuler(0, 0, (world.Clock.FrameCount * 47) % 90);
        flash.LocalScale = new Vector3(size / MathF.Max(0.01f, muzzle.WorldScale.X));
    }

    static void Flame(SceneObject parent, string name, Vector3 at, Vector3 size, float roll, Material m)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = at;
        o.LocalScale = size;
        if (roll != 0) o.LocalRotation = Angles.FromEuler(0, 0, roll);
        o.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false, Material = m });
    }

    /// <summary>A streak of light from the muzzle to where the shot went, gone a moment later.</summary>
    static void Tracer(World world, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 0.5f) return;
        var streak = ObjectPool.For(world).Take("tracer", static () =>
        {
            var o = new SceneObject("tracer");
            o.Add(new ShapeRenderer { Shape = Shape.Box, CastShadows = false,
                Material = new Material { Name = "tracer", Color = new Rgba(1f, 0.92f, 0.6f, 0.55f), Emission = new Rgba(1f, 0.8f, 0.4f) } });
            o.Add(new ShortLived { Seconds = 0.04f });
            return o;
        });
        // It starts a little ahead of the barrel, so the streak does not cover the gun.
        var start = from + d / length * 0.6f;
        streak.Position = (start + to) / 2;
        streak.Rotation = Angles.LookRotation(d / length, MathF.Abs(d.Y / length) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        streak.LocalScale = new Vector3(0.012f, 0.012f, MathF.Max(0.01f, length - 0.6f));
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
    public float Seconds = 0.06f;
    /// <summary>Frames it stays at least, so it is drawn once however slow the frames come.</summary>
    public int MinFrames = 2;
    [NotCloned] double age;
    [NotCloned] int frames;

    protected override void OnEnabled() { age = 0; frames = 0; }

    protected override void OnFrame()
    {
        age += Time.UnscaledDelta;
        frames++;
        if (age < Seconds || frames < MinFrames) return;
        if (ObjectPool.Existing(World) is { } pool) pool.Return(Object);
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

    /// <summary>Rolling on the ground eats the grenade's speed, so it stops near where it landed.</summary>
    protected override void OnContactStay(Contact contact)
    {
        if (Object.Get<PhysicsBody>() is not { } rb) return;
        rb.Velocity *= 0.9f;
        rb.AngularVelocity *= 0.9f;
    }

    /// <summary>Damage falls off linearly to nothing at the edge of the blast.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var centre = Object.Position;
        KitSound.PlayAt(World, SoundLibrary.Explosion, centre, 1f, 1f, 1f, 1f, 500f);
        Blast.Spawn(World, centre, Radius);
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

/// <summary>What a blast looks like: a white-hot core, a fireball that swells and dies, a flash of light, smoke that rises and thins.</summary>
public sealed class Blast : Behaviour
{
    public float Radius = 6f;
    public float Seconds = 2f;
    [NotCloned] double age;
    [NotCloned] SceneObject? core, fire, smoke;
    [NotCloned] LightSource? light;

    public static SceneObject Spawn(World world, Vector3 at, float radius)
    {
        var o = new SceneObject("blast");
        world.Scene.Add(o);
        o.Position = at + Vector3.UnitY * 0.3f;
        var b = o.Add<Blast>();
        b.Radius = radius;
        b.core = Ball(o, "core", new Rgba(1f, 0.95f, 0.75f), new Rgba(1f, 0.95f, 0.7f));
        b.fire = Ball(o, "fireball", new Rgba(1f, 0.45f, 0.08f), new Rgba(1f, 0.45f, 0.05f));
        b.smoke = Ball(o, "smoke", new Rgba(0.14f, 0.13f, 0.12f, 0.85f), Rgba.Black);
        b.light = (LightSource)o.Add(new LightSource { Kind = LightKind.Point, Color = new Rgba(1f, 0.7f, 0.35f), Intensity = 5f, Range = radius * 3f });
        b.Step();
        if (KitHooks.Of(world).Blasted is { } blasted) KitHooks.Run(world, "blast", () => blasted(at, radius));
        return o;
    }

    static SceneObject Ball(SceneObject parent, string name, Rgba color, Rgba glow)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false, Material = new Material { Name = name, Color = color, Emission = glow } });
        return o;
    }

    protected override void OnFrame()
    {
        age += Time.ScaledDelta;
        Step();
        if (age >= Seconds) Destroy(Object);
    }

    void Step()
    {
        float t = (float)Math.Clamp(age / Math.Max(0.01, Seconds), 0, 1);
        float burst = MathF.Min(1f, 0.35f + t * 8f);
        if (core != null)
        {
            core.SetActive(t < 0.12f);
            core.LocalScale = new Vector3(Radius * 0.3f * burst);
        }
        if (fire != null)
        {
            // Opaque while it burns, then it collapses into the smoke.
            float dying = Math.Clamp((t - 0.2f) / 0.2f, 0f, 1f);
            float size = Radius * 0.6f * burst * (1f - 0.8f * dying);
            fire.LocalScale = new Vector3(size, size * 0.85f, size);
            fire.LocalPosition = Vector3.UnitY * (0.4f * t * Radius * 0.3f);
            fire.SetActive(t < 0.4f);
        }
        if (smoke != null && smoke.Get<ShapeRenderer>() is { } s)
        {
            float size = Radius * (0.3f + 0.45f * t);
            smoke.LocalScale = new Vector3(size, size * 0.75f, size);
            smoke.LocalPosition = Vector3.UnitY * (0.6f + 2f * t);
            var c = s.Material.Color;
            s.Material.Color = c with { A = Math.Clamp(0.85f * (1f - t), 0f, 1f) * MathF.Min(1f, t * 6f) };
        }
        if (light != null) light.Intensity = 5f * MathF.Max(0f, 1f - t * 2.5f);
    }
}
