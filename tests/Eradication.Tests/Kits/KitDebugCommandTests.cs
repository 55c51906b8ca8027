/*
 * Drives the world's debug commands as typed lines and checks their effects in a headless arena.
 * Each test builds a KitScene, sends a line through Run and reads the outcome from soldiers,
 * player health, player position or the kit hooks. A null answer means that the command was
 * carried out, and text means that it was refused. Hooks have to be set through the KitScene
 * constructor, which runs them before the scene is made.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class KitDebugCommandTests
{
    /// <summary>
    /// Splits at spaces and knows nothing of quotes, so teleport-to "Rifle Rack" passes two
    /// arguments, each with one quote mark still on it. An empty line would fail at parts[0].
    /// </summary>
    static string? Run(KitScene k, string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return k.World.RunDebugCommand(parts[0], parts[1..]);
    }

    [Theory]
    [InlineData("kill-enemies head 2", HitKind.Head, 2)]
    [InlineData("kill-enemies body 1", HitKind.Body, 1)]
    [InlineData("kill-enemies", HitKind.Body, 3)]
    public void Kill_enemies_hits_the_nearest_living_ones_through_every_hook(string command, HitKind kind, int expected)
    {
        var classified = new List<HitKind>();
        var died = new List<AiSoldier>();
        var k = new KitScene(h => { h.HitClassified = hit => classified.Add(hit.Kind); h.AiEnemyDied = died.Add; });
        // Added farthest first, so the expected order near (5), middle (12), far (30) can't come
        // from the order of adding.
        var far = k.AddSoldier(new Vector3(0, 0, -30), SoldierKind.Heavy);
        var near = k.AddSoldier(new Vector3(0, 0, -5));
        var middle = k.AddSoldier(new Vector3(12, 0, 0), SoldierKind.Scout);
        Assert.Null(Run(k, command));
        Assert.Equal(Enumerable.Repeat(kind, expected), classified);
        Assert.Equal(new[] { near, middle, far }.Take(expected), died);
        Assert.All(died, s => Assert.True(s.IsDead));
    }

    [Fact]
    public void Kill_enemies_skips_the_dead_and_reaches_kit_enemies_too()
    {
        int kitDeaths = 0;
        var k = new KitScene(h => h.KitEnemyDied = _ => kitDeaths++);
        var dead = k.AddSoldier(new Vector3(0, 0, -3));
        Assert.Null(Run(k, "kill-enemies 1"));
        var target = new SceneObject("target");
        k.World.Scene.Add(target);
        target.Position = new Vector3(0, 0, -50);
        target.Add(new KitEnemy { HitPoints = 500 });
        // The corpse at 3 metres is nearer than the target at 50. If it used up the count of one,
        // kitDeaths would stay at 0.
        Assert.Null(Run(k, "kill-enemies 1"));
        Assert.Equal(1, kitDeaths);
        Assert.True(dead.IsDead);
    }

    [Fact]
    public void Player_commands_damage_heal_god_and_teleport()
    {
        var k = new KitScene();
        var marker = new SceneObject("spawn") { Tag = "player_pos" };
        k.World.Scene.Add(marker);
        marker.Position = new Vector3(7, 0, 3);
        Assert.Null(Run(k, "damage-player 35.5"));
        // 100 - 35.5 = 64.5, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(64.5f, k.Health.Health);
        Assert.Null(Run(k, "heal"));
        Assert.Equal(100, k.Health.Health);
        Assert.Null(Run(k, "god on"));
        Assert.Null(Run(k, "damage-player 90"));
        Assert.Equal(100, k.Health.Health);
        Assert.Null(Run(k, "god off"));
        Assert.Null(Run(k, "teleport-to player_pos"));
        // Each teleport target stands somewhere else, so a command that left the player in place
        // would fail the next distance check.
        Assert.True(Vector3.Distance(marker.Position, k.Player.Position) < 0.02f);
        var named = k.World.Scene.Create("Rifle Rack");
        named.Position = new Vector3(3, 0, -6);
        Assert.Null(Run(k, "teleport-to \"Rifle Rack\""));
        Assert.True(Vector3.Distance(named.Position, k.Player.Position) < 0.02f);
        k.AddSoldier(new Vector3(-4, 0, 9));
        Assert.Null(Run(k, "teleport-to AiSoldier"));
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 9), k.Player.Position) < 0.02f);
    }

    [Theory]
    [InlineData("kill-enemies legs")]
    [InlineData("damage-player")]
    [InlineData("damage-player lots")]
    [InlineData("god maybe")]
    [InlineData("teleport-to nowhere")]
    public void Bad_arguments_get_a_message_and_change_nothing(string command)
    {
        var k = new KitScene();
        var s = k.AddSoldier(new Vector3(0, 0, -5));
        var error = Run(k, command);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(100, k.Health.Health);
        Assert.False(s.IsDead);
        // KitScene starts the player at the origin, so a refused teleport must leave it there.
        Assert.True(Vector3.Distance(Vector3.Zero, k.Player.Position) < 0.02f);
    }
}
