namespace Qel.Engine.UI;

/// <summary>
/// One glyph at the font's <see cref="LabelFont.NativeSize"/>: how far the pen moves, and the box drawn relative to
/// the pen at the top of the line (y down), with the part of the font texture it shows.
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float OffsetX, float OffsetY, float Width, float Height,
    float U0 = 0, float V0 = 0, float U1 = 0, float V1 = 0)
{
    public bool IsBlank => Width <= 0 || Height <= 0;
}

/// <summary>
/// A source of glyphs for labels. Metrics are given at <see cref="NativeSize"/> pixels and scale linearly with the
/// label's font size. Labels of one font share its texture, so consecutive labels batch into one draw call.
/// </summary>
public abstract class LabelFont
{
    private static LabelFont? s_fixed;

    protected LabelFont(string name) => Name = name;

    public string Name { get; }

    /// <summary>The pixel size the metrics are given for.</summary>
    public abstract float NativeSize { get; }

    /// <summary>Distance between two baselines at <see cref="NativeSize"/>, before extra line spacing.</summary>
    public abstract float LineHeight { get; }

    /// <summary>The texture glyph boxes sample (null draws them as plain boxes).</summary>
    public abstract Texture? Texture { get; }

    /// <summary>Bumped when the texture is replaced (new glyphs were added to it).</summary>
    public int Version { get; protected set; }

    /// <summary>Makes sure these code points have glyphs (fonts that render on demand add them now).</summary>
    public virtual void Prepare(IEnumerable<int> codepoints) { }

    /// <summary>The glyph of a code point; a font without it returns false and the label skips the character.</summary>
    public abstract bool TryGetGlyph(int codepoint, out GlyphMetrics glyph);

    /// <summary>
    /// A built-in font with a fixed advance per character (half the size for narrow characters, the full size for
    /// wide ones such as CJK): no file, no texture, the same measurements on every machine. Headless runs and tests
    /// lay text out with it; glyphs draw as boxes.
    /// </summary>
    public static LabelFont Fixed => s_fixed ??= new FixedAdvanceFont();

    /// <summary>East Asian wide and full-width characters, which take a whole em and may break a line anywhere.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>See <see cref="LabelFont.Fixed"/>.</summary>
internal sealed class FixedAdvanceFont : LabelFont
{
    public FixedAdvanceFont() : base("fixed") { }

    public override float NativeSize => 20;
    public override float LineHeight => 20;
    public override Texture? Texture => null;

    public override bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        if (codepoint < 0x20) { glyph = default; return false; }
        float advance = IsWide(codepoint) ? 20 : 10;
        glyph = codepoint == ' ' || codepoint == 0x3000
            ? new GlyphMetrics(advance, 0, 0, 0, 0)
            : new GlyphMetrics(advance, 1, 4, advance - 2, 14);
        return true;
    }
}
