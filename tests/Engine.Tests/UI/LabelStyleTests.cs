using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

/// <summary>Bold, italic and the shadow and outline effects of a label: extra passes of its glyph quads.</summary>
public class LabelStyleTests
{
    public static TheoryData<LabelFontStyle, LabelEffect, int> Passes => new()
    {
        { LabelFontStyle.Normal, LabelEffect.None, 1 },
        { LabelFontStyle.Bold, LabelEffect.None, 2 },
        { LabelFontStyle.Italic, LabelEffect.Shadow, 2 },
        { LabelFontStyle.BoldAndItalic, LabelEffect.Outline, 6 },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void EachStyleAndEffectDrawsTheGlyphsAgain(LabelFontStyle style, LabelEffect effect, int passes)
    {
        using var ui = new UiFixture();
        var label = ui.Add<Label>("l", 0, Vector2.Zero, new Vector2(200, 40));
        label.Text = "abc";
        label.FontStyle = style;
        label.Effect = effect;
        label.EffectColor = new Color(0, 0, 255);
        label.EffectDistance = new Vector2(2, 2);
        ui.Panel.RebuildNow();
        var quads = label.Geometry.Local.Span.ToArray();
        Assert.Equal(3 * passes, quads.Length);
        // Effect copies come first, in the effect colour, offset by the distance; the glyphs themselves come after.
        if (effect == LabelEffect.Shadow)
        {
            Assert.Equal(new Color(0, 0, 255), quads[0].Color);
            Assert.Equal(quads[3].BottomLeft.X + 2, quads[0].BottomLeft.X);
            Assert.Equal(quads[3].BottomLeft.Y - 2, quads[0].BottomLeft.Y);
            Assert.Equal(Color.White, quads[3].Color);
        }
        bool italic = style is LabelFontStyle.Italic or LabelFontStyle.BoldAndItalic;
        Assert.All(quads, q => Assert.Equal(italic, q.TopLeft.X > q.BottomLeft.X));
    }
}
