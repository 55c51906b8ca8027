/*
 * Checks the crosshair part of PlayerSettings without a world or scene. Assigning a value must
 * bring it into range at once, so each test writes a property and reads it straight back.
 * Persistence is tested by opening several settings objects on one temporary folder, where only
 * the files can carry a value from one to the next. The colour presets are checked for distinct
 * names and enough brightness.
 */
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Crosshair;

public class CrosshairSettingsTests
{
    /// <summary>
    /// Scale is held to 0.5 to 2, opacity to 0.2 to 1 and the colour index to 0 to 4. NaN becomes 1
    /// for scale and opacity, a case of its own because comparing NaN with a limit is false and an
    /// ordinary clamp lets it through.
    /// </summary>
    [Theory]
    [InlineData("scale", 5f, 2f)]
    [InlineData("scale", 0.1f, 0.5f)]
    [InlineData("scale", float.NaN, 1f)]
    [InlineData("opacity", 0f, 0.2f)]
    [InlineData("opacity", 1.5f, 1f)]
    [InlineData("opacity", float.NaN, 1f)]
    [InlineData("colour", -1f, 0f)]
    [InlineData("colour", 99f, 4f)]
    public void Crosshair_values_are_kept_in_range(string which, float given, float expected)
    {
        var s = new PlayerSettings();
        switch (which)
        {
            case "scale": s.CrosshairScale = given; Assert.Equal(expected, s.CrosshairScale); break;
            case "opacity": s.CrosshairOpacity = given; Assert.Equal(expected, s.CrosshairOpacity); break;
            // The theory passes all values as floats, so the colour index is cast back to int
            // here.
            default: s.CrosshairColour = (int)given; Assert.Equal((int)expected, s.CrosshairColour); break;
        }
    }

    [Theory]
    [InlineData("", PlayerSettings.DefaultCrosshairDesign)]
    [InlineData("   ", PlayerSettings.DefaultCrosshairDesign)]
    [InlineData(" Crosshair Dot ", "Crosshair Dot")]
    public void A_blank_design_name_reads_as_the_default(string given, string expected)
    {
        var s = new PlayerSettings();
        // Starts from a design other than the default, so a blank name has to bring the default
        // back and cannot pass by being ignored.
        s.CrosshairDesign = "Crosshair Orbit";
        s.CrosshairDesign = given;
        Assert.Equal(expected, s.CrosshairDesign);
    }

    [Fact]
    public void The_crosshair_comes_back_from_the_settings_file_not_the_progress_and_reset_clears_it()
    {
        using var folder = new TempFolder();
        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        s.CrosshairDesign = "Crosshair Triad";
        s.CrosshairColour = 3;
        s.CrosshairScale = 1.4f;
        s.CrosshairOpacity = 0.6f;
        // The progress file must not exist after four settings were written, so they went to a
        // file of their own.
        Assert.DoesNotContain(FilePreferences.DefaultFileName, folder.Names());

        // A second object on the same folder knows nothing of the first, so the four values must
        // have been on disk already, with no save call.
        var again = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal(("Crosshair Triad", 3, 1.4f, 0.6f), (again.CrosshairDesign, again.CrosshairColour, again.CrosshairScale, again.CrosshairOpacity));
        again.Reset();
        // A third object shows that the reset reached the disk and not just the object it was
        // called on.
        var reset = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal((PlayerSettings.DefaultCrosshairDesign, 0, 1f, 1f), (reset.CrosshairDesign, reset.CrosshairColour, reset.CrosshairScale, reset.CrosshairOpacity));
        // Includes the first opening, when the folder held no settings file: that may not log a
        // warning.
        Assert.Equal(0, log.ErrorCount + log.WarningCount);
    }

    [Fact]
    public void The_colour_presets_stay_apart_from_each_other_and_bright_enough_to_read_on_dark_walls()
    {
        var colours = PlayerSettings.CrosshairColours;
        Assert.Equal(colours.Count, colours.Select(c => c.Name).Distinct().Count());
        // The Rec. 709 luminance weights, which add up to 1. Pure blue would score 0.07 and pure
        // red 0.21, both under the 0.45 limit, while full red plus green scores 0.93.
        static float Luma(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        Assert.All(colours, c => Assert.True(Luma(c.Color) > 0.45f, $"{c.Name} is too dark"));
    }
}
