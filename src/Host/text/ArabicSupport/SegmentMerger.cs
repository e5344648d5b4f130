namespace ArabicSupport;

/// <summary>
/// Puts the segments of a line into display order. Right-to-left material is prepended as it comes; runs of
/// Latin letters and numbers wait in logical order (held) and go out together in front of the next
/// right-to-left piece, so they stay readable. A matched bracket pair with everything inside it is one piece.
/// </summary>
/// <remarks>
/// "Emit X" means out = X + pending + out. Out is kept as a list of chunks in emission order and joined back
/// to front at the end, so building it stays linear; all text lives in one reused arena.
/// </remarks>
internal sealed class SegmentMerger
{
    private readonly CharBuffer _arena = new(1024);
    private readonly GrowList<Piece> _pending = new();
    private readonly GrowList<Piece> _chunks = new();
    private readonly RunShaper _shaper = new();

    /// <summary>Text in the arena, or (negative start) in the line being merged.</summary>
    private readonly record struct Piece(int Start, int Length);

    private ReadOnlySpan<char> Text(ReadOnlySpan<char> line, Piece piece) =>
        piece.Start < 0 ? line.Slice(~piece.Start, piece.Length) : _arena.Array.AsSpan(piece.Start, piece.Length);

    /// <summary>Appends the display order of the whole line to <paramref name="dest"/>.</summary>
    public void MergeLine(ReadOnlySpan<char> line, GrowList<Segment> segments, CharBuffer dest,
        bool showTashkeel, bool useHinduNumbers)
    {
        _arena.Clear();
        _pending.Clear();
        _chunks.Clear();
        var run = new Run(segments.Span, showTashkeel, useHinduNumbers);
        MergeString(line, in run, 0, segments.Count - 1, false, false, '\0', '\0', dest);
    }

    private readonly ref struct Run(ReadOnlySpan<Segment> segments, bool showTashkeel, bool useHinduNumbers)
    {
        public readonly ReadOnlySpan<Segment> Segments = segments;
        public readonly bool ShowTashkeel = showTashkeel;
        public readonly bool UseHinduNumbers = useHinduNumbers;
    }

