using Eradication.Engine;

namespace Eradication.Tests.Content;

/// <summary>
/// Shipped scenes left to run on their own after they settle: the bytes their frames allocate, counted on this
/// thread over a few hundred frames of the simulated clock. Counting bytes, not time, keeps this exact on a busy
/// machine.
/// </summary>
[Collection(Eradication.Tests.Game.GameStaticsCollection.Name)]
public class SteadyAllocationTests
{
    const int Settle = 600, Counted = 300;

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");

    static double BytesPerFrame(string scene)
    {
        Eradication.Tests.Frontend.GameStatics.Reset();
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Templates = source, Table = source.ReadTable(), Analytics = new MemoryAnalytics() });
        host.Load(scene).Frames(Settle);
        Assert.Equal(scene, host.Scene.Name);
        // Two windows, the smaller counts: something done once (a list that grows, a path taken the first time) lands
        // in one of them, what is done every frame lands in both.
        long least = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(Counted);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(scene, host.Scene.Name);
        return least / (double)Counted;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("menu 1")]
    [InlineData("WeaponSlection")]
    [InlineData("SUBWAY ENV 3")]
    [InlineData("Stress Arena")]
    public void Menus_and_quiet_levels_allocate_nothing_per_frame(string scene) =>
        Assert.Equal(0, BytesPerFrame(scene));

    // What is left in these is text that really changes: the range to a soldier walking under the crosshair.
    [Theory]
    [InlineData("GamePlay")]
    [InlineData("italy")]
    [InlineData("school env 1")]
    [InlineData("HOSPITAL ENV")]
    [InlineData("BUNKER SCENE")]
    public void Levels_allocate_only_for_changing_read_outs(string scene) =>
        Assert.InRange(BytesPerFrame(scene), 0, 32);
}
