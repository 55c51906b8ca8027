/*
 * Plays the shipped scenes in a headless host and checks the crosshair through what a player can
 * do: keys, weapons, aiming and the settings dialog. Each test goes through Load, which builds a
 * fresh world with in-memory preferences and hands back a host some frames into the scene. Tests
 * then find the controller on the named canvas and compare it with PlayerSettings. The scene
 * source is kept in a static field and shared, while game statics are reset before each test.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Frontend;

namespace Eradication.Tests.Crosshair;

/// <summary>The crosshair where the player meets it: the shipped gameplay scenes, the sandbox and the settings dialog.</summary>
[Collection(GameStatics.Name)]
public class CrosshairSceneTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset also runs between the rows of a
    /// theory.
    /// </summary>
    public CrosshairSceneTests() => GameStatics.Reset();

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    static SceneFileSource? source;
    /// <summary>
    /// Made on first use and then reused, so the catalog and source are built once for the class.
    /// </summary>
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    static HeadlessHost Load(string scene, PlayerSettings? settings = null)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PrivacyPolicy", 1);
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Prefs = prefs, Analytics = new MemoryAnalytics() });
        // The settings go in before the scene loads, so its behaviours start with the wanted
        // design and colour instead of changing over later.
        if (settings != null) host.World.Settings = settings;
        Assert.True(host.World.LoadScene(scene));
        host.Frames(3);
        return host;
    }

    public static TheoryData<string> GameplayScenes => new()
    {
        "school env 1", "SUBWAY ENV 3", "HOSPITAL ENV", "BUNKER SCENE", "temple env 5", "GamePlay", "italy", "italy_1", "Sandbox", "Tutorial",
    };

    [Theory]
    [MemberData(nameof(GameplayScenes))]
    public void Every_gameplay_scene_shows_the_players_design_in_its_colour_and_no_other_crosshair(string scene)
    {
        // Both choices differ from the defaults (Crosshair Classic, colour 0), so a scene that
        // ignored the settings would fail.
        var settings = new PlayerSettings();
        settings.CrosshairDesign = "Crosshair Circle";
        settings.CrosshairColour = 1;
        var host = Load(scene, settings);
        var canvas = host.Scene.Find(CrosshairKit.CanvasName);
        Assert.NotNull(canvas);
        var c = canvas!.Get<CrosshairController>()!;
        Assert.Same(c, CrosshairKit.Current(host.World));
        Assert.NotNull(canvas.Get<CrosshairDemoPlayerRecoil>());
        Assert.False(canvas.Get<CrosshairDebugger>()!.isActive);
        Assert.True(c.List.Count >= 8);
        Assert.Equal("Crosshair Circle", c.Shown!.Name);
        Assert.Equal(PlayerSettings.CrosshairColours[1].Color, c.GlobalTintColor);
        // The layer is looked up by name because a design can hold several centre circles.
        var ring = c.Shown.GetAll<CLCenterCircle>().First(l => l.LayerName == "ring").Shape!;
        Assert.True(ring.IsShown);
        Assert.Equal(20f, ring.Radius, 1);
        // The plain image crosshair of before is gone.
        Assert.DoesNotContain(host.World.Scene.FindBehaviours<UiImage>(), i => i.Sprite == UiSprites.Crosshair && i.IsShown);
        // Covers the whole log since the host was made, so an error while loading the scene fails
        // the test as well.
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Tab_shows_the_read_out_in_a_level_and_hides_it_again()
    {
        var host = Load("school env 1");
        var text = host.Scene.Find(CrosshairKit.CanvasName)!.Get<UiText>()!;
        Assert.Equal("", text.Text);
        host.Tap("Tab").Frames(2);
        Assert.Contains("Current crosshair name: Crosshair Classic", text.Text);
        host.Tap("Tab").Frames(2);
        Assert.Equal("", text.Text);
    }

    /// <summary>
    /// Passing the same store to two calls acts as two launches of the game: all else is new, and
    /// only saved settings carry over.
    /// </summary>
    static (HeadlessHost host, CrosshairController c, PlayerSettings settings) Sandbox(IPreferences? store = null)
    {
        var settings = new PlayerSettings(store);
        var host = Load("Sandbox", settings);
        return (host, host.Scene.Find(CrosshairKit.CanvasName)!.Get<CrosshairController>()!, settings);
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("school env 1")]
    public void The_sniper_shows_the_scope_while_aimed_in_and_the_players_design_again_after(string scene)
    {
        var host = Load(scene);
        // Some scenes open with an intro whose skip button may not be up yet, so the test waits
        // nine game seconds for it. The click is conditional because a scene may have no such
        // button at all.
        if (host.World.Ui.FindButtons("skipped").FirstOrDefault() is null) host.GameSeconds(9);
        host.World.Ui.FindButtons("skipped").FirstOrDefault()?.Click();
        host.Frames(2);
        var c = host.Scene.Find(CrosshairKit.CanvasName)!.Get<CrosshairController>()!;
        var inv = PlayerKit.InventoryOf(PlayerHealth.Find(host.World)!.Object)!;
        var sniper = inv.ByNumber(StandardWeapons.SniperRifle)!;
        sniper.Owned = true;
        // Owned was set directly on the weapon, so the inventory has to recount before the weapon
        // is selected.
        inv.Recount();
        inv.BeginSelect(StandardWeapons.SniperRifle, instant: true);
        host.GameSeconds(0.5);
        // The button stays down until it is fed false, and the 0.6 seconds that follow give the
        // aim time to take effect.
        host.Input.FeedVirtualButton("Aim", true);
        host.GameSeconds(0.6);
        Assert.Equal("Crosshair Scope", c.Shown!.Name);
        Assert.Equal(1f, c.GlobalScale);
        host.Input.FeedVirtualButton("Aim", false);
        host.GameSeconds(0.6);
        Assert.Equal("Crosshair Classic", c.Shown!.Name);

        // Aiming a rifle without a scope keeps the design.
        inv.ByNumber(StandardWeapons.AssaultRifle)!.Owned = true;
        inv.Recount();
        // The same steps as for the sniper rifle, so the only difference under test is the weapon.
        inv.BeginSelect(StandardWeapons.AssaultRifle, instant: true);
        host.GameSeconds(0.5);
        host.Input.FeedVirtualButton("Aim", true);
        host.GameSeconds(0.6);
        Assert.Equal("Crosshair Classic", c.Shown!.Name);
    }

    [Fact]
    public void The_bracket_keys_cycle_designs_and_the_choice_is_kept_while_C_still_crouches()
    {
        var store = new MemoryPreferences();
        var (host, c, settings) = Sandbox(store);
        var body = PlayerHealth.Find(host.World)!.Object.Get<PlayerBody>()!;
        host.Tap("RightBracket").Frames(2);
        Assert.Equal("Crosshair Circle", c.Shown!.Name);
        Assert.Equal("Crosshair Circle", settings.CrosshairDesign);
        host.Tap("LeftBracket").Frames(2);
        // From index 1 the first step back lands on Crosshair Classic, which is saved, and the
        // second wraps to the end of the list. That is why the saved design below is Classic and
        // not Circle.
        host.Tap("LeftBracket").Frames(2);
        Assert.Equal(c.List.Count - 1, c.Index);
        // Last in the list is the scope: shown, but not kept as the player's design.
        Assert.Equal("Crosshair Classic", settings.CrosshairDesign);

        // C is held for ten frames to let the body crouch. The index must not move, which shows
        // that the shipped controller does not cycle on C.
        host.KeyDown("C").Frames(10);
        Assert.True(body.IsCrouching);
        Assert.Equal(c.List.Count - 1, c.Index);
        host.KeyUp("C").Frames(2);

        // The next launch shows the kept design.
        settings.CrosshairDesign = "Crosshair Orbit";
        // This launch has its own host, controller and settings object, so the design can only
        // have come through the shared store.
        var (_, again, _) = Sandbox(store);
        Assert.Equal("Crosshair Orbit", again.Shown!.Name);
    }

    [Fact]
    public void A_design_the_scene_lacks_falls_back_to_the_first_with_one_warning()
    {
        var store = new MemoryPreferences();
        // Written straight to the store before any settings object exists, as if left by an
        // earlier launch.
        store.SetString("CrosshairDesign", "Crosshair From Elsewhere");
        var (host, c, _) = Sandbox(store);
        Assert.Equal("Crosshair Classic", c.Shown!.Name);
        Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("Crosshair From Elsewhere")));
    }

    [Fact]
    public void The_settings_dialog_changes_the_design_and_colour_live_in_its_preview_and_in_the_level()
    {
        var settings = new PlayerSettings();
        var host = Load("school env 1", settings);
        var level = host.Scene.Find(CrosshairKit.CanvasName)!.Get<CrosshairController>()!;
        // Clicks the first button found for an operation and runs two frames so that the next page
        // can appear. The order of presses matters, since a button that is not shown fails the
        // assert by name.
        void Press(string operation)
        {
            var b = host.World.Ui.FindButtons(operation).FirstOrDefault();
            Assert.True(b != null, "no shown button for " + operation);
            Assert.True(b!.Click());
            host.Frames(2);
        }
        // Waits for the intro's skip button. Skipping, pausing, opening the settings and opening
        // the crosshair page must then follow in this order, each press leading to the next
        // button.
        host.GameSeconds(9);
        Press("skipped");
        Press("OnTapPause");
        Press("Open");
        Press("OpenCrosshair");
        var page = host.Scene.FindPath("Level Rig/Settings Panel/Dialog/Crosshair Card")!;
        // The preview is a second controller in the same scene, so the checks below read both it
        // and the level's own.
        var preview = page.FindChild("Preview/Designs")!.Get<CrosshairController>()!;
        Assert.Equal("Crosshair Classic", preview.Shown!.Name);
        Assert.True(preview.Shown.Get<CrosshairLines>()!.Shape!.IsShown);

        Press("CrosshairDesignNext");
        Press("CrosshairColourNext");
        Press("CrosshairSizeUp");
        Assert.Equal("Circle", page.FindChild("Design/Value")!.Get<UiText>()!.Text);
        Assert.Equal("Yellow", page.FindChild("Colour/Value")!.Get<UiText>()!.Text);
        Assert.Equal("110%", page.FindChild("Size/Value")!.Get<UiText>()!.Text);
        Assert.Equal(("Crosshair Circle", "Crosshair Circle"), (preview.Shown!.Name, level.Shown!.Name));
        Assert.Equal(PlayerSettings.CrosshairColours[1].Color, level.GlobalTintColor);
        Assert.Equal(1.1f, level.GlobalScale, 4);
        // The preview draws at twice the chosen size: 1.1 × 2 = 2.2.
        Assert.Equal(2.2f, preview.GlobalScale, 4);
        // The level's controller must stay the kit's current one even though the preview's
        // controller started later.
        Assert.Equal(level, CrosshairKit.Current(host.World));

        // Stepping back past the first design wraps to the last the player can pick (never the scope).
        Press("CrosshairDesignPrevious");
        // The design was Circle, so the first press only returned to Classic. This one goes past
        // the start of the list.
        Press("CrosshairDesignPrevious");
        Assert.Equal("Crosshair Orbit", settings.CrosshairDesign);

        // One Escape closes the crosshair page alone and brings back the settings card beneath it.
        host.Tap("Escape").Frames(2);
        Assert.False(page.ActiveInHierarchy);
        Assert.True(host.Scene.FindPath("Level Rig/Settings Panel/Dialog/Card")!.ActiveInHierarchy);
    }

    [Fact]
    public void In_the_hub_the_crosshair_page_opens_from_the_settings_and_Esc_goes_back_a_page_at_a_time()
    {
        var settings = new PlayerSettings();
        var host = Load(SceneNames.Hub, settings);
        void Press(string operation)
        {
            var b = host.World.Ui.FindButtons(operation).FirstOrDefault();
            Assert.True(b != null, "no shown button for " + operation);
            Assert.True(b!.Click());
            host.Frames(2);
        }
        // Found by its path in the menu rather than by operation, because this click opens the
        // dialog that holds the other buttons.
        Assert.True(host.Scene.FindPath("Canvas/MainMenuPanel/Small/SettingsBtn")!.Get<UiButton>()!.Click());
        host.Frames(2);
        Press("OpenCrosshair");
        Press("CrosshairOpacityDown");
        Assert.Equal(0.9f, settings.CrosshairOpacity, 4);
        var page = host.Scene.FindPath("Settings Panel/Dialog/Crosshair Card")!;
        var preview = page.FindChild("Preview/Designs")!.Get<CrosshairController>()!;
        // Opacity reaches the controller as the alpha of its tint colour.
        Assert.Equal(0.9f, preview.GlobalTintColor.A, 4);
        // The preview fires pretend shots, so the bloom shows without a level.
        float most = 0;
        // Keeps the highest recoil over 120 frames, since a single reading could fall between two
        // shots.
        for (int i = 0; i < 120; i++) { host.Frames(1); most = MathF.Max(most, preview.GetRecoil()); }
        Assert.True(most > 0.5f);

        host.Tap("Escape").Frames(2);
        Assert.False(page.ActiveInHierarchy);
        Assert.True(host.Scene.FindPath("Settings Panel/Dialog/Card")!.ActiveInHierarchy);
        // The second Escape closes the dialog itself, one level further out than the first.
        host.Tap("Escape").Frames(2);
        Assert.False(host.Scene.FindPath("Settings Panel/Dialog")!.ActiveInHierarchy);
    }
}
