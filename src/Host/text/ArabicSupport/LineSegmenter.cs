using static ArabicSupport.ArabicCharClasses;

namespace ArabicSupport;

/// <summary>
/// Cuts a line into consecutive segments: Arabic runs, runs of other letters, numbers, matched brackets and
/// single neutral code units. Whether the last letter run was Arabic changes how numbers are read: after
/// Arabic a number takes only its digits and inner separators, elsewhere it also takes currency signs.
/// </summary>
internal sealed class LineSegmenter
{
    /// <summary>
    /// Brackets nested deeper than this are treated as unmatched: the segmenting and the merge recurse once per
    /// level, and a pathological line must not exhaust the stack.
    /// </summary>
    public const int MaxBracketDepth = 64;

    public GrowList<Segment> Segments { get; } = new();

    /// <summary>Segments <paramref name="line"/> whole; <paramref name="partners"/> comes from <see cref="BracketPairs"/>.</summary>
    public void Segment(ReadOnlySpan<char> line, ReadOnlySpan<int> partners)
    {
        Segments.Clear();
        bool beforeIsArabicSeg = false;
        ParseMixLangeLine(line, partners, 0, line.Length - 1, ref beforeIsArabicSeg, 0);
    }

    private void ParseMixLangeLine(ReadOnlySpan<char> str, ReadOnlySpan<int> partners, int minIndex, int maxIndex,
        ref bool beforeIsArabicSeg, int depth)
    {
        int hi = maxIndex;
        int i = minIndex;
        while (i <= hi)
        {
            char c = str[i];
            int end;
            if (IsNumber(c))
            {
                end = beforeIsArabicSeg ? NumberAfterArabic(str, i, hi) : NumberWithCurrency(str, i, hi);
                Record(end, SegmentType.Number);
                i = end + 1;
                continue;
            }

            int partner = partners[i];
            // A pair that crosses the end of the range (brackets of two kinds interleaved, as in "([)]") cannot
            // be a unit inside it; its opener is then an ordinary neutral code unit.
            if (partner >= 0 && partner <= hi && depth < MaxBracketDepth)
            {
                int open = Record(i, SegmentType.Bracket);
                ParseMixLangeLine(str, partners, i + 1, partner - 1, ref beforeIsArabicSeg, depth + 1);
                int close = Record(partner, SegmentType.Bracket);
                Segments[open].Pair = close;
                i = partner + 1;
                continue;
            }

            if (!beforeIsArabicSeg && IsCurrencySymbol(c))
            {
                int k = i;
                while (k < hi && IsCurrencySymbol(str[k + 1]))
                {
                    k++;
                }
                if (k < hi && IsNumber(str[k + 1]))
                {
                    // Nothing recorded: the signs become the head of the number's segment ("$100").
                    i = k + 1;
                    continue;
                }
                Record(k, SegmentType.Neutral);
                i = k + 1;
                continue;
            }

            if (IsArabicChar(c))
            {
                beforeIsArabicSeg = true;
                end = i;
                while (end < hi && IsArabicChar(str[end + 1]))
                {
                    end++;
                }
                Record(end, SegmentType.Arabic);
                i = end + 1;
                continue;
            }

            if (IsLetterButNotArrabic(c))
            {
                beforeIsArabicSeg = false;
                end = i;
                while (end < hi && IsLetterButNotArrabic(str[end + 1]))
                {
                    end++;
                }
                Record(end, SegmentType.OtherLetter);
                i = end + 1;
                continue;
            }

            // A surrogate pair is one neutral unit, so that reversing the line cannot split it.
            end = char.IsHighSurrogate(c) && i < hi && char.IsLowSurrogate(str[i + 1]) ? i + 1 : i;
            Record(end, SegmentType.Neutral);
            i = end + 1;
        }
    }

    /// <summary>After Arabic: digits, and a separator only when a digit follows it inside the range.</summary>
    private static int NumberAfterArabic(ReadOnlySpan<char> str, int i, int hi)
    {
        int end = i;
        while (end < hi)
        {
            char next = str[end + 1];
            if (IsNumber(next))
            {
                end++;
            }
            else if (IsNumLinkChar(next) && end + 1 < hi && IsNumber(str[end + 2]))
            {
                end += 2;
            }
            else
            {
                break;
            }
        }
        return end;
    }

    /// <summary>
    /// Elsewhere: digits, separators between digits, and currency signs after the digits ("100$", "5€€",
    /// "1$2"); a sign followed by anything else closes the number on itself.
    /// </summary>
    private static int NumberWithCurrency(ReadOnlySpan<char> str, int i, int hi)
    {
        int f = i + 1;
        while (f <= hi)
        {
            char c = str[f];
            if (IsNumber(c))
            {
                f++;
            }
            else if (IsNumLinkChar(c) && IsNumber(str[f - 1]) && f < hi && IsNumber(str[f + 1]))
            {
                f += 2;
            }
            else if (IsCurrencySymbol(c))
            {
                if (f == hi)
                {
                    return f;
                }
                char next = str[f + 1];
                if (IsNumber(next))
                {
                    f += 2;
                }
                else if (IsCurrencySymbol(next))
                {
                    f++;
                }
                else
                {
                    return f;
                }
            }
            else
            {
                break;
            }
        }
        return Math.Min(f - 1, hi);
    }

    private int Record(int end, int type)
    {
        int start = Segments.Count == 0 ? 0 : Segments[Segments.Count - 1].End + 1;
        Segments.Add(new Segment(start, end, type, -1));
        return Segments.Count - 1;
    }
}
