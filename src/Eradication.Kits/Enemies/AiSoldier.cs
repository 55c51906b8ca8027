using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum SoldierState { Idle, Chasing, Searching, Dead }

/// <summary>
/// An AI soldier: health, sight with line of sight, chase to a standing distance, bursts of enemy bullets, and on
/// death a collapse with its behaviours off. The game's death hook runs on every hit that finds the health at or
/// below zero, so a dead soldier hit again reports again. Keeps still while the pause gate holds or time stands.
/// </summary>
public sealed class AiSoldier : Behaviour, IDamageable
{
    public const string EnemyTag = "Enemy";

    public float Health = 100f;
    public float MaxHealth = 100f;

    // ---- perception (the same distances a level may set on its soldiers)
    public float SightDistance = 25f;
    /// <summary>Within this distance the player is noticed whatever the soldier faces.</summary>
    public float NoticeDistance = 10f;
    /// <summary>A soldier hurt within this distance alerts this one.</summary>
    public float FriendHurtDistance = 10f;
    public float FieldOfViewDegrees = 130f;
    /// <summary>Layers that block sight.</summary>
    public int SightMask = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));
    public float EyeHeight = 1.6f;

    // ---- movement
    public float MinStandDistance = 4f;
    public float MaxStandDistance = 12f;
    public float MoveSpeed = 2.5f;
    public float TurnDegreesPerSecond = 240f;
    /// <summary>How long the soldier keeps looking where it last saw the player.</summary>
    public float SearchSeconds = 4f;

    // ---- weapon
    /// <summary>The bullet template (the game sets its damage on it).</summary>
    public SceneObject? BulletTemplate;
    /// <summary>Used when neither <see cref="BulletTemplate"/> nor the world's shared bullet is set: a template of this
    /// name; failing that, plain bullets.</summary>
    public string BulletTemplateName = "Enemy Bullet";
    public SceneObject? Muzzle;
    public float FallbackBulletDamage = 10f;
    public int BurstSize = 3;
    public float ShotSpacing = 0.12f;
    public float BurstPause = 1.2f;
    public float SpreadDegrees = 3f;
    public float FireDistance = 30f;

    // ---- state
    [NotCloned] SoldierState state;
    [NotCloned] Vector3 lastSeen;
    [NotCloned] double searchLeft, nextShot;
    [NotCloned] int shotsLeftInBurst;
    [NotCloned] bool dead;
    [NotCloned] float gait;
    [NotCloned] Vector3 lastFeet;
    [NotCloned] bool gaitReady;

    public SoldierState State => state;
    public bool IsAlive => !dead;
    public bool IsDead => dead;
    public int ShotsFired { get; private set; }

    /// <summary>Raised on every hit that finds the soldier at or below zero health.</summary>
    [field: NotCloned] public event Action<AiSoldier>? Died;

    protected override void OnCreated()
    {
        KitDebugCommands.Register(World);
        shotsLeftInBurst = BurstSize;
        LiveSet<AiSoldier>.Add(this);
    }

    protected override void OnDestroyed() => LiveSet<AiSoldier>.Remove(this);

    public void ApplyDamage(in DamageInfo hit)
    {
        if (IsDestroyed) return;
        Health -= Math.Max(0, hit.Amount);
        if (hit.Amount > 0) (Object.Get<HitFlash>() ?? Object.Add<HitFlash>()).Flash();
        if (!dead)
        {
            if (hit.Source != null) Alert(hit.Source.Position);
            AlertFriends();
        }
        if (Health > 0) return;
        if (!dead) Collapse(hit.Direction);
        Died?.Invoke(this);
        var hooks = KitHooks.Of(World);
        if (hooks.AiEnemyDied is { } died) KitHooks.Run(World, SoundLibrary.Hit, () => died(this));
    }

    /// <summary>Every soldier of the world that still exists, dead ones included.</summary>
    public static List<AiSoldier> AllIn(World world)
    {
        var list = LiveSet<AiSoldier>.Of(world);
        list.RemoveAll(static s => s.IsDestroyed);
        return new List<AiSoldier>(list);
    }

    /// <summary>Turns the soldier toward a point of interest (a shot from there, a friend hurt).</summary>
    public void Alert(Vector3 where)
    {
        if (dead) return;
        lastSeen = where;
        if (state == SoldierState.Idle) { state = SoldierState.Searching; searchLeft = SearchSeconds; }
    }

    void AlertFriends()
    {
        foreach (var s in AllIn(World))
            if (s != this && !s.dead && Vector3.Distance(s.Object.Position, Object.Position) <= s.FriendHurtDistance)
                s.Alert(PlayerHealth.Find(World)?.Object.Position ?? Object.Position);
    }

    void Collapse(Vector3 direction)
    {
        dead = true;
        state = SoldierState.Dead;
        foreach (var b in Object.GetAllInChildren<Behaviour>(true))
            if (b != this && b is not HitBox && b is not Collider && b is not ShapeRenderer && b is not WorldText && b is not LightSource && b is not ShortLived && b is not PooledMark && b is not HitFlash)
                b.Enabled = false;
        PhysicsGlue.RemoveMover(Object);
        var fall = Object.Add<Collapse>();
        var flat = new Vector3(direction.X, 0, direction.Z);
        fall.Away = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Object.Forward;
        KitSound.PlayAt(World, SoundLibrary.Hit, Object.Position, 0.9f);
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (dead || KitHooks.IsPaused(World)) return;
        float dt = Time.DeltaTime;
        PhysicsGlue.Settle(Object, dt);
        var player = PlayerHealth.Find(World);
        bool sees = player is { IsAlive: true } && CanSee(player.Object);
        if (sees)
        {
            lastSeen = player!.Object.Position;
            state = SoldierState.Chasing;
            searchLeft = SearchSeconds;
        }
        else if (state == SoldierState.Chasing)
        {
            state = SoldierState.Searching;
        }

        switch (state)
        {
            case SoldierState.Chasing:
            {
                float d = FlatDistance(Object.Position, lastSeen);
                TurnToward(lastSeen, dt);
                if (d > MaxStandDistance) Step(lastSeen, MoveSpeed * dt);
                else if (d < MinStandDistance) Step(lastSeen, -MoveSpeed * 0.6f * dt);
                if (d <= FireDistance && Facing(lastSeen) < 15f) Shoot(player!.Object);
                break;
            }
            case SoldierState.Searching:
                searchLeft -= dt;
                TurnToward(lastSeen, dt);
                if (FlatDistance(Object.Position, lastSeen) > 1f) Step(lastSeen, MoveSpeed * 0.7f * dt);
                if (searchLeft <= 0) state = SoldierState.Idle;
                break;
        }
        Stride();
    }

    /// <summary>Swings the legs with the ground covered, so a walking soldier reads as walking.</summary>
    void Stride()
    {
        var feet = Object.Position;
        float moved = gaitReady ? FlatDistance(feet, lastFeet) : 0f;
        lastFeet = feet;
        gaitReady = true;
        if (moved > 0.0005f) gait += moved / 0.7f * MathF.PI;
        else gait = MathF.Abs(gait % MathF.PI) < 0.12f ? 0f : gait + MathF.Min(0.1f, Time.DeltaTime * 4f); // settle to standing
        float swing = MathF.Sin(gait) * 28f;
        foreach (var (name, side) in new[] { ("left", 1f), ("right", -1f) })
        {
            float a = swing * side;
            Swing(Object.FindChild(name + " leg"), a, 0.30f, 0f);
            Swing(Object.FindChild(name + " boot"), a, 0.62f, -0.04f);
        }
    }

    /// <summary>Turns a leg part about the hip by some degrees; <paramref name="below"/> is its centre's drop from the hip.</summary>
    static void Swing(SceneObject? part, float degrees, float below, float ahead)
    {
        if (part == null) return;
        const float hip = 0.68f;
        float r = degrees * Angles.Deg2Rad;
        var p = part.LocalPosition;
        var offset = new Vector3(0, -below, ahead);
        var turned = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitX, r));
        part.LocalPosition = new Vector3(p.X, hip + turned.Y, turned.Z);
        part.LocalRotation = Angles.FromEuler(degrees, 0, 0);
    }

    /// <summary>Sight: within range, in the field of view (or close enough to notice), and nothing in between.</summary>
    public bool CanSee(SceneObject target)
    {
        var eye = Object.Position + Vector3.UnitY * EyeHeight;
        float height = target.Get<PlayerBody>()?.Height ?? 1.8f;
        var aim = target.Position + Vector3.UnitY * (height * 0.85f);
        float dist = Vector3.Distance(eye, aim);
        if (dist > SightDistance) return false;
        if (dist > NoticeDistance && Facing(aim) > FieldOfViewDegrees / 2) return false;
        var hit = PhysicsGlue.RayCast(World, eye, aim - eye, dist, SightMask, Object.Root);
        return hit is not { } h || h.Object.Root == target.Root;
    }

    /// <summary>Degrees between the soldier's facing and the direction to a point, on the ground plane.</summary>
    float Facing(Vector3 point)
    {
        var to = point - Object.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return 0;
        var f = Object.Forward; f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return 180;
        float cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Angles.Rad2Deg;
    }

    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    void TurnToward(Vector3 point, float dt)
    {
        var to = point - Object.Position;
        if (new Vector2(to.X, to.Z).LengthSquared() < 1e-6f) return;
        // Yaw of a direction: forward is -Z and a positive yaw turns left.
        float want = MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg;
        float now = Object.EulerAngles.Y;
        Object.Rotation = Angles.FromEuler(0, Angles.MoveTowardsAngle(now, want, TurnDegreesPerSecond * dt), 0);
    }

    void Step(Vector3 toward, float distance)
    {
        var to = toward - Object.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f || distance == 0) return;
        PhysicsGlue.Move(Object, Vector3.Normalize(to) * distance);
    }

    void Shoot(SceneObject target)
    {
        double now = World.Clock.Time;
        if (now < nextShot) return;
        var from = Muzzle.Exists() ? Muzzle!.Position : Object.Position + Vector3.UnitY * (EyeHeight - 0.2f) + Object.Forward * 0.6f;
        float height = target.Get<PlayerBody>()?.Height ?? 1.8f;
        var aim = target.Position + Vector3.UnitY * (height * 0.6f);
        var dir = aim - from;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var rot = Angles.LookRotation(dir, Vector3.UnitY);
        float sx = World.Random.Range(-SpreadDegrees, SpreadDegrees), sy = World.Random.Range(-SpreadDegrees, SpreadDegrees);
        rot = Quaternion.Normalize(rot * Angles.FromEuler(sx, sy, 0));

        var template = BulletTemplate.Exists() ? BulletTemplate
            : KitHooks.Of(World).EnemyBulletTemplate is { } shared && shared.Exists() ? shared
            : BulletTemplateName.Length > 0 ? World.Templates.Get(BulletTemplateName) : null;
        EnemyBullet.Fire(World, template, from, rot, FallbackBulletDamage, Object);
        KitSound.PlayAt(World, SoundLibrary.Rifle, from, 0.8f);
        if (Muzzle.Exists()) WeaponShots.FlashAt(World, Muzzle!, 0.12f);
        ShotsFired++;
        if (--shotsLeftInBurst > 0) nextShot = now + ShotSpacing;
        else { shotsLeftInBurst = Math.Max(1, BurstSize); nextShot = now + BurstPause; }
    }
}

