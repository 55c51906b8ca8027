using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.PlayBot;
using Eradication.Tests.Game;

namespace Eradication.Tests.PlayBot;

/// <summary>
/// Level 0 of every gameplay scene, won by the play-bot through the player's inputs alone: the success dialog shows
/// and the reward is paid. The bot reads where things are but never calls a debug command.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class PlayBotTests
{
    public static TheoryData<string> Scenes => new(LevelSession.GameplayScenes.Select(g => g.Scene));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_play_bot_wins_level_0_by_playing(string scene)
    {
        var session = new LevelSession(scene, 0);
        var commands = new List<string>();
        // Every command the world knows is watched: a won level must owe nothing to them.
        var known = session.World.DebugCommands;
        foreach (var name in known.Keys.ToList())
        {
            var run = known[name];
            known[name] = (w, a) => { commands.Add(name); return run(w, a); };
        }
        var result = new Bot(session).Play(limit: 150);
        Assert.True(result.Won, result.ToString());
        Assert.True(result.RewardPaid, result.ToString());
        Assert.True(result.Hits > 0 && result.Shots >= result.Hits / 2, result.ToString());
        Assert.Empty(commands);
        Assert.True(session.Shown(session.World.Scene.FindBehaviour<GamePanels>()!.successPanel!.Path));
    }

    [Fact]
    public void The_stand_still_report_meets_the_fairness_targets_at_level_0()
    {
        foreach (var (scene, _) in LevelSession.GameplayScenes)
        {
            var r = Survival.Measure(scene, 0, limit: 20);
            Assert.True(r.FirstHit is null or >= 2, $"{scene}: first hit after {r.FirstHit:0.0} s");
            Assert.True(r.Death is null or >= 15, $"{scene}: dead after {r.Death:0.0} s");
        }
    }
}
