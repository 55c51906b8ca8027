/*
 * Checks window placement with plain numbers and no real window: FitSize runs over a table of
 * monitor sizes, and Choose runs against one fixed two-monitor layout to show when a saved place
 * is kept, replaced or overruled.
 */
using Eradication.Desktop.Window;
using Eradication.Engine;

namespace Eradication.Tests.Desktop;

public class WindowPlacerTests
{
    /// <summary>
    /// Fractions are dropped: nine tenths of 768 is 691, which allows a width of 1228, and that
    /// width in turn gives a height of 690, not 691.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 720, 405)]
    [InlineData(1024, 768, 921, 518)]
    [InlineData(1280, 720, 1152, 648)]
    [InlineData(1366, 768, 1228, 690)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 1280, 720)]
    [InlineData(1080, 1920, 972, 546)]   // a monitor on its side
    [InlineData(640, 480, 576, 324)]
    public void The_window_fits_within_nine_tenths_of_its_monitor_at_16_to_9(int mw, int mh, int w, int h)
    {
        var (width, height) = WindowPlacer.FitSize(mw, mh);
        Assert.Equal((w, h), (width, height));
        Assert.True(width <= mw * 0.9 && height <= mh * 0.9);
    }

    static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 800, 600) };

    [Fact]
    public void A_saved_place_that_still_fits_its_monitor_is_kept()
    {
        var saved = new WindowPlacement(1950, 40, 700, 500, 1);
        Assert.Equal(saved, WindowPlacer.Choose(saved, TwoMonitors, current: 0));
    }

    /// <summary>
    /// Centring 720 x 405 on the 800 x 600 monitor gives x = 1920 + 80 / 2 = 1960 and y = 195 / 2 =
    /// 97, the half dropped.
    /// </summary>
    [Theory]
    [InlineData(1950, 40, 1280, 720, 1)]   // too big for the small monitor now
    [InlineData(100, 100, 1280, 720, 2)]   // the monitor is gone
    [InlineData(-400, 100, 1280, 720, 0)]  // off the left edge
    public void A_saved_place_that_no_longer_fits_gives_a_fitting_window_centred_on_the_current_monitor(int x, int y, int w, int h, int monitor)
    {
        var p = WindowPlacer.Choose(new WindowPlacement(x, y, w, h, monitor), TwoMonitors, current: 1);
        Assert.Equal(new WindowPlacement(1920 + 40, 97, 720, 405, 1), p);
        Assert.True(WindowPlacer.Fits(p, TwoMonitors[1]));
    }

    /// <summary>
    /// The requested size fills monitor 0 completely, so the nine-tenths limit does not apply to
    /// it.
    /// </summary>
    [Fact]
    public void A_size_asked_for_on_the_command_line_wins_over_the_saved_one()
    {
        var p = WindowPlacer.Choose(new WindowPlacement(0, 0, 700, 400, 0), TwoMonitors, 0, (1920, 1080));
        Assert.Equal(new WindowPlacement(0, 0, 1920, 1080, 0), p);
    }
}
