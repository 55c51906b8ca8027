/*
 * Tests the yaw component on the body and the pitch component on its camera, both run by a
 * BodyScene. Each test feeds mouse pixels, buttons or keys, or sets kick fields directly, then
 * runs frames and compares the wanted angle (rotationX, rotationY) with the angle the scene object
 * really has. The two differ for a while because the view eases towards the wanted angle. The
 * cursor state is shared by both components, so the Escape test checks them together.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>The body's two look components: smoothing, aiming, kicks, limits and the one cursor.</summary>
[Collection(GameStaticsCollection.Name)]
public class LookTests
{
    /// <summary>
    /// Signed angles let a turn of -30 compare as -30, not 330. Yaw is read from the whole body,
    /// pitch from the camera relative to its parent.
    /// </summary>
    static float Yaw(BodyScene k) => Angles.Signed(k.Player.EulerAngles.Y);
    static float Pitch(BodyScene k) => Angles.Signed(k.Camera.LocalEulerAngles.X);

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    public void Without_a_kick_the_yaw_closes_dt_times_25_over_2_of_the_gap_each_frame(double frame)
    {
        var k = new BodyScene();
        k.Host.FrameTime = frame;
        // 100 pixels are 5 units of "Mouse X", 30 degrees at the normal speed; right is a negative scene yaw.
        k.Host.Input.FeedLook(new Vector2(100, 0));
        k.Host.Frame();
        Assert.Equal(30f, k.Yaw.rotationX, 0.01f);
        // The wanted angle jumps to 30 at once while the body covers a share of the gap: at 1/60 s
        // that is 0.208, or 6.25 degrees, and at 1/30 s 0.417, or 12.5.
        Assert.Equal(-30f * (float)(frame * 25 / 2), Yaw(k), 0.05f);
        k.Seconds(1);
        Assert.Equal(-30f, Yaw(k), 0.05f);
    }

    [Theory]
    [InlineData(false, 6f, 0.01f)]
    [InlineData(true, 2f, 0f)]
    public void Aiming_cuts_the_look_speed_and_stops_the_sway(bool aiming, float degreesPerUnit, float sway)
    {
        var k = new BodyScene();
        if (aiming) k.Host.Input.FeedPointerButton(PointerButton.Right, true);
        // One frame runs first so that aiming has already changed the speed when the look arrives.
        k.Host.Frame();
        float yaw = k.Yaw.rotationX;
        // 20 pixels are one unit of "Mouse X", so the change in rotationX is the sensitivity
        // itself.
        k.Host.Input.FeedLook(new Vector2(20, 0));
        k.Host.Frame();
        Assert.Equal(degreesPerUnit, k.Yaw.rotationX - yaw, 0.001f);
        Assert.Equal(degreesPerUnit, k.Yaw.sensitivityX);
        Assert.Equal(degreesPerUnit, k.Pitch.sensitivityY);
        Assert.Equal(sway, k.Pitch.idleSway);
    }

    [Theory]
    // The pointer's Y grows downwards: moving the mouse up looks up.
    [InlineData(-4000f, 70f)]
    [InlineData(4000f, -70f)]
    public void The_pitch_stops_at_seventy_degrees(float pixels, float limit)
    {
        var k = new BodyScene();
        // 4000 pixels ask for far more than 70 degrees, so only the limit can stop the view there.
        // Up is positive in both rotationY and the camera's angle.
        k.Host.Input.FeedLook(new Vector2(0, pixels));
        k.Host.Frame();
        k.Seconds(1.5);
        Assert.Equal(limit, k.Pitch.rotationY, 1f);
        Assert.Equal(limit, Pitch(k), 1f);
    }

    [Fact]
    public void A_pitch_kick_adds_up_to_its_limit_then_clears_and_drains_after_the_delay()
    {
        var k = new BodyScene();
        k.Pitch.offsetY = 1;
        k.Pitch.maxKickback = 3;
        k.Pitch.resetDelay = 0.5f;
        // An offset of 1 is added each frame, so three frames reach the limit of 3; the next frame
        // finds it reached and clears offsetY.
        k.Host.Frames(3);
        Assert.Equal(3f, k.Pitch.totalOffsetY, 0.001f);
        k.Host.Frame();
        Assert.Equal(0f, k.Pitch.offsetY);
        float kicked = k.Pitch.rotationY;
        Assert.Equal(3f, kicked, 0.1f);
        // The delay halves every frame at the limit, so it soon runs out; then a degree a second drains.
        // Aiming stills the sway, so the view shows the drain alone.
        k.Host.Input.FeedPointerButton(PointerButton.Right, true);
        k.Seconds(1);
        // Slightly under one degree is allowed for, since the rest of the delay uses up part of
        // the second. The view must lose the same amount as the total.
        Assert.InRange(3f - k.Pitch.totalOffsetY, 0.85f, 1.05f);
        Assert.InRange(kicked - k.Pitch.rotationY, 0.85f, 1.05f);
    }

    [Fact]
    public void A_yaw_kick_drains_a_degree_a_second_and_looking_against_it_uses_it_up()
    {
        var k = new BodyScene();
        // Setting both to 2 imitates a kick that has already moved the view by two degrees.
        k.Yaw.totalOffsetX = 2;
        k.Yaw.rotationX = 2;
        k.Seconds(1);
        Assert.Equal(1f, k.Yaw.totalOffsetX, 0.05f);
        Assert.Equal(1f, k.Yaw.rotationX, 0.05f);
        // -20 pixels ask for 6 degrees against the kick, more than the one degree left, and the
        // total must stop at 0 instead of turning negative.
        k.Host.Input.FeedLook(new Vector2(-20, 0));
        k.Host.Frame();
        Assert.Equal(0f, k.Yaw.totalOffsetX);
    }

    [Fact]
    public void With_no_kick_limit_the_offsets_never_build_up()
    {
        var k = new BodyScene();
        // Unlike the pitch kick test, this one sets no maxKickback, and 30 frames of offset must
        // still add nothing.
        k.Yaw.offsetX = 1;
        k.Pitch.offsetY = 1;
        k.Host.Frames(30);
        Assert.Equal(0f, k.Yaw.totalOffsetX);
        Assert.Equal(0f, k.Pitch.totalOffsetY);
    }

    /// <summary>
    /// Both components answer the same key, yet a press must flip the shared cursor state once. Two
    /// flips, or one per held frame, would lock it again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    public void Escape_frees_the_cursor_once_per_press_however_long_it_is_held_for_both_components(int frames)
    {
        var k = new BodyScene();
        Assert.True(k.Host.Input.CursorLocked);
        k.Host.KeyDown("Escape");
        for (int i = 0; i < frames; i++)
        {
            k.Host.Frame();
            Assert.True(k.Yaw.stop);
            Assert.True(k.Pitch.stop);
        }
        k.Host.KeyUp("Escape").Frames(2);
        Assert.True(LookCursor.IsFree(k.World));
        Assert.False(k.Host.Input.CursorLocked);
        Assert.Equal(CursorLock.Confined, KitCursor.LockState(k.World));
        Assert.True(k.Host.Input.CursorVisible);

        // Free, the view holds still.
        k.Host.Input.FeedLook(new Vector2(200, 0));
        k.Host.Frame();
        // Had the look counted, 200 pixels would have made this 60 degrees.
        Assert.Equal(0f, k.Yaw.rotationX);

        k.Host.Tap("Escape").Frames(2);
        Assert.False(k.Yaw.stop);
        Assert.False(k.Pitch.stop);
        Assert.True(k.Host.Input.CursorLocked);
    }
}
