using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum AiMode { Patrol, Engage, Search, Follow }

/// <summary>
/// The mind of a third-person AI character. It walks its waypoint group (or follows its squad captain) until it
/// sees the player (within <see cref="SightDistance"/> and in view, or within <see cref="NoticeDistance"/>
/// whatever it faces), is hurt, or hears of a friend hurt within <see cref="FriendHurtDistance"/>; then it keeps
/// between <see cref="MinStandDistance"/> and <see cref="MaxStandDistance"/> of the player and fires bursts.
/// Every decision waits while the game's pause gate holds.
/// </summary>
public sealed class AiController : Behaviour
{
    public float SightDistance = 25f;
    public float NoticeDistance = 10f;
    public float FriendHurtDistance = 10f;
    public float MinStandDistance = 4f;
    public float MaxStandDistance = 20f;
    public float FieldOfViewDegrees = 140f;
    public float EyeHeight = 1.6f;
    /// <summary>Layers that block sight: everything but characters and dead bodies.</summary>
    public int SightMask = ~((1 << HitPath.EnemyLayer) | (1 << HitPath.DeadBodyLayer) | (1 << 2));
    public float SearchSeconds = 5f;

    /// <summary>The patrol route: a group of waypoints walked in order, round and round.</summary>
    public WaypointGroup? Waypoints;
    public float WaypointReach = 0.6f;
    public float PatrolPause = 1f;

    // ---- weapon
    public SceneObject? BulletTemplate;
    public string BulletTemplateName = "Enemy Bullet";
    public float FallbackBulletDamage = 8f;
    public int BurstSize = 3;
    public float ShotSpacing = 0.15f;
    public float BurstPause = 1.4f;
    public float SpreadDegrees = 3f;
    public float FireDistance = 35f;

    [NotCloned] AiMode mode = AiMode.Patrol;
    [NotCloned] Vector3 lastSeen;
    [NotCloned] double searchLeft, nextShot, pauseLeft;
    [NotCloned] int waypointIndex, shotsLeft;

    public AiMode Mode => mode;
    public int WaypointIndex => waypointIndex;
    public int ShotsFired { get; private set; }
    public CharacterMotor? Motor => Object.Get<CharacterMotor>();

    protected override void OnCreated() => shotsLeft = Math.Max(1, BurstSize);

    /// <summary>Turns the character on the player: hurt, a friend hurt, or a captain's order.</summary>
    public void Engage(Vector3 where)
    {
        if (!IsActiveAndEnabled) return;
        lastSeen = where;
        if (mode != AiMode.Engage) { mode = AiMode.Search; searchLeft = SearchSeconds; }
    }

    /// <summary>The character was hit: it turns to the player, and friends near it hear of it.</summary>
    public void WasHurt(SceneObject? source)
    {
        var at = source?.Position ?? PlayerHealth.Find(World)?.Object.Position ?? Object.Position;
        Engage(at);
        foreach (var other in AiCharacter.Living(World))
        {
            var c = other.Controller;
            if (c == null || c == this || !c.IsActiveAndEnabled) continue;
            if (Vector3.Distance(other.Object.Position, Object.Position) <= c.FriendHurtDistance) c.Engage(at);
        }
    }

    protected override void OnFrame()
    {
        if (KitHooks.IsPaused(World)) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var motor = Motor;
        var player = PlayerHealth.Find(World);
        if (player is { IsAlive: true } && CanSee(player.Object))
        {
            lastSeen = player.Object.Position;
            mode = AiMode.Engage;
            searchLeft = SearchSeconds;
            Object.Get<SquadCaptain>()?.Alert(lastSeen);
        }
        else if (mode == AiMode.Engage) mode = AiMode.Search;

        var follower = Object.Get<FormationFollower>();
        if (mode == AiMode.Patrol && follower?.Slot() is { } slot)
        {
            Walk(motor, slot, 1f, dt);
            return;
        }

        switch (mode)
        {
            case AiMode.Engage:
            {
                float d = FlatDistance(Object.Position, lastSeen);
                motor?.TurnToward(motor.YawTo(lastSeen), dt);
                var to = Flat(lastSeen - Object.Position);
                if (d > MaxStandDistance) motor?.Move(to, true);
                else if (d < MinStandDistance) motor?.Move(-to * 0.6f, false);
                if (d <= FireDistance && player != null && Facing(lastSeen) < 20f) Shoot(player.Object);
                break;
            }
            case AiMode.Search:
                searchLeft -= dt;
                if (FlatDistance(Object.Position, lastSeen) > Math.Max(1f, MinStandDistance)) Walk(motor, lastSeen, 1f, dt);
                else motor?.TurnToward(motor.YawTo(lastSeen), dt);
                if (searchLeft <= 0) mode = AiMode.Patrol;
                break;
            default:
                Patrol(motor, dt);
                break;
        }
    }

