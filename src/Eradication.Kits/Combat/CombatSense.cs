using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// How hard the enemies of a world fight: seconds from first sight to the first shot, the chance that a shot at a
/// still target at close range lands, and a factor on the bullets' damage. The game sets it per mode and level.
/// </summary>
public sealed record CombatDifficulty(float ReactionSeconds, float Accuracy, float DamageScale)
{
    public static readonly CombatDifficulty Standard = new(0.7f, 0.3f, 1f);
}

/// <summary>What an enemy's eyes and gun are like: the distances and bursts a level may set on it.</summary>
public struct SenseSettings
{
    public float SightDistance, NoticeDistance, FieldOfViewDegrees, EyeHeight, FireDistance;
    public int SightMask, BurstSize;
    public float ShotSpacing, BurstPause;
}

/// <summary>
/// The eyes and trigger finger shared by every enemy mind (the first-person kit's soldiers and the third-person
/// characters). It sees the player only within range, inside its view cone (or close enough to notice), with
/// nothing solid between; it waits a reaction time after first sight, longer while the player has not had the
/// chance to see it; its first burst is a warning that flies wide; later shots land more often close up and on a
/// player who stands still, less often far away or on the move; a hit makes it flinch and answer sooner.
/// Holds no references that need a lookup each frame, and allocates nothing per frame.
/// </summary>
public sealed class CombatSense
{
    /// <summary>Half the angle of the player's view in which an enemy counts as seen by him.</summary>
    public const float PlayerViewHalfAngle = 55f;
    /// <summary>Seconds without sight after which an enemy must react again on the next sight.</summary>
    public const float ForgetSeconds = 4f;
    /// <summary>Distance at which a shot's chance is half its close-range value.</summary>
    public const float HalfAccuracyDistance = 16f;
    /// <summary>Reaction runs at this rate while the player cannot see the enemy (flanking takes longer).</summary>
    public const float UnseenReactionRate = 0.3f;
    public const float FlinchSeconds = 0.4f;
    /// <summary>Every shot of the first burst, and of this many seconds from the first shot, flies wide.</summary>
    public const float WarningSeconds = 1.4f;
    /// <summary>
    /// Shots meant to land keep at least this far apart across all the enemies of a world, so a crowd firing at
    /// once cannot take a player down in one instant; the rest of a volley passes close.
    /// </summary>
    public const float LandingSpacingSeconds = 0.4f;

    bool engaged, playerSawMe, warned, sees, playerSees;
    float reactionLeft, unseenFor, stillFor, flinchLeft, targetSpeed;
    int shotsLeftInBurst = -1, burstsSinceRest;
    double nextShot, firstShot = -1;
    Vector3 lastTarget;
    bool hasLastTarget;
    SceneObject? viewOf, view;
    // The line of sight is a ray through the level; it is cast every few looks (each enemy on its own beat, so a
    // crowd spreads its rays over the frames) while range and view cone are checked on every look.
    bool lineClear, inSight;
    int looksToRay = -1;

    /// <summary>Looks between two casts of the line of sight while the player stays in range and view.</summary>
    public const int LooksPerSightRay = 4;

    public bool Engaged => engaged;
    public bool SeesPlayer => sees;
    public bool PlayerSeesMe => playerSees;
    /// <summary>Seconds still to wait before the first shot of this engagement.</summary>
    public float ReactionLeft => reactionLeft;
    public bool Warned => warned;
    public bool Flinching => flinchLeft > 0;
    /// <summary>Bursts fired since the last <see cref="Rested"/> (a spell in cover).</summary>
    public int BurstsSinceRest => burstsSinceRest;
    public int ShotsFired { get; private set; }
    public int ShotsMeantToHit { get; private set; }

    /// <summary>The point of the player the enemies look and shoot at: the upper chest of his capsule.</summary>
    public static Vector3 ChestOf(SceneObject player)
    {
        var (bottom, top, _) = EnemyBullet.PlayerShape(player);
        return Vector3.Lerp(bottom, top, 0.7f);
    }

