/*
 * Checks text layout, first through TextLayout alone and then through Label widgets in a UI
 * fixture. TextLayout turns a string, font size and optional width into lines and coloured glyphs;
 * a label adds overflow handling, alignment and the quads its panel draws. The expected numbers
 * follow from the fixed font's advances, so changing a size, width or text means working them out
 * again.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

/// <summary>Layout with the built-in fixed font: at size 20 a narrow character advances 10, a wide one 20, a line is 20 high.</summary>
public class LabelTests
{
    private static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0), White = Color.White;

    /// <summary>
    /// Each row holds the text, what is printed and one colour per printed character. Codes nest
    /// like a stack: in the fourth row red is pushed, then green, the first [-] returns to red and
    /// the second to white. Eight digits include alpha, with hex 80 = 128. Brackets that are not
    /// codes are printed, so the last row has 6 + 1 + 8 = 15 characters.
    /// </summary>
    public static IEnumerable<object[]> ColorCases() => new[]
    {
        new object[] { "ab", "ab", new[] { White, White } },
        new object[] { "[ff0000]ab", "ab", new[] { Red, Red } },
        new object[] { "a[ff0000]b[-]c", "abc", new[] { White, Red, White } },
        new object[] { "[ff0000]a[00ff00]b[-]c[-]d", "abcd", new[] { Red, Green, Red, White } },
        new object[] { "[ff000080]a", "a", new[] { new Color(255, 0, 0, 128) } },
        new object[] { "[-]a", "a", new[] { White } },                                    // nothing to pop
        new object[] { "[ff00]a[xyzxyz]", "[ff00]a[xyzxyz]", Enumerable.Repeat(White, 15).ToArray() }, // not codes
    };

    [Theory]
    [MemberData(nameof(ColorCases))]
    public void Colour_codes_colour_the_characters_and_are_not_printed(string text, string printed, Color[] colors)
    {
        var layout = TextLayout.Layout(LabelFont.Fixed, 20, text);
        Assert.Equal(printed, layout.LineText(0));
        Assert.Equal(colors, layout.Glyphs.Select(g => g.Color));
        Assert.Equal(printed, TextLayout.StripColorCodes(text));
    }

    [Fact]
    public void Codes_can_be_switched_off_and_the_label_tint_multiplies_code_colours()
    {
        Assert.Equal("[ff0000]a", TextLayout.Layout(LabelFont.Fixed, 20, "[ff0000]a", colorCodes: false).LineText(0));
        // The code's white times the tint gives 255 × 128 / 255 = 128 per channel, so a code does
        // not override the tint.
        var tinted = TextLayout.Layout(LabelFont.Fixed, 20, "[ffffff]a", tint: new Color(128, 128, 128));
        Assert.Equal(new Color(128, 128, 128), tinted.Glyphs[0].Color);
    }

    /// <summary>
    /// Width 0 means no wrapping. Trailing spaces stay in the line's text but don't count towards
    /// its width: "hello world " has 12 characters yet fits in 110. In the last row "ab " takes 30
    /// and one wide character 20, which fills 50 exactly.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0, new[] { "hello world" })]
    [InlineData("hello world", 60, new[] { "hello ", "world" })]
    [InlineData("hello world foo", 100, new[] { "hello ", "world foo" })]
    [InlineData("hello world foo", 110, new[] { "hello world ", "foo" })]   // exactly full still fits
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]   // a long word breaks where it must
    [InlineData("one\ntwo", 0, new[] { "one", "two" })]
    [InlineData("中文字符测试", 50, new[] { "中文", "字符", "测试" })]    // wide characters break anywhere
    [InlineData("ab 中文", 50, new[] { "ab 中", "文" })]
    public void Text_wraps_at_spaces_within_the_width(string text, float width, string[] lines)
    {
        var layout = TextLayout.Layout(LabelFont.Fixed, 20, text, width);
        Assert.Equal(lines, Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText));
        Assert.All(layout.Lines, l => Assert.True(width == 0 || l.Width <= width));
    }

    [Fact]
    public void Measuring_gives_width_without_trailing_spaces_and_height_with_line_spacing()
    {
        Assert.Equal(new Vector2(50, 20), TextLayout.Layout(LabelFont.Fixed, 20, "hello").Size);
        Assert.Equal(new Vector2(25, 10), TextLayout.Layout(LabelFont.Fixed, 10, "hello").Size);
        // Wraps into "hello " and "world", both 50 wide without the space. The spacing of 4 goes
        // only between the two lines.
        Assert.Equal(new Vector2(50, 20 + 4 + 20), TextLayout.Layout(LabelFont.Fixed, 20, "hello world", 60, lineSpacing: 4).Size);
        Assert.Equal(new Vector2(40, 20), TextLayout.Layout(LabelFont.Fixed, 20, "[ff0000]中文").Size);
        Assert.Single(TextLayout.Layout(LabelFont.Fixed, 20, "a b c d e f", 20, maxLines: 1).Lines);

        using var ui = new UiFixture();
        var label = ui.Add<Label>("l", 0, Vector2.Zero, new Vector2(60, 100));
        // Measure returns 50 × 40, the same two lines without line spacing; the added 4 brings it
        // to the 44 used above. The label's own text is never set, so the panel has nothing to
        // draw.
        Assert.Equal(new Vector2(50, 44), label.Measure("hello world", 60) + new Vector2(0, 4)); // measure alone draws nothing
        ui.Frames();
        Assert.Equal(0, ui.Panel.DrawCallCount);
    }

    [Fact]
    public void Overflow_modes_resize_clamp_or_shrink()
    {
        using var ui = new UiFixture();
        var free = ui.Add<Label>("free", 0, Vector2.Zero, new Vector2(10, 10));
        free.Overflow = LabelOverflow.ResizeFreely;
        free.Text = "hello world";
        var tall = ui.Add<Label>("tall", 0, Vector2.Zero, new Vector2(60, 10));
        tall.Overflow = LabelOverflow.ResizeHeight;
        tall.Text = "hello world";
        // At width 60 the text needs three lines, since "aaa bbb" is 70 wide. A height of 30 has
        // room for one line of 20 but not two.
        var clamp = ui.Add<Label>("clamp", 0, Vector2.Zero, new Vector2(60, 30));
        clamp.Overflow = LabelOverflow.ClampContent;
        clamp.Text = "aaa bbb ccc";
        var shrink = ui.Add<Label>("shrink", 0, Vector2.Zero, new Vector2(60, 20));
        shrink.Overflow = LabelOverflow.ShrinkContent;
        shrink.Text = "hello world";
        ui.Frames();

        Assert.Equal(new Vector2(110, 20), free.Size);
        Assert.Equal(new Vector2(60, 40), tall.Size);
        Assert.Equal(new[] { "aaa " }, Enumerable.Range(0, clamp.Layout.Lines.Count).Select(clamp.Layout.LineText));
        Assert.Single(shrink.Layout.Lines);               // shrunk until one line fits: 11 characters in 60
        // Size 11 would need 11 × 5.5 = 60.5 in one line, or a height of 22 in two, so 10 is the
        // largest whole size that fits 60 × 20.
        Assert.Equal(10, shrink.FinalFontSize);            // 11 × 5 = 55 ≤ 60 at size 10
        Assert.True(shrink.PrintedSize.X <= 60 && shrink.PrintedSize.Y <= 20);
    }

    [Fact]
    public void Glyph_quads_take_the_alignment_and_the_code_colours()
    {
        using var ui = new UiFixture();
        var label = ui.Add<Label>("l", 0, Vector2.Zero, new Vector2(100, 20));
        label.Text = "a[ff0000]b";
        label.Alignment = TextAlignment.Right;
        ui.Frames();
        // Both glyphs land in one draw call although their colours differ, because colour is kept
        // per quad.
        var quads = ui.Panel.DrawCalls.Single().Quads.Span.ToArray();
        Assert.Equal(2, quads.Length);
        Assert.Equal(new[] { White, Red }, quads.Select(q => q.Color));
        // Right-aligned: the text (20 wide) ends at the right edge (screen x 690); the box of 'a' starts 1 in.
        Assert.Equal(690 - 20 + 1, quads[0].TopLeft.X, 3);

        label.Alignment = TextAlignment.Center;
        ui.Frames();
        // Centred on screen x 640, the 20 wide text starts 10 to the left, and the glyph's box 1
        // further in.
        Assert.Equal(640 - 10 + 1, ui.Panel.DrawCalls.Single().Quads.Span[0].TopLeft.X, 3);
    }
}
