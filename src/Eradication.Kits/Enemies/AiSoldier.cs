using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum SoldierState { Idle, Chasing, Searching, Dead, TakingCover }

/// <summary>
/// An AI soldier: health, the shared <see cref="CombatSense"/> (sight both ways, a reaction time, aim that depends on
/// range and the player's movement, a warning first burst), a post it keeps near, cover it runs to after a few
/// bursts or a hit, and on death a collapse with its behaviours off. The game's death hook runs on every hit that
/// finds the health at or below zero, so a dead soldier hit again reports again. Keeps still while the pause gate
/// holds or time stands.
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
    /// <summary>How far from its post (where it first stood) the soldier goes to close in or to find cover.</summary>
    public float PostRadius = 9f;
    /// <summary>Bursts fired before the soldier looks for cover.</summary>
    public int BurstsBeforeCover = 2;
    /// <summary>Seconds spent down in cover before coming up to fight again.</summary>
    public float CoverSeconds = 2f;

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
    /// <summary>Kept for scene data; the aim now comes from <see cref="CombatSense"/>.</summary>
    public float SpreadDegrees = 3f;
    public float FireDistance = 30f;

    // ---- state
    [NotCloned] SoldierState state;
    [NotCloned] Vector3 lastSeen, post, cover;
    [NotCloned] double searchLeft, coverLeft;
    [NotCloned] bool dead, posted, inCover;
    [NotCloned] float gait, crouch;
    [NotCloned] Vector3 lastFeet;
    [NotCloned] bool gaitReady;
    [NotCloned] CombatSense? sense;
    [NotCloned] Vector3 settledAt, noCoverFrom, noCoverThreat;
    [NotCloned] double noCoverAt = double.NegativeInfinity;
    [NotCloned] int settleWait;
    [NotCloned] SoldierPose? pose;

    public SoldierState State => state;
    public bool IsAlive => !dead;
    public bool IsDead => dead;
    public int ShotsFired => Sense.ShotsFired;
    /// <summary>The soldier's eyes and trigger finger.</summary>
    public CombatSense Sense => sense ??= new CombatSense();
    /// <summary>Where the soldier stood when it first went live; it fights near it.</summary>
    public Vector3 Post => post;
    /// <summary>Down behind cover now.</summary>
    public bool InCover => inCover;
    /// <summary>0 standing, 1 fully crouched.</summary>
    public float Crouch => crouch;

    /// <summary>Raised on every hit that finds the soldier at or below zero health.</summary>
    [field: NotCloned] public event Action<AiSoldier>? Died;

    protected override void OnCreated()
    {
        KitDebugCommands.Register(World);
        LiveSet<AiSoldier>.Add(this);
    }

    protected override void OnDestroyed() => LiveSet<AiSoldier>.Remove(this);

    SenseSettings Settings => new()
    {
        SightDistance = SightDistance, NoticeDistance = NoticeDistance, FieldOfViewDegrees = FieldOfViewDegrees,
        EyeHeight = EyeHeight, FireDistance = FireDistance, SightMask = SightMask, BurstSize = BurstSize,
        ShotSpacing = ShotSpacing, BurstPause = BurstPause,
    };

    public void ApplyDamage(in DamageInfo hit)
    {
        if (IsDestroyed) return;
        Health -= Math.Max(0, hit.Amount);
        if (hit.Amount > 0) (Object.Get<HitFlash>() ?? Object.Add<HitFlash>()).Flash();
        if (!dead)
        {
            var from = hit.Source != null ? hit.Source.Position : PlayerHealth.Find(World)?.Object.Position ?? Object.Position;
            Sense.Hurt(World);
            Alert(from);
            // Turned on the shooter at once, and out of the open next.
            TurnToward(from, 1f / 60f, instant: true);
            if (state != SoldierState.TakingCover) Sense.Rested();
            TryTakeCover(from);
            AlertFriends(from);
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

    void AlertFriends(Vector3 where)
    {
        foreach (var s in LiveSet<AiSoldier>.Of(World))
            if (s != this && !s.dead && !s.IsDestroyed && Vector3.Distance(s.Object.Position, Object.Position) <= s.FriendHurtDistance)
            {
                s.Sense.Warn(World);
                s.Alert(where);
            }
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
        if (!posted) { posted = true; post = Object.Position; }
        // Standing where it last found the ground, the soldier need not feel for it every frame.
        if (--settleWait < 0 || Object.Position != settledAt)
        {
            var before = Object.Position;
            PhysicsGlue.Settle(Object, dt);
            settledAt = Object.Position;
            // Still coming down: feel again next frame.
            settleWait = settledAt == before ? SettleRecheckFrames : 0;
        }
        var player = PlayerHealth.Find(World);
        var s = Settings;
        var eye = Object.Position + Vector3.UnitY * EyeNow;
        bool sees = Sense.Look(World, Object, eye, Object.Forward, player, s, dt);
        if (sees)
        {
            lastSeen = player!.Object.Position;
            if (state != SoldierState.TakingCover) state = SoldierState.Chasing;
            searchLeft = SearchSeconds;
        }
        else if (state == SoldierState.Chasing)
        {
            state = SoldierState.Searching;
        }

        bool wantCrouch = false;
        switch (state)
        {
            case SoldierState.Chasing:
            {
                float d = FlatDistance(Object.Position, lastSeen);
                TurnToward(lastSeen, dt);
                bool leashed = FlatDistance(Object.Position, post) > PostRadius && FlatDistance(lastSeen, post) < FlatDistance(Object.Position, lastSeen);
                if (d > MaxStandDistance && !leashed) Step(lastSeen, MoveSpeed * dt);
                else if (d < MinStandDistance) Step(lastSeen, -MoveSpeed * 0.6f * dt);
                if (d <= FireDistance && Facing(lastSeen) < 15f && Sense.ReadyToFire(World.Clock.Time)) Shoot(player!);
                if (Sense.BurstsSinceRest >= BurstsBeforeCover && !Sense.Flinching) TryTakeCover(lastSeen);
                break;
            }
            case SoldierState.TakingCover:
            {
                if (!inCover)
                {
                    if (FlatDistance(Object.Position, cover) > 0.3f)
                    {
                        var before = Object.Position;
                        Step(cover, MoveSpeed * 1.3f * dt);
                        TurnToward(cover, dt);
                        // Stuck on something: this is as good as it gets.
                        if (FlatDistance(before, Object.Position) < MoveSpeed * 0.2f * dt) inCover = true;
                    }
                    else inCover = true;
                    if (inCover) coverLeft = CoverSeconds * World.Random.Range(0.8f, 1.4f);
                }
                else
                {
                    wantCrouch = true;
                    TurnToward(lastSeen, dt);
                    coverLeft -= dt;
                    if (coverLeft <= 0)
                    {
                        inCover = false;
                        Sense.Rested();
                        state = sees ? SoldierState.Chasing : SoldierState.Searching;
                        searchLeft = SearchSeconds;
                    }
                }
                break;
            }
            case SoldierState.Searching:
                searchLeft -= dt;
                TurnToward(lastSeen, dt);
                if (FlatDistance(Object.Position, lastSeen) > 1f) Step(lastSeen, MoveSpeed * 0.7f * dt);
                if (searchLeft <= 0) state = SoldierState.Idle;
                break;
        }
        crouch = Math.Clamp(crouch + (wantCrouch ? dt : -dt) * 4f, 0f, 1f);
        Pose.Apply(Object, gaitStep(), crouch);
    }

    const int SettleRecheckFrames = 8;
    const double NoCoverHoldSeconds = 5;

    float EyeNow => EyeHeight - SoldierPose.CrouchDrop * crouch;

    /// <summary>Looks for cover near the post from a threat; true when the soldier is on its way to some.</summary>
    bool TryTakeCover(Vector3 threat)
    {
        if (state == SoldierState.TakingCover) return true;
        var threatEye = threat + Vector3.UnitY * 1.5f;
        // A search that found nothing holds while neither side has moved: it is a few hundred rays.
        double now = World.Clock.Time;
        bool sameAsFailed = now - noCoverAt < NoCoverHoldSeconds
            && Vector3.DistanceSquared(Object.Position, noCoverFrom) < 0.25f * 0.25f
            && Vector3.DistanceSquared(threat, noCoverThreat) < 0.25f * 0.25f;
        if (sameAsFailed || !CoverSpots.Find(World, Object, post, Object.Position, threatEye, PlayerHealth.Find(World)?.Object.Root, PostRadius, out cover))
        {
            if (!sameAsFailed) { noCoverAt = now; noCoverFrom = Object.Position; noCoverThreat = threat; }
            Sense.Rested();
            return false;
        }
        state = SoldierState.TakingCover;
        inCover = false;
        return true;
    }

    SoldierPose Pose => pose ??= new SoldierPose(Object);

    /// <summary>Ground covered this frame as a stride phase.</summary>
    float gaitStep()
    {
        var feet = Object.Position;
        float moved = gaitReady ? FlatDistance(feet, lastFeet) : 0f;
        lastFeet = feet;
        gaitReady = true;
        if (moved > 0.0005f) gait += moved / 0.7f * MathF.PI;
        else gait = MathF.Abs(gait % MathF.PI) < 0.12f ? 0f : gait + MathF.Min(0.1f, Time.DeltaTime * 4f); // settle to standing
        return gait;
    }

    /// <summary>Sight: within range, in the field of view (or close enough to notice), and nothing in between.</summary>
    public bool CanSee(SceneObject target)
    {
        var s = Settings;
        var eye = Object.Position + Vector3.UnitY * EyeNow;
        return CombatSense.CanSee(World, Object, eye, Object.Forward, target, CombatSense.ChestOf(target), s);
    }

    /// <summary>Degrees between the soldier's facing and the direction to a point, on the ground plane.</summary>
    float Facing(Vector3 point) => CombatSense.FlatAngle(Object.Forward, point - Object.Position);

    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    void TurnToward(Vector3 point, float dt, bool instant = false)
    {
        var to = point - Object.Position;
        if (new Vector2(to.X, to.Z).LengthSquared() < 1e-6f) return;
        // Yaw of a direction: forward is -Z and a positive yaw turns left.
        float want = MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg;
        float now = Object.EulerAngles.Y;
        float yaw = instant ? want : Angles.MoveTowardsAngle(now, want, TurnDegreesPerSecond * dt);
        // Already facing it (to a hair): leave the transform, and the hit boxes under it, where they are.
        if (MathF.Abs(yaw - now) < 1e-3f) return;
        Object.Rotation = Angles.FromEuler(0, yaw, 0);
    }

    void Step(Vector3 toward, float distance)
    {
        var to = toward - Object.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f || distance == 0) return;
        // Set down on the floor it found: nothing for the settling to do there.
        if (PhysicsGlue.Move(Object, Vector3.Normalize(to) * distance)) { settledAt = Object.Position; settleWait = SettleRecheckFrames; }
    }

    void Shoot(PlayerHealth target)
    {
        var from = Muzzle.Exists() ? Muzzle!.Position : Object.Position + Vector3.UnitY * (EyeNow - 0.2f) + Object.Forward * 0.6f;
        var template = BulletTemplate.Exists() ? BulletTemplate
            : KitHooks.Of(World).EnemyBulletTemplate is { } shared && shared.Exists() ? shared
            : BulletTemplateName.Length > 0 ? World.Templates.Get(BulletTemplateName) : null;
        if (!Sense.Fire(World, Object, from, target, template, FallbackBulletDamage, SightMask, Settings)) return;
        KitSound.PlayAt(World, SoundLibrary.Rifle, from, 0.8f);
        if (Muzzle.Exists()) WeaponShots.FlashAt(World, Muzzle!, 0.12f);
    }
}

