namespace ArabicSupport;

/// <summary>What a segment of a line holds; the merge decides each segment's place by it.</summary>
internal static class SegmentType
{
    public const int Neutral = 0;
    public const int Arabic = 1;
    public const int OtherLetter = 2;
    public const int Number = 3;
    /// <summary>One bracket of a matched pair.</summary>
    public const int Bracket = 9;
}

/// <summary>
/// The code units <see cref="Start"/>..<see cref="End"/> of a line. For the opening bracket of a matched pair,
/// <see cref="Pair"/> is the index of the closing bracket's segment; otherwise -1.
/// </summary>
internal record struct Segment(int Start, int End, int Type, int Pair)
{
    public readonly int Length => End - Start + 1;
}
