/*
 * Covers what a win saves (coins and unlock marks) and what a scene start derives from saved keys
 * (newly opened mode buttons and the analytics report). The win tests go through Win, which seeds
 * preferences from "key=value" text, plays a one-enemy level to the success panel and hands back
 * the store. The mode button and level number are statics, so they have to be set before the level
 * starts.
 */
using Eradication.Engine;
using Eradication.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class RewardTests
{
    public RewardTests() => GameStaticsCollection.Reset();

    /// <summary>Wins one level with the given saved keys; returns the store afterwards.</summary>
    static IPreferences Win(int z, int level, string keys, int mood = 0)
    {
        MainMenuController.z = z;
        Level_number = level;
        // Total = 1 makes a single kill win the level, and 16 levels give the rows up to level 14
        // a level object to play.
        var k = new Level(new LevelSetup { Levels = 16, Mood = mood, Total = 1, Markers = 1, PerWave = 1 }, p =>
        {
            // Rows with no saved keys pass an empty string; without RemoveEmptyEntries it would
            // yield one blank pair and the kv[1] read would fail.
            foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                p.SetInt(kv[0], int.Parse(kv[1]));
            }
        }).Start();
        k.Manager.skipped();
        k.Host.Frames(1);
        k.Kill(1);
        // The panel does not come up with the kill itself, so the helper runs on until it is shown
        // before anyone reads the store.
        Assert.True(k.Until("UI/successPanel"));
        return k.Prefs;
    }

    /// <summary>
    /// Button 1 saves level + 1 only when that is higher than the stored mark, and no higher than
    /// 14: level 6 over a mark of 4 gives 7, while level 2 over 5 leaves 5. Buttons 2 to 5 write
    /// level + 1 whatever was stored, so level 1 over 6 gives 2.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "Mode_1=3", "Mode_1=4")]
    [InlineData(1, 13, "Mode_1=13", "Mode_1=14")]
    [InlineData(1, 14, "Mode_1=14", "Mode_1=14")]  // stops growing at 14
    [InlineData(1, 2, "Mode_1=5", "Mode_1=5")]     // a replay below the highest unlocked lowers nothing
    [InlineData(1, 6, "Mode_1=4", "Mode_1=7")]
    [InlineData(2, 1, "Unlock=6", "Unlock=2")]     // the mark is overwritten, even with a lower value
    [InlineData(3, 4, "", "Unlocknew=5")]
    [InlineData(4, 0, "", "Unlocknew1=1")]
    [InlineData(5, 7, "", "Unlocknew2=8")]
    [InlineData(2, 1, "Levels1=-1,Unlock=6", "Unlock=6")] // a negative last choice writes nothing
    [InlineData(1, 3, "spcl=1", "Mode_1=0")]       // the special level writes no unlock
    [InlineData(2, 3, "spcl=1", "Unlock=0")]
    public void A_win_writes_the_unlock_marks_of_its_mode_button(int z, int level, string before, string after)
    {
        // With spcl=1 the start replaces the chosen level by SpecialLevel, so that is the number
        // expected after the win.
        int playing = before.Contains("spcl=1") ? GamePlayController.SpecialLevel : level;
        var prefs = Win(z, level, before);
        foreach (var pair in after.Split(','))
        {
            var kv = pair.Split('=');
            Assert.Equal(int.Parse(kv[1]), prefs.GetInt(kv[0]));
        }
        Assert.Equal(GamePanels.WinReward, prefs.GetInt(Prefs.Coins));
        Assert.Equal(0, prefs.GetInt(Prefs.Mode_2) + prefs.GetInt(Prefs.Mode_3));
        // Winning does not advance Level_number.
        Assert.Equal(playing, Level_number);
    }

    [Theory]
    [InlineData(3, 5, "Mode_4=5", 6)]
    [InlineData(3, 14, "Mode_4=14", 14)]
    [InlineData(2, 5, "Mode_4=5", 0)]
    public void A_win_in_a_mode_3_scene_raises_the_fourth_list_whatever_the_button(int mood, int level, string before, int mode4)
    {
        // button 4 is the fourth list's own; Mode_4 still only follows the scene's mode
        var prefs = Win(4, level, before, mood);
        // Outside mode 3 the seeded 5 must survive, so the last column is not read for the mood 2
        // row.
        Assert.Equal(mood == 3 ? mode4 : 5, prefs.GetInt(Prefs.Mode_4));
    }

    /// <summary>
    /// A list counts once its saved value is 4 or more. The lists are tried in order and the first
    /// match ends the search: with Levels1=5 and Levels2=9 only Levelopen2 is set.
    /// </summary>
    [Theory]
    [InlineData("Levels=4", "Levelopen1")]
    [InlineData("Levels=3,Levels1=4", "Levelopen2")]
    [InlineData("Levels1=5,Levels2=9", "Levelopen2")] // only the first match
    [InlineData("Levels2=4", "Levelopen3")]
    [InlineData("Levels=3", "")]
    public void Scene_start_opens_the_next_mode_button_after_level_4_of_a_list(string keys, string opened)
    {
        var k = new Level(prefs: p =>
        {
            foreach (var pair in keys.Split(','))
            {
                var kv = pair.Split('=');
                p.SetInt(kv[0], int.Parse(kv[1]));
            }
        }).Start();
        // All three keys are checked, so a start that opened an extra button would fail too.
        foreach (var key in new[] { Prefs.Levelopen1, Prefs.Levelopen2, Prefs.Levelopen3 })
            Assert.Equal(key == opened ? 1 : 0, k.Prefs.GetInt(key));
    }

    [Theory]
    [InlineData(1, "CurrentPlayingLevelBegnning_of_Eradication")]
    [InlineData(2, "CurrentPlayingLevelCity_of_Obliteration")]
    [InlineData(3, "CurrentPlayingLevelCity_of_Obliteration")]
    [InlineData(4, null)]
    [InlineData(0, null)]
    public void The_level_start_report_names_the_campaign_of_the_mode_button(int z, string? name)
    {
        MainMenuController.z = z;
        Level_number = 2;
        var k = new Level().Start();
        // Filtered by kind because a scene start also sends a "custom" event. Buttons 2 and 3
        // share one campaign name, and 0 and 4 send no level report.
        var reports = k.Analytics.Events.Where(e => e.Kind == "level").ToList();
        if (name == null) Assert.Empty(reports);
        else Assert.Equal((name, (object?)"2"), (Assert.Single(reports).Name, reports[0].Parameters["level"]));
    }
}