/// <summary>
/// The soldier's legs and crouch: the legs swing with the stride, and crouching lowers everything above the hips
/// (hit boxes included) and folds the legs. The parts are found once.
/// </summary>
internal sealed class SoldierPose
{
    public const float CrouchDrop = 0.6f;
    const float Hip = 0.68f;
    readonly SceneObject? leftLeg, rightLeg, leftBoot, rightBoot;
    readonly SceneObject[] upper;
    readonly float[] upperY;
    float appliedDrop = -1, appliedGait = float.NaN, appliedCrouch = float.NaN;

    public SoldierPose(SceneObject root)
    {
        leftLeg = root.FindChild("left leg");
        rightLeg = root.FindChild("right leg");
        leftBoot = root.FindChild("left boot");
        rightBoot = root.FindChild("right boot");
        var list = new List<SceneObject>();
        foreach (var c in root.Children)
            if (c != leftLeg && c != rightLeg && c != leftBoot && c != rightBoot && c.Name != "legs" && c.LocalPosition.Y > 0.6f) list.Add(c);
        upper = list.ToArray();
        upperY = new float[upper.Length];
        for (int i = 0; i < upper.Length; i++) upperY[i] = upper[i].LocalPosition.Y;
    }

    public void Apply(SceneObject root, float gait, float crouch)
    {
        if (gait == appliedGait && crouch == appliedCrouch) return;
        appliedGait = gait;
        appliedCrouch = crouch;
        float drop = CrouchDrop * crouch;
        if (drop != appliedDrop)
        {
            appliedDrop = drop;
            for (int i = 0; i < upper.Length; i++)
            {
                var p = upper[i].LocalPosition;
                upper[i].LocalPosition = p with { Y = upperY[i] - drop };
            }
        }
        float swing = MathF.Sin(gait) * 28f * (1 - crouch);
        // Crouched, the thighs fold forward and the knees sink.
        float kneel = 70f * crouch;
        float hip = Hip - drop;
        Swing(leftLeg, swing + kneel, 0.30f, 0f, hip);
        Swing(leftBoot, swing + kneel, 0.62f, -0.04f, hip);
        Swing(rightLeg, -swing + kneel * 0.4f, 0.30f, 0f, hip);
        Swing(rightBoot, -swing + kneel * 0.4f, 0.62f, -0.04f, hip);
    }

    /// <summary>Turns a leg part about the hip by some degrees; <paramref name="below"/> is its centre's drop from the hip.</summary>
    static void Swing(SceneObject? part, float degrees, float below, float ahead, float hip)
    {
        if (part == null) return;
        float r = degrees * Angles.Deg2Rad;
        var p = part.LocalPosition;
        var offset = new Vector3(0, -below, ahead);
        var turned = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitX, r));
        part.LocalPosition = new Vector3(p.X, MathF.Max(0.05f, hip + turned.Y), turned.Z);
        part.LocalRotation = Angles.FromEuler(degrees, 0, 0);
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
