/*
 * Checks alpha fades on a full-screen image. Overlay builds the image, a test starts a fade with
 * FadeAlphaTo, and the host then plays out real seconds while the clock's time scale decides how
 * much game time passes.
 */
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class UiRawImageTests
{
    static (UiBench ui, UiRawImage flash) Overlay()
    {
        var ui = new UiBench();
        var flash = ui.Host.Scene.Create("pain", ui.Canvas().Object).Add<UiRawImage>().Fill();
        // Fill returns the base type UiRect, so the result is cast back to the image.
        return (ui, (UiRawImage)flash);
    }

    /// <summary>
    /// Half of a 0.5 second fade leaves alpha at 0.5. With time stopped, a fade on game time stays
    /// at 1 and one that ignores the scale still runs. A zero duration applies at once, even with
    /// no time passing.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, 0.25, 0.5f)]
    [InlineData(1f, false, 0.5f, 1.0, 0f)]
    [InlineData(1f, true, 0.5f, 0.25, 0.5f)]
    [InlineData(0f, false, 0.5f, 1.0, 1f)]
    [InlineData(0f, true, 0.5f, 0.25, 0.5f)]
    [InlineData(0f, true, 0.5f, 1.0, 0f)]
    [InlineData(0.000001f, false, 0.5f, 1.0, 1f)]
    [InlineData(0f, false, 0f, 0.0, 0f)]
    public void Cross_fade_runs_on_game_time_unless_told_to_ignore_the_time_scale(float timeScale, bool ignoreTimeScale,
        float duration, double realSeconds, float expected)
    {
        var (ui, flash) = Overlay();
        ui.Host.Frames(1);
        ui.Host.Clock.TimeScale = timeScale;
        flash.FadeAlphaTo(0f, duration, ignoreTimeScale);
        ui.Host.RealSeconds(realSeconds);
        Assert.Equal(expected, flash.Alpha, 2);
    }

    [Fact]
    public void A_new_fade_starts_from_where_the_last_one_had_got_to()
    {
        var (ui, flash) = Overlay();
        flash.FadeAlphaTo(0f, 1f, false);
        ui.Host.RealSeconds(0.5);
        flash.FadeAlphaTo(1f, 1f, false);
        ui.Host.RealSeconds(0.5);
        // The first fade had reached 0.5; half of the way from there to 1 is 0.75.
        Assert.Equal(0.75f, flash.Alpha, 2);
    }

    [Fact]
    public void Targets_outside_0_to_1_are_clamped()
    {
        var (_, flash) = Overlay();
        flash.FadeAlphaTo(-3f, 0f, true);
        Assert.Equal(0f, flash.Alpha);
        flash.FadeAlphaTo(7f, 0f, true);
        Assert.Equal(1f, flash.Alpha);
    }
}
