using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Content;

/// <summary>The hub from a given assets folder (the shipped one when none is named), past the privacy notice and
/// the welcome reward, on the headless host.</summary>
static class HubHost
{
    public static readonly string Shipped = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    public static HeadlessHost Open(MemoryPreferences prefs, string? assetRoot = null)
    {
        var source = new SceneFileSource(assetRoot ?? Shipped, BehaviourCatalog.ForGame());
        prefs.SetInt(MenuKeys.Privacy, 1);
        prefs.SetInt(MenuKeys.FirstReward, 1);
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs });
        host.Load(SceneNames.Hub).Frames(2);
        return host;
    }
}
