/*
 * Runs the tutorial scene from the assets folder as a player would meet it, from its contents to
 * its pause, restart, cards and steps. Launch builds a fresh host, lets a test change settings,
 * loads the scene and runs two frames; tests then feed input and ask Shown which panel or card is
 * visible. The scene source is shared by the tests, while worlds and preferences belong to each
 * host. Step waits run slightly over the delays, 3 s after a look and 1 s after the other
 * controls.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>The shipped training ground: what it holds, its pause, its restart after a death, its cards.</summary>
[Collection(GameStaticsCollection.Name)]
public class ShippedTutorialTests
{
    /// <summary>
    /// With no assets folder this throws during static initialisation, so every test in the class
    /// fails instead of being skipped.
    /// </summary>
    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    static SceneFileSource? source;
    /// <summary>
    /// Created on first use and then kept, so later launches reuse the same source.
    /// </summary>
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    /// <summary>
    /// xUnit makes a new instance for each test, so the game's statics are reset before every one.
    /// </summary>
    public ShippedTutorialTests() => GameStaticsCollection.Reset();

    static HeadlessHost Launch(Action<HeadlessHost>? before = null)
    {
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable() });
        // Runs before any scene is loaded, so changed bindings are in place when the cards are set
        // up.
        before?.Invoke(host);
        host.Load(SceneNames.Tutorial).Frames(2);
        return host;
    }

    /// <summary>
    /// An object counts as shown only if its parents are active too. A wrong path throws instead of
    /// returning false.
    /// </summary>
    static bool Shown(HeadlessHost h, string path) => h.Scene.FindPath(path)!.ActiveInHierarchy;

    [Fact]
    public void It_holds_one_controller_one_ring_two_targets_and_the_stand_alone_body()
    {
        var h = Launch();
        Assert.Empty(h.Failures);
        Assert.Equal(0, h.Log.ErrorCount);
        // Passing true counts inactive objects as well, so parts that start hidden are still
        // found.
        Assert.Single(h.Scene.FindBehaviours<Tutorial_Level>(true));
        Assert.Single(h.Scene.FindBehaviours<circleTEnter_onTutorial>(true));
        Assert.True(h.Scene.FindBehaviours<targetCLik>(true).Count >= 2);
        var body = Assert.Single(h.Scene.FindBehaviours<playercontroller>(true));
        Assert.NotNull(body.Get<playerrotate>());
        Assert.NotNull(body.Get<weaponselector>());
        Assert.NotNull(body.recoilCamera!.Get<camerarotate>());
        Assert.Empty(h.Scene.FindBehaviours<PlayerBody>(true));
        Assert.True(body.falldamage > 0);
        Assert.True(body.hurtsounds.Count >= 3);
        Assert.Single(h.Scene.FindBehaviours<LadderVolume>(true));

        var inv = body.Get<weaponselector>()!.Inventory!;
        // The pistol is in hand and the rifle already owned, so the swap step has a second weapon
        // to change to.
        Assert.Equal(StandardWeapons.Pistol, inv.Current!.WeaponNumber);
        Assert.True(inv.ByNumber(StandardWeapons.AssaultRifle)!.Owned);
    }

    [Fact]
    public void A_shot_sends_a_visible_round_tagged_FirstT()
    {
        var h = Launch();
        h.Click(new Vector2(640, 360)).Frames(3);
        // Inactive rounds are passed over; only one that is active in the scene counts as visible.
        var round = h.Scene.FindBehaviours<FlyingRound>().FirstOrDefault(r => r.Object.ActiveInHierarchy);
        Assert.NotNull(round);
        Assert.Equal(targetCLik.RoundTag, round!.Object.Tag);
        var at = round.Object.Position;
        h.Frames(3);
        // Either outcome proves that the round flew: it moved over half a metre, or it has already
        // been destroyed.
        Assert.True(Vector3.Distance(at, round.Object.Position) > 0.5f || round.IsDestroyed);
    }

    [Fact]
    public void The_cards_name_the_controls_as_they_are_bound()
    {
        var h = Launch(host =>
        {
            var b = host.Input.Bindings.Copy();
            // F goes in front of the existing keys because the card names the first one: it must
            // read "Press F", with the gamepad's RT after it.
            b.Buttons["Fire1"].Keys.Insert(0, "F");
            host.Input.Bindings = b;
        });
        static string Card(HeadlessHost h, string step)
        {
            var card = h.Scene.FindPath("HUD/Cards/" + step)!;
            // No frame runs between showing the card and reading it, so its text must be ready by
            // then.
            card.SetActive(true);
            return card.FindChild("Text")!.Get<UiText>()!.Text;
        }
        Assert.Contains("WASD", Card(h, "Walk"));
        Assert.Contains("Press Q", Card(h, "Swap"));
        Assert.Contains("Hold Right mouse (LT", Card(h, "Zoom"));
        Assert.Contains("Press F (RT", Card(h, "Fire"));
        Assert.Contains("Crouch with C", Card(h, "Range"));
        // A brace left in the text would be a placeholder that no control name replaced.
        Assert.DoesNotContain("{", Card(h, "Look"));
    }

    [Fact]
    public void Escape_pauses_once_per_press_with_the_cursor_free_and_again_resumes()
    {
        var h = Launch();
        Assert.True(h.Input.CursorLocked);
        // Ten frames of holding must still count as one press; a pause toggled per frame would end
        // up switched off again.
        h.KeyDown("Escape").Frames(10).KeyUp("Escape").Frames(2);
        Assert.True(Shown(h, "Dialogs/Pause Panel"));
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.False(h.Input.CursorLocked);
        h.Tap("Escape").Frames(2);
        Assert.False(Shown(h, "Dialogs/Pause Panel"));
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.True(h.Input.CursorLocked);

        h.Tap("Escape").Frames(2);
        Assert.True(h.World.Ui.FindButtons(nameof(TrainingPause.Resume), null).Single().Click());
        h.Frames(2);
        Assert.False(Shown(h, "Dialogs/Pause Panel"));
        Assert.True(h.Input.CursorLocked);

        h.Tap("Escape").Frames(2);
        // Enter is the third way to resume, after Escape and the Resume button.
        h.Tap("Enter").Frames(2);
        Assert.False(Shown(h, "Dialogs/Pause Panel"));
        Assert.Equal(1f, h.Clock.TimeScale);

        h.Tap("Escape").Frames(2);
        Assert.True(h.World.Ui.FindButtons(nameof(TrainingPause.MainMenu), null).First().Click());
        h.Frames(2);
        Assert.Equal(SceneNames.Hub, h.Scene.Name);
        // The host's clock outlives the scene, so leaving from the pause must restore its scale or
        // the hub would stand still.
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    [Fact]
    public void After_a_death_the_scene_offers_a_restart_and_the_restart_starts_it_afresh()
    {
        var h = Launch();
        var body = h.Scene.FindBehaviour<playercontroller>()!;
        // Far more than the 1000 hit points a body starts with, so one call kills.
        body.Damage(5000);
        h.Frames(2);
        Assert.True(body.IsDestroyed);
        // With the body gone a main camera must remain, or there would be no view behind the
        // restart panel.
        Assert.NotNull(CameraView.Main(h.World));
        h.Tap("Escape").Frames(2);
        Assert.False(Shown(h, "Dialogs/Pause Panel"), "nothing to pause");
        Assert.True(h.RunUntil(() => Shown(h, "Dialogs/Restart Panel"), 3));
        Assert.False(h.Input.CursorLocked);

        h.Tap("Enter").Frames(3);
        Assert.Equal(SceneNames.Tutorial, h.Scene.Name);
        var again = h.Scene.FindBehaviour<playercontroller>()!;
        // A different object shows that the scene was loaded again, not that the old body was
        // revived.
        Assert.NotSame(body, again);
        Assert.Equal(1000f, again.hitpoints);
        Assert.False(Shown(h, "Dialogs/Restart Panel"));
        Assert.True(h.Input.CursorLocked);
    }

    [Fact]
    public void The_hub_training_ground_button_always_teaches_and_goes_through_the_loader()
    {
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable() });
        // 4 is the value finishing the tutorial saves, and the steps do not advance while it is
        // not zero. Begin must therefore put it back to 0.
        host.Prefs.SetInt(Prefs.firsttime, 4);
        host.Prefs.SetInt(Prefs.PrivacyPolicy, 1);
        host.Load(SceneNames.Hub).Frames(2);
        Assert.True(host.World.Ui.FindButtons(nameof(TrainingGroundEntry.Begin), null).Single().Click());
        host.Frames(2);
        Assert.Equal(0, host.Prefs.GetInt(Prefs.firsttime));
        Assert.Equal(SceneNames.Loading, host.Scene.Name);
    }

    /// <summary>A finger down at one pixel, dragged to another over some frames, then lifted.</summary>
    static void Touch(HeadlessHost h, int id, Vector2 from, Vector2 to, int frames = 6)
    {
        h.Input.FeedTouch(id, from, true);
        h.Frame();
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids integer division, which would hold the finger at the start until the
            // last frame. With frames = 1 it goes straight to the end point.
            h.Input.FeedTouch(id, Vector2.Lerp(from, to, i / (float)frames), true);
            h.Frame();
        }
        h.Input.FeedTouch(id, to, false);
        h.Frames(2);
    }

    [Fact]
    public void The_steps_answer_the_on_screen_controls_alone()
    {
        var h = Launch();
        // The controls show for touch: a first tap on nothing brings them up.
        Touch(h, 9, new Vector2(640, 200), new Vector2(640, 200), 1);
        Assert.True(h.Scene.FindBehaviour<OnScreenControls>()!.Shown);
        Assert.True(h.Scene.FindPath("Touch Highlights")!.Get<Canvas>()!.Enabled);
        Touch(h, 1, new Vector2(900, 300), new Vector2(1000, 320));
        h.GameSeconds(3.1);
        Assert.True(Shown(h, "HUD/Cards/Walk"));
        // Swap, then the zoom toggle, then fire, where the controls kit puts them.
        Touch(h, 2, new Vector2(1160, 420), new Vector2(1160, 420), 1);
        h.GameSeconds(1.1);
        Assert.True(Shown(h, "HUD/Cards/Zoom"));
        Touch(h, 3, new Vector2(1000, 630), new Vector2(1000, 630), 1);
        h.GameSeconds(1.1);
        Assert.True(Shown(h, "HUD/Cards/Fire"));
        Touch(h, 4, new Vector2(1160, 590), new Vector2(1160, 590), 1);
        h.GameSeconds(1.1);
        Assert.True(Shown(h, "HUD/Cards/Range"));
        Assert.True(Shown(h, "Targets"));
    }

    [Fact]
    public void The_steps_answer_a_gamepad_alone()
    {
        var h = Launch();
        // A right stick held over for half a second turns the view 90 degrees; then it rests.
        h.Input.FeedAxis("RightStickX", 1);
        h.GameSeconds(0.6);
        h.Input.FeedAxis("RightStickX", 0);
        h.GameSeconds(3.2);
        Assert.True(Shown(h, "HUD/Cards/Walk"));
        // Each button is paired with the card that follows its step, not its own: PadY swaps and
        // brings Zoom, PadLT zooms and brings Fire, PadRT fires and brings Range.
        foreach (var (button, card) in new[] { ("PadY", "Zoom"), ("PadLT", "Fire"), ("PadRT", "Range") })
        {
            h.Tap(button).Frames(2);
            h.GameSeconds(1.1);
            Assert.True(Shown(h, "HUD/Cards/" + card), $"{button} leads to the {card} card");
        }
        Assert.True(Shown(h, "Targets"));
    }
}