    /// <summary>
    /// Looks for the player from an eye point, facing <paramref name="forward"/>. Updates awareness, reaction, the
    /// player's speed and how long he has stood still; returns whether the enemy sees him now.
    /// </summary>
    public bool Look(World world, SceneObject self, Vector3 eye, Vector3 forward, PlayerHealth? player, in SenseSettings s, float dt)
    {
        sees = false;
        playerSees = false;
        if (player is { IsAlive: true })
        {
            var target = player.Object;
            var chest = ChestOf(target);
            bool inView = InView(eye, forward, chest, s);
            if (!inView) looksToRay = -1;
            else if (!inSight || --looksToRay < 0)
            {
                lineClear = LineClear(world, self, eye, target, chest, s);
                // The first beat of each enemy differs, so a crowd that sees the player at once does not ray at once.
                looksToRay = inSight ? LooksPerSightRay - 1 : KitHooks.Of(world).NextSightBeat(LooksPerSightRay);
            }
            inSight = inView;
            sees = inView && lineClear;
            if (sees) playerSees = PlayerCanSee(target, eye);
            Track(target.Position, dt);
        }
        if (flinchLeft > 0) flinchLeft -= dt;
        if (sees)
        {
            unseenFor = 0;
            if (playerSees) playerSawMe = true;
            if (!engaged) Engage(world);
            if (reactionLeft > 0) reactionLeft -= dt * (playerSawMe ? 1f : UnseenReactionRate);
        }
        else
        {
            unseenFor += dt;
            if (engaged && unseenFor > ForgetSeconds) { engaged = false; playerSawMe = false; }
        }
        return sees;
    }

    void Engage(World world)
    {
        engaged = true;
        var d = KitHooks.Of(world).Difficulty;
        reactionLeft = d.ReactionSeconds * world.Random.Range(0.85f, 1.2f);
    }

    void Track(Vector3 feet, float dt)
    {
        if (hasLastTarget && dt > 0)
        {
            var moved = feet - lastTarget;
            float speed = new Vector2(moved.X, moved.Z).Length() / dt;
            // A teleport is no run.
            if (speed > 20f) speed = 0;
            targetSpeed += (speed - targetSpeed) * Math.Clamp(dt * 6f, 0, 1);
        }
        lastTarget = feet;
        hasLastTarget = true;
        if (sees && targetSpeed < 0.4f) stillFor += dt;
        else if (targetSpeed >= 0.4f) stillFor = 0;
    }

    /// <summary>Range, then the view cone (or the notice distance), then a clear line.</summary>
    public static bool CanSee(World world, SceneObject self, Vector3 eye, Vector3 forward, SceneObject target, Vector3 chest, in SenseSettings s) =>
        InView(eye, forward, chest, s) && LineClear(world, self, eye, target, chest, s);

    /// <summary>Within range, and inside the view cone or the notice distance.</summary>
    static bool InView(Vector3 eye, Vector3 forward, Vector3 chest, in SenseSettings s)
    {
        var to = chest - eye;
        float dist = to.Length();
        if (dist > s.SightDistance) return false;
        return dist <= s.NoticeDistance || FlatAngle(forward, to) <= s.FieldOfViewDegrees / 2;
    }

    /// <summary>Nothing solid between the eye and the chest but the target itself.</summary>
    static bool LineClear(World world, SceneObject self, Vector3 eye, SceneObject target, Vector3 chest, in SenseSettings s)
    {
        var to = chest - eye;
        float dist = to.Length();
        if (dist < 1e-4f) return true;
        var hit = PhysicsGlue.RayCast(world, eye, to / dist, dist, s.SightMask, self.Root);
        return hit is not { } h || h.Object.Root == target.Root;
    }

