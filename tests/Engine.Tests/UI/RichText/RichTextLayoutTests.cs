using Qel.Engine.UI.RichText;

namespace Qel.Engine.Tests.UI.RichText;

/// <summary>
/// Laying out marked-up text with a device of simple metrics (a narrow character is half the size wide, so at the
/// default size 20 each Latin character is 10 pixels and each ideograph 20).
/// </summary>
[Collection(RichTextStateCollection.Name)]
public sealed class RichTextLayoutTests : IDisposable
{
    private readonly RecordingDevice _device = new();
    private readonly RichTextCompiler _compiler;

    public RichTextLayoutTests()
    {
        RichTextEngine.RegisterDevice(_device);
        // Stands in for the host's shaper: the words of a run in reverse order, marked so the run can be seen.
        RichTextEngine.Shaper = s => "«" + string.Join(" ", s.Split(' ').Reverse()) + "»";
        _compiler = RichTextEngine.GetCompiler();
    }

    public void Dispose()
    {
        _compiler.Dispose();
        RichTextEngine.Shaper = null;
        RichTextEngine.ReleaseDevice();
    }

    private string[] Lines(string markup, int width, bool merge = false)
    {
        _compiler.MergeSameTextChunks = merge;
        _compiler.Compile(markup, width, 5);
        return _compiler.Lines.Select(l => string.Join("|", l.Chunks.Where(c => c.Kind == ChunkKind.Text).Select(c => c.Text))).ToArray();
    }

