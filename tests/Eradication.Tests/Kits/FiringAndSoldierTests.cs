/*
 * Runs firefights in both directions: the player's weapons against soldiers, and soldiers' bullets
 * against the player. Player shots go from Fire through the HitClassified hook to the soldier's
 * health, while enemy bullets are copied from a template and lower the player's health when they
 * arrive. The tests set hooks through the KitScene constructor or KitHooks.Of, and advance time
 * with Frames and Seconds, since intervals, reloads, fuses and flights all need it. The pause
 * tests also use the static KitHooks.PauseGate, which is shared between worlds and must be put
 * back after use.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

/// <summary>
/// Fire reports by its result whether a shot went off, so a refusal is tested by its false return,
/// without exceptions.
/// </summary>
public class FiringTests
{
    /// <summary>
    /// The heights aim at the head and the body box. At 22 damage a head shot takes 22 × 2.5 = 55
    /// and leaves 45, and a body shot leaves 78.
    /// </summary>
    [Theory]
    [InlineData(1.66f, HitKind.Head, 100 - 22 * 2.5f)]
    [InlineData(1.05f, HitKind.Body, 100 - 22f)]
    public void A_shot_from_the_view_reaches_the_classification_hook_then_the_soldier(float aimHeight, HitKind kind, float healthAfter)
    {
        var seen = new List<(HitKind kind, float healthWhenClassified)>();
        // Declared ahead of the scene because the hook's lambda captures it. The hook runs only
        // when a shot lands, and by then the soldier has been assigned.
        AiSoldier soldier = null!;
        var k = new KitScene(h => h.HitClassified = hit => seen.Add((hit.Kind, soldier.Health)));
        soldier = k.AddSoldier(new Vector3(0, 0, -10));
        // Switched off so that it stays in the line of aim and does not shoot back.
        soldier.Enabled = false;
        k.Camera.Get<PlayerCamera>()!.LookAt(new Vector3(0, aimHeight, -10));
        var pistol = k.Draw(StandardWeapons.Pistol);
        k.Host.Frames(1);
        Assert.True(pistol.Fire());
        // A recorded health of 100 shows that the hook ran before the damage, and the single entry
        // that it ran once.
        Assert.Equal(new[] { (kind, 100f) }, seen);
        Assert.Equal(healthAfter, soldier.Health, 3);
        Assert.Equal(pistol.RoundsPerMagazine - 1, pistol.Loaded);
    }

    [Fact]
    public void The_fire_interval_holds_back_a_second_shot()
    {
        var k = new KitScene();
        var pistol = k.Draw(StandardWeapons.Pistol);
        k.Host.Frames(1);
        Assert.True(pistol.Fire());
        Assert.False(pistol.Fire());
        k.Seconds(pistol.FireInterval + 0.02);
        Assert.True(pistol.Fire());
    }

    [Fact]
    public void An_emptied_magazine_reloads_from_the_ammunition_and_an_empty_gun_only_clicks()
    {
        var k = new KitScene();
        var pistol = k.Draw(StandardWeapons.Pistol);
        // The reserve is smaller than a magazine, so the reload below can only fill it partly: 12
        // rounds are fired, 5 go in and none are left.
        pistol.Ammo = 5;
        k.Host.Frames(1);
        for (int i = 0; i < 12; i++)
        {
            Assert.True(pistol.Fire());
            k.Seconds(pistol.FireInterval + 0.02);
        }
        Assert.True(pistol.IsReloading); // the last round of the magazine starts the reload
        Assert.False(pistol.Fire());
        k.Seconds(pistol.ReloadSeconds + 0.1);
        Assert.Equal(5, pistol.Loaded);
        Assert.Equal(0, pistol.Ammo);
        // With no reserve left, emptying the gun this time starts no reload, so the next Fire is
        // refused with a click, the newest sound in the history.
        for (int i = 0; i < 5; i++) { Assert.True(pistol.Fire()); k.Seconds(pistol.FireInterval + 0.02); }
        Assert.False(pistol.Fire());
        Assert.Equal(SoundLibrary.Click, k.World.Audio.History[^1].Clip);
    }

    [Fact]
    public void Only_the_drawn_owned_weapon_fires_and_not_while_switching()
    {
        var k = new KitScene();
        var pistol = k.Draw(StandardWeapons.Pistol);
        var rifle = k.Weapon(StandardWeapons.AssaultRifle);
        k.Host.Frames(1);
        // Refused on two grounds: the rifle is neither owned nor drawn.
        Assert.False(rifle.Fire());
        rifle.Owned = true;
        // During the switch neither gun may fire: the pistol is on its way out and the rifle is
        // not up yet. The second waited below outlasts the change.
        k.Inventory.BeginSelect(rifle.WeaponNumber);
        Assert.False(pistol.Fire());
        Assert.False(rifle.Fire());
        k.Seconds(1);
        Assert.True(rifle.Fire());
    }

    [Fact]
    public void A_grenade_blasts_soldiers_in_its_radius_through_their_death_hook()
    {
        int deaths = 0;
        var k = new KitScene(h => h.AiEnemyDied = _ => deaths++);
        var near = k.AddSoldier(new Vector3(0, 0, -6));
        // 40 units to the side, well outside the blast radius of 6.
        var far = k.AddSoldier(new Vector3(40, 0, -6));
        near.Enabled = far.Enabled = false;
        var grenade = k.Draw(StandardWeapons.Grenade);
        k.Host.Frames(1);
        // Loaded and spare grenades are added up because a reload only moves them from one to the
        // other; a throw must lower the sum by exactly one.
        int before = grenade.Ammo + grenade.Loaded;
        var g = new SceneObject("test grenade");
        k.World.Scene.Add(g);
        g.Position = new Vector3(0, 0.1f, -6);
        g.Add(new Grenade { Damage = 500, Radius = 6, FuseSeconds = 0.1f });
        k.Seconds(0.3);
        Assert.True(near.IsDead);
        Assert.Equal(100, far.Health);
        Assert.Equal(1, deaths);
        Assert.True(grenade.Fire());
        Assert.Equal(before - 1, grenade.Ammo + grenade.Loaded);
        // Single also shows that the grenade that went off above is no longer found, leaving just
        // the thrown one.
        Assert.Equal("Thrown grenade", Assert.Single(k.World.Scene.FindBehaviours<Grenade>()).Object.Name);
    }
}

public class EnemyBulletTests
{
    [Fact]
    public void Soldiers_fire_copies_of_the_bullet_template_with_the_damage_the_game_set()
    {
        var k = new KitScene();
        var template = SoldierTemplates.MakeBullet();
        template.Get<EnemyBullet>()!.Damage = 37f; // what the game does per mode
        var soldier = k.AddSoldier(new Vector3(0, 0, -8), bullet: template);
        // Without spread the shots fly straight at the player, so the test does not hang on
        // chance.
        soldier.SpreadDegrees = 0;
        k.Seconds(3);
        Assert.True(soldier.ShotsFired > 0);
        float lost = 100 - k.Health.Health;
        Assert.True(lost > 0);
        // The number of hits in three seconds is not fixed, so the loss is checked as a multiple
        // of 37: one hit takes 37, two take 74.
        Assert.Equal(0, lost % 37, 3);
    }

    [Fact]
    public void Soldiers_without_a_bullet_of_their_own_fire_the_levels_shared_bullet()
    {
        var k = new KitScene();
        var shared = SoldierTemplates.MakeBullet(21);
        // Inactive, so that the template itself does not fly off as a bullet.
        shared.SetActive(false);
        k.World.Scene.Add(shared); // a bullet object kept in the level, as scene data would
        KitHooks.Of(k.World).EnemyBulletTemplate = shared;
        var soldier = k.AddSoldier(new Vector3(0, 0, -8));
        soldier.SpreadDegrees = 0;
        // Stops at the first loss of health, so exactly one hit is counted. 100 - 21 = 79 then
        // identifies the shared bullet by its damage.
        Assert.True(k.Host.RunUntil(() => k.Health.Health < 100, 10));
        Assert.Equal(79, k.Health.Health);
    }

    // Spent copies of a plain template are fired again; whatever the last flight left must not come with them.
    [Theory]
    [InlineData("expired in the open")]
    [InlineData("stopped by a wall")]
    public void A_spent_bullet_fired_again_carries_nothing_of_its_last_flight(string lastFlight)
    {
        var k = new KitScene();
        var template = SoldierTemplates.MakeBullet(10);
        var first = k.AddSoldier(new Vector3(30, 0, 0));
        var second = k.AddSoldier(new Vector3(0, 0, -40));
        // Both soldiers serve only as shooters to name; left on, they could fire bullets of their
        // own and spoil the health checks.
        first.Enabled = second.Enabled = false;
        var wall = k.World.Scene.Create("wall");
        wall.Position = new Vector3(20, 1, 4);
        wall.LocalScale = new Vector3(0.3f, 4, 4);
        wall.Add<BoxCollider>();
        // From x = 15 the bullet meets the wall at x = 20 when sent along +X and finds open space
        // along -X. Either way it keeps to z = 4, clear of the player at the origin.
        var away = Angles.LookRotation(lastFlight == "stopped by a wall" ? Vector3.UnitX : -Vector3.UnitX, Vector3.UnitY);
        var spent = EnemyBullet.Fire(k.World, template, new Vector3(15, 1, 4), away, 0, first.Object);
        // This changes the fired copy to 30 and leaves the template at 10.
        spent.Get<EnemyBullet>()!.Damage *= 3; // what a fight's difficulty does to a fired bullet
        k.Seconds(4);
        Assert.False(spent.ActiveInHierarchy);
        Assert.Equal(100, k.Health.Health);

        // A third value tells the sources apart: the last hit must leave 75, where the old
        // template's 10 would leave 90 and the tripled 30 would leave 70.
        template.Get<EnemyBullet>()!.Damage = 25; // the game set a new mode's damage meanwhile
        var again = EnemyBullet.Fire(k.World, template, new Vector3(0, 1.2f, -40), Angles.LookRotation(Vector3.UnitZ, Vector3.UnitY), 0, second.Object);
        // Shows that the spent object really was reused; with a fresh copy the checks below would
        // prove nothing about leftovers.
        Assert.Same(spent, again);
        Assert.Same(second.Object, again.Get<EnemyBullet>()!.Shooter);
        // Forty metres take most of a second: an old age or an old wall ahead would end the flight first.
        k.Seconds(2);
        Assert.Equal(75, k.Health.Health);
        Assert.False(again.ActiveInHierarchy);
    }

    [Fact]
    public void A_fight_that_reuses_bullets_scales_their_damage_once()
    {
        var k = new KitScene(h => h.Difficulty = CombatDifficulty.Standard with { DamageScale = 1.5f });
        // Raised together with the maximum so that the player survives twenty seconds of fire.
        k.Health.Health = 10000;
        k.Health.MaxHealth = 10000;
        var template = SoldierTemplates.MakeBullet(10);
        var soldier = k.AddSoldier(new Vector3(0, 0, -8), bullet: template);
        k.Seconds(20);
        Assert.True(soldier.ShotsFired > 20, $"{soldier.ShotsFired} shots");
        // Spent bullets are inactive, so they have to be included to count every bullet object
        // made.
        Assert.True(k.World.Scene.FindBehaviours<EnemyBullet>(includeInactive: true).Count < soldier.ShotsFired / 2, "spent bullets are fired again");
        float lost = 10000 - k.Health.Health;
        // More than four hits are required first, because a loss of zero would also pass the
        // remainder check. One scaling gives 10 × 1.5 = 15 per hit; a second would give 22.5.
        Assert.True(lost > 15 * 4, $"lost {lost}");
        Assert.Equal(0, lost % 15, 3);
    }

    [Fact]
    public void A_bullet_that_misses_flies_on_and_expires()
    {
        var k = new KitScene();
        var b = SoldierTemplates.MakeBullet(50);
        k.World.Scene.Add(b);
        b.Position = new Vector3(5, 1, -10);
        b.Rotation = Angles.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        k.Seconds(4);
        Assert.Equal(100, k.Health.Health);
        // This bullet was put in the scene directly and not through EnemyBullet.Fire, and at the
        // end it is destroyed, where a spent fired copy is only switched off.
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_bullet_through_the_player_hurts_once()
    {
        var k = new KitScene();
        var b = SoldierTemplates.MakeBullet(15);
        k.World.Scene.Add(b);
        b.Position = new Vector3(0, 1, -10);
        b.Rotation = Angles.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        k.Seconds(1);
        // The bullet may overlap the player for several frames; a second count would leave 70.
        Assert.Equal(85, k.Health.Health);
    }
}

[Collection(PauseGateCollection.Name)]
public class SoldierPauseTests
{
    /// <summary>
    /// Two separate ways to pause: the world's own hook while the clock runs, and a stopped clock
    /// with no hook set.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Paused_soldiers_neither_move_nor_shoot(bool gate, float timeScale)
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(0, 0, -20));
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0); // facing the player
        bool paused = true;
        // The lambda reads the local each time it is called, so setting paused to false later
        // lifts the gate.
        if (gate) KitHooks.Of(k.World).Paused = () => paused;
        k.World.Clock.TimeScale = timeScale;
        var at = soldier.Object.Position;
        k.Seconds(3);
        Assert.Equal(at, soldier.Object.Position);
        Assert.Equal(0, soldier.ShotsFired);
        Assert.Empty(k.World.Scene.FindBehaviours<EnemyBullet>());

        paused = false;
        k.World.Clock.TimeScale = 1f;
        k.Seconds(3);
        // The same soldier acts as soon as the pause ends, which shows that the pause was what
        // held it still before.
        Assert.True(soldier.Object.Position.Z > at.Z + 1f, "closes in once play resumes");
        Assert.True(soldier.ShotsFired > 0);
    }

    [Fact]
    public void The_static_gate_the_game_sets_pauses_the_worlds_it_names()
    {
        var mine = new HeadlessHost().World;
        var other = new HeadlessHost().World;
        // The gate outlives the test, so it is put back in the finally block even when an
        // assertion fails.
        var old = KitHooks.PauseGate;
        try
        {
            KitHooks.PauseGate = w => w == mine;
            Assert.True(KitHooks.IsPaused(mine));
            Assert.False(KitHooks.IsPaused(other));
        }
        finally { KitHooks.PauseGate = old; }
    }

    [Fact]
    public void A_soldier_keeps_its_standing_distance()
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(0, 0, -20));
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0);
        k.Health.Invulnerable = true;
        k.Seconds(10);
        // Only the level distance counts, measured from the origin, where the player stands.
        float d = new Vector2(soldier.Object.Position.X, soldier.Object.Position.Z).Length();
        Assert.InRange(d, soldier.MinStandDistance, soldier.MaxStandDistance + 0.5f);
    }

    [Fact]
    public void A_soldier_far_behind_the_player_and_facing_away_does_not_notice()
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(0, 0, -15)); // faces -Z, away from the player
        // In the tests above a soldier turned toward the player engages from 20 units. This one is
        // nearer, at 15, so its facing is what keeps it idle.
        k.Seconds(2);
        Assert.Equal(SoldierState.Idle, soldier.State);
        Assert.Equal(0, soldier.ShotsFired);
    }
}

/// <summary>Tests that set the process-wide pause gate run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PauseGateCollection
{
    /// <summary>
    /// xUnit matches the Collection attribute on SoldierPauseTests to this definition by the
    /// string, so both use the one constant.
    /// </summary>
    public const string Name = "kit pause gate";
}
