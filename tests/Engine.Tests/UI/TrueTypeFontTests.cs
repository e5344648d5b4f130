using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

/// <summary>Rendering from the system's Noto fonts (Debian fonts-noto-core and fonts-noto-cjk); skipped without them.</summary>
public class TrueTypeFontTests
{
    internal const string Latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    internal const string Arabic = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
    internal const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void Latin_cjk_and_arabic_presentation_forms_come_from_the_first_face_that_has_them()
    {
        if (!File.Exists(Latin) || !File.Exists(Arabic) || !File.Exists(Cjk)) return;
        using var font = new TrueTypeFont("noto", 24, Latin, Arabic, Cjk);
        int version = font.Version;
        Assert.True(font.TryGetGlyph('A', out var a));
        Assert.True(a.Advance > 8 && a.Width > 0 && a.U1 > a.U0);
        Assert.True(font.TryGetGlyph('中', out var zh));        // not in the Latin or Arabic face
        Assert.True(zh.Advance >= 12 && zh.Width > 0, $"{zh}");
        Assert.True(font.TryGetGlyph(0xFEFB, out var lam));     // ARABIC LIGATURE LAM WITH ALEF ISOLATED FORM
        Assert.True(lam.Width > 0);
        Assert.True(font.Version > version);                    // new glyphs, new texture
        Assert.False(font.TryGetGlyph(0x10FFFD, out _));        // private use: nobody has it
        Assert.Contains(0x10FFFD, font.Missing);

        // The texture has the glyph's coverage in alpha.
        var t = font.Texture!;
        int covered = 0;
        for (int y = (int)(a.V0 * t.Height); y < (int)(a.V1 * t.Height); y++)
            for (int x = (int)(a.U0 * t.Width); x < (int)(a.U1 * t.Width); x++)
                if (t.GetPixel(x, y).A > 128) covered++;
        Assert.True(covered > 10, $"{covered} covered pixels");
    }

    [Fact]
    public void A_fall_back_face_draws_its_letters_at_the_first_faces_size_and_on_its_baseline()
    {
        if (!File.Exists(Latin) || !File.Exists(Arabic)) return;
        using var font = new TrueTypeFont("noto", 48, Latin, Arabic);
        Assert.True(font.TryGetGlyph('l', out var l));
        Assert.True(font.TryGetGlyph(0x0627, out var alef));   // ARABIC LETTER ALEF: a plain upright stroke
        // Both strokes stand on the baseline and rise about as high: the Arabic face's taller line box (room for
        // marks above and below its letters) must not shrink its letters.
        float ratio = alef.Height / l.Height;
        Assert.True(ratio is > 0.8f and < 1.25f, $"alef {alef.Height} px high, l {l.Height} px: ratio {ratio:F2}");
        Assert.True(Math.Abs((alef.OffsetY + alef.Height) - (l.OffsetY + l.Height)) <= 3,
            $"bottoms at {alef.OffsetY + alef.Height} and {l.OffsetY + l.Height}");
    }
}
