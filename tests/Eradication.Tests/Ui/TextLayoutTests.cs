/*
 * Checks how text is broken into lines and shrunk to fit a box. Mono stands in for a real font's
 * measuring function, so expected widths can be worked out by hand and no font has to be loaded.
 * Wrap is tested at a fixed size, and Fit is tested for the size it settles on together with the
 * lines it returns.
 */
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class TextLayoutTests
{
    // Every character is half the size wide: at size 20, ten pixels.
    static float Mono(string text, float size) => text.Length * size * 0.5f;

    /// <summary>
    /// At ten pixels a character, "the quick" is 90 wide and fits 100, while adding " brown" makes
    /// 150 and forces a break. A line of exactly the width still fits: "abcde" is 50 in 50. Empty
    /// text gives one empty line, not none.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 100f, new[] { "the quick", "brown fox" })]
    [InlineData("Kill Them All\nGood luck!!", 300f, new[] { "Kill Them All", "Good luck!!" })]
    [InlineData("abcdefghijklmnop", 50f, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("a b c", 1000f, new[] { "a b c" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wrap_breaks_at_spaces_and_newlines_and_splits_words_too_long_for_a_line(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, 20f, width, Mono));
    }

    [Fact]
    public void Fit_shrinks_a_single_line_until_it_is_as_wide_as_the_box()
    {
        // 13 characters need 6.5 x size: at most about 30.8 to fit 200.
        var fit = TextLayout.Fit("Restart Level", 40f, 200f, 50f, wrap: false, shrink: true, Mono);
        Assert.InRange(fit.Size, 30.3f, 30.77f);
        Assert.Single(fit.Lines);
    }

    [Fact]
    public void Fit_shrinks_wrapped_text_until_its_lines_fit_the_height()
    {
        const string text = "There Are Terrorist in the Base, Kill Them All With in Given Time,. Good luck!!";
        // At size 32 a character is 16 wide, so a line holds 25 of the 79 characters and at least
        // four lines would be needed.
        var fit = TextLayout.Fit(text, 32f, 400f, 80f, wrap: true, shrink: true, Mono);
        Assert.True(fit.Height <= 80.01f, $"{fit.Lines.Count} lines of {fit.Size} are {fit.Height} high");
        Assert.All(fit.Lines, l => Assert.True(Mono(l, fit.Size) <= 400.01f, l));
        Assert.Equal(text, string.Join(" ", fit.Lines));
        Assert.True(fit.Size < 32f);
    }

    [Fact]
    public void Fit_shrinks_a_word_rather_than_split_it_when_that_is_enough()
    {
        // "RELOAD" at 24 is 72 wide; two lines would fit the height but cut the word.
        var fit = TextLayout.Fit("RELOAD", 24f, 60f, 80f, wrap: true, shrink: true, Mono);
        Assert.Equal(new[] { "RELOAD" }, fit.Lines);
        Assert.InRange(fit.Size, 19.5f, 20f);
        // Even at half size (36 wide) it cannot fit 30, so the word is split after all.
        var split = TextLayout.Fit("RELOAD", 24f, 30f, 80f, true, true, Mono);
        Assert.True(split.Lines.Count > 1);
        Assert.Equal("RELOAD", string.Concat(split.Lines));
    }

    [Fact]
    public void Without_shrinking_the_size_stays_and_shrinking_stops_at_half()
    {
        Assert.Equal(40f, TextLayout.Fit("Restart Level", 40f, 200f, 50f, false, shrink: false, Mono).Size);
        // 200 characters cannot fit 50 pixels at any size allowed, so the result rests on the
        // floor: half of 40.
        Assert.Equal(20f, TextLayout.Fit(new string('x', 200), 40f, 50f, 10f, false, shrink: true, Mono).Size);
    }
}
