/*
 * Checks that the desktop painter and the engine agree on sprite names, and that the font files
 * can be found at run time.
 */
using Eradication.Desktop;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class UiPainterTests
{
    [Fact]
    public void The_painter_can_draw_every_sprite_the_engine_names()
    {
        // Compared in both directions, so a sprite added or renamed on one side only is reported
        // by name.
        Assert.Empty(UiSprites.Names.Where(n => !UiPainter.Sprites.ContainsKey(n)));
        Assert.Empty(UiPainter.Sprites.Keys.Where(n => !UiSprites.IsKnown(n)));
    }

    [Fact]
    public void The_shipped_font_and_its_licence_are_found_from_the_build_folder()
    {
        Assert.NotNull(Fonts.FindAsset(Fonts.RegularFile));
        Assert.NotNull(Fonts.FindAsset(Fonts.BoldFile));
        Assert.NotNull(Fonts.FindAsset("fonts/OFL.txt"));
    }
}