    public static TheoryData<string, int, string[]> Breaking => new()
    {
        { "Hello world", 0, new[] { "Hello world" } },
        { "  many   spaces\n\tcollapse  ", 0, new[] { "many spaces collapse" } },
        { "aaa bbb ccc", 70, new[] { "aaa bbb", "ccc" } },
        // Ideographs break anywhere; closing punctuation stays with the character before it.
        { "中文字符测试", 45, new[] { "中文", "字符", "测试" } },
        { "中文。字", 40, new[] { "中", "文。", "字" } },
        { "say 你好吗", 80, new[] { "say 你好", "吗" } },
        // A word longer than the line is cut where it must.
        { "abcdefghij", 35, new[] { "abc", "def", "ghi", "j" } },
        { "a<br>b<br><br>c", 0, new[] { "a", "b", "", "c" } },
        { "<p>para</p>next<div>block</div>", 0, new[] { "para", "next", "block" } },
        // Tolerated: a stray "<", unknown tags (their text stays), comments, end tags without a start.
        { "a < b and <blink>c</blink><!-- hidden -->d</i>", 0, new[] { "a < b and cd" } },
        { "&lt;b&gt; &amp; &#x4E2D;&#26085; &bogus; &#xD800;", 0, new[] { "<b> & 中日 &bogus; &#xD800;" } },
        { "", 100, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Breaking))]
    public void LinesBreakAtSpacesBetweenIdeographsAndInsideOverlongWords(string markup, int width, string[] expected) =>
        Assert.Equal(expected, Lines(markup, width));

    public static TheoryData<string, int, string[]> RightToLeft => new()
    {
        // A run of Arabic words is shaped as one piece inside the left-to-right line, digits between its words included.
        { "hi سلام عليكم ok", 0, new[] { "hi «عليكم سلام» ok" } },
        { "عدد 100 كتاب", 0, new[] { "«كتاب 100 عدد»" } },
        { "price 100 سلام", 0, new[] { "price 100 «سلام»" } },
        // Too long for the line: the words read first stay on the first line.
        { "ab سلام عليكم", 90, new[] { "ab «سلام»", "«عليكم»" } },
    };

    [Theory]
    [MemberData(nameof(RightToLeft))]
    public void ArabicRunsAreShapedWholeAndKeepTheirReadingOrderAcrossLines(string markup, int width, string[] expected) =>
        Assert.Equal(expected, Lines(markup, width));

    [Fact]
    public void StylesNestCloseInAnyOrderAndJoinOnlyWhenMergingIsAsked()
    {
        _compiler.Compile("<font size=30 color=#ff0000 face=serif>big <b>bold <i>both</font> after", 0, 0);
        var chunks = _compiler.Lines.Single().Chunks;
        Assert.Equal(new[] { "big", " bold", " both", " after" }, chunks.Select(c => c.Text));
        Assert.Equal(("serif", 30, new Color(255, 0, 0), false), (chunks[0].Style.Face, chunks[0].Style.Size, chunks[0].Style.Color, chunks[0].Style.Bold));
        Assert.True(chunks[2].Style is { Bold: true, Italic: true, Size: 30 });
        // "</font>" closed the b and i opened inside it.
        Assert.Equal(new RunStyle("default", 20, Color.White), chunks[3].Style);

        Assert.Equal(new[] { "a|b|c" }, Lines("<b>a</b><b>b</b><i>c</i>", 0));
        Assert.Equal(new[] { "ab|c" }, Lines("<b>a</b><b>b</b><i>c</i>", 0, merge: true));
        // Attributes out of range are clamped, not trusted.
        _compiler.Compile("<font size=99999>x</font><img src=a width=-5 height=100000>", 0, 0);
        Assert.Equal(MarkupParser.MaxFontSize, _compiler.Lines[0].Chunks[0].Style.Size);
        Assert.Equal(MarkupParser.MaxImageSide, _compiler.Lines[0].Chunks[1].Rect.Height);
    }

    [Fact]
    public void PicturesUnderlinesAndLinksArePlacedOnTheBottomOfTheirLine()
    {
        _compiler.Compile("<u>go</u> <img src=30x40> <a href=\"item:7\">sword <img src=emoji/smile></a> <a>plain link</a>", 0, 0);
        var line = _compiler.Lines.Single();
        Assert.Equal(40, line.Height);
        var c = line.Chunks;
        Assert.Equal((ChunkKind.Text, new RichRect(0, 20, 20, 20)), (c[0].Kind, c[0].Rect));
        Assert.Equal(ChunkKind.Fill, c[1].Kind);
        Assert.Equal(new RichRect(0, 39, 20, 1), c[1].Rect);
        // The space before a picture is the font's white size (5 at size 20).
        Assert.Equal((ChunkKind.Image, new RichRect(25, 0, 30, 40)), (c[2].Kind, c[2].Rect));
        Assert.Equal((" sword", "item:7"), (c[3].Text, c[3].Style.Link));
        Assert.Equal(("item:7", 24), (c[4].Style.Link, c[4].Rect.Y));
        Assert.Equal(("plain link", "plain link"), (c[5].Text.Trim(), c[5].Style.Link));

        _device.Draws.Clear();
        _compiler.Draw(0.02f, "root", 10);
        Assert.Contains("image emoji/smile RichRect { X = 120, Y = 24, Width = 16, Height = 16 } link 'item:7'", _device.Draws);
        Assert.Contains("fill RichRect { X = 0, Y = 39, Width = 20, Height = 1 }", _device.Draws);
    }

    [Fact]
    public void HeightsWidthsAndTheLineLimitOfADraw()
    {
        _compiler.Compile("one<br><font size=30>two</font><br>three four", 0, 5);
        Assert.Equal(3, _compiler.LineCount);
        Assert.Equal(20 + 5 + 30 + 5 + 20, _compiler.CompiledHeight);
        Assert.Equal(100, _compiler.MaxWidth);
        Assert.Equal(new[] { 0, 25, 60 }, _compiler.Lines.Select(l => l.Y));

        _device.Draws.Clear();
        _compiler.Draw(0, null, 2);
        Assert.Equal(55, _compiler.DrewHeight);
        Assert.Equal(2, _device.Draws.Count);
        _compiler.Draw(0, null, 0);
        Assert.Equal(0, _compiler.DrewHeight);
    }

    [Fact]
    public void TextWithAnEffectIsDrawnAsItsEffectFirst()
    {
        _compiler.Compile("<font effect=outline effectcolor=#000000 effectamount=2>edge</font>", 0, 0);
        _device.Draws.Clear();
        _compiler.Draw(0, null, int.MaxValue);
        Assert.Equal(new[] { "text effect 'edge'", "text 'edge'" }, _device.Draws.Select(d => d[..d.IndexOf(" Rich", StringComparison.Ordinal)]));
        Assert.Equal((TextEffect.Outline, 2), (_compiler.Lines[0].Chunks[0].Style.Effect, _compiler.Lines[0].Chunks[0].Style.EffectAmount));
    }

    [Fact]
    public void CompilersGoBackToThePoolAndTheDeviceReleaseLeavesOneThatDrawsNothing()
    {
        var c = RichTextEngine.GetCompiler();
        c.MergeSameTextChunks = true;
        c.Compile("x", 0, 0);
        int pooled = RichTextEngine.PooledCompilers;
        c.Dispose();
        c.Dispose(); // twice is once
        Assert.Equal(pooled + 1, RichTextEngine.PooledCompilers);
        var again = RichTextEngine.GetCompiler();
        Assert.Same(c, again);
        Assert.False(again.MergeSameTextChunks);
        Assert.Equal(0, again.LineCount);
        again.Dispose();

        RichTextEngine.ReleaseDevice();
        Assert.Equal(1, _device.Releases);
        Assert.IsType<EmptyRichTextDevice>(RichTextEngine.Device);
        _compiler.Compile("still measured", 0, 0);
        Assert.True(_compiler.MaxWidth > 0);
    }

    [Theory]
    [InlineData("#FF4444", true, 255, 68, 68, 255)]
    [InlineData("ff444480", true, 255, 68, 68, 128)]
    [InlineData("red", true, 255, 0, 0, 255)]
    [InlineData("#FF44", false, 255, 255, 255, 255)]
    [InlineData("#GG0000", false, 255, 255, 255, 255)]
    [InlineData(null, false, 255, 255, 255, 255)]
    public void ColoursParseFromHexOrAFewNames(string? text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, RichTextEngine.TryParseColor(text, out var c));
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), c);
    }
}