/// <summary>A dead soldier's fall: the body tips over away from the last hit and stays down.</summary>
public sealed class Collapse : Behaviour
{
    public Vector3 Away = -Vector3.UnitZ;
    public float Seconds = 0.6f;
    [NotCloned] double t;
    [NotCloned] Quaternion from, to;
    [NotCloned] bool begun;

    protected override void OnFrame()
    {
        if (!begun)
        {
            begun = true;
            from = Object.Rotation;
            var axis = Vector3.Cross(Vector3.UnitY, Away);
            to = axis.LengthSquared() > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI / 2) * from) : from;
        }
        if (t >= Seconds) return;
        t = Math.Min(Seconds, t + Time.ScaledDelta);
        float k = (float)(t / Seconds);
        Object.Rotation = Quaternion.Slerp(from, to, k * k);
    }
}

/// <summary>A hit shows on the body: every part glows red for a moment, then its own glow comes back.</summary>
public sealed class HitFlash : Behaviour
{
    public Rgba Glow = new(0.9f, 0.12f, 0.05f);
    public float Seconds = 0.12f;
    // Keyed by material: parts may share one, and its own glow must be kept only once.
    [NotCloned] readonly Dictionary<Material, Rgba> own = new(ReferenceEqualityComparer.Instance);
    [NotCloned] double left;

    public bool IsFlashing => left > 0;

    public void Flash()
    {
        foreach (var r in Object.GetAllInChildren<ShapeRenderer>(true))
        {
            if (r.Material is not { } m || r.Object.Get<PooledMark>() != null || r.Object.GetInParent<PooledMark>() != null) continue;
            if (!own.ContainsKey(m)) own[m] = m.Emission;
            m.Emission = Glow;
        }
        left = Seconds;
    }

    protected override void OnFrame()
    {
        if (left <= 0) return;
        left -= Time.UnscaledDelta;
        if (left <= 0) Restore();
    }

    protected override void OnDisabled() => Restore();

    void Restore()
    {
        left = 0;
        foreach (var (m, e) in own) m.Emission = e;
        own.Clear();
    }
}
