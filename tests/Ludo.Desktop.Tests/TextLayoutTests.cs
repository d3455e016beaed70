/*
 * Checks how TextLayout breaks, sizes and places text, using a fake measurer so that widths can be
 * worked out by hand. The tests go through Lay, which runs one Compute on a new layout and returns
 * it for its lines, font size and top to be read. No state passes from one test to another.
 */
using System.Numerics;
using Ludo.Desktop;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character half the font size wide: easy to reason about.</summary>
    private sealed class Mono : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.5f;
        public float LineHeight(float fontSize) => fontSize * TextLayout.LineFactor;
    }

    private static TextLayout Lay(string text, Vector2 box, float size, bool wrap = false, bool fit = false, float min = 10, TextAlign align = TextAlign.Center)
    {
        var l = new TextLayout();
        l.Compute(text, box, size, min, wrap, fit, align, new Mono());
        return l;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_words_wider_than_the_box()
    {
        // At size 10 a character is 5 wide, so 8 fill the box exactly. "aaa bbb" takes 35, and the
        // nine c's need 45, so they are cut after the eighth.
        var l = Lay("aaa bbb ccccccccc", new Vector2(40, 500), 10, wrap: true);
        Assert.Equal(["aaa bbb", "cccccccc", "c"], l.Lines.Select(x => x.Text));
        Assert.All(l.Lines, x => Assert.True(x.Width <= 40));
        // The blank line between two newlines must survive as an empty entry, or later lines would
        // move up.
        Assert.Equal(["one", "", "two"], Lay("one\n\ntwo", new Vector2(400, 500), 10, wrap: true).Lines.Select(x => x.Text));
    }

    [Fact]
    public void Best_fit_shrinks_a_line_to_the_width_but_not_below_the_minimum()
    {
        var l = Lay("abcdefghij", new Vector2(100, 100), 40, fit: true); // 200 wide at 40
        Assert.Equal(20f, l.FontSize, 3);
        // Fitting ten characters into a width of 10 would need size 2, so the minimum of 12 wins
        // and the text overflows.
        Assert.Equal(12f, Lay("abcdefghij", new Vector2(10, 100), 40, fit: true, min: 12).FontSize);
        Assert.Equal(40f, Lay("abcdefghij", new Vector2(100, 100), 40, fit: false).FontSize);
        Assert.Equal(16f, Lay("ab", new Vector2(400, 16), 40, fit: true).FontSize, 3); // too tall for the box
    }

    [Fact]
    public void Best_fit_with_wrapping_finds_the_largest_size_whose_lines_fit()
    {
        var l = Lay("aa bb cc dd", new Vector2(60, 60), 40, wrap: true, fit: true);
        Assert.True(l.FontSize < 40);
        // The last line counts with its font size only, without the extra line spacing, the same
        // measure by which size 16 fits a box 16 high.
        float block = (l.Lines.Count - 1) * l.LineHeight + l.FontSize;
        Assert.True(block <= 60.01f, $"block {block}");
        Assert.All(l.Lines, x => Assert.True(x.Width <= 60.01f));
        // One size up no longer fits.
        var bigger = Lay("aa bb cc dd", new Vector2(60, 60), l.FontSize + 1, wrap: true, fit: false);
        float biggerBlock = (bigger.Lines.Count - 1) * bigger.LineHeight + bigger.FontSize;
        Assert.True(biggerBlock > 60 || bigger.Lines.Any(x => x.Width > 60));
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, -100f, -50f)]
    [InlineData(TextAlign.Center, -20f, -11.5f)]
    [InlineData(TextAlign.BottomRight, 60f, 27f)]
    [InlineData(TextAlign.Left, -100f, -11.5f)]
    [InlineData(TextAlign.Top, -20f, -50f)]
    public void Alignment_places_the_line_box_inside_the_node(TextAlign align, float x, float top)
    {
        // Coordinates start from the node's centre with y growing downwards: the left edge is
        // -100, and BottomRight gives 100 - 40 = 60 and 50 - 23 = 27.
        var l = Lay("abcd", new Vector2(200, 100), 20, align: align); // 40 wide, 23 tall
        Assert.Equal(x, l.Lines[0].X, 3);
        Assert.Equal(top, l.Top, 3);
    }

    [Fact]
    public void A_node_without_size_neither_wraps_nor_shrinks()
    {
        var l = Lay("a long line of text", Vector2.Zero, 30, wrap: true, fit: true);
        Assert.Single(l.Lines);
        Assert.Equal(30f, l.FontSize);
        Assert.Equal(-l.Lines[0].Width / 2, l.Lines[0].X, 3);
    }
}
