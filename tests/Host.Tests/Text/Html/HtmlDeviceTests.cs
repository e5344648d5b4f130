/*
 * Checks how the rich-text device turns fonts and pictures into whole-pixel sizes, when it reuses
 * or drops them, and which atlas names and download rates are allowed. All tests but the name
 * check build an HtmlScene first: its constructor resets the statics, sets HtmlFont.truefont and
 * adds the demo component that registers the device read from RichTextEngine.Device. As that state
 * is static, the class joins a shared xUnit collection, whose tests do not run in parallel with
 * one another.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;

namespace Qel.Host.Tests.Text.Html;

/// <summary>The widget device's fonts and pictures: sizes, cache keys, the cache limit, and the limits on markup.</summary>
[Collection(HostStateCollection.Name)]
public sealed class HtmlDeviceTests
{
    /// <summary>A font with fractional metrics: 13.4 pixels per character, lines 20.7 high, at size 20.</summary>
    private sealed class FractionalFont : LabelFont
    {
        public FractionalFont() : base("fractional") { }
        public override float NativeSize => 20;
        public override float LineHeight => 20.7f;
        public override Texture? Texture => null;
        public override bool TryGetGlyph(int cp, out GlyphMetrics g)
        {
            g = new GlyphMetrics(13.4f, 0, 0, 13, 20);
            return cp >= 32;
        }
    }

    /// <summary>
    /// Sizes are cut to whole pixels, then odd widths go up by one: "x" is 13.4, cut to 13, made
    /// 14, while "xx" is 26.8, cut to 26 and kept. Rounding up first would give 28. The third row
    /// holds a backslash and an n, not a newline character, and still breaks the line: two lines of
    /// 20.7 are 41.4, cut to 41.
    /// </summary>
    [Theory]
    [InlineData("x", 14, 20)]
    [InlineData("xx", 26, 20)]
    [InlineData("a\\nb", 14, 41)]
    [InlineData("", 0, 20)]
    public void TextSizesAreWholePixelsWithEvenWidths(string text, int w, int h)
    {
        using var s = new HtmlScene();
        // Set after the scene, whose constructor puts the fixed font here, and before the font is
        // loaded and measured.
        HtmlFont.truefont = new FractionalFont();
        var font = (HtmlFont)RichTextEngine.Device.LoadFont("any", 20, false, false);
        Assert.Equal(new RichSize(w, h), font.Measure(text));
        Assert.Equal(20, font.LineSpacing);
        Assert.Equal(4, font.WhiteSize); // a fifth of the line
    }

    [Theory]
    [InlineData("#time", true, 120, 20)]
    [InlineData("#TIME", true, 120, 20)]
    [InlineData("emoji/s", false, 32, 16)]   // 31 × 16 is made even
    [InlineData("emoji/none", false, 1, 1)]  // no such sprite
    public void PictureSizes(string source, bool clock, int w, int h)
    {
        using var s = new HtmlScene();
        var image = (HtmlImage)RichTextEngine.Device.LoadImage(source, -1);
        Assert.Equal(clock, image.isTime);
        if (!clock)
        {
            Assert.Null(image.uiAtlas); // nothing is packed here
            Assert.Equal((1, 1), (image.Width, image.Height));
            // The size follows the atlas held when it is asked for, so the image that was 1 × 1
            // above answers anew.
            image.uiAtlas = new Atlas("emoji", new Texture("t", 64, 64, new byte[64 * 64 * 4]), new[] { new AtlasSprite("s", 0, 0, 31, 16) });
        }
        Assert.Equal((w, h), (image.Width, image.Height));
    }

    [Fact]
    public void AnAnimatedPictureSizesByItsFirstFrameAndFlipsThroughItsFrames()
    {
        using var s = new HtmlScene();
        var image = (HtmlImage)RichTextEngine.Device.LoadImage("fx/star", 10);
        Assert.True(image.isAnim);
        image.uiAtlas = new Atlas("fx", new Texture("t", 64, 64, new byte[64 * 64 * 4]), new[]
        {
            new AtlasSprite("star_2", 0, 0, 8, 8), new AtlasSprite("star_1", 0, 0, 21, 10), new AtlasSprite("other", 0, 0, 4, 4),
        });
        Assert.Equal((22, 10), (image.Width, image.Height));
        // The markup names the same source, so the label gets the cached image with the atlas set
        // by hand above.
        s.Label.html = "<img src=fx/star fps=10>";
        var piece = s.Pieces().Single();
        var anim = piece.GetComponent<SpriteFrameAnimation>()!;
        Assert.Equal(new[] { "star_1", "star_2" }, anim.Frames);
        Assert.Equal("star_1", piece.GetComponent<SpriteWidget>()!.SpriteName);
        s.Engine.RunFrames(4); // 0.13 s at 10 frames a second
        Assert.Equal("star_2", piece.GetComponent<SpriteWidget>()!.SpriteName);
    }

    [Fact]
    public void FontsAndPicturesAreCachedByKeyAndTheDeviceEmptiesItselfAt101()
    {
        using var s = new HtmlScene();
        var d = (HtmlDevice)RichTextEngine.Device;
        Assert.Same(d.LoadFont("f", 20, true, false), d.LoadFont("f", 20, true, false));
        Assert.NotSame(d.LoadFont("f", 20, true, false), d.LoadFont("f", 20, false, true));
        Assert.Equal(new[] { "f20b", "f20i" }, d.fonts.Keys.Order());
        // The rate of the first request for a source stays.
        var anim = (HtmlImage)d.LoadImage("a/b", 5);
        Assert.Same(anim, d.LoadImage("a/b", -1));
        Assert.Equal(5, anim.FPS);

        // Two fonts and one picture exist already, so i starts at 3, and each new size makes a new
        // key until the total is one below MaxCached. The check leaves those 100 alone; one more
        // picture makes 101, and the check empties both tables.
        for (int i = d.fonts.Count + d.images.Count; i < HtmlDevice.MaxCached - 1; i++) d.LoadFont("f", 100 + i, false, false);
        HtmlLabel.CheckDeviceCache();
        Assert.Equal(100, d.fonts.Count + d.images.Count);
        d.LoadImage("a/c", -1);
        HtmlLabel.CheckDeviceCache();
        Assert.Empty(d.fonts);
        Assert.Empty(d.images);
    }

    [Theory]
    [InlineData("Emoji", true)]
    [InlineData("chat_icons-2", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../Secret", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:", false)]
    [InlineData("name.png", false)]
    [InlineData("表情", false)]
    [InlineData("x y", false)]
    public void OnlyPlainAtlasNamesCanBeNamedByMarkup(string name, bool ok) => Assert.Equal(ok, HtmlMarkupSafety.IsAtlasName(name));

    /// <summary>
    /// The allowance refills with engine time, one start per 5 seconds. After the burst of 3, 4
    /// seconds bring only 0.8 of a start, and 1.1 more make 1.02, enough for one. A minute would
    /// bring 12, but the store is capped at the burst.
    /// </summary>
    [Fact]
    public void MissingAtlasDownloadsStartAtALimitedRate()
    {
        using var s = new HtmlScene();
        var rate = new DownloadRate(burst: 3, perSecond: 0.2);
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(_ => rate.TryStart()));
        s.Engine.RunSeconds(4);
        Assert.False(rate.TryStart());
        s.Engine.RunSeconds(1.1);
        Assert.True(rate.TryStart());
        Assert.False(rate.TryStart());
        s.Engine.RunSeconds(60);
        Assert.Equal(3, Enumerable.Range(0, 5).Count(_ => rate.TryStart()));
    }
}
