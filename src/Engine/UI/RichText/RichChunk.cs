namespace Qel.Engine.UI.RichText;

public enum ChunkKind : byte
{
    Text,
    Image,
    /// <summary>A filled rectangle (an underline).</summary>
    Fill,
}

/// <summary>One positioned piece of a laid-out text: its rectangle and what is drawn there. Valid until the compiler lays out again.</summary>
public sealed class RichChunk
{
    internal RichChunk() { }

    internal void Set(ChunkKind kind, RunStyle style, RichRect rect, string text, RichTextFont? font, RichTextImage? image)
    {
        Kind = kind;
        Style = style;
        Rect = rect;
        Text = text;
        Font = font;
        Image = image;
    }

    public ChunkKind Kind { get; private set; }
    public RunStyle Style { get; private set; } = null!;
    public RichRect Rect { get; internal set; }

    /// <summary>The text as drawn, left to right (right-to-left runs already in drawing order).</summary>
    public string Text { get; private set; } = "";

    public RichTextFont? Font { get; private set; }
    public RichTextImage? Image { get; private set; }

    public override string ToString() => $"{Kind} {Rect} '{Text}'";
}

/// <summary>A line of chunks: its top, height and width, in pixels.</summary>
public sealed class RichLine
{
    internal readonly List<RichChunk> ChunkList = new();

    public IReadOnlyList<RichChunk> Chunks => ChunkList;
    public int Y { get; internal set; }
    public int Height { get; internal set; }
    public int Width { get; internal set; }
}
