/*
 * Checks how the crosshair controller picks a design and how CrosshairKit reaches the controller
 * from a world. Most tests build a CrosshairRig, which has already run one frame when its
 * constructor returns, so a clone is on show before the first key or call. Input takes effect only
 * when frames run, which is why each tap is followed by Frames before the asserts. The kit tests
 * work through the registered controller, its fallback on the named canvas, and the values given
 * when there is none.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Crosshair;

public class CrosshairControllerTests
{
    /// <summary>
    /// Index moves by one and wraps: with three designs, C takes 2 to 0 and Z takes 0 to 2. With a
    /// single design the index stays 0, yet the shown clone must still be replaced by a new one.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "C", 0)]
    [InlineData(3, 0, "Z", 2)]
    [InlineData(3, 1, "C", 2)]
    [InlineData(3, 1, "Z", 0)]
    [InlineData(1, 0, "C", 0)]
    public void The_keys_cycle_round_the_list_and_show_a_clone_of_the_design(int count, int start, string key, int expected)
    {
        // The start index is set in setUp, before the rig's first frame, so the first clone made
        // is already the chosen design.
        var rig = new CrosshairRig(count, setUp: c => c.Index = start);
        Assert.Equal("Design " + start, rig.Shown.Name);
        var before = rig.Shown;
        rig.Host.Tap(key).Frames(2);
        Assert.Equal(expected, rig.Controller.Index);
        Assert.Equal("Design " + expected, rig.Shown.Name);
        Assert.NotSame(before, rig.Shown);
        Assert.NotSame(rig.Designs[expected], rig.Shown);
    }

    [Fact]
    public void Both_keys_in_one_frame_come_back_to_a_fresh_clone_of_the_same_design()
    {
        var rig = new CrosshairRig(3, setUp: c => c.Index = 1);
        var before = rig.Shown;
        // Both keys go down before a single frame runs, so one update sees both. The steps cancel
        // out and the index ends at 1, but the old clone is still destroyed, which tells this case
        // apart from no input at all.
        rig.Host.Input.FeedKey("C", true);
        rig.Host.Input.FeedKey("Z", true);
        rig.Host.Frames(1);
        rig.Host.Input.FeedKey("C", false);
        rig.Host.Input.FeedKey("Z", false);
        rig.Host.Frames(1);
        Assert.Equal(1, rig.Controller.Index);
        Assert.True(before.IsDestroyed);
        Assert.Equal("Design 1", rig.Shown.Name);
    }

    [Fact]
    public void Cycling_keys_can_be_named_bindings_so_a_key_bound_to_crouch_does_nothing()
    {
        var rig = new CrosshairRig(3, setUp: c =>
        {
            c.NextKey = c.PreviousKey = "";
            // With the direct keys blanked, only these named buttons step the list. The bracket
            // keys reach them through the input bindings.
            c.NextButton = "CrosshairNext";
            c.PreviousButton = "CrosshairPrevious";
        });
        rig.Host.Tap("C").Frames(2);
        Assert.Equal(0, rig.Controller.Index);
        rig.Host.Tap("RightBracket").Frames(2);
        Assert.Equal(1, rig.Controller.Index);
        // Two steps back from 1 go to 0 and then wrap to 2, the last of three.
        rig.Host.Tap("LeftBracket").Frames(2);
        rig.Host.Tap("LeftBracket").Frames(2);
        Assert.Equal(2, rig.Controller.Index);
    }

    /// <summary>
    /// Covers one below the first index, the first index past the end (equal to the count) and the
    /// largest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void An_index_out_of_range_logs_the_error_and_keeps_the_design(int i)
    {
        var rig = new CrosshairRig(3, setUp: c => c.Index = 1);
        var shown = rig.Shown;
        rig.Controller.ChangeCrosshair(i);
        rig.Host.Frames(1);
        Assert.Equal(1, rig.Errors(CrosshairController.WrongIndexMessage));
        Assert.Equal(1, rig.Controller.Index);
        // A refused index leaves the very same clone in place, whereas a key step always makes a
        // new one.
        Assert.Same(shown, rig.Shown);
    }

    /// <summary>
    /// The error is already logged once when the rig's constructor returns. The count must still be
    /// 1 after both keys, so cycling an empty list may not report it again.
    /// </summary>
    [Fact]
    public void An_empty_list_logs_once_at_start_and_the_keys_do_nothing()
    {
        var rig = new CrosshairRig(0);
        Assert.Equal(1, rig.Errors(CrosshairController.WrongIndexMessage));
        rig.Host.Tap("C").Frames(2);
        rig.Host.Tap("Z").Frames(2);
        Assert.Empty(rig.Live);
        Assert.Equal(1, rig.Errors(CrosshairController.WrongIndexMessage));
    }

    /// <summary>
    /// Scale has a floor of 0, anti-aliasing stays within 0 to 200, and the index is held to the
    /// list: with three designs, 5 becomes 2 and -4 becomes 0. An empty list gives index 0 rather
    /// than -1. The last row sits on the upper limits and must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, -2f, 5, 250f, 0f, 2, 200f)]
    [InlineData(3, 1.5f, -4, -5f, 1.5f, 0, 0f)]
    [InlineData(0, 0f, 4, 100f, 0f, 0, 100f)]
    [InlineData(2, 2f, 1, 200f, 2f, 1, 200f)]
    public void Validation_keeps_scale_index_and_anti_aliasing_in_range(int designs, float scale, int index, float aa,
        float wantScale, int wantIndex, float wantAa)
    {
        var rig = new CrosshairRig(designs);
        var c = rig.Controller;
        c.GlobalScale = scale;
        c.Index = index;
        c.AAAmountPercentage = aa;
        c.Validate();
        Assert.Equal((wantScale, wantIndex, wantAa), (c.GlobalScale, c.Index, c.AAAmountPercentage));
    }

    /// <summary>
    /// The recoil of 5 has nowhere to be stored, so reading it back gives 0. The other fallbacks
    /// are scale 1, multiplier 10 and filter size 1, and however many kit calls are made the error
    /// appears once.
    /// </summary>
    [Fact]
    public void Without_a_controller_the_kit_gives_its_own_values_and_says_so_once()
    {
        var host = new HeadlessHost();
        host.NewScene(s => s.Create("Nothing"));
        host.Frames(1);
        var w = host.World;
        CrosshairKit.SetRecoil(w, 5f);
        Assert.Equal((0f, 1f, 10f, 1f), (CrosshairKit.GetRecoil(w), CrosshairKit.GlobalScale(w), CrosshairKit.RecoilMultiplierPixels(w),
            CrosshairKit.AntiAliasingFilterSize(w)));
        Assert.Null(CrosshairKit.Current(w));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == CrosshairKit.NoControllerMessage));
    }

    [Fact]
    public void The_kit_finds_the_controller_on_CrosshairCanvas_when_the_registered_one_is_gone_and_a_new_one_takes_over()
    {
        // Assigned inside the scene callback, which the rig's constructor runs, so it is set
        // before the first use below.
        CrosshairController first = null!;
        var rig = new CrosshairRig(1, extra: s =>
        {
            // Made after the canvas, so the canvas's controller registered first.
            first = s.Create("Other").Add<CrosshairController>();
        });
        var canvas = rig.Controller;
        Assert.Same(canvas, CrosshairKit.Current(rig.World));

        rig.Host.Frames(1);
        // Once the registered controller is destroyed, the remaining one must register itself
        // within the frames that follow, with no call from the test.
        rig.World.Destroy(canvas.Object);
        rig.Host.Frames(2);
        Assert.Same(first, CrosshairKit.Registered(rig.World));

        // A registered controller that is gone: the kit looks on "CrosshairCanvas" before anything else runs.
        var fresh = rig.World.Scene.Create(CrosshairKit.CanvasName).Add<CrosshairController>();
        // Registering this one by hand makes sure that the controller about to be destroyed is the
        // registered one, whatever the newly added controller did.
        CrosshairKit.Register(first);
        rig.World.Destroy(first.Object);
        rig.Host.Frames(1);
        Assert.Same(fresh, CrosshairKit.Current(rig.World));
    }

    [Fact]
    public void Recoil_and_the_kit_values_go_through_the_registered_controller()
    {
        var rig = new CrosshairRig(1);
        var c = rig.Controller;
        c.GlobalScale = 2f;
        c.RecoilMultiplierPixels = 12f;
        // The kit reports the percentage as a filter size, so 150 reads as 1.5.
        c.AAAmountPercentage = 150f;
        CrosshairKit.SetRecoil(rig.World, 0.4f);
        Assert.Equal(0.4f, c.GetRecoil());
        Assert.Equal((0.4f, 2f, 12f, 1.5f), (CrosshairKit.GetRecoil(rig.World), CrosshairKit.GlobalScale(rig.World),
            CrosshairKit.RecoilMultiplierPixels(rig.World), CrosshairKit.AntiAliasingFilterSize(rig.World)));
        // With one design the tap only swaps the clone. Recoil is held by the controller, not the
        // clone, so it must survive the swap.
        rig.Host.Tap("C").Frames(2);
        Assert.Equal(0.4f, c.GetRecoil());
    }
}
