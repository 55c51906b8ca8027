using System.Runtime.CompilerServices;
using Eradication.Engine;
using Eradication.Kits;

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

    static HeadlessHost Open(string scene)
    {
        Eradication.Tests.Frontend.GameStatics.Reset();
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Templates = source, Table = source.ReadTable(), Analytics = new MemoryAnalytics() });
        host.Load(scene).Frames(Settle);
        Assert.Equal(scene, host.Scene.Name);
        return host;
    }

    static double BytesPerFrame(HeadlessHost host)
    {
        var scene = host.Scene.Name;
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

    /// <summary>Into the level as a player goes (Enter through the briefing, unhurt), half a second of fire, then a
    /// while for the shots' flashes, holes and sounds to settle.</summary>
    static HeadlessHost AfterAFewShots(string scene, out int fired)
    {
        var host = Open(scene);
        host.World.RunDebugCommand("god", ["on"]); // where there is a kit player to keep alive
        host.Tap("Enter").Frames(60);
        var weapon = host.Scene.FindBehaviour<WeaponInventory>()?.Current;
        int before = weapon?.Loaded ?? 0;
        host.Input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(30);
        host.Input.FeedPointerButton(PointerButton.Left, false);
        fired = before - (weapon?.Loaded ?? 0);
        host.Frames(900);
        return host;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("menu 1")]
    [InlineData("WeaponSlection")]
    [InlineData("Tutorial")]
    [InlineData("SUBWAY ENV 3")]
    [InlineData("Sandbox Room")]
    [InlineData("Stress Arena")]
    public void Menus_and_quiet_levels_allocate_nothing_per_frame(string scene) =>
        Assert.Equal(0, BytesPerFrame(Open(scene)));

    // Behind the briefing soldiers may still walk up under the crosshair, and the range read-out's text changes as
    // they do; once they stand, nothing allocates.
    [Theory]
    [InlineData("GamePlay")]
    [InlineData("italy")]
    [InlineData("italy_1")]
    [InlineData("school env 1")]
    [InlineData("HOSPITAL ENV")]
    [InlineData("BUNKER SCENE")]
    [InlineData("temple env 5")]
    public void Levels_behind_their_briefing_allocate_only_for_changing_read_outs(string scene) =>
        Assert.InRange(BytesPerFrame(Open(scene)), 0, 8);

    // Levels without soldiers at hand: once the shots' effects are back in their pools, nothing allocates.
    [Theory]
    [InlineData("Tutorial")]
    [InlineData("school env 1")]
    [InlineData("SUBWAY ENV 3")]
    [InlineData("temple env 5")]
    public void A_level_after_a_few_shots_settles_to_nothing(string scene)
    {
        var host = AfterAFewShots(scene, out int fired);
        Assert.True(fired > 0, "no shot was fired");
        Assert.Equal(0, BytesPerFrame(host));
    }

    // Soldiers fighting the player: each of their rounds is still a clone of its template, which is most of what is
    // left; held well under a kilobyte a frame.
    [Theory]
    [InlineData("GamePlay")]
    [InlineData("italy")]
    [InlineData("italy_1")]
    [InlineData("HOSPITAL ENV")]
    [InlineData("BUNKER SCENE")]
    [InlineData("Sandbox")]
    [InlineData("Firing Range")]
    public void A_firefight_allocates_under_a_kilobyte_a_frame(string scene)
    {
        var host = AfterAFewShots(scene, out _);
        Assert.InRange(BytesPerFrame(host), 0, 1024);
    }

    [Theory]
    [InlineData("GamePlay")]
    [InlineData("Sandbox")]
    [InlineData("Firing Range")]
    public void A_level_loaded_again_lets_the_old_one_go(string scene)
    {
        var host = AfterAFewShots(scene, out _);
        var (oldScene, oldObject) = Remember(host);
        host.Load(scene).Frames(120);
        // The new one played in as well: what a world keeps per scene (pools, shelves) moves on to it at first use.
        host.Load(scene).Frames(120);
        host.Tap("Enter").Frames(60);
        host.Input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(30);
        host.Input.FeedPointerButton(PointerButton.Left, false);
        host.Frames(600);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(oldScene.IsAlive, "the scene played before is still held");
        Assert.False(oldObject.IsAlive, "an object of the scene played before is still held");
    }

    // Kept apart so nothing on this frame's stack holds the old scene.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference scene, WeakReference obj) Remember(HeadlessHost host) =>
        (new WeakReference(host.Scene), new WeakReference(host.Scene.Roots[^1]));
}
