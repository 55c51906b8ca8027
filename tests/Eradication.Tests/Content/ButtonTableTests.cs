using System.Numerics;
using System.Text;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>
/// Every button of every shipped scene, pressed by the mouse and by its key: each press changes the scene, a
/// dialog (what shows, what it reads), a saved key or a setting, or leaves the game. A press that changes none of
/// these, against the same scene left alone for the same time, is a dead button.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ButtonTableTests
{
    public ButtonTableTests() => GameStaticsCollection.Reset();

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");
    static readonly SceneFileSource Source = new(Root, BehaviourCatalog.ForGame());
    const int SettleFrames = 32;

    /// <summary>The kits' own test rooms: they show the kits at work, not the game.</summary>
    static readonly HashSet<string> KitRooms = new(StringComparer.Ordinal) { "Sandbox Room", "Stress Arena", "Sandbox" };

    /// <summary>The game's scenes: the table without the kits' test rooms.</summary>
    static IEnumerable<string> GameScenes() => Source.ReadTable().Names.Where(n => !KitRooms.Contains(n));

    /// <summary>Every shipped scene's buttons, by path (inactive ones included).</summary>
    public static IEnumerable<object[]> Buttons()
    {
        foreach (var scene in GameScenes())
        {
            var (host, _) = Open(scene);
            foreach (var b in host.Scene.FindBehaviours<UiButton>(includeInactive: true))
                yield return new object[] { scene, b.Object.Path };
        }
    }

    public static IEnumerable<object[]> KeyedButtons()
    {
        foreach (var scene in GameScenes())
        {
            var (host, _) = Open(scene);
            foreach (var k in host.Scene.FindBehaviours<ButtonKey>(includeInactive: true))
                if (k.Object.Get<UiButton>() != null) yield return new object[] { scene, k.Object.Path, k.Key };
        }
    }

    /// <summary>The scene as a player with every level open and coins to spare reaches it.</summary>
    static (HeadlessHost host, RecordingPlatform platform) Open(string scene)
    {
        GameStaticsCollection.Reset();
        var prefs = new MemoryPreferences();
        foreach (var key in MenuKeys.ModeProgress) prefs.SetInt(key, 14);
        foreach (var key in new[] { "Unlock", "Unlocknew", "Unlocknew1", "Unlocknew2", MenuKeys.Unlocked }) prefs.SetInt(key, 14);
        prefs.SetInt(MenuKeys.ModeOpen2, 1);
        prefs.SetInt(MenuKeys.Coins, 100000);
        prefs.SetInt(Prefs.LevelScore, 100000);
        prefs.SetInt(Prefs.Cash, 100000);
        // A level scene is reached through its mode.
        int mode = Array.IndexOf(SceneNames.ModeLevels, scene);
        if (mode >= 0) MainMenuController.z = mode + 1;
        var platform = new RecordingPlatform();
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Prefs = prefs, Platform = platform });
        host.Load(scene).Frames(2);
        return (host, platform);
    }

    /// <summary>Shows the button the way a player reaches it: its panels open, and nothing on top of it.</summary>
    static UiButton Reach(HeadlessHost host, string path)
    {
        var o = host.Scene.FindPath(path)!;
        // A level list is reached through its mode button.
        for (int m = 1; m <= 5; m++) if (path.StartsWith($"Canvas/LevelSelection{m}/", StringComparison.Ordinal)) MainMenuController.z = m;
        // Panels open from the top down, as their own start-up expects.
        var chain = new List<SceneObject>();
        for (var p = o; p != null; p = p.Parent) chain.Insert(0, p);
        foreach (var p in chain)
            if (!p.ActiveSelf)
            {
                p.SetActive(true);
                host.Frames(1);
            }
        var button = o.Get<UiButton>()!;
        for (int i = 0; i < 8; i++)
        {
            var hit = host.World.Ui.HitTest(button.ScreenRect.Center);
            if (hit == null || hit.Object == o || Under(hit.Object, o)) break;
            // Whatever covers it goes: the highest of its parents that is not also one of the button's.
            var cover = hit.Object;
            while (cover.Parent != null && !Under(o, cover.Parent)) cover = cover.Parent;
            cover.SetActive(false);
            host.Frames(1);
        }
        return button;
    }

    static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static string Snapshot(HeadlessHost host, RecordingPlatform platform, MemoryPreferences prefs)
    {
        var sb = new StringBuilder();
        sb.Append(host.World.SceneName).Append('|').Append(host.World.PendingSceneLoad).Append('|');
        sb.Append(platform.QuitRequested).Append(platform.UnloadRequested).Append(platform.OpenedUrls.Count).Append(host.World.QuitRequested).Append('|');
        foreach (var kv in prefs.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(';');
        var s = host.World.Settings;
        sb.Append('|').Append(s.LookSensitivity).Append(s.InvertLook).Append(s.FieldOfView).Append(s.MasterVolume).Append(s.MusicVolume)
            .Append(s.EffectsVolume).Append(s.Fullscreen).Append(s.Vsync).Append('|');
        foreach (var o in host.Scene.AllObjects())
        {
            sb.Append(o.ActiveSelf ? '1' : '0');
            if (o.Get<UiText>() is { } t) sb.Append(t.Text);
            if (o.Get<UiButton>() is { } b) sb.Append(b.Label).Append(b.Interactable);
            if (o.Get<UiImage>() is { } img) sb.Append(img.FillAmount.ToString("F2"));
        }
        return sb.ToString();
    }

    static void AssertThePressDoesSomething(string scene, string path, Action<HeadlessHost, UiButton> press)
    {
        var (idle, idlePlatform) = Open(scene);
        // A button its screen shows as disabled (no gun before the first) says so, and a pick that is already the
        // chosen one (its glow is on) chooses it again: both are left out.
        var shown = Reach(idle, path);
        if (!shown.Interactable || shown.Object.Children.Any(c => c.Name == "Glow" && c.ActiveSelf)) return;
        idle.Frames(SettleFrames);
        string left = Snapshot(idle, idlePlatform, (MemoryPreferences)idle.Prefs);

        var (host, platform) = Open(scene);
        var button = Reach(host, path);
        press(host, button);
        host.Frames(SettleFrames);
        string pressed = Snapshot(host, platform, (MemoryPreferences)host.Prefs);
        Assert.True(left != pressed, $"'{path}' in '{scene}' changes nothing a player can see or keep");
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_click_on_every_button_does_something(string scene, string path) =>
        AssertThePressDoesSomething(scene, path, (host, b) => host.Click(b.ScreenRect.Center).Frames(2));

    [Theory]
    [MemberData(nameof(KeyedButtons))]
    public void The_key_of_every_button_does_something(string scene, string path, string key) =>
        AssertThePressDoesSomething(scene, path, (host, _) => host.Tap(key).Frames(2));
}
