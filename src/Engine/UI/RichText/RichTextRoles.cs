namespace Qel.Engine.UI.RichText;

/// <summary>A rectangle of whole pixels in a laid-out text: x to the right, y downwards from the top of the text.</summary>
public readonly record struct RichRect(int X, int Y, int Width, int Height);

/// <summary>The size a font gives for a piece of text, in whole pixels.</summary>
public readonly record struct RichSize(int Width, int Height);

/// <summary>How a text chunk is set off from its background.</summary>
public enum TextEffect
{
    None = 0,
    Shadow = 1,
    Outline = 2,
}

/// <summary>
/// A font as the layout sees it: it measures text and draws a positioned chunk. The layout never draws glyphs
/// itself; whoever registers the device decides what a chunk becomes (a label widget, a batch of quads, nothing).
/// </summary>
public abstract class RichTextFont
{
    protected RichTextFont(string face, int size, bool bold, bool italic)
    {
        Face = face;
        Size = size;
        Bold = bold;
        Italic = italic;
    }

    public string Face { get; }
    public int Size { get; }
    public bool Bold { get; }
    public bool Italic { get; }

    /// <summary>Height of one line of this font.</summary>
    public abstract int LineSpacing { get; }

    /// <summary>Width of the gap a space leaves between two pieces that are not drawn by this font (pictures).</summary>
    public abstract int WhiteSize { get; }

    public abstract RichSize Measure(string text);

    /// <summary>Measures part of a longer text; fonts that can measure without a copy override this.</summary>
    public virtual RichSize Measure(ReadOnlySpan<char> text) => Measure(text.ToString());

    /// <summary>
    /// How far the pen moves over one line of text, unrounded. The layout adds these up for the words of a chunk, so
    /// it must be additive (the advance of "ab" is that of "a" plus that of "b"), as it is for fonts without kerning.
    /// </summary>
    public virtual float Advance(ReadOnlySpan<char> text) => Measure(text).Width;

    /// <summary>The width <see cref="Measure"/> gives for text of this advance.</summary>
    public virtual int WidthOf(float advance) => (int)MathF.Ceiling(advance - 0.001f);

    /// <summary>
    /// Draws one chunk. A chunk with an effect is drawn twice: first with <paramref name="isEffect"/> set (for
    /// devices that draw the effect as a separate piece), then as itself.
    /// </summary>
    public abstract void Draw(string id, RichRect rect, Color color, string text, bool isEffect, TextEffect effect,
        Color effectColor, int effectAmount, string linkText, object? userData);

    public virtual void OnRelease() { }
}

/// <summary>A picture as the layout sees it: a size and a draw.</summary>
public abstract class RichTextImage
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public abstract void Draw(string id, RichRect rect, Color color, string linkText, object? userData);
    public virtual void OnRelease() { }
}

/// <summary>
/// What the layout draws through: it hands out fonts and pictures by name and fills rectangles (underlines).
/// One device is registered at a time (<see cref="RichTextEngine.RegisterDevice"/>).
/// </summary>
public abstract class RichTextDevice
{
    public abstract RichTextFont LoadFont(string face, int size, bool bold, bool italic);
    public abstract RichTextImage LoadImage(string src, int fps);
    public abstract void FillRect(RichRect rect, Color color, object? userData);
    public virtual void OnRelease() { }
}

/// <summary>
/// The device in place while nobody registered one, and after a release: it measures with the built-in
/// fixed-advance font and draws nothing, so layouts still have sizes.
/// </summary>
public sealed class EmptyRichTextDevice : RichTextDevice
{
    public override RichTextFont LoadFont(string face, int size, bool bold, bool italic) => new FixedFont(face, size, bold, italic);
    public override RichTextImage LoadImage(string src, int fps) => EmptyImage.Instance;
    public override void FillRect(RichRect rect, Color color, object? userData) { }

    private sealed class FixedFont : RichTextFont
    {
        public FixedFont(string face, int size, bool bold, bool italic) : base(face, size, bold, italic) { }
        public override int LineSpacing => Size;
        public override int WhiteSize => Math.Max(1, Size / 4);

        public override RichSize Measure(string text) => Measure(text.AsSpan());

        public override RichSize Measure(ReadOnlySpan<char> text) =>
            new((int)TextLayout.AdvanceWidth(LabelFont.Fixed, Size, text), Size);

        public override void Draw(string id, RichRect rect, Color color, string text, bool isEffect, TextEffect effect,
            Color effectColor, int effectAmount, string linkText, object? userData) { }
    }

    private sealed class EmptyImage : RichTextImage
    {
        public static readonly EmptyImage Instance = new();
        public override int Width => 1;
        public override int Height => 1;
        public override void Draw(string id, RichRect rect, Color color, string linkText, object? userData) { }
    }
}
