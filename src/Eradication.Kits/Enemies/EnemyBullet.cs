using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// An enemy's bullet: flies along its forward and hurts the player it meets. The game sets <see cref="Damage"/> on
/// the bullet template the soldiers copy, so every bullet fired afterwards carries it.
/// </summary>
public sealed class EnemyBullet : Behaviour
{
    /// <summary>Fires one bullet from a template, or a plain glowing slug when there is none. A spent copy of a
    /// plain template (a shape and this behaviour, nothing below it) is taken again rather than cloned anew.</summary>
    public static SceneObject Fire(World world, SceneObject? template, Vector3 from, Quaternion rotation, float fallbackDamage, SceneObject shooter)
    {
        SceneObject bullet;
        if (template != null)
        {
            var shelf = KitHooks.Of(world).Bullets.ShelfFor(world, template);
            if (shelf?.Take() is { } spare)
            {
                bullet = spare.Object;
                spare.Rearm(template, world.Clock.FrameCount);
                bullet.SetParent(null, keepWorldPlacement: false);
                bullet.Position = from;
                bullet.Rotation = rotation;
            }
            else
            {
                bullet = world.Clone(template, from, rotation);
                if (!bullet.ActiveSelf) bullet.SetActive(true);
                if (shelf != null && bullet.Get<EnemyBullet>() is { } fresh) fresh.home = shelf;
            }
        }
        else
        {
            bullet = new SceneObject("Enemy bullet");
            world.Scene.Add(bullet);
            bullet.Position = from;
            bullet.Rotation = rotation;
            bullet.LocalScale = new Vector3(0.04f, 0.04f, 0.25f);
            bullet.Add(new ShapeRenderer { Shape = Shape.Box, CastShadows = false, Material = new Material { Color = new Rgba(1f, 0.9f, 0.5f), Emission = new Rgba(1f, 0.8f, 0.3f) } });
            bullet.Add(new EnemyBullet { Damage = fallbackDamage });
        }
        if (bullet.Get<EnemyBullet>() is { } eb) eb.Shooter = shooter;
        return bullet;
    }

    public float Damage = 10f;
    public float Speed = 45f;
    public float LifeSeconds = 3f;
    /// <summary>Layers that stop the bullet besides the player.</summary>
    public int BlockMask = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));
    public SceneObject? Shooter;

    [NotCloned] double age;
    [NotCloned] bool spent;
    [NotCloned] float knownClear, wallAhead = float.MaxValue;
    // Where a spent bullet goes back to (null: destroyed), and the frame it was taken out again, which it sits
    // out, as a new copy would before its first frame.
    [NotCloned] BulletShelf? home;
    [NotCloned] long takenAt = -1;
    const int StepsPerRay = 4;

    /// <summary>Taken back out of the pool: the template's figures again and nothing of the last flight.</summary>
    void Rearm(SceneObject template, long frame)
    {
        var t = template.Get<EnemyBullet>()!;
        Damage = t.Damage;
        Speed = t.Speed;
        LifeSeconds = t.LifeSeconds;
        BlockMask = t.BlockMask;
        Shooter = null;
        age = 0;
        spent = false;
        knownClear = 0;
        wallAhead = float.MaxValue;
        takenAt = frame;
        var o = Object;
        if (o.LocalScale != template.LocalScale) o.LocalScale = template.LocalScale;
        o.Layer = template.Layer;
        if (o.Get<ShapeRenderer>() is { } r && template.Get<ShapeRenderer>() is { } tr)
        {
            r.Shape = tr.Shape;
            r.CastShadows = tr.CastShadows;
            r.Enabled = tr.Enabled;
        }
        Enabled = true;
    }

    protected override void OnFrame()
    {
        if (spent || KitHooks.IsPaused(World) || takenAt == Time.FrameCount) return;
        float dt = Time.DeltaTime;
        age += dt;
        if (age > LifeSeconds) { Spend(); return; }
        var a = Object.Position;
        var dir = Object.Forward;
        float step = Speed * dt;
        var b = a + dir * step;

        // One ray looks a few steps down the path; the steps after it read what it found.
        if (knownClear < step)
        {
            float reach = step * StepsPerRay;
            var h = PhysicsGlue.RayCast(World, a, dir, reach, BlockMask, Shooter?.Root);
            if (h is { } p && p.Object.GetInParent<PlayerHealth>() != null)
            {
                // The player's own collider: his capsule below decides, and the path past him is looked at again.
                wallAhead = float.MaxValue;
                knownClear = 0;
            }
            else
            {
                wallAhead = h?.Distance ?? float.MaxValue;
                knownClear = reach;
            }
        }
        float wall = wallAhead <= step ? wallAhead : float.MaxValue;
        knownClear -= step;
        wallAhead -= step;

        // The live list itself: the loop ends at the first hit, before anything can change it.
        var players = LiveSet<PlayerHealth>.Live(World);
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (!player.IsAlive) continue;
            var (bottom, top, radius) = PlayerShape(player.Object);
            if (SegmentsDistance(a, b, bottom, top, out float along) > radius) continue;
            if (along * step > wall) continue;
            HitPath.Deliver(World, player.Object, new DamageInfo(Damage, a + dir * along * step, dir, Shooter));
            Spend();
            return;
        }
        if (wall < float.MaxValue) { Spend(); return; }
        Object.Position = b;
    }

    void Spend()
    {
        spent = true;
        if (home != null && home.Give(this)) return;
        Destroy(Object);
    }

    /// <summary>The player's capsule as it is now (lower while crouching): feet at the root, axis up.</summary>
    internal static (Vector3 bottom, Vector3 top, float radius) PlayerShape(SceneObject player)
    {
        float height = player.Get<PlayerBody>()?.CurrentHeight ?? player.Get<CharacterMotor>()?.Height ?? 1.8f;
        float radius = 0.4f;
        var feet = player.Position;
        return (feet + Vector3.UnitY * radius, feet + Vector3.UnitY * MathF.Max(radius, height - radius), radius);
    }

    /// <summary>Closest distance between segments p0-p1 and q0-q1; <paramref name="s"/> is where along p it falls (0..1).</summary>
    internal static float SegmentsDistance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out float s)
    {
        var d1 = p1 - p0; var d2 = q1 - q0; var r = p0 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float t;
        if (a < 1e-12f && e < 1e-12f) { s = 0; return r.Length(); }
        if (a < 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.Distance(p0 + d1 * s, q0 + d2 * t);
    }
}

