namespace ArabicSupport;

/// <summary>
/// Every buffer one thread's shaping needs, created on first use and kept, so that after warm-up a call
/// allocates only the string it returns. The shaper is called from the main thread; a thread of its own per
/// caller only keeps a stray second caller from corrupting the first one's buffers.
/// </summary>
internal sealed class ShapingWorkspace
{
    [ThreadStatic]
    private static ShapingWorkspace? t_current;

    public static ShapingWorkspace Current => t_current ??= new ShapingWorkspace();

    public BracketPairs Brackets { get; } = new();

    public LineSegmenter Segmenter { get; } = new();

    public SegmentMerger Merger { get; } = new();

    /// <summary>The text being returned by a right-to-left fix.</summary>
    public CharBuffer Result { get; } = new();

    /// <summary>The text being returned by a left-to-right sentence fix.</summary>
    public CharBuffer Sentence { get; } = new();

    /// <summary>The right-to-left words a left-to-right sentence fix is collecting.</summary>
    public CharBuffer Collected { get; } = new();
}
