/*
 * Wins a level, then leaves its success screen up for ten simulated minutes to see that the tally
 * ends and no scheduled work gathers. Each test brings its level to the win and calls
 * HoldAndCheck, which takes the count of pending work once things have settled and compares it
 * every minute. Kill counts are static, so the constructor resets them first.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Content;

/// <summary>The success screen left up: the tally ends, the music comes back, and nothing piles up.</summary>
[Collection(GameStaticsCollection.Name)]
public class SuccessHoldTests
{
    public SuccessHoldTests() => GameStaticsCollection.Reset();

    const double HoldSeconds = 600;

    /// <summary>
    /// Adds delayed calls and running routines, so a leak of either kind raises the number.
    /// </summary>
    static int Pending(World w) => w.Scheduler.PendingInvocations + w.Scheduler.RunningRoutines;

    /// <summary>Ten minutes on the player's clock with the world frozen, in quarter-second frames.</summary>
    static void HoldAndCheck(ShippedLevel k, string successPanel)
    {
        Assert.True(k.Shown(successPanel));
        k.Host.FrameTime = 0.25;
        // Forty frames of 0.25 s give ten seconds for the tally to finish before the count is
        // taken as the baseline.
        k.Host.Frames(40);
        int settled = Pending(k.World);
        var gp = k.Controller;
        for (double t = 0; t < HoldSeconds; t += 60)
        {
            // 240 * 0.25 = 60 s, so ten rounds fill the 600 s.
            k.Host.Frames(240);
            Assert.Equal(settled, Pending(k.World));
        }
        Assert.False(inVictoryCount, "the tally has finished");
        Assert.Equal(gp.TT, gp.temp_TT);
        Assert.False(gp.MusicDucked);
        if (gp.BG_Music != null) Assert.Equal(GamePlayController.MusicVolume, gp.BG_Music.Volume);
    }

    static void Until(ShippedLevel k, string panel)
    {
        // Gives up quietly after 2000 frames; the first assert of HoldAndCheck then reports the
        // missing panel.
        for (int i = 0; i < 2000 && !k.Shown(panel); i++) k.Host.Frames(1);
    }

    [Fact]
    public void A_kill_count_level_won_with_a_single_kill_holds_its_success_screen_with_nothing_piling_up()
    {
        MainMenuController.z = 1;
        var k = new ShippedLevel(ShippedLevel.School, 0);
        // Lowers the first level's quota to one, so the single kill below wins it.
        k.Controller.enemy_Number[0] = 1;
        k.Host.Tap("Enter").Frames(2);
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "body", "1" }));
        Until(k, "Level Rig/Dialogs/Success Panel");
        Assert.Equal((1, 0), (body_S_Count, head_S_Count));
        HoldAndCheck(k, "Level Rig/Dialogs/Success Panel");
        Assert.Equal("60", k.Text("Level Rig/Dialogs/Success Panel/Card/Total/Value"));
    }

    [Fact]
    public void An_objective_levels_kills_count_in_its_tally_and_its_success_screen_holds()
    {
        MainMenuController.z = 2;
        var k = new ShippedLevel("SUBWAY ENV 3", 3);
        k.Host.Tap("Enter").Frames(2);
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        var tracker = ObjectiveHandler.instance!;
        Assert.True(tracker.Started);
        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "head", "4" }));
        k.Host.Frames(2);
        Assert.Equal(1, tracker.Progress);
        Assert.Equal(4, head_S_Count);
        // The rest of the chain is not what this test is about: finish it.
        tracker.Progress = tracker.Chain.Count - 1;
        tracker.Progressed();
        Until(k, "UI/Dialogs/Success Panel");
        HoldAndCheck(k, "UI/Dialogs/Success Panel");
        // Four head kills come to 4 * 100 + 4 * 10 = 440.
        Assert.Equal(4 * 100 + 4 * 10, k.Controller.TT);
    }
}