/// <summary>
/// The spent bullets of a world, per template, kept for the next shot under one inactive object of the scene (so
/// the scene's roots stay few and a walk skips them all at once): a crowd firing costs no clones. Only plain
/// templates (one shape and the bullet, no children) are kept, so a reused bullet has no other state to carry over.
/// Emptied when the scene changes.
/// </summary>
internal sealed class BulletPool
{
    public const string HolderName = "Spent bullets";
    readonly Dictionary<SceneObject, BulletShelf?> shelves = new(ReferenceEqualityComparer.Instance);
    Scene? scene;
    SceneObject? holder;

    /// <summary>Where copies of the template go back to when spent; null for a template that is not kept.</summary>
    public BulletShelf? ShelfFor(World world, SceneObject template)
    {
        if (scene != world.Scene || !holder.Exists()) { shelves.Clear(); scene = world.Scene; holder = null; }
        if (!shelves.TryGetValue(template, out var shelf))
        {
            if (IsPlain(template))
            {
                if (holder == null)
                {
                    holder = new SceneObject(HolderName);
                    holder.SetActive(false);
                    world.Scene.Add(holder);
                }
                shelf = new BulletShelf(world.Scene, holder);
            }
            shelves[template] = shelf;
        }
        return shelf;
    }

    static bool IsPlain(SceneObject template)
    {
        if (template.Children.Count > 0) return false;
        int bullets = 0;
        foreach (var b in template.Behaviours)
        {
            if (b is EnemyBullet) bullets++;
            else if (b is not ShapeRenderer) return false;
        }
        return bullets == 1;
    }
}

/// <summary>The spent copies of one bullet template in one scene.</summary>
internal sealed class BulletShelf(Scene scene, SceneObject holder)
{
    readonly Stack<EnemyBullet> spare = new();

    public int Count => spare.Count;

    /// <summary>A spent bullet, still under the holder, or null when none is left.</summary>
    public EnemyBullet? Take()
    {
        while (spare.Count > 0)
        {
            var b = spare.Pop();
            if (!b.IsDestroyed && b.Object.Parent == holder) return b;
        }
        return null;
    }

    /// <summary>Puts a spent bullet away under the holder; false when it cannot be kept (its scene or the holder has
    /// gone, it was moved under something).</summary>
    public bool Give(EnemyBullet b)
    {
        var o = b.Object;
        if (o.IsDestroyed || holder.IsDestroyed || o.Scene != scene || !scene.IsRunning || o.Parent != null || !o.ActiveSelf) return false;
        o.SetParent(holder, keepWorldPlacement: false);
        spare.Push(b);
        return true;
    }
}
