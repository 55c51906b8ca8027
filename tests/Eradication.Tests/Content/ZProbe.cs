/*
 * Loads one shipped scene in a headless host and samples the player ten times, recording clock,
 * position, current weapon and owned weapon numbers. The closing Assert.Fail carries the samples
 * and the host's log into the test report, so the test ends in failure by design.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
namespace Eradication.Tests.Content;
[Collection(GameStaticsCollection.Name)]
public class ZProbe
{
    [Fact]
    public void Probe()
    {
        GameStaticsCollection.Reset();
        var root = AssetRoot.FindInRepository()!;
        var source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable() });
        host.Load("school env 1");
        // Asks for 1.3 + 3 × 0.4 = 2.5 seconds in four coarse frames, then returns to 1/60 so that
        // each sample below spans 0.1 seconds.
        host.FrameTime = 1.3; host.Frames(1); host.FrameTime = 0.4; host.Frames(3); host.FrameTime = 1/60.0;
        var log = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            host.Frames(6);
            var p = PlayerHealth.Find(host.World)!;
            var inv = WeaponInventory.Find(host.World)!;
            log.Add($"{host.World.Clock.Time:F2} {p.Object.Position} {inv.Current?.DisplayName} owned:{string.Join(",", inv.Weapons.Select(w => w.Get<Weapon>()!).Where(w => w.Owned).Select(w => w.WeaponNumber))}");
        }
        Assert.Fail(string.Join("\n", log) + "\n" + string.Join("\n", host.Log.Entries.Select(e => e.ToString())));
    }
}
