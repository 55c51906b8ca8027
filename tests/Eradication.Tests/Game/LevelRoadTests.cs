/*
 * Plays a level from the state the menu leaves behind to the return to the menu, and checks hits
 * on dead bodies and the weapons chosen at start. MenuChoseLevel3 sets the statics and saved
 * preferences, then loads the scene. The tests drive the result through the manager, the kill
 * command and the weapon itself, running a frame where the controller has to react. Kill counts
 * live in process-wide statics, so the class belongs to the game statics collection and resets
 * them first.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class LevelRoadTests
{
    public LevelRoadTests() => GameStaticsCollection.Reset();

    static Level MenuChoseLevel3()
    {
        // What the menu leaves behind: mode button 1, level 3, the shop's gun 1 bought.
        MainMenuController.z = 1;
        // The statics are set and the preferences written before Start loads the scene, because
        // set-up reads the chosen level and the bought gun then.
        Level_number = 3;
        var level = new Level(prefs: p =>
        {
            p.SetInt(Prefs.Levels, 3);
            p.SetInt(Prefs.OpenGunKey(1), 1);
            p.SetInt(Prefs.Mode_1, 3);
        });
        return level.Start();
    }

    [Fact]
    public void A_level_won_by_kill_count_from_set_up_to_the_next_button()
    {
        var k = MenuChoseLevel3();

        // set-up
        Assert.Equal(0, Mode_number);
        // Level objects are numbered from 0, so level 3 is the fourth of five and the only one
        // left active.
        Assert.Equal(new[] { false, false, false, true, false }, Enumerable.Range(0, 5).Select(i => k.Active("Levels/Level " + i)));
        var spawn = k.Obj("Levels/Level 3/Spawn");
        Assert.Equal(Level.Ground(spawn.Position), Level.Ground(k.Player.Object.Position));
        // The 90 degrees come from the spawn marker's own rotation, so the player takes its facing
        // as well as its place.
        Assert.Equal(90f, k.Player.Object.EulerAngles.Y, 2);
        Assert.Equal(Enumerable.Range(0, 7).Select(j => "E" + j), k.Controller.enemies_Pos.Select(m => m.Name));
        Assert.All(k.Controller.enemies_Pos, m => Assert.Equal("Level 3", m.Parent!.Name));
        Assert.Equal(Level.BulletDamage[0], k.BulletTemplate.Get<EnemyBullet>()!.Damage);
        Assert.Equal(StandardWeapons.AssaultRifle, k.Inventory.Current!.WeaponNumber);
        Assert.Equal(1, k.Prefs.GetInt(Prefs.firsttime));

        var selected = Assert.Single(k.Analytics.Events, e => e.Kind == "custom");
        Assert.Equal("Level_Selected_3", selected.Name);
        Assert.Equal(3, selected.Parameters["Level_Number_"]);
        var started = Assert.Single(k.Analytics.Events, e => e.Kind == "level");
        Assert.Equal(("CurrentPlayingLevelBegnning_of_Eradication", (object?)"3"), (started.Name, started.Parameters["level"]));

        // mission panel up, the level running behind it, nobody spawned yet
        Assert.True(k.Active("UI/MayPanel"));
        Assert.Equal(GameStates.Start, k.Manager.State);
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.Empty(k.Living);

        // first wave on the first four markers
        k.Manager.skipped();
        Assert.False(k.Active("UI/MayPanel"));
        k.Host.Frames(1);
        Assert.Equal(4, k.Living.Count);
        var markers = k.Controller.enemies_Pos.Select(m => Level.Ground(m.Position)).ToList();
        // Positions are compared on the ground plane, rounded to two decimals, because bodies
        // settle slightly off the floor.
        Assert.All(k.Living, s => Assert.Contains(Level.Ground(s.Object.Position), markers.Take(4)));

        // the fourth kill calls the second wave on the remaining markers
        k.Kill(3);
        k.Host.Frames(1);
        Assert.Single(k.Living);
        k.Kill(1, head: true);
        k.Host.Frames(1);
        Assert.Equal(4, Emeny_Count);
        Assert.Equal((1, 3), (head_S_Count, body_S_Count));
        Assert.True(k.Controller.SecondWave);
        // Seven markers less the four used by the first wave leave three, so the second wave has
        // three soldiers even though a wave may hold four.
        Assert.Equal(3, k.Living.Count);
        Assert.All(k.Living, s => Assert.Contains(Level.Ground(s.Object.Position), markers.Skip(4)));

        // the sixth kill starts the win; a kill past the total changes nothing more
        k.Kill(2);
        // Read before the next frame, so the 5.5 second delay is measured from the sixth kill. The
        // extra kill afterwards must not restart it.
        double wonAt = k.GameTime;
        k.Host.Frames(1);
        k.Kill(1);
        Assert.Equal(7, Emeny_Count);
        Assert.True(k.Until("UI/successPanel"));
        Assert.InRange(k.GameTime - wonAt, 5.49, 5.55);
        k.Host.RealSeconds(5);

        Assert.Equal(GamePanels.WinReward, k.Prefs.GetInt(Prefs.Coins));
        // The saved progress was 3, so winning level 3 moves it on to 4.
        Assert.Equal(4, k.Prefs.GetInt(Prefs.Mode_1));
        Assert.Single(k.Analytics.Events, e => e.Name == "Success_Level_Begnning_of_Eradication" && (string?)e.Parameters["level"] == "3");
        Assert.True(k.Active("UI/soundwin") && k.Active("UI/soundwin1"));
        Assert.False(k.Active("UI/PauseBtn"));
        Assert.False(k.Active("UI/GameControls"));
        Assert.Equal(GamePlayController.FrozenTimeScale, k.World.Clock.TimeScale);
        Assert.True(GamePanels.isGameOver);
        // The extra kill is counted too: six body kills give 360, which is 60 each, and one head
        // shot gives 100. With 40 more, the total is 500.
        Assert.Equal((360, 100, 40, 500), (k.Controller.BS, k.Controller.HS, k.Controller.RW, k.Controller.TT));
        // the world is frozen, yet the tally has counted up in those real seconds
        Assert.False(inVictoryCount);
        Assert.Equal("360|100|40|500", string.Join("|", k.Controller.SuccessTxts.Select(t => t.Text)));

        // next: back to mode 1's level list
        k.Manager.OnTapNext();
        k.Panels.Btn_Next();
        k.Host.Frames(1);
        Assert.True(MainMenuController.Next);
        Assert.Equal(1, GamePanels.levelpanel);
        Assert.Equal(GamePanels.MenuScene, k.World.SceneName);
    }

    [Fact]
    public void A_dead_body_moves_to_the_dead_layer_and_shots_pass_it()
    {
        var k = MenuChoseLevel3();
        k.Manager.skipped();
        k.Host.Frames(1);
        // The nearest soldier is picked because the kill command also takes the nearest, so the
        // later Kill(1) hits this same target.
        var target = k.Living.OrderBy(s => Vector3.Distance(s.Object.Position, k.Player.Object.Position)).First();
        target.Enabled = false; // stands still
        var cam = k.Obj("Player/Main Camera");
        cam.LookAt(target.Object.FindChild("body")!.Position);
        var gun = k.Inventory.Current!;

        // the aim is good: a shot reaches the living soldier
        float full = target.Health;
        // This first shot is the control: without proof that the aim does damage, unchanged health
        // after the second shot would show nothing.
        Assert.True(gun.Fire());
        Assert.True(target.Health < full);

        k.Kill(1);
        Assert.Equal(1, Emeny_Count);
        Assert.All(target.Object.SelfAndDescendants(), o => Assert.Equal(GameHooks.DeadBodyLayer, o.Layer));
        float dead = target.Health;
        // Waits just over one fire interval, since the second shot must really be fired for the
        // check to mean anything.
        k.Host.GameSeconds(gun.FireInterval + 0.05);
        // Aims again at where the body is now, so that unchanged health cannot come from a miss.
        cam.LookAt(target.Object.FindChild("body")!.Position);
        Assert.True(gun.Fire());
        Assert.Equal(dead, target.Health);
        Assert.Equal(1, Emeny_Count);

        // a grenade's blast reaches the body too; it is still one kill
        target.ApplyDamage(new DamageInfo(500, target.Object.Position, Vector3.UnitZ));
        // Damage applied directly to the dead soldier must not count again: still one kill, no
        // head shot and one body shot.
        Assert.Equal((1, 0, 1), (Emeny_Count, head_S_Count, body_S_Count));
    }

    [Fact]
    public void The_player_created_before_the_controller_and_the_controller_first_get_the_same_weapons()
    {
        // The host's world never saw the hooks before the scene, and the player comes first in the scene.
        var k = MenuChoseLevel3();
        Assert.Equal(StandardWeapons.AssaultRifle, k.Inventory.Current!.WeaponNumber);

        // The second level installs the hooks before its scene loads, the opposite order to the
        // first. Its callback saves only the gun key, and this test does not reset the statics
        // between the two.
        var again = new Level(prefs: p => p.SetInt(Prefs.OpenGunKey(1), 1));
        GameHooks.Install(again.World);
        again.Start();
        Assert.Equal(StandardWeapons.AssaultRifle, again.Inventory.Current!.WeaponNumber);
    }
}
