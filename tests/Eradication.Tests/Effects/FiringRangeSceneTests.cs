/*
 * Loads the shipped firing range and plays it through keys and mouse, then reads the scene's
 * behaviours and the static player pool. Every test calls Range() for a fresh host that has
 * already run two frames, while the scene source is read once and shared. The tests cover the
 * turret at full rate, walking the lane, the pause dialog, and being taken down by the sentry.
 * Input is only seen when a frame runs, so each feed or tap is followed by frames before anything
 * is asserted.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>The shipped range on the headless host, driven through the player's inputs.</summary>
[Collection(Eradication.Tests.Game.GameStaticsCollection.Name)]
public class FiringRangeSceneTests
{
    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    /// <summary>
    /// Created on first use and kept for the whole class, so the scene files are not opened again
    /// for each test.
    /// </summary>
    static SceneFileSource? source;
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    static HeadlessHost Range()
    {
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Analytics = new MemoryAnalytics() });
        // The two frames let the start hooks run before a test looks anything up.
        host.Load(SceneNames.FiringRange).Frames(2);
        return host;
    }

    [Fact]
    public void At_the_fastest_rate_the_turret_keeps_hitting_the_target_and_the_numbers_come_and_go()
    {
        var host = Range();
        var target = host.Find("Target")!.Get<HPScript>()!;
        var turret = host.Find("Turret")!.Get<ProjectileShooterScript>()!;
        // The rate slider dragged to its right end with the mouse.
        host.Input.FeedPointerPosition(new Vector2(1200, 172));
        // Press, move and release each get their own frame; without a frame between them the
        // slider would not see a drag.
        host.Input.FeedPointerButton(PointerButton.Left, true);
        host.Frame();
        host.Input.FeedPointerPosition(new Vector2(1270, 172));
        host.Frame();
        host.Input.FeedPointerButton(PointerButton.Left, false);
        host.Frames(2);
        Assert.Equal(GUIProjectileSettingsScript.FastestRate, turret.Rate, 4);

        host.GameSeconds(6);
        Assert.Empty(host.Failures);
        // Damage -1 a hit: well over half of the shots of six seconds land.
        Assert.True(target.HP <= -50, $"HP {target.HP}");
        int live = host.Scene.FindBehaviours<HPParticleScript>(includeInactive: false).Count;
        // The lower bound shows that labels are still being thrown, the upper one that old labels
        // leave the scene instead of piling up.
        Assert.InRange(live, 5, 80);
        Assert.True(LabelPool.Waiting(host.World) > 0, "faded labels wait in the pool");
    }

    [Fact]
    public void Tab_walks_the_lane_and_the_players_shots_on_the_target_throw_numbers_too()
    {
        var host = Range();
        var range = host.Find("FiringRange")!.Get<FiringRange>()!;
        Assert.False(range.IsWalking);
        host.Tap("Tab").Frames(2);
        Assert.True(range.IsWalking);
        var player = host.Scene.FindWithTag("Player")!;
        Assert.True(host.Input.CursorLocked);
        Assert.False(host.Find("Panels/Camera")!.ActiveSelf);
        var target = host.Find("Target")!;
        var hp = target.Get<HPScript>()!;
        float before = hp.HP;
        host.Frames(30);
        // The camera is aimed in code, so the shots that follow do not depend on mouse movement.
        host.Scene.Find(CameraView.MainName)!.Get<Eradication.Kits.PlayerCamera>()!.LookAt(target.Position);
        host.Frames(2);
        host.Input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(20);
        host.Input.FeedPointerButton(PointerButton.Left, false);
        host.Frames(2);
        Assert.True(hp.HP < before - 20, $"HP {before} -> {hp.HP}");
        host.Tap("Tab").Frames(2);
        Assert.False(range.IsWalking);
        Assert.False(host.Input.CursorLocked);
    }

    [Fact]
    public void Escape_pauses_the_range_and_main_menu_goes_to_the_hub()
    {
        var host = Range();
        // The first Escape opens the dialog and stops game time, the second undoes both. The third
        // opens it again, because the menu button is looked for in the open dialog.
        host.Tap("Escape").Frames(2);
        Assert.True(host.Find("Pause/Dialog")!.ActiveSelf);
        Assert.Equal(0f, host.World.Clock.TimeScale);
        host.Tap("Escape").Frames(2);
        Assert.False(host.Find("Pause/Dialog")!.ActiveSelf);
        Assert.Equal(1f, host.World.Clock.TimeScale);
        host.Tap("Escape").Frames(2);
        var button = host.World.Ui.FindButtons("MainMenu").Single();
        Assert.True(button.Click());
        host.Frames(2);
        Assert.Equal(SceneNames.Hub, host.World.SceneName);
        // The time scale belongs to the world's clock and not to the scene, so leaving from a
        // pause must set it back to 1 or the hub would stand still.
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void Walking_the_range_the_sentry_drains_the_shared_pool_and_a_player_taken_down_goes_back_to_the_bench()
    {
        var host = Range();
        var range = host.Find("FiringRange")!.Get<FiringRange>()!;
        var bar = host.Find("Live Fire/Armour/Bar")!.Get<UiImage>()!;
        Assert.False(host.Scene.FindPath("Live Fire")!.ActiveInHierarchy);
        // plHP is static, so the pool has to be full here for the exact figures further down to
        // hold.
        Assert.Equal(DamageManager.PlayerPool, DamageManager.plHP);

        host.Tap("Tab").Frames(2);
        Assert.True(range.IsWalking);
        Assert.True(host.Scene.FindPath("Live Fire")!.ActiveInHierarchy);
        var vest = range.WornVest!;
        Assert.Equal(DamageManager.PlayerTag, vest.Tag);
        // The vest hangs on the player object itself, so it moves along with the player.
        Assert.Same(host.Scene.FindBehaviour<Eradication.Kits.PlayerHealth>()!.Object, vest.Parent);

        // Standing in the open: a round lands, the pool and the bar go down by one hit.
        host.RunUntil(() => DamageManager.plHP < DamageManager.PlayerPool, "the first hit", 20);
        // One hit takes 800. The bar reads 0.9 afterwards, so 800 is a tenth of the pool and ten
        // hits bring it to zero.
        Assert.Equal(DamageManager.PlayerPool - 800, DamageManager.plHP);
        Assert.Equal(0.9f, bar.FillAmount, 3);

        // Ten hits empty it: the range says so, and two seconds later the bench is back.
        host.RunUntil(() => range.IsDown, "taken down", 120);
        Assert.True(DamageManager.plHP <= 0);
        Assert.Equal(FiringRange.DownHint, host.Find("Hint/Line")!.Get<UiText>()!.Text);
        // A pause on the way keeps it so: the sentry stays quiet and the pool empty.
        host.Tap("Escape").Frames(2).Tap("Escape").Frames(2);
        // Both Escapes pass while the player is down; closing the pause must not switch the sentry
        // back on or refill the pool.
        Assert.True(range.IsDown);
        Assert.False(host.Scene.FindPath("Live Fire/Sentry Stand/Sentry")!.Get<ProjectileShooterScript>()!.Enabled);
        Assert.True(DamageManager.plHP <= 0);
        // The extra 0.1 seconds carries the clock past the moment of return, so frame rounding
        // cannot leave the test just short of it.
        host.GameSeconds(range.DownSeconds + 0.1);
        Assert.False(range.IsWalking);
        Assert.False(host.Scene.FindPath("Live Fire")!.ActiveInHierarchy);
        Assert.Empty(host.Failures);

        // Walking again: a fresh vest, a full pool and a full bar.
        host.Tap("Tab").Frames(2);
        Assert.True(range.IsWalking);
        Assert.Equal(DamageManager.PlayerPool, DamageManager.plHP);
        Assert.Equal(1f, bar.FillAmount);
        // The vest is read from the range again, since the reference taken on the first walk
        // belongs to that walk.
        Assert.True(range.WornVest.Exists());
    }
}