    /// <summary>
    /// Merges segments <paramref name="startIndex"/>..<paramref name="endIndex"/> and appends the result,
    /// wrapped in <paramref name="open"/> and <paramref name="close"/> when given, to <paramref name="target"/>.
    /// </summary>
    private Piece MergeString(ReadOnlySpan<char> line, in Run run, int startIndex, int endIndex,
        bool beforeContainArabic, bool beforeContainOtherLetter, char open, char close, CharBuffer target)
    {
        ReadOnlySpan<Segment> segs = run.Segments;
        int pendingBase = _pending.Count;
        int chunkBase = _chunks.Count;
        bool arabic = beforeContainArabic;
        bool other = beforeContainOtherLetter;
        bool lookAnswer = false;
        int lookIndex = 0;

        for (int s = startIndex; s <= endIndex; s++)
        {
            Segment seg = segs[s];
            int type = seg.Type;
            if (type == SegmentType.Bracket && seg.Pair > s && seg.Pair <= endIndex)
            {
                int p = seg.Pair;
                int content = GetBracketsType(segs, s, p);
                int lastLetter = GetBracketsBeforeType(segs, s, p);
                char openChar = line[seg.Start];
                char closeChar = line[segs[p].Start];
                if (arabic)
                {
                    Emit(line, MergeString(line, in run, s + 1, p - 1, true, false, openChar, closeChar, _arena), pendingBase);
                    arabic = lastLetter != SegmentType.OtherLetter;
                    if (lastLetter == SegmentType.OtherLetter)
                    {
                        other = true;
                    }
                }
                else if (other)
                {
                    Piece piece = MergeString(line, in run, s + 1, p - 1, false, false, openChar, closeChar, _arena);
                    if (content is SegmentType.OtherLetter or SegmentType.Number)
                    {
                        _pending.Add(piece);
                        arabic = false;
                    }
                    else if (content == SegmentType.Arabic)
                    {
                        Emit(line, piece, pendingBase);
                        arabic = lastLetter == SegmentType.Arabic;
                        if (lastLetter == SegmentType.Arabic)
                        {
                            other = false;
                        }
                    }
                    else
                    {
                        bool hold = CheckAfterIsOtherLetterOrNum(segs, s, endIndex, ref lookAnswer, ref lookIndex)
                            || FirstLetterOrNumberAfter(segs, s, endIndex) is SegmentType.OtherLetter or SegmentType.Number;
                        if (hold)
                        {
                            _pending.Add(piece);
                        }
                        else
                        {
                            Emit(line, piece, pendingBase);
                        }
                        arabic = false;
                    }
                }
                else
                {
                    Emit(line, MergeString(line, in run, s + 1, p - 1, false, false, openChar, closeChar, _arena), pendingBase);
                    switch (content)
                    {
                        case SegmentType.Arabic:
                            arabic = lastLetter != SegmentType.OtherLetter;
                            other = lastLetter == SegmentType.OtherLetter;
                            break;
                        case SegmentType.OtherLetter:
                            other = true;
                            arabic = false;
                            break;
                        default:
                            arabic = false;
                            other = false;
                            break;
                    }
                }
                s = p;
                continue;
            }

            ReadOnlySpan<char> text = line.Slice(seg.Start, seg.Length);
            var raw = new Piece(~seg.Start, seg.Length);
            switch (type)
            {
                case SegmentType.Arabic:
                    Emit(line, Shape(text, in run), pendingBase);
                    if (!arabic)
                    {
                        other = false;
                    }
                    arabic = true;
                    break;
                case SegmentType.OtherLetter:
                    _pending.Add(raw);
                    other = true;
                    arabic = false;
                    break;
                case SegmentType.Number:
                    // A number waits like a Latin word but leaves the context as it was.
                    _pending.Add(raw);
                    break;
                default:
                    // Neutral, and any bracket whose partner is not in this range.
                    if (arabic)
                    {
                        Emit(line, Reverse(text), pendingBase);
                    }
                    else if (other)
                    {
                        if (CheckAfterIsOtherLetterOrNum(segs, s, endIndex, ref lookAnswer, ref lookIndex))
                        {
                            _pending.Add(raw);
                        }
                        else
                        {
                            Emit(line, Reverse(text), pendingBase);
                        }
                    }
                    else
                    {
                        Emit(line, Reverse(text), pendingBase);
                    }
                    break;
            }
        }

        Piece result = Join(line, pendingBase, chunkBase, open, close, target);
        _pending.Truncate(pendingBase);
        _chunks.Truncate(chunkBase);
        return result;
    }

    /// <summary>out = x + pending + out.</summary>
    private void Emit(ReadOnlySpan<char> line, Piece x, int pendingBase)
    {
        if (_pending.Count == pendingBase)
        {
            _chunks.Add(x);
            return;
        }
        int total = x.Length;
        for (int k = pendingBase; k < _pending.Count; k++)
        {
            total += _pending[k].Length;
        }
        _arena.EnsureSpace(total);
        int start = _arena.Length;
        Span<char> dst = _arena.AppendSpan(total);
        Text(line, x).CopyTo(dst);
        int at = x.Length;
        for (int k = pendingBase; k < _pending.Count; k++)
        {
            ReadOnlySpan<char> held = Text(line, _pending[k]);
            held.CopyTo(dst[at..]);
            at += held.Length;
        }
        _pending.Truncate(pendingBase);
        _chunks.Add(new Piece(start, total));
    }

