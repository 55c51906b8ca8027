using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>The shipped range on the headless host.</summary>
[Collection(Eradication.Tests.Game.GameStaticsCollection.Name)]
public class FiringRangeSceneTests
{
    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    static SceneFileSource? source;
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    static HeadlessHost Range()
    {
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Analytics = new MemoryAnalytics() });
        host.Load("Firing Range").Frames(1);
        return host;
    }

    [Fact]
    public void The_turret_hits_the_target_and_each_hit_throws_a_number()
    {
        var host = Range();
        var target = host.Find("Target")!.Get<HPScript>()!;
        host.GameSeconds(3);
        Assert.Empty(host.Failures);
        Assert.True(target.HP < 0, $"HP {target.HP}");
        var labels = host.Scene.FindBehaviours<HPParticleScript>(includeInactive: false);
        var msg = string.Join("\n", labels.Select(l => $"{l.Object.Path} {l.Object.Position} a={l.Alpha} text={l.HPLabel?.Get<WorldText>()?.Text} c={l.HPLabel?.Get<WorldText>()?.Color}"));
        Assert.Fail(labels.Count + "\n" + msg);
    }
}
