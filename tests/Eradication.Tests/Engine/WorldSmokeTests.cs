using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class WorldSmokeTests
{
    sealed class Counter : Behaviour
    {
        public int Frames, Starts, Calls;
        protected internal override void OnSceneStart() => Starts++;
        protected internal override void OnFrame() => Frames++;
        public void Ping() => Calls++;
    }

    [Fact]
    public void A_behaviour_starts_once_runs_every_frame_and_takes_delayed_calls()
    {
        var host = new HeadlessHost();
        Counter c = null!;
        host.NewScene(s => c = s.Create("thing").Add<Counter>());
        c.Invoke(nameof(Counter.Ping), 0.5);
        host.Frames(60);
        Assert.Equal(1, c.Starts);
        Assert.Equal(60, c.Frames);
        Assert.Equal(1, c.Calls);
    }
}
