using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum AiMode { Patrol, Engage, Search, Follow, Cover }

/// <summary>
/// The mind of a third-person AI character. It walks its waypoint group (or follows its squad captain) until it
/// sees the player (within <see cref="SightDistance"/> and in view, or within <see cref="NoticeDistance"/>
/// whatever it faces), is hurt, or hears of a friend hurt within <see cref="FriendHurtDistance"/>; then it keeps
/// between <see cref="MinStandDistance"/> and <see cref="MaxStandDistance"/> of the player and fires bursts through
/// the shared <see cref="CombatSense"/> (reaction time, warning burst, aim by range and movement), and after a few
/// bursts or a hit it crouches behind cover near where the fight found it. Every decision waits while the game's
/// pause gate holds.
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
    /// <summary>How far from where the fight found it the character looks for cover.</summary>
    public float CoverRadius = 7f;
    public int BurstsBeforeCover = 2;
    public float CoverSeconds = 2f;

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
    /// <summary>Kept for scene data; the aim now comes from <see cref="CombatSense"/>.</summary>
    public float SpreadDegrees = 3f;
    public float FireDistance = 35f;

    [NotCloned] AiMode mode = AiMode.Patrol;
    [NotCloned] Vector3 lastSeen, post, cover;
    [NotCloned] double searchLeft, pauseLeft, coverLeft;
    [NotCloned] int waypointIndex;
    [NotCloned] bool posted, inCover;
    [NotCloned] float crouch;
    [NotCloned] CombatSense? sense;
    [NotCloned] CharacterCrouch? crouchPose;
    [NotCloned] CharacterMotor? motor;
    [NotCloned] FormationFollower? follower;
    [NotCloned] bool lookedUp;
    [NotCloned] readonly List<SceneObject> points = new();

    public AiMode Mode => mode;
    public int WaypointIndex => waypointIndex;
    public int ShotsFired => Sense.ShotsFired;
    public CombatSense Sense => sense ??= new CombatSense();
    public bool InCover => inCover;
    public float Crouch => crouch;
    public CharacterMotor? Motor => Object.Get<CharacterMotor>();

    SenseSettings Settings => new()
    {
        SightDistance = SightDistance, NoticeDistance = NoticeDistance, FieldOfViewDegrees = FieldOfViewDegrees,
        EyeHeight = EyeHeight, FireDistance = FireDistance, SightMask = SightMask, BurstSize = BurstSize,
        ShotSpacing = ShotSpacing, BurstPause = BurstPause,
    };

    /// <summary>Turns the character on the player: hurt, a friend hurt, or a captain's order.</summary>
    public void Engage(Vector3 where)
    {
        if (!IsActiveAndEnabled) return;
        lastSeen = where;
        Sense.Warn(World);
        if (!posted) { posted = true; post = Object.Position; }
        if (mode != AiMode.Engage && mode != AiMode.Cover) { mode = AiMode.Search; searchLeft = SearchSeconds; }
        // Faces the trouble at once: a squad turns as one.
        if (Motor is { } m) Object.Rotation = Angles.FromEuler(0, m.YawTo(where), 0);
    }

    /// <summary>The character was hit: it flinches, turns to the shooter, and friends near it (and its squad) hear of it.</summary>
    public void WasHurt(SceneObject? source)
    {
        var at = source?.Position ?? PlayerHealth.Find(World)?.Object.Position ?? Object.Position;
        Sense.Hurt(World);
        Engage(at);
        if (mode != AiMode.Cover) { Sense.Rested(); TryTakeCover(at); }
        foreach (var other in AiCharacter.Living(World))
        {
            var c = other.Controller;
            if (c == null || c == this || !c.IsActiveAndEnabled) continue;
            if (Vector3.Distance(other.Object.Position, Object.Position) <= c.FriendHurtDistance) c.Engage(at);
        }
        Object.Get<SquadCaptain>()?.Alert(at);
        if (Object.Get<FormationFollower>()?.Slot() is not null && Object.Get<FormationFollower>()!.Captain is { } captain)
            captain.Object.Get<AiController>()?.Engage(at);
    }

    protected override void OnFrame()
    {
        if (KitHooks.IsPaused(World)) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        if (!lookedUp) { lookedUp = true; motor = Motor; follower = Object.Get<FormationFollower>(); }
        var player = PlayerHealth.Find(World);
        var eye = Object.Position + Vector3.UnitY * EyeNow;
        if (Sense.Look(World, Object, eye, Object.Forward, player, Settings, dt))
        {
            lastSeen = player!.Object.Position;
            if (!posted) { posted = true; post = Object.Position; }
            if (mode != AiMode.Engage && mode != AiMode.Cover) Object.Get<SquadCaptain>()?.Alert(lastSeen);
            if (mode != AiMode.Cover) mode = AiMode.Engage;
            searchLeft = SearchSeconds;
        }
        else if (mode == AiMode.Engage) mode = AiMode.Search;

        bool wantCrouch = false;
        if (mode == AiMode.Patrol && follower?.Slot() is { } slot)
        {
            Walk(motor, slot, 1f, dt);
        }
        else switch (mode)
        {
            case AiMode.Engage:
            {
                float d = FlatDistance(Object.Position, lastSeen);
                motor?.TurnToward(motor.YawTo(lastSeen), dt);
                var to = Flat(lastSeen - Object.Position);
                if (d > MaxStandDistance) motor?.Move(to, true);
                else if (d < MinStandDistance) motor?.Move(-to * 0.6f, false);
                if (d <= FireDistance && player != null && Facing(lastSeen) < 20f && Sense.ReadyToFire(World.Clock.Time)) Shoot(player);
                if (Sense.BurstsSinceRest >= BurstsBeforeCover && !Sense.Flinching) TryTakeCover(lastSeen);
                break;
            }
            case AiMode.Cover:
                if (!inCover)
                {
                    if (FlatDistance(Object.Position, cover) > 0.35f)
                    {
                        Walk(motor, cover, 1.2f, dt);
                        coverLeft -= dt;
                        // Could not get there in time: crouch where it stands.
                        if (coverLeft < -4) inCover = true;
                    }
                    else inCover = true;
                    if (inCover) coverLeft = CoverSeconds * World.Random.Range(0.8f, 1.4f);
                }
                else
                {
                    wantCrouch = true;
                    motor?.TurnToward(motor.YawTo(lastSeen), dt);
                    coverLeft -= dt;
                    if (coverLeft <= 0)
                    {
                        inCover = false;
                        Sense.Rested();
                        mode = Sense.SeesPlayer ? AiMode.Engage : AiMode.Search;
                        searchLeft = SearchSeconds;
                    }
                }
                break;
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
        crouch = Math.Clamp(crouch + (wantCrouch ? dt : -dt) * 4f, 0f, 1f);
        (crouchPose ??= new CharacterCrouch(Object)).Apply(crouch);
    }

    float EyeNow => EyeHeight - CharacterCrouch.Drop * crouch;

    bool TryTakeCover(Vector3 threat)
    {
        if (mode == AiMode.Cover) return true;
        if (!posted) { posted = true; post = Object.Position; }
        var threatEye = threat + Vector3.UnitY * 1.5f;
        if (!CoverSpots.Find(World, Object, post, Object.Position, threatEye, PlayerHealth.Find(World)?.Object.Root, CoverRadius, out cover))
        {
            Sense.Rested();
            return false;
        }
        mode = AiMode.Cover;
        inCover = false;
        coverLeft = 0;
        return true;
    }

    void Patrol(CharacterMotor? motor, float dt)
    {
        if (Waypoints == null) return;
        Waypoints.Points(points);
        if (points.Count == 0) return;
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
        motor.Move(Vector3.Normalize(to) * Math.Min(1f, pace), pace > 1f);
    }

    /// <summary>Sight: in range, in view or close enough to notice, and nothing solid in between.</summary>
    public bool CanSee(SceneObject target)
    {
        var eye = Object.Position + Vector3.UnitY * EyeNow;
        return CombatSense.CanSee(World, Object, eye, Object.Forward, target, CombatSense.ChestOf(target), Settings);
    }

    float Facing(Vector3 point) => CombatSense.FlatAngle(Object.Forward, point - Object.Position);

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    void Shoot(PlayerHealth target)
    {
        var from = Object.Position + Vector3.UnitY * (EyeNow - 0.25f) + Object.Forward * 0.6f;
        // The same bullet as the first-person soldiers: the level's shared one, whose damage the game sets.
        var template = BulletTemplate.Exists() ? BulletTemplate
            : KitHooks.Of(World).EnemyBulletTemplate is { } shared && shared.Exists() ? shared
            : BulletTemplateName.Length > 0 ? World.Templates.Get(BulletTemplateName) : null;
        if (!Sense.Fire(World, Object, from, target, template, FallbackBulletDamage, SightMask, Settings)) return;
        KitSound.PlayAt(World, SoundLibrary.Rifle, from, 0.8f);
    }
}

