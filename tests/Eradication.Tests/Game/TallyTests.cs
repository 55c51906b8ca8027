using Eradication.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class TallyTests
{
    public TallyTests() => GameStaticsCollection.Reset();

    [Theory]
    [InlineData(3, 2, 180, 200, 30, 410, "180|200|30|410", false)]
    // no bonus: the empty stage hands on, and the total is reached
    [InlineData(1, 0, 60, 0, 0, 60, "60|||60", false)]
    [InlineData(0, 1, 0, 100, 10, 110, "|100|10|110", false)]
    // the empty head stage hands straight to the bonus
    [InlineData(2, 0, 120, 0, 10, 130, "120||10|130", false)]
    // the bonus halves the body kills, rounding down
    [InlineData(3, 0, 180, 0, 10, 190, "180||10|190", false)]
    // nothing to count: the tally is done at once
    [InlineData(0, 0, 0, 0, 0, 0, "|||", false)]
    public void The_tally_counts_each_stage_up_to_its_target(int body, int head, int bs, int hs, int rw, int tt, string shown, bool stillCounting)
    {
        var k = new Level().Start();
        body_S_Count = body;
        head_S_Count = head;
        var c = k.Controller;
        c.levelCompleteTxt_Update();
        Assert.Equal((bs, hs, rw, tt), (c.BS, c.HS, c.RW, c.TT));
        Assert.Equal(body + head > 0, inVictoryCount);
        // the win freezes the world; the tally still counts up on real time
        k.Host.World.Clock.TimeScale = 0.000001f;
        k.Host.Frames(600);
        Assert.Equal(shown, string.Join("|", c.SuccessTxts.Select(t => t.Text)));
        Assert.Equal(stillCounting, inVictoryCount);
    }

    [Fact]
    public void Stages_count_one_after_the_other_with_a_tick_per_step()
    {
        var k = new Level().Start();
        body_S_Count = 1;
        head_S_Count = 1;
        var c = k.Controller;
        c.levelCompleteTxt_Update();
        for (int i = 0; i < 59; i++) c.new_Text_update();
        Assert.Equal("59||", string.Join("|", c.SuccessTxts.Take(3).Select(t => t.Text)));
        // the step that finishes the body stage also counts the first head kill point
        c.new_Text_update();
        Assert.Equal("60|1|", string.Join("|", c.SuccessTxts.Take(3).Select(t => t.Text)));
        Assert.True(c.LC_type_sound!.IsPlaying);
    }
}
