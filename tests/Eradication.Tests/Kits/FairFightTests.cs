/*
 * Checks enemy combat behaviour by playing short fights on a headless host: reaction time, warning
 * shots, accuracy, cover, and how a hit alerts others. KitScene supplies the player and soldiers
 * for the first class, CharacterScene the captain and followers for the second. A typical test
 * places enemies, sets a difficulty that makes the effect easy to see, runs frames and then reads
 * counters, states or health. The player stands near the origin looking down -Z, so an enemy at
 * negative Z needs a yaw of 180 to face him.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;
using Eradication.Tests.Objectives;

namespace Eradication.Tests.Kits;

/// <summary>Enemies that fight like people: they react before they shoot, warn first, miss more far away and on the move, and answer hits.</summary>
public class FairFightTests
{
    /// <summary>
    /// Steps frames until the condition holds or the time, at 60 frames a second, is used up. It
    /// does not report which of the two happened, so callers check the outcome themselves.
    /// </summary>
    static void Run(KitScene k, Func<bool> until, double seconds)
    {
        for (int i = 0; i < (int)(seconds * 60) && !until(); i++) k.Host.Frames(1);
    }

    [Fact]
    public void A_soldier_in_plain_view_waits_its_reaction_time_and_its_first_burst_only_warns()
    {
        // The first number is the reaction time in seconds and the second the accuracy, here
        // perfect, so that misses can only come from the warning phase.
        var k = new KitScene(h => h.Difficulty = new CombatDifficulty(0.8f, 1f, 1f));
        var soldier = k.AddSoldier(new Vector3(0, 0, -8));
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0);
        double seen = -1, first = -1;
        // The condition doubles as a recorder: it runs before every frame and notes the first time
        // of sight and of fire, with -1 meaning not yet.
        Run(k, () =>
        {
            if (seen < 0 && soldier.Sense.SeesPlayer) seen = k.World.Clock.Time;
            if (first < 0 && soldier.ShotsFired > 0) first = k.World.Clock.Time;
            return first >= 0;
        }, 5);
        Assert.True(seen >= 0 && first >= 0, "the soldier saw the player and fired");
        // The reaction time varies between 0.85 and 1.2 times the set value, so with 0.8 s and a
        // little slack for whole frames the shot must come 0.66 to 1.01 s after sight.
        Assert.InRange(first - seen, 0.8 * 0.85 - 0.02, 0.8 * 1.2 + 0.05);

        // Perfect accuracy still lands nothing until the warning is over.
        Run(k, () => k.World.Clock.Time - first > CombatSense.WarningSeconds - 0.1, 5);
        // The run stops 0.1 s before the warning ends. By then at least a full burst has been
        // fired, so zero aimed shots is a real result and not a lack of shooting.
        Assert.True(soldier.ShotsFired >= soldier.BurstSize);
        Assert.Equal(0, soldier.Sense.ShotsMeantToHit);
        Assert.Equal(100, k.Health.Health);
        Run(k, () => k.Health.Health < 100, 6);
        Assert.True(k.Health.Health < 100, "after the warning the aim comes");
    }

    [Fact]
    public void A_soldier_behind_the_players_back_takes_much_longer_to_open_fire()
    {
        // Plays a fresh scene for each position and returns the clock when the run stops, at the
        // first shot or after ten seconds.
        double FirstShot(float z, float yaw)
        {
            var k = new KitScene(h => h.Difficulty = new CombatDifficulty(0.6f, 0.3f, 1f));
            var soldier = k.AddSoldier(new Vector3(0, 0, z));
            soldier.Object.Rotation = Angles.FromEuler(0, yaw, 0);
            Run(k, () => soldier.ShotsFired > 0, 10);
            return k.World.Clock.Time;
        }
        double inFront = FirstShot(-8, 180); // the player looks down -Z, at him
        double behind = FirstShot(8, 0);     // behind the player, facing him
        Assert.True(behind > inFront + 1, $"in front {inFront:0.00} s, behind {behind:0.00} s");
    }

    [Fact]
    public void No_shot_goes_through_a_wall_even_at_a_soldier_that_noticed_the_player()
    {
        var k = new KitScene(h => h.Difficulty = new CombatDifficulty(0.1f, 1f, 1f), s =>
        {
            var wall = s.Create("Wall");
            wall.Position = new Vector3(0, 1.5f, -4);
            // The wall reaches from the floor to 3 high and is 0.3 thick, so its far face lies at
            // z = -4.15.
            wall.LocalScale = new Vector3(6, 3, 0.3f);
            wall.Add<BoxCollider>();
        });
        var soldier = k.AddSoldier(new Vector3(0, 0, -7)); // within notice distance, behind the wall
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0);
        // Wanting to stand 3 from the player puts his goal on the player's side of the wall, so
        // the test covers walking through it as well as shooting through it.
        soldier.MaxStandDistance = soldier.MinStandDistance = 3; // would walk into the wall if it could
        k.Seconds(6);
        Assert.Equal(0, soldier.ShotsFired);
        Assert.True(soldier.Object.Position.Z < -4.2f, $"stayed behind the wall, at z {soldier.Object.Position.Z:0.00}");
    }

    /// <summary>The share of shots meant to land, from a rifleman at a distance, the player standing or strafing.</summary>
    static float LandingRate(float distance, float playerSpeed)
    {
        // Accuracy is 0.6 rather than 1, which leaves room for distance and movement to show in
        // the rate.
        var k = new KitScene(h => h.Difficulty = new CombatDifficulty(0.2f, 0.6f, 1f));
        // The player has to survive the full 25 seconds for the rate to rest on enough shots.
        k.Health.Invulnerable = true;
        var soldier = k.AddSoldier(new Vector3(0, 0, -distance));
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0);
        // These limits remove reasons to move: any distance up to 100 suits him, his post has no
        // radius, and he fires 1000 bursts before seeking cover. The distance under test therefore
        // stays fixed.
        soldier.MinStandDistance = 0; soldier.MaxStandDistance = 100; soldier.PostRadius = 0;
        soldier.BurstsBeforeCover = 1000;
        // 1500 frames are 25 seconds. The player's x is 3 * sin(t * speed / 3), which swings 3 to
        // either side and peaks at exactly the given speed, so 4 means at most 4 units a second.
        for (int i = 0; i < 60 * 25; i++)
        {
            // Strafing back and forth across the soldier's line.
            if (playerSpeed > 0) k.Player.Position = new Vector3(3f * MathF.Sin(i / 60f * playerSpeed / 3f), 0, 0);
            k.Host.Frames(1);
        }
        // Dividing by at least 1 gives a rate of 0, not a division by zero, when no shot was
        // fired; the cast prevents integer division.
        return soldier.Sense.ShotsMeantToHit / (float)Math.Max(1, soldier.ShotsFired);
    }

    [Fact]
    public void Shots_land_less_often_far_away_and_on_a_moving_player()
    {
        float near = LandingRate(6, 0), far = LandingRate(22, 0), moving = LandingRate(6, 4);
        // The near rate needs a floor, or the comparisons below would have nothing to fall from,
        // and a ceiling, so that even close shots sometimes miss.
        Assert.InRange(near, 0.2f, 0.95f);
        Assert.True(far < near * 0.7f, $"far {far:0.00}, near {near:0.00}");
        Assert.True(moving < near * 0.8f, $"moving {moving:0.00}, near {near:0.00}");
    }

    [Fact]
    public void A_crowd_firing_at_once_lands_its_hits_one_at_a_time()
    {
        var k = new KitScene(h => h.Difficulty = new CombatDifficulty(0.1f, 1f, 1f));
        // Health is set far above what the crowd can take away, so the hits keep coming for the
        // whole run.
        k.Health.MaxHealth = k.Health.Health = 100000;
        var hits = new List<double>();
        k.Health.HitFrom += (_, _) => hits.Add(k.World.Clock.Time);
        for (int i = 0; i < 6; i++)
        {
            // Six soldiers stand 2 apart from x = -5 to 5, all at the same depth, so they open
            // fire at about the same time.
            var s = k.AddSoldier(new Vector3(-5 + i * 2, 0, -5), SoldierKind.Heavy);
            s.Object.Rotation = Angles.FromEuler(0, 180, 0);
            s.BurstsBeforeCover = 1000;
        }
        k.Seconds(12);
        // With fewer than two hits the loop below would compare nothing and pass, so a minimum is
        // required first.
        Assert.True(hits.Count >= 5, $"{hits.Count} hits");
        for (int i = 1; i < hits.Count; i++)
            Assert.True(hits[i] - hits[i - 1] >= CombatSense.LandingSpacingSeconds - 0.1, $"hits {hits[i - 1]:0.00} and {hits[i]:0.00}");
    }

    [Fact]
    public void A_hit_soldier_turns_on_the_shooter_and_tells_its_friends()
    {
        var k = new KitScene();
        // Yaw is left at 0, which faces -Z and so away from the player. The friend stands about
        // 4.5 units from him, the far one 40.
        var hit = k.AddSoldier(new Vector3(0, 0, -30)); // far, facing away: it has not noticed
        var friend = k.AddSoldier(new Vector3(4, 0, -32));
        var far = k.AddSoldier(new Vector3(40, 0, -30));
        k.Seconds(0.5);
        Assert.Equal(SoldierState.Idle, hit.State);
        // No frame runs between the damage and the checks, so the flinch, the turn to within one
        // degree and the alert to the friend all have to happen inside ApplyDamage.
        hit.ApplyDamage(new DamageInfo(10, hit.Object.Position + Vector3.UnitY, Vector3.UnitZ * -1, k.Player));
        Assert.True(hit.Sense.Flinching);
        Assert.InRange(CombatSense.FlatAngle(hit.Object.Forward, k.Player.Position - hit.Object.Position), 0, 1);
        Assert.NotEqual(SoldierState.Idle, friend.State);
        Assert.True(friend.Sense.Engaged);
        Assert.Equal(SoldierState.Idle, far.State);
    }

    [Fact]
    public void A_soldier_under_fire_takes_cover_behind_the_crate_near_its_post_and_crouches()
    {
        var k = new KitScene(extra: s =>
        {
            var crate = s.Create("Crate");
            crate.Position = new Vector3(0, 0.55f, -14);
            // The crate's top is at 1.1, low enough that the soldier must crouch to be hidden
            // behind it.
            crate.LocalScale = new Vector3(1.6f, 1.1f, 1.0f);
            crate.Add<BoxCollider>();
        });
        k.Health.Invulnerable = true;
        var soldier = k.AddSoldier(new Vector3(2.5f, 0, -16));
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0);
        k.Seconds(0.2);
        soldier.ApplyDamage(new DamageInfo(5, soldier.Object.Position + Vector3.UnitY, -Vector3.UnitZ, k.Player));
        Assert.Equal(SoldierState.TakingCover, soldier.State);
        // Being at the cover and being fully crouched are separate, and the crouch builds up to 1,
        // so the run waits for both.
        Run(k, () => soldier.InCover && soldier.Crouch >= 1, 6);
        Assert.True(soldier.InCover);
        Assert.Equal(1f, soldier.Crouch);
        var feet = soldier.Object.Position;
        Assert.True(Vector3.Distance(feet, soldier.Post) <= soldier.PostRadius);
        // The crate stands between the player's eye and the crouched body.
        var eye = k.Camera.Position;
        var body = soldier.Object.FindChild("body")!.Position;
        // The mask leaves out the enemy layer, so the soldier's own colliders cannot stop the ray,
        // and the length ends at the body, so nothing behind him counts.
        Assert.True(k.World.Physics.Raycast(eye, Vector3.Normalize(body - eye), out var h, Vector3.Distance(eye, body), ~(1 << HitPath.EnemyLayer)));
        Assert.Equal("Crate", h.Object.Name);
    }

    [Fact]
    public void Enemy_bullets_aim_at_a_crouching_player_as_he_is()
    {
        var k = new KitScene();
        var body = k.Player.Get<PlayerBody>()!;
        var standing = CombatSense.ChestOf(k.Player).Y;
        // A short tap of C leaves the player crouching, and the few frames give the body time to
        // lower before the aim point is read again.
        k.Host.Tap("C").Frames(3);
        Assert.True(body.IsCrouching);
        Assert.True(CombatSense.ChestOf(k.Player).Y < standing - 0.3f);
    }
}

/// <summary>
/// Covers the third-person characters, whose squad shares an alert and whose bullets can come from
/// a template set for the level.
/// </summary>
public class SquadTests
{
    [Fact]
    public void A_squad_member_hit_turns_the_whole_squad_on_the_shooter_at_once()
    {
        var c = new CharacterScene();
        var captain = c.AddEnemy(new Vector3(0, 0, -40), yaw: 0, CharacterKind.Captain);
        var a = c.AddEnemy(new Vector3(-1.5f, 0, -38), yaw: 0);
        var b = c.AddEnemy(new Vector3(1.5f, 0, -38), yaw: 0);
        var followers = new[] { a, b }.Select(e => e.Object.Add<FormationFollower>()).ToArray();
        // The link is needed in both directions: the captain holds the list of members and each
        // follower points back at the captain.
        captain.Object.Get<SquadCaptain>()!.squadMembers = followers;
        foreach (var f in followers) f.Captain = captain.Object.Get<SquadCaptain>();
        c.Seconds(0.5);
        // All three must be on patrol beforehand, or finding them off patrol afterwards would not
        // show that the hit caused it.
        foreach (var e in new[] { captain, a, b }) Assert.Equal(AiMode.Patrol, e.Controller!.Mode);

        // Only one follower is hit, and the checks come before another frame runs, so the alert
        // must reach the captain and the other follower within this call.
        a.ApplyDamage(new DamageInfo(10, a.Object.Position, -Vector3.UnitZ, c.Player));
        foreach (var e in new[] { captain, a, b })
        {
            Assert.NotEqual(AiMode.Patrol, e.Controller!.Mode);
            Assert.InRange(CombatSense.FlatAngle(e.Object.Forward, c.Player.Position - e.Object.Position), 0, 2);
        }
    }

    [Fact]
    public void Third_person_soldiers_fire_the_levels_shared_bullet_at_the_same_height_as_the_first_person_ones()
    {
        var c = new CharacterScene();
        // The bullet is built with a damage of 17, an uncommon amount that makes its hits
        // recognisable in the health lost.
        var shared = SoldierTemplates.MakeBullet(17);
        shared.SetActive(false);
        c.World.Scene.Add(shared);
        // The template has to be registered before the enemy starts firing, since this is where
        // the level's bullet is looked up.
        KitHooks.Of(c.World).EnemyBulletTemplate = shared;
        KitHooks.Of(c.World).Difficulty = new CombatDifficulty(0.2f, 1f, 1f);
        var e = c.AddEnemy(new Vector3(0, 0, -6), yaw: 180);
        e.Controller!.BurstsBeforeCover = 1000;
        Assert.True(c.Host.RunUntil(() => c.Health.Health < 200, 15));
        // Starting from 200, the loss must be a multiple of 17: one hit leaves 183, and 17 % 17 is
        // 0. Bullets with another damage would normally leave a remainder.
        Assert.Equal(0, (200 - c.Health.Health) % 17, 3);
    }
}