    /// <summary>The merge result: pending, then the chunks from the last emitted to the first.</summary>
    private Piece Join(ReadOnlySpan<char> line, int pendingBase, int chunkBase, char open, char close, CharBuffer target)
    {
        bool wrap = open != '\0';
        int total = wrap ? 2 : 0;
        for (int k = pendingBase; k < _pending.Count; k++)
        {
            total += _pending[k].Length;
        }
        for (int k = chunkBase; k < _chunks.Count; k++)
        {
            total += _chunks[k].Length;
        }
        target.EnsureSpace(total);
        int start = target.Length;
        Span<char> dst = target.AppendSpan(total);
        int at = 0;
        if (wrap)
        {
            dst[at++] = open;
        }
        for (int k = pendingBase; k < _pending.Count; k++)
        {
            ReadOnlySpan<char> text = Text(line, _pending[k]);
            text.CopyTo(dst[at..]);
            at += text.Length;
        }
        for (int k = _chunks.Count - 1; k >= chunkBase; k--)
        {
            ReadOnlySpan<char> text = Text(line, _chunks[k]);
            text.CopyTo(dst[at..]);
            at += text.Length;
        }
        if (wrap)
        {
            dst[at] = close;
        }
        return new Piece(start, total);
    }

    private Piece Shape(ReadOnlySpan<char> text, in Run run)
    {
        int start = _arena.Length;
        _shaper.FixLine2(text, _arena, run.ShowTashkeel, run.UseHinduNumbers);
        return new Piece(start, _arena.Length - start);
    }

    private Piece Reverse(ReadOnlySpan<char> text)
    {
        int start = _arena.Length;
        Span<char> dst = _arena.AppendSpan(text.Length);
        TextReversal.ReversString(text, dst);
        return new Piece(start, text.Length);
    }

    /// <summary>
    /// Whether Latin letters or a number come before the next Arabic segment: a neutral code unit between
    /// two Latin words stays with them. The answer holds for every segment before the one that decided it.
    /// </summary>
    private static bool CheckAfterIsOtherLetterOrNum(ReadOnlySpan<Segment> segs, int i, int end,
        ref bool answer, ref int index)
    {
        if (i < index)
        {
            return answer;
        }
        for (int j = i + 1; j <= end; j++)
        {
            Segment seg = segs[j];
            int type = seg.Type == SegmentType.Bracket && seg.Pair > j ? GetBracketsType(segs, j, seg.Pair) : seg.Type;
            if (type is SegmentType.OtherLetter or SegmentType.Number)
            {
                answer = true;
                index = j;
                return true;
            }
            if (type == SegmentType.Arabic)
            {
                answer = false;
                index = j;
                return false;
            }
        }
        answer = false;
        index = end + 1;
        return false;
    }

    /// <summary>The type of the first Arabic, other-letter or number segment after <paramref name="a"/>, else neutral.</summary>
    private static int FirstLetterOrNumberAfter(ReadOnlySpan<Segment> segs, int a, int end)
    {
        for (int j = a + 1; j <= end; j++)
        {
            int type = segs[j].Type;
            if (type is SegmentType.Arabic or SegmentType.OtherLetter or SegmentType.Number)
            {
                return type;
            }
        }
        return SegmentType.Neutral;
    }

    /// <summary>What a bracket pair holds: Arabic if anything inside is, else other letters, else a number, else neutral.</summary>
    internal static int GetBracketsType(ReadOnlySpan<Segment> segs, int a, int p)
    {
        bool other = false;
        bool number = false;
        for (int j = a + 1; j < p; j++)
        {
            switch (segs[j].Type)
            {
                case SegmentType.Arabic:
                    return SegmentType.Arabic;
                case SegmentType.OtherLetter:
                    other = true;
                    break;
                case SegmentType.Number:
                    number = true;
                    break;
            }
        }
        return other ? SegmentType.OtherLetter : number ? SegmentType.Number : SegmentType.Neutral;
    }

    /// <summary>The kind of the last letter run inside a bracket pair (Arabic or other), else neutral.</summary>
    internal static int GetBracketsBeforeType(ReadOnlySpan<Segment> segs, int a, int p)
    {
        for (int j = p - 1; j > a; j--)
        {
            int type = segs[j].Type;
            if (type is SegmentType.Arabic or SegmentType.OtherLetter)
            {
                return type;
            }
        }
        return SegmentType.Neutral;
    }
}