    /// <summary>Whether the enemy stands inside the player's view (the line between them is already known clear).</summary>
    bool PlayerCanSee(SceneObject player, Vector3 myEye)
    {
        if (viewOf != player || !view.Exists())
        {
            viewOf = player;
            view = player.Get<ThirdPersonRig>()?.Camera ?? player.GetInChildren<CameraView>(true)?.Object ?? player;
        }
        var from = view!.Position;
        var look = view.Forward;
        var to = myEye - from;
        if (to.LengthSquared() < 1e-6f) return true;
        float cos = Vector3.Dot(Vector3.Normalize(look), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Angles.Rad2Deg <= PlayerViewHalfAngle;
    }

    /// <summary>Degrees between a facing and a direction, on the ground plane.</summary>
    public static float FlatAngle(Vector3 forward, Vector3 to)
    {
        var f = new Vector2(forward.X, forward.Z);
        var t = new Vector2(to.X, to.Z);
        if (t.LengthSquared() < 1e-8f) return 0;
        if (f.LengthSquared() < 1e-8f) return 180;
        float cos = Vector2.Dot(Vector2.Normalize(f), Vector2.Normalize(t));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Angles.Rad2Deg;
    }

    /// <summary>The enemy was hit: it flinches, knows where the player is, and answers sooner than a fresh sight.</summary>
    public void Hurt(World world)
    {
        flinchLeft = FlinchSeconds;
        playerSawMe = true;
        unseenFor = 0;
        if (!engaged) Engage(world);
        reactionLeft = MathF.Min(reactionLeft, KitHooks.Of(world).Difficulty.ReactionSeconds * 0.5f);
    }

    /// <summary>Heard of the fight (a friend hurt, a captain's order): the reaction to come is shorter.</summary>
    public void Warn(World world)
    {
        if (!engaged) Engage(world);
        reactionLeft *= 0.7f;
    }

    /// <summary>A spell in cover ends: the bursts count again from zero.</summary>
    public void Rested() => burstsSinceRest = 0;

    /// <summary>Seen, reacted, not flinching, and the gun is ready.</summary>
    public bool ReadyToFire(double now) => engaged && sees && reactionLeft <= 0 && flinchLeft <= 0 && now >= nextShot;

    /// <summary>The chance that the next shot lands, for a target at <paramref name="distance"/>.</summary>
    public float HitChance(World world, float distance, SceneObject target)
    {
        if (!warned || world.Clock.Time - firstShot < WarningSeconds) return 0;
        float p = KitHooks.Of(world).Difficulty.Accuracy;
        p *= 1f / (1f + distance * distance / (HalfAccuracyDistance * HalfAccuracyDistance));
        p *= 1f / (1f + targetSpeed / 2.5f);
        p *= 1f + 0.6f * MathF.Min(1f, stillFor / 3f);
        if (target.Get<PlayerBody>() is { IsCrouching: true }) p *= 0.7f;
        return Math.Clamp(p, 0f, 0.95f);
    }

    /// <summary>
    /// Fires one bullet at the player from <paramref name="from"/> when nothing solid stands in the way: a shot meant
    /// to land goes at the chest with a little scatter, a miss passes close by (a visible near miss). Returns false
    /// when the way is blocked (the enemy must move, not shoot through the wall).
    /// </summary>
    public bool Fire(World world, SceneObject self, Vector3 from, PlayerHealth player, SceneObject? template, float fallbackDamage, int blockMask, in SenseSettings s)
    {
        double now = world.Clock.Time;
        var target = player.Object;
        var chest = ChestOf(target);
        var to = chest - from;
        float dist = to.Length();
        if (dist < 1e-3f) return false;
        var clear = PhysicsGlue.RayCast(world, from, to / dist, dist, blockMask, self.Root);
        if (clear is { } block && block.Object.Root != target.Root) return false;

        var rng = world.Random;
        if (firstShot < 0) firstShot = now;
        bool meant = rng.Value < HitChance(world, dist, target);
        var hooks = KitHooks.Of(world);
        if (meant && now - hooks.LastLandingShot < LandingSpacingSeconds) meant = false;
        if (meant) hooks.LastLandingShot = now;
        // Point blank there is no missing him on purpose: the shot is held instead.
        if (!meant && dist < 1.6f) return false;
        var dir = to / dist;
        var across = Vector3.Cross(dir, Vector3.UnitY);
        var side = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        Vector3 point;
        if (meant) point = chest + side * rng.Range(-0.12f, 0.12f) + up * rng.Range(-0.25f, 0.15f);
        else
        {
            // A near miss: over his head as he stands, to one side or the other. Not beside him at body height: a
            // player who side-steps (or stands up from a crouch) during the flight would walk into it.
            float standing = target.Get<PlayerBody>()?.Height ?? target.Get<CharacterMotor>()?.Height ?? 1.8f;
            float aside = rng.Range(-1.4f, 1.4f);
            float height = standing + rng.Range(0.35f, 0.9f);
            var feet = target.Position;
            point = new Vector3(feet.X, feet.Y + height, feet.Z) + side * aside;
        }
        var rot = Angles.LookRotation(Vector3.Normalize(point - from), Vector3.UnitY);
        var bullet = EnemyBullet.Fire(world, template, from, rot, fallbackDamage, self);
        if (bullet.Get<EnemyBullet>() is { } eb) eb.Damage *= hooks.Difficulty.DamageScale;
        ShotsFired++;
        if (meant) ShotsMeantToHit++;

        if (shotsLeftInBurst < 0) shotsLeftInBurst = Math.Max(1, s.BurstSize);
        if (--shotsLeftInBurst > 0) nextShot = now + s.ShotSpacing;
        else
        {
            shotsLeftInBurst = Math.Max(1, s.BurstSize);
            nextShot = now + s.BurstPause * rng.Range(0.85f, 1.3f);
            warned = true;
            burstsSinceRest++;
        }
        return true;
    }
}
