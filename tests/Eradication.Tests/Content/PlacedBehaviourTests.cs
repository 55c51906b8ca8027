/*
 * Loads shipped scenes with stored preferences and watches small behaviours where they are placed:
 * the title screen's look and timed effects, the depot's dummy and the shop's yard buttons. Load
 * builds a new host for each call and runs two frames, so start-up work is done before a test
 * looks. Kills are counted in statics, which the constructor resets for each test.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>Small behaviours where the shipped scenes place them, doing their work for the player.</summary>
[Collection(GameStaticsCollection.Name)]
public class PlacedBehaviourTests
{
    public PlacedBehaviourTests() => GameStaticsCollection.Reset();

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    static HeadlessHost Load(string scene)
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var prefs = new MemoryPreferences();
        // Both flags are stored before the scene loads, so its start-up code already finds them
        // set.
        prefs.SetInt(MenuKeys.Privacy, 1);
        prefs.SetInt(MenuKeys.FirstReward, 1);
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Prefs = prefs });
        host.Load(scene).Frames(2);
        return host;
    }

    [Fact]
    public void The_title_screen_picks_a_sky_dresses_its_yard_plays_its_ticks_and_fires_its_flare()
    {
        var host = Load(SceneNames.Title);
        var look = host.Scene.FindBehaviour<SceneLook>()!;
        // Either sky is accepted, since the title screen chooses between the two.
        Assert.Contains(look.Skybox, new[] { "day", "dusk" });
        Assert.NotNull(host.Scene.Find("Sandbag Wall"));
        Assert.NotNull(host.Scene.Find("Flare"));
        host.GameSeconds(3);
        Assert.True(host.Scene.FindPath("Intro Sounds/Tick 2")!.ActiveSelf);
        // Nine seconds in all since the first wait began; by then the flare has armed the stop and
        // is gone from the scene.
        host.GameSeconds(6);
        Assert.True(host.Scene.FindPath("Intro Sounds/Tick 4")!.ActiveSelf);
        Assert.True(host.Scene.FindPath("Flare Stop")!.Get<BoxCollider>()!.Enabled, "the flare armed the stop");
        Assert.Null(host.Scene.Find("Flare"));
    }

    [Fact]
    public void The_depots_sentry_dummy_counts_as_a_kill_and_shows_its_points_for_a_moment()
    {
        // Set before loading, so the scene starts with this level number.
        GlobalGameHandler.Level_number = 0;
        var host = Load(SceneNames.GamePlay);
        host.Tap("Enter").Frames(2);
        var dummy = host.Scene.FindBehaviour<KitEnemy>()!;
        // The hit goes through the same delivery path with a damage of 500, enough to bring the
        // dummy down at once.
        HitPath.Deliver(host.World, dummy.Object, new DamageInfo(500, dummy.Object.Position, System.Numerics.Vector3.UnitZ));
        host.Frames(1);
        Assert.Equal(1, GlobalGameHandler.Emeny_Count);
        Assert.Equal(1, GlobalGameHandler.body_S_Count);
        Assert.True(dummy.Dpoints!.ActiveSelf);
        host.GameSeconds(2);
        Assert.False(dummy.Dpoints.ActiveSelf);
    }

    [Fact]
    public void The_field_shops_yard_buttons_step_and_show_the_stored_textures()
    {
        var host = Load(SceneNames.SimpleShop);
        var ground = host.Scene.FindPath("Yard/Ground")!.Get<ShapeRenderer>()!;
        host.Scene.FindPath("Canvas/Yard Next")!.Get<UiButton>()!.Click();
        Assert.Equal(1, host.Prefs.GetInt(EnvirementTextureSelection.Key));
        Assert.Equal(TexturePattern.Tiles, ground.Material.Pattern);
        host.Scene.FindPath("Canvas/Yard Prev")!.Get<UiButton>()!.Click();
        // The second step back goes below zero and wraps: the stored index runs 1, 0, 2, and 2 is
        // the grass.
        host.Scene.FindPath("Canvas/Yard Prev")!.Get<UiButton>()!.Click();
        Assert.Equal(2, host.Prefs.GetInt(EnvirementTextureSelection.Key));
        Assert.Equal(TexturePattern.Grass, ground.Material.Pattern);
    }
}
