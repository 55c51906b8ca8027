/*
 * Loads the game's scene files from the repository's asset folder and checks the wording a player
 * sees. Host builds a headless world, applying key changes before any scene is loaded, and each
 * test then loads a scene, runs one frame and reads a label by its path. The expected strings are
 * compared whole, so a change of wording or spacing in a scene breaks them too.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

/// <summary>What the player reads names the controls as bound and the places as spelled.</summary>
[Collection(GameStatics.Name)]
public class TruthfulTextTests
{
    public TruthfulTextTests() => GameStatics.Reset();

    /// <summary>
    /// A missing assets folder throws, so these tests fail loudly instead of passing without having
    /// read a scene.
    /// </summary>
    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    static HeadlessHost Host(Action<InputBindings>? rebind = null)
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var prefs = new MemoryPreferences();
        prefs.SetInt(MenuKeys.Privacy, 1);
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs });
        if (rebind != null)
        {
            // The change is made on a copy that is then assigned back, before the caller loads the
            // scene whose texts depend on it.
            var b = host.World.Input.Bindings.Copy();
            rebind(b);
            host.World.Input.Bindings = b;
        }
        return host;
    }

    static string Text(HeadlessHost host, string path) => host.Scene.FindPath(path)!.Get<UiText>()!.Text;

    [Fact]
    public void The_loading_tip_names_the_keys_as_bound()
    {
        var host = Host();
        host.Load(SceneNames.Loading).Frames(1);
        Assert.Equal("While the range is set up: Right click aims, Shift runs, R reloads, and head shots pay more.", Text(host, "Canvas/Tip"));

        host = Host(b =>
        {
            // The new binding replaces the old one whole, so the tip must say "F" alone and no
            // longer mention the right click.
            b.Buttons["Aim"] = new ButtonBinding { Keys = { "F" } };
            b.Buttons["Reload"] = new ButtonBinding { Keys = { "T" } };
        });
        host.Load(SceneNames.Loading).Frames(1);
        Assert.Equal("While the range is set up: F aims, Shift runs, T reloads, and head shots pay more.", Text(host, "Canvas/Tip"));
    }

    [Fact]
    public void The_briefing_hint_and_the_on_screen_buttons_name_the_keys_as_bound()
    {
        // With a key and the wheel both bound, the hint names only the key while the on-screen
        // button shows "E / wheel".
        var host = Host(b => b.Buttons["WeaponChange"] = new ButtonBinding { Keys = { "E" }, Wheel = true });
        host.Load("school env 1").Frames(1);
        Assert.Equal("WASD move   Mouse look   Left click fire   Right click aim   E weapon   R reload",
            Text(host, "Level Rig/Dialogs/Mission Panel/Card/Hint"));
        Assert.Equal("E / wheel", Text(host, "Level Rig/HUD/Controls/Weapon Button/Key"));
        Assert.Equal("Left click", Text(host, "Level Rig/HUD/Controls/Fire Button/Key"));
    }

    [Theory]
    [InlineData("Canvas/Mode_Selection/Cards/Mode 1", "Beginning of Eradication")]
    [InlineData("Canvas/Mode_Selection/Cards/Mode 3", "Shooting Heaven")]
    public void Campaign_names_are_spelled_right_for_the_player(string path, string label)
    {
        var host = Host();
        host.Load(SceneNames.Hub).Frames(1);
        Assert.Equal(label, host.Scene.FindPath(path)!.Get<UiButton>()!.Label);
    }
}