/// <summary>A third-person character's crouch: the model and the hit boxes sink, the legs fold. Parts found once.</summary>
internal sealed class CharacterCrouch
{
    public const float Drop = 0.5f;
    readonly SceneObject? model, body, head, legs;
    readonly float modelY, bodyY, headY, legsScaleY, legsY;
    float applied = -1;

    public CharacterCrouch(SceneObject root)
    {
        model = root.FindChild(ThirdPersonKit.ModelName);
        body = root.FindChild("body");
        head = root.FindChild(HitPath.HeadName);
        legs = model?.FindChild("legs");
        modelY = model?.LocalPosition.Y ?? 0;
        bodyY = body?.LocalPosition.Y ?? 0;
        headY = head?.LocalPosition.Y ?? 0;
        legsScaleY = legs?.LocalScale.Y ?? 1;
        legsY = legs?.LocalPosition.Y ?? 0;
    }

    public void Apply(float crouch)
    {
        float drop = Drop * crouch;
        if (drop == applied) return;
        applied = drop;
        if (model != null) model.LocalPosition = model.LocalPosition with { Y = modelY - drop };
        if (body != null) body.LocalPosition = body.LocalPosition with { Y = bodyY - drop };
        if (head != null) head.LocalPosition = head.LocalPosition with { Y = headY - drop };
        if (legs != null && legsScaleY > 0)
        {
            // The legs fold: shorter, and their bottom stays on the floor (which the model's sinking would push under).
            float scale = MathF.Max(0.2f, legsScaleY - drop);
            legs.LocalScale = legs.LocalScale with { Y = scale };
            legs.LocalPosition = legs.LocalPosition with { Y = drop + scale / 2 };
        }
    }
}

/// <summary>A patrol route: the children of this object, in order, are its waypoints.</summary>
public sealed class WaypointGroup : Behaviour
{
    public List<SceneObject> Points() => Object.Children.Where(static c => !c.IsDestroyed).ToList();

    /// <summary>The waypoints into a list the caller keeps (no garbage per frame).</summary>
    public void Points(List<SceneObject> into)
    {
        into.Clear();
        foreach (var c in Object.Children) if (!c.IsDestroyed) into.Add(c);
    }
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
            if (m.Exists() && m.Object.Get<AiController>() is { } c && c.Mode != AiMode.Engage && c.Mode != AiMode.Cover) c.Engage(where);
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
