/*
 * Follows a running level to its end: death, time running out, or a pending win, with and without
 * a pause in between. Each test starts from Playing, which gets past the mission panel, then
 * triggers an ending and reads the dialogs, clock, sounds and analytics. Delays are measured on
 * the game clock, which the pause stops, while real time is run separately to show the difference.
 * The level reads process-wide statics, so the constructor resets them and Playing sets them again
 * before the scene loads.
 */
using Eradication.Engine;
using Eradication.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class LevelEndTests
{
    public LevelEndTests() => GameStaticsCollection.Reset();

    static Level Playing(LevelSetup? setup = null)
    {
        // Both statics must be set before Start, because the scene's set-up reads them to choose
        // the level. Calling skipped closes the mission panel, and the frame after it lets the
        // first wave appear.
        MainMenuController.z = 1;
        Level_number = 1;
        var k = new Level(setup).Start();
        k.Manager.skipped();
        k.Host.Frames(1);
        return k;
    }

    static int Events(Level k, string name) => k.Analytics.Events.Count(e => e.Name == name);

    [Fact]
    public void The_players_death_shows_the_fail_dialog_five_seconds_later_and_reports_once()
    {
        var k = Playing(new LevelSetup { Invulnerable = false });
        Assert.Null(k.World.RunDebugCommand("damage-player", new[] { "1000" }));
        double diedAt = k.GameTime;
        Assert.True(k.Host.RunUntil(() => k.Active("UI/soundlose")));
        // The lose sound comes first, about 3 game seconds after death, and the dialog about 2
        // seconds later. The state is already Paused in between, although the clock keeps running.
        Assert.InRange(k.GameTime - diedAt, 2.99, 3.05);
        Assert.Equal(GameStates.Paused, k.Manager.State);
        Assert.False(k.Active("UI/failedPanel"));

        Assert.True(k.Until("UI/failedPanel"));
        Assert.InRange(k.GameTime - diedAt, 4.99, 5.05);
        Assert.Equal(1, Events(k, "Fail_Level_Begnning_of_Eradication"));
        Assert.Equal("1", k.Analytics.Events.Single(e => e.Name == "Fail_Level_Begnning_of_Eradication").Parameters["level"]);
        Assert.True(k.Panels.diaCalled);
        Assert.True(GamePanels.isGameOver);
        Assert.Equal(GamePlayController.FrozenTimeScale, k.World.Clock.TimeScale);
        Assert.False(k.Active("UI/PauseBtn") || k.Active("UI/GameControls"));
        Assert.Equal(2, k.World.Audio.History.Count(p => p.Clip == "lvlFail"));

        // a second failure request plays its sound but the fail step does not run again
        k.Panels.Dia_Failed();
        k.Panels.fail();
        Assert.Equal(1, Events(k, "Fail_Level_Begnning_of_Eradication"));
        Assert.Equal(2, k.World.Audio.History.Count(p => p.Clip == "lvlFail"));
    }

    [Fact]
    public void Times_up_shows_the_fail_dialog_without_a_report_or_the_fail_flags()
    {
        var k = Playing();
        // Starts at 1 so that the 0 read below proves the dialog cleared it.
        k.Prefs.SetInt(Prefs.InventoryStoredToLoad, 1);
        k.Panels.Dia_TimesUp();
        Assert.True(k.Active("UI/failedPanel"));
        Assert.Equal(GamePlayController.FrozenTimeScale, k.World.Clock.TimeScale);
        Assert.Equal(0, k.Prefs.GetInt(Prefs.InventoryStoredToLoad));
        Assert.False(k.Panels.diaCalled);
        Assert.False(GamePanels.isGameOver);
        Assert.DoesNotContain(k.Analytics.Events, e => e.Name.StartsWith("Fail_", StringComparison.Ordinal));
        Assert.False(k.Active("UI/PauseBtn") || k.Active("UI/GameControls"));
    }

    /// <summary>
    /// Each row gives a trigger, the dialog it leads to and the delay in game seconds.
    /// </summary>
    public static TheoryData<string, string, double> PendingDelays => new()
    {
        { "kills", "UI/successPanel", 5.5 },
        { "death", "UI/failedPanel", 5 },
        { "objectives", "UI/successPanel", 10.5 },
    };

    [Theory]
    [MemberData(nameof(PendingDelays))]
    public void The_pause_dialog_holds_every_pending_delay(string how, string dialog, double gameSeconds)
    {
        // A total of 1 lets a single kill win the level, and a vulnerable player lets the damage
        // command cause a death.
        var k = Playing(new LevelSetup { Invulnerable = false, Total = 1 });
        switch (how)
        {
            case "kills": k.Kill(1); break;
            case "death": k.World.RunDebugCommand("damage-player", new[] { "1000" }); break;
            case "objectives": k.Manager.OnSuccessAfter(); break;
        }
        double began = k.GameTime;
        // One second passes first, so the pause lands inside the delay and not before it starts.
        k.Host.GameSeconds(1);
        k.Manager.OnTapPause();
        Assert.True(k.Active("UI/pausedPanel"));
        Assert.Equal(0f, k.World.Clock.TimeScale);
        Assert.Equal(0f, k.World.Audio.Volume);
        Assert.Equal(GameStates.Paused, k.Manager.State);
        Assert.True(GameHooks.IsPaused(k.World));

        // Sixty real seconds outlast the longest delay, 10.5, so a timer that ignored the pause
        // would have opened the dialog by now.
        k.Host.RealSeconds(60);
        Assert.False(k.Active(dialog));

        k.Manager.OnTapResume();
        Assert.Equal(GameStates.Start, k.Manager.State);
        Assert.False(k.Active("UI/pausedPanel"));
        Assert.Equal(1f, k.World.Audio.Volume);
        Assert.True(k.Until(dialog));
        // The second before the pause still counts: for kills, 1 second has passed and about 4.5
        // remain after resuming, giving 5.48 to 5.55 in total.
        Assert.InRange(k.GameTime - began, gameSeconds - 0.02, gameSeconds + 0.05);
    }

    [Fact]
    public void The_kit_pause_gate_follows_the_level_state()
    {
        var k = Playing();
        Assert.False(Eradication.Kits.KitHooks.IsPaused(k.World));
        k.Manager.OnTapPause();
        // the gate alone holds the enemies even if something runs the clock again
        k.World.Clock.TimeScale = 1f;
        Assert.True(Eradication.Kits.KitHooks.IsPaused(k.World));
        k.Manager.OnTapResume();
        Assert.False(Eradication.Kits.KitHooks.IsPaused(k.World));
        // another world is not held by this level's state
        k.Manager.OnTapPause();
        Assert.False(Eradication.Kits.KitHooks.IsPaused(new HeadlessHost().World));
    }
}
