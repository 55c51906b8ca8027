/*
 * Taps the pad's Start on a headless host and checks that play freezes and runs again. Playing
 * takes a shipped level past its briefing until the pause button can be reached, and Paused then
 * reads the result from the game's static instances, so a test has to call Playing first. The
 * firing range is loaded on a host of its own and answers through its own IsPaused flag. The
 * clock's time scale is compared too, since a panel that shows does not prove that the world has
 * stopped.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>The "Pause" binding (Escape and the gamepad's Start) pauses and resumes every gameplay scene.</summary>
[Collection(GameStaticsCollection.Name)]
public class PadPauseTests
{
    public static TheoryData<string> Levels => new(new[]
    {
        ShippedLevel.School, ShippedLevel.Depot, ShippedLevel.Hospital, ShippedLevel.Bunker, "temple env 5",
        ShippedLevel.Italy, ShippedLevel.Italy1, "SUBWAY ENV 3",
    });

    static ShippedLevel Playing(string scene)
    {
        var k = new ShippedLevel(scene, 0);
        k.Host.Tap("Enter").Frames(2);
        var button = GamePanels.instance!.PauseBtn!;
        // Being shown is not enough: the button found at its centre must be this very one, so a
        // dialog still lying over it keeps the wait going.
        k.Host.RunUntil(() => button.Get<UiButton>()!.IsShown && k.World.Ui.ButtonAt(button.Get<UiButton>()!.ScreenRect.Center) == button.Get<UiButton>(),
            "the pause button shows", 30);
        return k;
    }

    /// <summary>
    /// Needs both the visible panel and the Paused state, so a false result only says that at least
    /// one of them is off.
    /// </summary>
    static bool Paused => GamePanels.instance!.pausedPanel!.ActiveInHierarchy && SG9_GameManager.instance!.State == GameStates.Paused;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Start_pauses_the_level_and_Start_again_resumes_it(string scene)
    {
        var k = Playing(scene);
        k.Host.Tap("PadStart").Frames(2);
        Assert.True(Paused, "paused");
        Assert.Equal(0f, k.World.Clock.TimeScale);
        k.Host.Tap("PadStart").Frames(2);
        Assert.False(Paused, "resumed");
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.Empty(k.Host.Failures);
    }

    [Fact]
    public void Pause_rebound_to_another_button_pauses_with_it()
    {
        var k = Playing(ShippedLevel.School);
        var table = k.World.Input.Bindings.Copy();
        // Replaces the whole entry, so Escape and Start both drop out and PadY is the only key
        // left for Pause.
        table.Buttons["Pause"] = new ButtonBinding { Keys = { "PadY" } };
        k.World.Input.Bindings = table;
        k.Host.Tap("PadStart").Frames(2);
        Assert.False(Paused, "Start is not bound any more");
        k.Host.Tap("PadY").Frames(2);
        Assert.True(Paused, "paused by the new binding");
        k.Host.Tap("PadY").Frames(2);
        Assert.False(Paused, "resumed by the new binding");
    }

    [Fact]
    public void Start_pauses_the_firing_range_and_resumes_it()
    {
        var source = new SceneFileSource(AssetRoot.FindInRepository()!, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable(), Analytics = new MemoryAnalytics() });
        host.Load(SceneNames.FiringRange).Frames(2);
        var range = host.Find("FiringRange")!.Get<FiringRange>()!;
        host.Tap("PadStart").Frames(2);
        Assert.True(range.IsPaused);
        Assert.Equal(0f, host.World.Clock.TimeScale);
        host.Tap("PadStart").Frames(2);
        Assert.False(range.IsPaused);
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }
}
