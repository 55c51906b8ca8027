/*
 * Checks that the game's hooks also work with the third-person characters of the kits. Each test
 * builds a CharacterScene with the game objects the hooks need and only then calls
 * GameHooks.Install on its world. From there a death must travel from the character to the
 * objective handler or the fail dialog, and a restart must travel back to the player.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Objectives;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class CharacterHookTests
{
    public CharacterHookTests() => GameStaticsCollection.Reset();

    [Fact]
    public void A_third_person_enemys_death_reports_the_kill_hides_its_marker_sinks_and_goes()
    {
        var k = new CharacterScene(s => s.Create("Objectives").Add<ObjectiveHandler>());
        GameHooks.Install(k.World);
        int reported = 0;
        ObjectiveHandler.instance!.KillReported += () => reported++;
        // Keeps the player alive, so no fail dialog can interfere while the enemy is watched for
        // several seconds.
        k.Health.Invulnerable = true;
        var enemy = k.AddEnemy(new Vector3(0, 0, -30), 180);
        // Uses the enemy's own marker if it has one and otherwise attaches a new one, so there is
        // something to hide in either case.
        var marker = enemy.MinimapMarker ?? k.World.Scene.Create("minimap", enemy.Object);
        enemy.MinimapMarker = marker;
        // Lets the enemy settle before its standing height is taken as the reference.
        k.Seconds(0.5);
        float standing = enemy.Object.Position.Y;

        enemy.ApplyDamage(new DamageInfo(enemy.Health + 1, enemy.Object.Position, Vector3.UnitZ));
        enemy.ApplyDamage(new DamageInfo(50, enemy.Object.Position, Vector3.UnitZ)); // hit again: still one death
        Assert.Equal(1, reported);
        Assert.False(marker.ActiveSelf);

        // The body keeps its height for 2.9 s, has sunk by more than 0.2 at 3.9 s and is destroyed
        // by 5.1 s.
        k.Seconds(2.9);
        Assert.Equal(standing, enemy.Object.Position.Y, 2);
        k.Seconds(1);
        Assert.True(enemy.Object.Position.Y < standing - 0.2f, "sinking");
        k.Seconds(1.2);
        Assert.True(enemy.Object.IsDestroyed);
    }

    [Fact]
    public void The_in_place_restart_respawns_a_third_person_player_through_its_motor()
    {
        var k = new CharacterScene(s =>
        {
            s.Create("Objectives").Add<ObjectiveHandler>();
            var ui = s.Create("UI");
            var failed = s.Create("failedPanel", ui);
            // Starts hidden, so RunUntil stops only once the death has opened it.
            failed.SetActive(false);
            ui.Add<GamePanels>().failedPanel = failed;
            ui.Add<SG9_GameManager>();
        });
        GameHooks.Install(k.World);
        ObjectiveHandler.instance!.Progress = 2;
        var start = k.Player.Position;
        // Moves the player about 7.2 units away, so ending within 0.01 of the start proves that
        // the restart moved it back.
        k.Motor.Teleport(start + new Vector3(6, 0, -4));
        k.Health.TakeDamage(k.Health.MaxHealth + 1);
        Assert.True(k.Host.RunUntil(() => k.Host.Find("UI/failedPanel")!.ActiveSelf));
        Assert.Equal(GameStates.Paused, SG9_GameManager.instance!.State);

        SG9_GameManager.instance.RestartOnFail();
        Assert.True(k.Health.IsAlive);
        Assert.True(CharacterScene.Flat(start, k.Player.Position) < 0.01f);
        Assert.Equal(GameStates.Start, SG9_GameManager.instance.State);
        Assert.Null(k.World.PendingSceneLoad);
    }
}
