/*
 * Plays levels of the shipped scenes from briefing to outcome, and checks the player's guns and
 * pickups along the way. Most tests load a ShippedLevel, tap Enter to leave the briefing, force
 * events with debug commands or by setting fields, and then advance the host. GameSeconds follows
 * the game clock, which a pause stops, while RealSeconds goes on regardless, so the choice between
 * them matters. Frames have to run between a forced event and its check, because waves, dialogs
 * and scene loads follow in later frames.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Content;

/// <summary>Whole levels of the shipped scenes: won, lost, out of time.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelRunTests
{
    public LevelRunTests() => GameStaticsCollection.Reset();

    const string Dialogs = "Level Rig/Dialogs", Hud = "Level Rig/HUD";

    /// <summary>
    /// Asserts that the command reported no error, so a kill that could not be carried out stops
    /// the test here and not at a later, less telling check.
    /// </summary>
    static void Kill(ShippedLevel k, int n, string kind = "body") =>
        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { kind, n.ToString() }));

    /// <summary>
    /// Counts only soldiers still alive, since dead ones may remain in the scene.
    /// </summary>
    static int Living(ShippedLevel k) => k.World.Scene.FindBehaviours<AiSoldier>().Count(s => s.IsAlive);

    [Theory]
    [InlineData(ShippedLevel.School, 0)]
    [InlineData(ShippedLevel.School, 7)]
    [InlineData(ShippedLevel.Depot, 2)]
    public void A_level_is_won_by_killing_both_waves(string scene, int level)
    {
        MainMenuController.z = 1;
        var k = new ShippedLevel(scene, level);
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        var c = k.Controller;
        // The first wave's size is part of the total, so total - first kills are left for the
        // second wave.
        int total = c.enemy_Number[level], first = c.perWaveSpawnEnemiesLvlWise[level];
        k.Host.Tap("Enter").Frames(2);
        Assert.Equal(first, Living(k));

        // The first wave dies by head shots and the second by body shots, so that the two lines of
        // the victory tally can be told apart.
        Kill(k, first, "head");
        k.Host.Frames(2);
        Assert.True(c.SecondWave);
        int second = Living(k);
        // More enemies than needed are allowed, fewer are not: with too few the kill target could
        // not be reached.
        Assert.True(second >= total - first, $"{second} enemies in the second wave, {total - first} kills still needed");

        Kill(k, total - first);
        // Victory is shown only after a delay. It must still be hidden after 5.4 game seconds and
        // appear within 5 more.
        k.Host.GameSeconds(5.4);
        Assert.False(k.Shown(Dialogs + "/Success Panel"));
        Assert.True(k.Host.RunUntil(() => k.Shown(Dialogs + "/Success Panel"), 5));
        Assert.Equal(GamePanels.WinReward, k.World.Prefs.GetInt(Prefs.Coins));
        // The level index counts from zero, so winning level 0 stores 1.
        Assert.Equal(level + 1, k.World.Prefs.GetInt(Prefs.Mode_1));
        Assert.Equal("300", k.Text(Dialogs + "/Success Panel/Card/Coins/Value"));
        Assert.Equal($"Level {level + 1}", k.Text(Dialogs + "/Success Panel/Card/Level"));

        // The frozen world still counts the tally up.
        int body = total - first, expected = body * 60 + first * 100 + (first + body / 2) * 10;
        // The tally counts up over many frames, so its texts are read only once the counting flag
        // has dropped.
        k.Host.RunUntil(() => !inVictoryCount, 120);
        Assert.Equal(((total - first) * 60).ToString(), k.Text(Dialogs + "/Success Panel/Card/Body/Value"));
        Assert.Equal((first * 100).ToString(), k.Text(Dialogs + "/Success Panel/Card/Head/Value"));
        Assert.Equal(expected.ToString(), k.Text(Dialogs + "/Success Panel/Card/Total/Value"));
        Assert.False(k.Input().CursorLocked);
    }

    [Fact]
    public void Dying_shows_the_failure_dialog_once_and_restart_plays_the_level_again()
    {
        MainMenuController.z = 1;
        var k = new ShippedLevel(ShippedLevel.School, 1);
        k.Host.Tap("Enter").Frames(2);
        // Far more than the player's 100 health, so one blow kills.
        Assert.Null(k.World.RunDebugCommand("damage-player", new[] { "1000" }));
        Assert.True(k.Host.RunUntil(() => k.Shown(Dialogs + "/Failed Panel"), 30));
        Assert.Equal("MISSION FAILED", k.Text(Dialogs + "/Failed Panel/Card/Title"));
        // Single fails on a second event as well as on none, which is what holds the failure to
        // one report.
        Assert.Single(((MemoryAnalytics)k.World.Analytics).Events, e => e.Name == "Fail_Level_Begnning_of_Eradication");
        Assert.False(k.Shown(Hud + "/Pause Button"));

        // Enter is the key of the failure dialog's Restart button. The reload must bring back the
        // same level 1 with its briefing and a living player.
        k.Host.Tap("Enter").Frames(2);
        Assert.Equal(ShippedLevel.School, k.World.SceneName);
        Assert.True(k.Shown(Dialogs + "/Mission Panel"));
        Assert.True(k.Shown("Levels/Level 1"));
        Assert.True(PlayerHealth.Find(k.World)!.IsAlive);
    }

    [Fact]
    public void A_timed_level_runs_out_after_the_briefing_and_the_pause_holds_the_clock()
    {
        var k = new ShippedLevel(ShippedLevel.School, 4);
        var timer = k.Controller.Object.Get<LevelTimer>()!;
        Assert.True(k.Shown(Hud + "/Timer"));
        Assert.Equal("3:00", k.Text(Hud + "/Timer/Value"));
        k.Host.GameSeconds(2);
        // Exact equality is meant: not a single frame may be taken off the clock before the
        // briefing is closed.
        Assert.Equal(180f, timer.Remaining); // the briefing is still up

        k.Host.Tap("Enter").GameSeconds(1.5);
        // About 178.5 seconds remain and the HUD shows 2:59, not 2:58, so a part second is not
        // simply cut off.
        Assert.Equal("2:59", k.Text(Hud + "/Timer/Value"));
        // Shortens the wait: 3 seconds are left instead of nearly three minutes.
        timer.Remaining = 3;
        k.Host.Tap("Escape").Frames(2);
        float paused = timer.Remaining;
        // Real time has to be used here, because game time stands still in a pause and the clock
        // would prove nothing.
        k.Host.RealSeconds(10);
        Assert.Equal(paused, timer.Remaining);
        // About 1 of the 3 seconds is left after this, so the dialog must not be up yet; it has to
        // follow within the next 5.
        k.Host.Tap("Escape").GameSeconds(2);
        Assert.False(k.Shown(Dialogs + "/Failed Panel"));
        Assert.True(k.Host.RunUntil(() => k.Shown(Dialogs + "/Failed Panel"), 5));
        Assert.Equal("TIME'S UP", k.Text(Dialogs + "/Failed Panel/Card/Title"));
        Assert.Equal("0:00", k.Text(Hud + "/Timer/Value"));
        // Running out of time shares the failure dialog with death but neither sets the game-over
        // flag nor reports a failure event.
        Assert.False(GamePanels.isGameOver);
        Assert.DoesNotContain(((MemoryAnalytics)k.World.Analytics).Events, e => e.Name.StartsWith("Fail_"));
    }

    [Fact]
    public void A_won_timed_level_stops_its_clock_and_untimed_levels_hide_it()
    {
        var k = new ShippedLevel(ShippedLevel.School, 4);
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        var timer = k.Controller.Object.Get<LevelTimer>()!;
        k.Host.Tap("Enter").Frames(2);
        // Less than the delay of over 5.4 seconds before the success dialog, so a clock that kept
        // running after the win would expire first.
        timer.Remaining = 4;
        Kill(k, 3);
        // The second wave has to appear before the next four kills can find their targets.
        k.Host.Frames(2);
        Kill(k, 4);
        k.Host.Frames(1);
        // Read one frame after the last kill; any later tick would make the comparison below fail.
        float left = timer.Remaining;
        Assert.True(k.Host.RunUntil(() => k.Shown(Dialogs + "/Success Panel"), 30));
        Assert.False(timer.Expired);
        Assert.Equal(left, timer.Remaining);

        var untimed = new ShippedLevel(ShippedLevel.School, 5);
        Assert.False(untimed.Shown(Hud + "/Timer"));
        Assert.False(untimed.Controller.Object.Get<LevelTimer>()!.Timed);
    }
}

[Collection(GameStaticsCollection.Name)]
public class PlayerArmsTests
{
    public PlayerArmsTests() => GameStaticsCollection.Reset();

    [Fact]
    public void The_saved_guns_are_owned_on_the_first_load_and_after_a_restart()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0, p => p.SetInt("OpenGun1", 1));
        k.Host.GameSeconds(1);
        var inv = WeaponInventory.Find(k.World)!;
        Assert.Equal(StandardWeapons.Count, inv.Weapons.Count);
        Assert.Equal(StandardWeapons.AssaultRifle, inv.Current!.WeaponNumber);

        // Calls the restart directly instead of through a dialog. The frame that follows lets the
        // scene load happen.
        SG9_GameManager.instance!.OnTapRestart();
        k.Host.Frames(1).GameSeconds(1);
        var again = WeaponInventory.Find(k.World)!;
        // A different inventory object proves that the scene was rebuilt, so the gun below was
        // given out again and not merely kept.
        Assert.NotSame(inv, again);
        Assert.Equal(StandardWeapons.AssaultRifle, again.Current!.WeaponNumber);
    }

    [Fact]
    public void A_fresh_save_fights_with_the_free_gun_not_bare_hands()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        k.Host.GameSeconds(1);
        var inv = WeaponInventory.Find(k.World)!;
        Assert.Equal(StandardWeapons.AssaultRifle, inv.Current!.WeaponNumber);
        Assert.True(inv.Current.Owned);
    }
}

[Collection(GameStaticsCollection.Name)]
public class GiftTests
{
    public GiftTests() => GameStaticsCollection.Reset();

    [Fact]
    public void Early_school_kills_drop_a_pickup_the_player_can_take()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0, p => p.SetInt(Prefs.Cash, 10));
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        k.Host.Tap("Enter").Frames(2);
        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "body", "1" }));
        k.Host.Frames(1);
        // Levels 0 and 1 of mode 0 drop a gift at every kill.
        var gift = Assert.Single(k.World.Scene.FindAllWithTag("gift"), g => g.Parent == null);
        var pickup = gift.Get<Pickup>()!;
        var player = PlayerHealth.Find(k.World)!;
        // Low enough that a health pickup's full 75 fits: 10 + 75 = 85 stays under 100 and no cap
        // can hide part of it.
        player.Health = 10;
        var drawn = WeaponInventory.Find(k.World)!.Current!;
        int ammo = drawn.Ammo;
        // Puts the gift on the player, so the test depends neither on where the enemy fell nor on
        // walking there.
        gift.Position = player.Object.Position;
        k.Host.GameSeconds(3);
        Assert.True(gift.IsDestroyed);
        // The test does not fix which kind of gift drops, so each known kind is checked by its own
        // effect and an unknown one fails.
        switch (pickup)
        {
            case CashPick c: Assert.Equal(10 + c.a, k.World.Prefs.GetInt(Prefs.Cash)); break;
            case HealthPick: Assert.Equal(10 + 75, player.Health); break;
            case bulletPick: Assert.Equal(ammo + 5, drawn.Ammo); break;
            default: Assert.Fail("an unknown gift " + pickup.GetType().Name); break;
        }
    }
}

[Collection(GameStaticsCollection.Name)]
public class PickupWalkTests
{
    public PickupWalkTests() => GameStaticsCollection.Reset();

    [Fact]
    public void Walking_through_a_pickup_takes_it_without_stopping_the_player()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        k.Host.Tap("Enter").Frames(2);
        var player = PlayerHealth.Find(k.World)!.Object;
        var start = player.Position;
        // Placed 2 units along -Z from the player, which is the way W carries him.
        var cash = k.World.Clone(k.World.Templates.Get("Cash Pickup")!, start + new System.Numerics.Vector3(0, 0, -2), System.Numerics.Quaternion.Identity);
        cash.SetActive(true);
        k.Host.HoldKey("W", 1.5).RealSeconds(1.6);
        // Taking the pickup hides its first child while the object itself lives on for a while,
        // which makes the second pass below possible.
        Assert.False(cash.Children[0].ActiveSelf);
        // The cash lies 2 units ahead, so going more than 3.5 shows that it did not block him.
        Assert.True(start.Z - player.Position.Z > 3.5f, $"the player stopped at {player.Position} (from {start})");
        // Back through it while it is still going: it pays once.
        k.Host.HoldKey("S", 1).RealSeconds(1.2);
        k.Host.GameSeconds(1);
        Assert.True(cash.IsDestroyed);
        // One payment is 50; a second one on the way back would make it 100.
        Assert.Equal(50, k.World.Prefs.GetInt(Prefs.Cash));
    }
}
