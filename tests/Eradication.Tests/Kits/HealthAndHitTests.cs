/*
 * Pins down how damage reaches the player, soldiers, kit enemies and plain game objects, and which
 * game hooks run on the way. Player damage goes straight to the health component.
 * HitPath.PlayerHit first classifies a hit on an enemy's box and applies that box's multiplier,
 * while HitPath.Deliver is called with a ready DamageInfo. Hooks are set as the KitScene is built
 * and record what they see when called, so the lists show order and timing as well as counts.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class PlayerHealthTests
{
    [Fact]
    public void Damage_lowers_health_and_reports_it_but_not_while_invulnerable()
    {
        // The health is read inside the hook, so 70 next to 30 shows that the report comes after
        // the subtraction. The 50 taken while invulnerable leaves no entry.
        var reports = new List<(float health, float amount)>();
        var k = new KitScene(h => h.PlayerDamaged = (p, amount) => reports.Add((p.Health, amount)));
        k.Health.TakeDamage(30);
        k.Health.Invulnerable = true;
        k.Health.TakeDamage(50);
        k.Health.Invulnerable = false;
        k.Health.ApplyDamage(10);
        Assert.Equal(60, k.Health.Health);
        Assert.Equal(new[] { (70f, 30f), (60f, 10f) }, reports);
    }

    [Fact]
    public void Heal_stops_at_the_maximum_and_does_not_raise_the_dead()
    {
        var k = new KitScene();
        k.Health.TakeDamage(40);
        k.Health.Heal(25, true);
        Assert.Equal(85, k.Health.Health);
        k.Health.Heal(250, true);
        Assert.Equal(100, k.Health.Health);
        k.Health.TakeDamage(500);
        k.Health.Heal(50, true);
        Assert.False(k.Health.IsAlive);
        // Accepts zero or anything below, so the test does not fix whether health stops at zero.
        Assert.True(k.Health.Health <= 0);
    }

    [Fact]
    public void Death_is_handed_to_the_game_once_and_later_damage_is_ignored()
    {
        int deaths = 0, reports = 0;
        var k = new KitScene(h => { h.PlayerDied = _ => deaths++; h.PlayerDamaged = (_, _) => reports++; });
        // The first 60 leaves 40, and the second kills and is still reported. The third finds the
        // player dead, hence two reports and one death.
        k.Health.TakeDamage(60);
        k.Health.TakeDamage(60);
        k.Health.TakeDamage(60);
        Assert.Equal(1, deaths);
        Assert.Equal(2, reports);
        Assert.False(k.Player.Get<PlayerBody>()!.Enabled);
    }

    [Fact]
    public void A_failing_game_hook_is_logged_and_the_damage_still_counts()
    {
        var k = new KitScene(h => h.PlayerDamaged = (_, _) => throw new InvalidOperationException("boom"));
        // An exception that escaped the hook would end the test here.
        k.Health.TakeDamage(10);
        Assert.Equal(90, k.Health.Health);
        Assert.True(k.Host.Log.Contains("boom", LogLevel.Error));
    }
}

public class HitPathTests
{
    /// <summary>
    /// With 20 damage the boxes leave 50, 80 and 85. Legs count as a body hit but have a multiplier
    /// of their own.
    /// </summary>
    [Theory]
    [InlineData("head", HitKind.Head, 2.5f)]
    [InlineData("body", HitKind.Body, 1f)]
    [InlineData("legs", HitKind.Body, 0.75f)]
    public void A_shot_on_a_hit_box_is_classified_before_the_damage_arrives(string boxName, HitKind kind, float multiplier)
    {
        var order = new List<string>();
        AiSoldier soldier = null!;
        var k = new KitScene(h => h.HitClassified = hit => order.Add($"{hit.Kind} at {soldier.Health}"));
        soldier = k.AddSoldier(new Vector3(0, 0, -10));
        var box = soldier.Object.FindChild(boxName)!;
        HitPath.PlayerHit(k.World, box, 20, box.Position, -Vector3.UnitZ, k.Player);
        Assert.Equal(new[] { $"{kind} at 100" }, order);
        Assert.Equal(100 - 20 * multiplier, soldier.Health, 3);
    }

    [Fact]
    public void A_hit_box_whose_root_is_off_the_enemy_layer_is_not_classified()
    {
        int classified = 0;
        var k = new KitScene(h => h.HitClassified = _ => classified++);
        var soldier = k.AddSoldier(new Vector3(0, 0, -10));
        soldier.Object.Layer = 0;
        HitPath.PlayerHit(k.World, soldier.Object.FindChild("head")!, 20, Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(0, classified);
        // The head box would normally leave 50, so 80 shows that the multiplier is lost along with
        // the classification.
        Assert.Equal(80, soldier.Health); // still hurts, unmultiplied
    }

    [Fact]
    public void A_soldier_kept_under_a_group_object_is_classified_and_tallied_like_a_lone_one()
    {
        int classified = 0;
        var k = new KitScene(h => h.HitClassified = _ => classified++);
        var soldier = k.AddSoldier(new Vector3(0, 0, -10));
        var squad = k.Host.Scene.Create("Squad");
        // The topmost object is now the squad, which was not put on the enemy layer, so a check of
        // the topmost parent alone would miss this soldier.
        soldier.Object.SetParent(squad);
        HitPath.PlayerHit(k.World, soldier.Object.FindChild("head")!, 20, Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(1, classified);
        Assert.Equal((1, HitKind.Head), (HitPath.HitsOf(k.World).Count, HitPath.HitsOf(k.World).LastKind));
        Assert.Equal(100 - 20 * 2.5f, soldier.Health, 3);
    }

    [Fact]
    public void Every_hit_on_a_dead_soldier_runs_the_death_hook_again_but_it_falls_only_once()
    {
        var deaths = new List<float>();
        var k = new KitScene(h => h.AiEnemyDied = s => deaths.Add(s.Health));
        var soldier = k.AddSoldier(new Vector3(0, 0, -10));
        var body = soldier.Object.FindChild("body")!;
        HitPath.PlayerHit(k.World, body, 60, body.Position, -Vector3.UnitZ);
        Assert.Empty(deaths);
        HitPath.PlayerHit(k.World, body, 60, body.Position, -Vector3.UnitZ);
        HitPath.PlayerHit(k.World, body, 5, body.Position, -Vector3.UnitZ);
        // The first 60 leaves 40, the second gives -20 and the last 5 gives -25. A soldier's
        // health is not held at zero, and a hook must cope with being called again for the same
        // death.
        Assert.Equal(new[] { -20f, -25f }, deaths);
        Assert.True(soldier.IsDead);
        Assert.False(soldier.Enabled);
        Assert.Single(soldier.Object.GetAll<Collapse>());
        k.Seconds(1);
        // The dot product is 1 when upright; below 0.1 the body has tipped by more than 84
        // degrees.
        Assert.True(Vector3.Dot(soldier.Object.Up, Vector3.UnitY) < 0.1f); // lying down
    }

    [Fact]
    public void Kit_enemies_report_their_death_once_with_the_score_label_ready()
    {
        var seen = new List<bool>();
        // Records whether the label was showing before switching it on, so the expected false
        // means that it existed but was still hidden.
        var k = new KitScene(h => h.KitEnemyDied = e => { seen.Add(e.Dpoints!.ActiveSelf); e.Dpoints.SetActive(true); });
        var o = new SceneObject("Target") { Layer = HitPath.EnemyLayer };
        k.World.Scene.Add(o);
        KitEnemy.MakeScoreLabel(o, "+100");
        var enemy = (KitEnemy)o.Add(new KitEnemy { HitPoints = 50 });
        HitPath.Deliver(k.World, o, new DamageInfo(30, Vector3.Zero, Vector3.UnitZ));
        HitPath.Deliver(k.World, o, new DamageInfo(30, Vector3.Zero, Vector3.UnitZ));
        // 50 hit points go to 20, then to -10. This third hit is not reported, unlike further hits
        // on a dead soldier.
        HitPath.Deliver(k.World, o, new DamageInfo(30, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { false }, seen);
        Assert.False(enemy.IsAlive);
        Assert.True(enemy.Dpoints!.ActiveInHierarchy);
    }

    /// <summary>
    /// Shares no kit health type; it is reached only because it has a method called ApplyDamage.
    /// </summary>
    sealed class GameDamageReceiver : Behaviour
    {
        public int Taken;
        public void ApplyDamage(int damage) => Taken += damage;
    }

    [Fact]
    public void Objects_without_kit_health_receive_the_damage_operation_by_name()
    {
        var k = new KitScene();
        var tank = new SceneObject("tank");
        k.World.Scene.Add(tank);
        var part = new SceneObject("turret");
        part.SetParent(tank);
        var receiver = tank.Add<GameDamageReceiver>();
        // The turret has no receiver, so the call has to find the one on its parent. The damage is
        // rounded to fit the int parameter: 24.6 arrives as 25, where truncation would give 24.
        HitPath.PlayerHit(k.World, part, 24.6f, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(25, receiver.Taken);
    }
}
