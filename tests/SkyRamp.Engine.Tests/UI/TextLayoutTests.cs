namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.UI;

public class TextLayoutTests
{
    // every character is half the font size wide
    private static float Measure(string s, float size) => s.Length * size * 0.5f;

    [Theory]
    [InlineData("PLAY", 40, 200, 60, 40, 1)]          // fits as asked
    [InlineData("BUY 5000", 40, 120, 60, 30, 1)]      // one-line box: shrinks, never wraps
    [InlineData("one two three four", 20, 100, 200, 20, 2)] // tall box at full size: wraps
    [InlineData("a very long sentence indeed", 40, 100, 15, 10, 1)] // cannot fit: stops at the minimum size
    public void Best_fit_shrinks_or_wraps_to_the_box(string text, int size, float w, float h, int expectedSize, int minLines)
    {
        var r = TextLayout.Fit(text, size, 10, true, w, h, 1f, Measure);
        Assert.Equal(expectedSize, r.Size);
        Assert.True(r.Lines.Count >= minLines);
        Assert.Equal(text.Replace(" ", ""), string.Concat(r.Lines).Replace(" ", ""));
    }

    [Theory]
    [InlineData("a\r\nb\n\nc", 200f, new[] { "a", "b", "", "c" })] // breaks of both kinds, an empty line kept
    [InlineData("42", 20f, new[] { "42" })]                            // one line that fits: the text itself
    [InlineData("SUPERCALIFRAGILISTIC", 20f, new[] { "SUPERCALIFRAGILISTIC" })] // one word too wide stays whole
    public void Lines_go_into_the_list_lent_and_a_single_line_is_the_text_itself(string text, float width, string[] expected)
    {
        var lent = new List<string> { "stale" };
        var r = TextLayout.Fit(text, 20, 10, false, width, 400, 1f, Measure, lent);
        Assert.Same(lent, r.Lines);
        Assert.Equal(expected, lent);
        if (expected.Length == 1) Assert.Same(text, lent[0]);
    }

    [Fact]
    public void Wrap_keeps_line_breaks_and_long_words()
    {
        var lines = TextLayout.Wrap("ab cd\nsupercalifragilistic x", 10, 30, Measure);
        Assert.Equal(new[] { "ab cd", "supercalifragilistic", "x" }, lines);
    }
}
