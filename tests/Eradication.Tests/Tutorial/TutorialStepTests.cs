/*
 * Tests the order and timing of the tutorial steps in the bare scene that StepScene builds. Using
 * a control schedules its step, which appears after 3 s for a look and 1 s for the others, so
 * tests check just before and just after that moment. Steps need not come in order, but firing
 * ends the teaching and brings out the targets. A round tagged FirstT that enters a target then
 * saves firsttime as 4, shows the panel and leads to the GamePlay scene.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>
/// Shares the game-statics collection because Tutorial_Level.instance is static and would be
/// overwritten by a test running alongside.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class TutorialStepTests
{
    public TutorialStepTests() => GameStaticsCollection.Reset();

    /// <summary>Uses the control a step teaches, through the named input a desktop player drives it with.</summary>
    static void Use(StepScene k, string control)
    {
        switch (control)
        {
            // 400 pixels are 120 degrees at the normal look speed, enough turning to count. Look
            // runs two frames, and the second supplies the still frame that is also needed.
            case "look": k.Look(400); break;
            // Sets the flag directly, so the ring step can be tested without a walker.
            case "ring": k.Level.Bool_JoyStick = true; k.Host.Frame(); break;
            case "weapon": k.Host.Tap("Q").Frame(); break;
            case "zoom": k.Host.Click(new Vector2(640, 360), PointerButton.Right).Frame(); break;
            case "fire": k.Host.Click(new Vector2(640, 360)).Frame(); break;
            default: throw new ArgumentException(control);
        }
    }

    [Fact]
    public void The_first_step_shows_position_zero_with_the_ring_targets_and_panel_hidden()
    {
        var k = new StepScene();
        Assert.True(k.Showing(0));
        Assert.False(k.Ring.ActiveSelf);
        Assert.False(k.Targets.ActiveSelf);
        Assert.False(k.Panel.ActiveSelf);
        Assert.Same(k.Level, Tutorial_Level.instance);
        // Every pulse is built switched off, so an enabled one shows that the first step turned it
        // on.
        Assert.True(k.Objects[0].Get<HighlightPulse>()!.Enabled);
    }

    /// <summary>
    /// Every row starts from step 0, so a control brings its own step even when the earlier ones
    /// were skipped.
    /// </summary>
    [Theory]
    [InlineData("look", 3.0, 1)]
    [InlineData("ring", 1.0, 2)]
    [InlineData("weapon", 1.0, 3)]
    [InlineData("zoom", 1.0, 4)]
    public void Each_control_presents_its_step_after_its_delay(string control, double delay, int step)
    {
        var k = new StepScene();
        Use(k, control);
        k.Host.GameSeconds(delay - 0.1);
        Assert.True(k.Showing(0), $"{control}: nothing changes before {delay} s");
        // 0.15 s takes the time from 0.1 s before the delay to 0.05 s after it.
        k.Host.GameSeconds(0.15);
        Assert.True(k.Showing(step), $"{control}: step {step} after {delay} s");
        Assert.Equal(step == 1, k.Ring.ActiveSelf);
    }

    [Fact]
    public void Fire_during_the_first_step_ends_the_teaching_a_second_later_and_later_controls_change_nothing()
    {
        var k = new StepScene();
        Use(k, "fire");
        k.Host.GameSeconds(0.9);
        Assert.False(k.Targets.ActiveSelf);
        k.Host.GameSeconds(0.2);
        Assert.True(k.Level.tutorial_first);
        Assert.True(k.Targets.ActiveSelf);
        var (objects, animations, cards) = k.Shown();
        // The end state is not a single step: all five objects show with their pulses off, beside
        // the last three animations and the last card.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, objects);
        Assert.Equal(new[] { 5, 6, 7 }, animations);
        Assert.Equal(new[] { 5 }, cards);
        Assert.All(k.Objects, o => Assert.False(o.Get<HighlightPulse>()!.Enabled));

        Use(k, "weapon");
        Use(k, "look");
        // Longer than the 3 s look delay, so a step scheduled by either control would have
        // appeared by now.
        k.Host.GameSeconds(3.5);
        var after = k.Shown();
        Assert.Equal(objects, after.objects);
        Assert.Equal(animations, after.animations);
        Assert.Equal(cards, after.cards);
        Assert.False(k.Ring.ActiveSelf);
    }

    [Fact]
    public void The_mouse_counts_as_a_look_only_after_enough_turning_and_a_still_frame()
    {
        var k = new StepScene();
        // 60 degrees is not enough; another 60 is.
        k.Look(200);
        // Waiting past 3 s shows that the first 60 degrees scheduled nothing. They are still
        // remembered, since the next 60 complete the turn.
        k.Host.GameSeconds(3.2);
        Assert.True(k.Showing(0));
        k.Host.Input.FeedLook(new Vector2(200, 0));
        k.Host.Frame();
        Assert.False(k.Level.IsCallPending(nameof(Tutorial_Level.touchpadOFF)), "still turning");
        k.Host.Frame();
        Assert.True(k.Level.IsCallPending(nameof(Tutorial_Level.touchpadOFF)));
    }

    [Fact]
    public void Looking_twice_within_three_seconds_presents_twice_and_brings_the_ring_back()
    {
        var k = new StepScene();
        k.Look(400);
        k.Host.GameSeconds(1);
        k.Look(400);
        // The looks come about a second apart, so their steps are due near 3 s and 4 s. This check
        // falls between them, and hiding the ring then lets only the second bring it back.
        k.Host.GameSeconds(2.1);
        Assert.True(k.Showing(1));
        Assert.True(k.Ring.ActiveSelf);
        k.Ring.SetActive(false);
        k.Host.GameSeconds(1);
        Assert.True(k.Showing(1));
        Assert.True(k.Ring.ActiveSelf, "the second presenter shows the ring again");
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("Untagged", false)]
    public void Only_the_player_leaving_the_ring_completes_the_walk(string tag, bool counts)
    {
        var k = new StepScene();
        k.Look(400);
        k.Host.GameSeconds(3.1);
        var walker = k.Mover(tag, new Vector3(0, 0, 3));
        // The ring's box reaches 1 m either side of the origin, so walking from 3 to 0 to -3
        // enters and then leaves it.
        k.Walk(walker, Vector3.Zero);
        k.Walk(walker, new Vector3(0, 0, -3));
        var collider = k.Ring.Get<BoxCollider>()!;
        // The collider goes off as soon as the player leaves, before the step appears, so the same
        // ring cannot be left twice. The ring itself is destroyed later.
        Assert.Equal(!counts, collider.Enabled);
        k.Host.GameSeconds(1.1);
        Assert.True(k.Showing(counts ? 2 : 1));
        k.Host.GameSeconds(3);
        Assert.Equal(counts, k.Ring.IsDestroyed);
    }

    [Fact]
    public void The_ring_cannot_be_left_before_the_look_step_has_shown_it()
    {
        var k = new StepScene();
        var walker = k.Mover("Player", new Vector3(0, 0, 3));
        // The ring is still inactive during the first step, so crossing its place triggers
        // nothing.
        k.Walk(walker, Vector3.Zero);
        k.Walk(walker, new Vector3(0, 0, -3));
        k.Host.GameSeconds(1.5);
        Assert.True(k.Showing(0));
        Assert.False(k.Level.Bool_JoyStick);
        Assert.True(k.Ring.Get<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData("FirstT", true)]
    [InlineData("Player", false)]
    [InlineData("Projectile", false)]
    public void A_round_tagged_FirstT_in_a_target_marks_the_tutorial_done_and_opens_the_depot_seven_seconds_later(string tag, bool counts)
    {
        var k = new StepScene();
        Use(k, "fire");
        k.Host.GameSeconds(1.1);
        // The target spans -11 to -9 on Z. The round first rests outside at -8, then jumps to -10,
        // so that an entry takes place.
        var round = k.Mover(tag, new Vector3(0, 0, -8));
        k.Host.Frames(3);
        round.Position = new Vector3(0, 0, -10);
        k.Host.Frames(2);
        double hit = k.World.Clock.Time;
        // Checks at 1.8 s and 2.2 s bracket the two-second wait before the panel and the saved
        // value.
        k.Host.GameSeconds(1.8);
        Assert.False(k.Panel.ActiveSelf);
        Assert.Equal(0, k.World.Prefs.GetInt(Prefs.firsttime));
        k.Host.GameSeconds(0.4);
        Assert.Equal(counts, k.Panel.ActiveSelf);
        Assert.Equal(counts ? 4 : 0, k.World.Prefs.GetInt(Prefs.firsttime));
        // A round that does not count runs out the full limit and must still be in the starting
        // scene.
        k.Host.RunUntil(() => k.Host.Scene.Name != StepScene.Name, 10);
        Assert.Equal(counts ? SceneNames.GamePlay : StepScene.Name, k.Host.Scene.Name);
        if (counts) Assert.InRange(k.World.Clock.Time - hit, 6.9, 7.3);
    }

    [Fact]
    public void With_firsttime_not_zero_the_steps_do_not_advance()
    {
        var k = new StepScene(firsttime: 4);
        Use(k, "look");
        Use(k, "fire");
        k.Host.GameSeconds(3.5);
        Assert.True(k.Showing(0));
        Assert.False(k.Targets.ActiveSelf);
    }

    [Fact]
    public void A_zoom_held_while_firing_does_not_bring_its_card_back_over_the_last_step()
    {
        var k = new StepScene();
        k.Host.Input.FeedPointerButton(PointerButton.Right, true);
        k.Host.Frames(10);
        Use(k, "fire");
        k.Host.GameSeconds(0.5);
        // Released half a second after the shot. A zoom step due a second later would land after
        // the last step and put card 4 over card 5.
        k.Host.Input.FeedPointerButton(PointerButton.Right, false);
        k.Host.GameSeconds(2);
        Assert.True(k.Level.tutorial_first);
        Assert.Equal(new[] { 5 }, k.Shown().cards);
        Assert.Equal(new[] { 5, 6, 7 }, k.Shown().animations);
    }

    [Fact]
    public void A_round_flies_through_other_volumes_and_comes_to_rest_inside_a_target()
    {
        var k = new StepScene();
        Use(k, "fire");
        k.Host.GameSeconds(1.1);
        // The ring is put back between the launch point at 4 and the target, as a trigger volume
        // the round has to pass through.
        k.Ring.SetActive(true);
        var wall = k.World.Scene.Create("Backstop");
        wall.LocalPosition = new Vector3(0, 1, -14);
        wall.LocalScale = new Vector3(6, 4, 1);
        wall.Add<BoxCollider>();
        var round = new SceneObject("Round") { Tag = targetCLik.RoundTag, Layer = 2, LocalPosition = new Vector3(0, 1, 4) };
        round.Add(new SphereCollider { Radius = 0.08f });
        var fly = round.Add<FlyingRound>();
        k.World.Scene.Add(round);
        // At 45 m a second the 13 m to the target's near face take about 0.29 s.
        fly.Launch(new Vector3(0, 0, -45), null);
        k.Host.Frames(30);
        // The target's far face is at -11, so a round beyond it has flown through.
        Assert.True(round.IsDestroyed || round.Position.Z > -11, "caught by the target, short of the wall behind it");
        k.Host.GameSeconds(2.2);
        Assert.True(k.Panel.ActiveSelf);
        Assert.Equal(4, k.World.Prefs.GetInt(Prefs.firsttime));
    }
}