    void Patrol(CharacterMotor? motor, float dt)
    {
        var points = Waypoints?.Points();
        if (points == null || points.Count == 0) return;
        if (pauseLeft > 0) { pauseLeft -= dt; return; }
        waypointIndex %= points.Count;
        var target = points[waypointIndex].Position;
        if (FlatDistance(Object.Position, target) <= WaypointReach)
        {
            waypointIndex = (waypointIndex + 1) % points.Count;
            pauseLeft = PatrolPause;
            return;
        }
        Walk(motor, target, 0.6f, dt);
    }

    void Walk(CharacterMotor? motor, Vector3 target, float pace, float dt)
    {
        var to = Flat(target - Object.Position);
        if (to.LengthSquared() < 0.04f) return;
        if (motor == null) { PhysicsGlue.Move(Object, Vector3.Normalize(to) * pace * 3f * dt); return; }
        motor.TurnToward(motor.YawTo(target), dt);
        motor.Move(Vector3.Normalize(to) * pace, false);
    }

    /// <summary>Sight: in range, in view or close enough to notice, and nothing solid in between.</summary>
    public bool CanSee(SceneObject target)
    {
        var eye = Object.Position + Vector3.UnitY * EyeHeight;
        var aim = target.Position + Vector3.UnitY * 1.5f;
        float dist = Vector3.Distance(eye, aim);
        if (dist > SightDistance) return false;
        if (dist > NoticeDistance && Facing(aim) > FieldOfViewDegrees / 2) return false;
        var hit = PhysicsGlue.RayCast(World, eye, aim - eye, dist, SightMask, Object.Root);
        return hit is not { } h || h.Object.Root == target.Root;
    }

    float Facing(Vector3 point)
    {
        var to = Flat(point - Object.Position);
        if (to.LengthSquared() < 1e-6f) return 0;
        var f = Flat(Object.Forward);
        if (f.LengthSquared() < 1e-6f) return 180;
        float cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Angles.Rad2Deg;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    void Shoot(SceneObject target)
    {
        double now = World.Clock.Time;
        if (now < nextShot) return;
        var from = Object.Position + Vector3.UnitY * (EyeHeight - 0.25f) + Object.Forward * 0.6f;
        var dir = target.Position + Vector3.UnitY * 1.1f - from;
        if (dir.LengthSquared() < 1e-6f) return;
        var rot = Angles.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        rot = Quaternion.Normalize(rot * Angles.FromEuler(World.Random.Range(-SpreadDegrees, SpreadDegrees), World.Random.Range(-SpreadDegrees, SpreadDegrees), 0));
        var template = BulletTemplate.Exists() ? BulletTemplate : BulletTemplateName.Length > 0 ? World.Templates.Get(BulletTemplateName) : null;
        EnemyBullet.Fire(World, template, from, rot, FallbackBulletDamage, Object);
        KitSound.PlayAt(World, SoundLibrary.Rifle, from, 0.8f);
        ShotsFired++;
        if (--shotsLeft > 0) nextShot = now + ShotSpacing;
        else { shotsLeft = Math.Max(1, BurstSize); nextShot = now + BurstPause; }
    }
}

/// <summary>A patrol route: the children of this object, in order, are its waypoints.</summary>
public sealed class WaypointGroup : Behaviour
{
    public List<SceneObject> Points() => Object.Children.Where(static c => !c.IsDestroyed).ToList();
}

/// <summary>The leader of a squad: its members keep their places around it and fight when it does.</summary>
public sealed class SquadCaptain : Behaviour
{
    /// <summary>The members, in slot order.</summary>
    public FormationFollower[] squadMembers = Array.Empty<FormationFollower>();
    public float Spacing = 2f;

    /// <summary>The place of a member: a row behind the captain, alternating left and right.</summary>
    public Vector3? SlotOf(FormationFollower member)
    {
        int i = Array.IndexOf(squadMembers, member);
        if (i < 0) return null;
        int rank = i / 2 + 1;
        float side = i % 2 == 0 ? -1f : 1f;
        return Object.Position + Object.Right * (side * Spacing * 0.75f) - Object.Forward * (rank * Spacing);
    }

    /// <summary>The captain saw the player: every living member turns on him.</summary>
    public void Alert(Vector3 where)
    {
        foreach (var m in squadMembers)
            if (m.Exists() && m.Object.Get<AiController>() is { } c && c.Mode != AiMode.Engage) c.Engage(where);
    }
}

/// <summary>A squad member: while at peace it keeps its slot behind its captain.</summary>
public sealed class FormationFollower : Behaviour
{
    public SquadCaptain? Captain;

    /// <summary>Where to stand now; null without a living captain that lists this member.</summary>
    public Vector3? Slot()
    {
        // Found once and kept: the captain lists its members, the member need not be told.
        if (!Captain.Exists()) Captain = World.Scene.FindBehaviours<SquadCaptain>().FirstOrDefault(c => Array.IndexOf(c.squadMembers, this) >= 0);
        var captain = Captain;
        if (captain == null || captain.Object.Get<AiCharacter>() is { IsDead: true }) return null;
        return captain.SlotOf(this);
    }
}
