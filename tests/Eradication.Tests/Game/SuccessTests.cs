/*
 * Follows a win from OnSuccessAfter to the success panel, with the rating prompt that may come
 * between, and then the restart that replays the level. Most tests call OnSuccessAfter directly
 * instead of killing enemies, then run the host until a panel shows. RatingDue is also checked
 * alone against an in-memory store.
 */
using Eradication.Engine;
using Eradication.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class SuccessTests
{
    public SuccessTests() => GameStaticsCollection.Reset();

    [Fact]
    public void The_rating_prompt_follows_two_wins_on_level_2_and_later_postpones_it_until_the_third_does_not_show_it()
    {
        MainMenuController.z = 1;
        Level_number = 2;
        // One Level serves all three wins, so RateSeen and the coins carry over from one start to
        // the next.
        var k = new Level();
        for (int win = 1; win <= 3; win++)
        {
            k.Start();
            Assert.Equal(2, Level_number);
            k.Manager.OnSuccessAfter();
            Assert.False(k.Active("UI/PauseBtn"));
            double at = k.GameTime;
            if (win <= 2)
            {
                Assert.True(k.Until("UI/RateUsPanel"));
                // The prompt comes about five seconds of game time after the win; the range leaves
                // room for frame steps.
                Assert.InRange(k.GameTime - at, 4.99, 5.05);
                // While the prompt is open the success is held back: the state is still Start and
                // the success text is empty. OnLater releases it and adds one to RateSeen.
                Assert.Equal(GameStates.Start, k.Manager.State);
                Assert.Equal("", k.Manager.OnSuccesTxt!.Text);
                k.Manager.OnLater();
                Assert.False(k.Active("UI/RateUsPanel"));
                Assert.Equal(win, k.Prefs.GetInt(Prefs.RateSeen));
                at = k.GameTime;
            }
            else
            {
                // RateSeen is 2 by now, so the third win reaches Paused with no prompt to answer.
                Assert.True(k.Host.RunUntil(() => k.Manager.State == GameStates.Paused));
                Assert.False(k.Active("UI/RateUsPanel"));
            }
            Assert.Contains(k.Manager.OnSuccesTxt!.Text, new[] { GamePlayController.GoodWork, GamePlayController.NiceWork });
            Assert.Equal(GameStates.Paused, k.Manager.State);
            Assert.True(k.Until("UI/successPanel"));
            // Each win pays 300 coins once, whether or not the prompt came first: 300, 600, then
            // 900.
            Assert.Equal(300 * win, k.Prefs.GetInt(Prefs.Coins));
            // replay the same level from the menu
            Level_number = 2;
        }
    }

    /// <summary>
    /// Three conditions must hold together: the level is 2 or 5, the prompt was postponed fewer
    /// than twice, and Rated is not 1. Level 5 seen once is due, level 2 seen twice is not.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, true)]
    [InlineData(5, 1, 0, true)]
    [InlineData(2, 2, 0, false)]
    [InlineData(5, 0, 1, false)]
    [InlineData(2, 0, 2, true)] // only exactly 1 means rated
    [InlineData(3, 0, 0, false)]
    [InlineData(0, 0, 0, false)]
    public void The_rating_prompt_is_due_on_levels_2_and_5_until_rated_or_postponed_twice(int level, int seen, int rated, bool due)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Prefs.RateSeen, seen);
        prefs.SetInt(Prefs.Rated, rated);
        Assert.Equal(due, SG9_GameManager.RatingDue(prefs, level));
    }

    [Fact]
    public void Rating_the_game_ends_the_prompts_and_goes_on_to_the_success()
    {
        MainMenuController.z = 1;
        Level_number = 5;
        // Six levels are needed for index 5 to exist.
        var k = new Level(new LevelSetup { Levels = 6 }).Start();
        k.Manager.OnSuccessAfter();
        Assert.True(k.Until("UI/RateUsPanel"));
        k.Manager.OnRated();
        Assert.True(GamePanels.rateUsFlag);
        Assert.Equal(1, k.Prefs.GetInt(Prefs.Rated));
        Assert.False(k.Active("UI/RateUsPanel"));
        Assert.True(k.Until("UI/successPanel"));
        // Level 5 was due before; the stored Rated value alone now rules it out.
        Assert.False(SG9_GameManager.RatingDue(k.Prefs, 5));
    }

    [Fact]
    public void The_last_levels_success_keeps_the_level_hides_continue_and_never_asks_for_a_rating()
    {
        MainMenuController.z = 1;
        Level_number = 3;
        var k = new Level().Start();
        // The true argument marks this as the last level's success: the level number stays and the
        // continue button goes, but the unlock mark still rises to 3 + 1 = 4.
        k.Manager.OnSuccessAfter(true);
        Assert.Equal(3, Level_number);
        Assert.False(k.Active("UI/ContinueBtn"));
        Assert.True(k.Until("UI/successPanel"));
        Assert.Equal(0, k.Prefs.GetInt(Prefs.RateSeen));
        Assert.Equal(4, k.Prefs.GetInt(Prefs.Mode_1));
    }

    [Theory]
    [InlineData(3, false, 0, 3)]
    [InlineData(0, false, 0, 0)]
    [InlineData(3, true, 1, 1)]  // a scene with a fixed level always plays it
    public void Restart_after_a_win_replays_the_level_just_won(int won, bool fixedLevel, int fixedIndex, int replayed)
    {
        MainMenuController.z = 1;
        Level_number = won;
        var k = new Level(new LevelSetup { FixedLevel = fixedLevel, FixedLevelIndex = fixedIndex, Total = 1 }).Start();
        k.Manager.skipped();
        k.Host.Frames(1);
        k.Kill(1);
        Assert.True(k.Until("UI/successPanel"));

        k.Manager.OnTapRestartAfterSuccess();
        // The time scale is back at 1 as soon as the call returns, before any frame has run.
        Assert.Equal(1f, k.World.Clock.TimeScale);
        // The restart needs frames to bring the scene up again; only then do the level and
        // counters belong to the new play.
        k.Host.Frames(2);
        Assert.Equal(Level.SceneName, k.World.SceneName);
        Assert.Equal(replayed, Level_number);
        Assert.True(k.Active("Levels/Level " + replayed));
        // Exactly one of the first five levels may be active, so the level just won cannot stay
        // visible beside another.
        Assert.Single(Enumerable.Range(0, 5), i => k.Active("Levels/Level " + i));
        Assert.False(GamePanels.isGameOver);
        Assert.Equal(0, Emeny_Count);
        Assert.Equal((0, 0), (head_S_Count, body_S_Count));
        if (!fixedLevel) Assert.Equal(replayed, k.Prefs.GetInt(Prefs.CurrentMission));
    }
}
