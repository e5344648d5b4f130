using System.Text;

namespace Qel.Engine.UI.RichText;

/// <summary>
/// Lays marked-up text out into lines of positioned chunks and draws them through the registered device.
/// <para>Line breaking: at spaces; before and after every ideograph (CJK, kana, hangul), except before closing
/// punctuation; a word longer than the whole line is cut where it must. A run of Arabic words is shaped as one
/// piece (by <see cref="RichTextEngine.Shaper"/>) so it reads right to left inside the left-to-right line; when it
/// does not fit, its first words (in reading order) stay on the line. Whitespace collapses as in HTML.</para>
/// <para>Chunks: the words of one run on one line form one text chunk; with <see cref="MergeSameTextChunks"/>
/// neighbouring chunks of equal style (different elements) join too. Chunks sit on the bottom of their line.</para>
/// Get one with <see cref="RichTextEngine.GetCompiler"/> and give it back with <see cref="Dispose"/>.
/// </summary>
public sealed class RichTextCompiler : IDisposable
{
    private readonly List<MarkupItem> _items = new();
    private readonly List<RichLine> _lines = new();
    private readonly List<RichLine> _spareLines = new();
    private readonly Dictionary<RunStyle, FontInfo> _fonts = new();
    private readonly List<Part> _parts = new();
    private readonly StringBuilder _sb = new();
    private readonly StringBuilder _island = new();
    private readonly List<Element> _elementPool = new();
    private int _elementsUsed;
    private readonly List<RichChunk> _chunkPool = new();
    private int _chunksUsed;
    private bool _rented;

    // The line being filled: its elements (pending text chunks are parts until the line ends).
    private readonly List<Element> _elements = new();
    private int _x;
    private int _width;
    private RichTextFont? _lastFont;
    private RichTextDevice? _fontsOf;

    // One instance for every compiler: styles derived from it are then shared between labels too (see the reader).
    private static readonly RunStyle s_defaultStyle = new("default", 20, Color.White);

    public RichTextCompiler() => DefaultStyle = s_defaultStyle;

    /// <summary>Style of text outside every tag.</summary>
    public RunStyle DefaultStyle { get; set; }

    public bool MergeSameTextChunks { get; set; }

    public IReadOnlyList<RichLine> Lines => _lines;

    /// <summary>Height of every line with the gaps between them.</summary>
    public int CompiledHeight { get; private set; }

    /// <summary>Height of the lines the last draw drew.</summary>
    public int DrewHeight { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public int MaxWidth { get; private set; }

    public int LineCount => _lines.Count;

    internal void Rent() => _rented = true;

    /// <summary>Parses and lays out. <paramref name="width"/> ≤ 0 lays every paragraph out on one line.</summary>
    public void Compile(string? text, int width, int lineGap)
    {
        MarkupParser.Parse(text, DefaultStyle, _items);
        Compile(_items, width, lineGap);
    }

    public void Compile(IReadOnlyList<MarkupItem> items, int width, int lineGap)
    {
        foreach (var l in _lines) { l.ChunkList.Clear(); _spareLines.Add(l); }
        _lines.Clear();
        // Fonts stay known between layouts while the same device serves them (a chat label lays out the same
        // few styles again and again).
        if (_fontsOf != RichTextEngine.Device || _fonts.Count > 64)
        {
            _fonts.Clear();
            _fontsOf = RichTextEngine.Device;
        }
        _elements.Clear();
        _parts.Clear();
        _elementsUsed = 0;
        _chunksUsed = 0;
        _x = 0;
        _width = width <= 0 ? int.MaxValue : width;
        _lastFont = null;
        bool pendingSpace = false;

        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            switch (item.Kind)
            {
                case MarkupKind.Break:
                    _lastFont = Font(item.Style).Font;
                    EndLine();
                    pendingSpace = false;
                    break;
                case MarkupKind.Image:
                {
                    var font = Font(item.Style);
                    var image = RichTextEngine.Device.LoadImage(item.Source, item.Fps);
                    int w = item.Width > 0 ? item.Width : Math.Max(0, image.Width);
                    int h = item.Height > 0 ? item.Height : Math.Max(0, image.Height);
                    int gap = pendingSpace && _x > 0 ? font.Font.WhiteSize : 0;
                    if (_x > 0 && (long)_x + gap + w > _width) { EndLine(); gap = 0; }
                    _x += gap;
                    _elements.Add(NewElement().Picture(item.Style, image, gap, w, h));
                    _x += w;
                    pendingSpace = false;
                    break;
                }
                default:
                    pendingSpace = AddText(item, pendingSpace);
                    break;
            }
        }
        if (_elements.Count > 0 || _lines.Count == 0 && items.Count > 0) EndLine();

        int y = 0, widest = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (i > 0) y += lineGap;
            line.Y = y;
            foreach (var c in line.ChunkList) c.Rect = c.Rect with { Y = c.Rect.Y + y };
            y += line.Height;
            widest = Math.Max(widest, line.Width);
        }
        CompiledHeight = y;
        MaxWidth = widest;
        DrewHeight = 0;
    }

    /// <summary>Splits a run into words and ideographs and places them; returns whether whitespace is pending.</summary>
    private bool AddText(MarkupItem item, bool pendingSpace)
    {
        var info = Font(item.Style);
        _lastFont = info.Font;
        var text = item.Text;
        int i = 0, n = text.Length;
        while (i < n)
        {
            char c = text[i];
            if (MarkupParser.IsSpace(c)) { pendingSpace = true; i++; continue; }
            int start = i;
            int cp = CodePoints.At(text, i, out int len);
            if (ScriptRanges.IsBreakAnywhere(cp))
            {
                i += len;
                // Closing punctuation right after stays with this character.
                while (i < n && !MarkupParser.IsSpace(text[i]) && ScriptRanges.IsNoBreakBefore(CodePoints.At(text, i, out int l2))) i += l2;
            }
            else
            {
                while (i < n && !MarkupParser.IsSpace(text[i]))
                {
                    int cp2 = CodePoints.At(text, i, out int l3);
                    if (ScriptRanges.IsBreakAnywhere(cp2) && !ScriptRanges.IsNoBreakBefore(cp2)) break;
                    i += l3;
                }
            }
            PlaceWord(item, info, text, start, i - start, pendingSpace);
            pendingSpace = false;
        }
        return pendingSpace;
    }

    private void PlaceWord(MarkupItem item, FontInfo info, string text, int start, int length, bool spaceBefore)
    {
        var word = text.AsSpan(start, length);
        bool rtl = ScriptRanges.ContainsRightToLeft(word);
        string? shaped = rtl ? Shape(word.ToString()) : null;
        float adv = shaped is not null ? info.Font.Advance(shaped) : info.Font.Advance(word);
        int w = info.Font.WidthOf(adv);
        int sp = spaceBefore && _x > 0 ? info.SpaceWidth : 0;
        if (_x > 0 && (long)_x + sp + w > _width)
        {
            EndLine();
            sp = 0;
        }
        if (_x == 0 && w > _width && length > 1)
        {
            CutLongWord(item, info, text, start, length, rtl);
            return;
        }
        bool space = spaceBefore && _x > 0;
        AddPart(item, info, text, start, length, space, rtl, sp + w, adv + (space ? info.SpaceAdvance : 0), shaped);
    }

    /// <summary>A word wider than the whole line: as many characters per line as fit (at least one).</summary>
    private void CutLongWord(MarkupItem item, FontInfo info, string text, int start, int length, bool rtl)
    {
        int from = start, acc = 0, end = start + length;
        float accAdvance = 0;
        for (int i = start; i < end;)
        {
            CodePoints.At(text, i, out int len);
            float ca = info.Font.Advance(text.AsSpan(i, len));
            int cw = info.Font.WidthOf(ca);
            if (acc > 0 && (long)acc + cw > _width)
            {
                AddPart(item, info, text, from, i - from, false, rtl, acc, accAdvance);
                EndLine();
                from = i;
                acc = 0;
                accAdvance = 0;
            }
            acc += cw;
            accAdvance += ca;
            i += len;
        }
        if (from < end) AddPart(item, info, text, from, end - from, false, rtl, acc, accAdvance);
    }

    private void AddPart(MarkupItem item, FontInfo info, string text, int start, int length, bool spaceBefore, bool rtl, int advance,
        float rawAdvance, string? shaped = null)
    {
        var last = _elements.Count > 0 ? _elements[^1] : null;
        bool joins = last is { Kind: ChunkKind.Text } &&
                     (ReferenceEquals(last.Style, item.Style) && last.Span == item.Span || MergeSameTextChunks && last.Style.Equals(item.Style));
        if (!joins)
        {
            last = NewElement().Words(item.Style, item.Span, info.Font, _x, _parts.Count);
            _elements.Add(last);
        }
        _parts.Add(new Part(text, start, length, spaceBefore, rtl ? (byte)1 : DirectionOf(text.AsSpan(start, length)), shaped));
        last!.PartEnd = _parts.Count;
        last.Advance += rawAdvance;
        if (rtl) last.HasRtl = true;
        _x += advance;
    }

    private void EndLine()
    {
        var line = _spareLines.Count > 0 ? Pop(_spareLines) : new RichLine();
        int height = 0, x = 0;
        // Final widths come from measuring each chunk's whole text, so pieces never overlap.
        foreach (var e in _elements)
        {
            if (e.Kind == ChunkKind.Text)
            {
                e.Text = ChunkText(e);
                e.X = x;
                // The words' advances add up to the chunk's (no kerning); a shaped run is measured as drawn.
                e.W = e.HasRtl ? e.Font!.Measure(e.Text).Width : e.Font!.WidthOf(e.Advance);
                e.H = e.Font.LineSpacing;
                x += e.W;
            }
            else
            {
                x += e.Gap; // the gap a space left before a picture
                e.X = x;
                x += e.W;
            }
            height = Math.Max(height, e.H);
        }
        if (_elements.Count == 0) height = _lastFont?.LineSpacing ?? Font(DefaultStyle).Font.LineSpacing;
        foreach (var e in _elements)
        {
            var rect = new RichRect(e.X, height - e.H, e.W, e.H);
            if (e.Kind == ChunkKind.Text)
            {
                if (e.Text.Length == 0) continue;
                line.ChunkList.Add(NewChunk(ChunkKind.Text, e.Style, rect, e.Text, e.Font, null));
                if (e.Style.Underline)
                {
                    int thick = Math.Max(1, e.Style.Size / 14);
                    line.ChunkList.Add(NewChunk(ChunkKind.Fill, e.Style, new RichRect(e.X, height - thick, e.W, thick), "", null, null));
                }
            }
            else line.ChunkList.Add(NewChunk(ChunkKind.Image, e.Style, rect, "", null, e.Image));
        }
        line.Height = height;
        line.Width = x;
        _lines.Add(line);
        _elements.Clear();
        _parts.Clear();
        _x = 0;
    }

    /// <summary>The chunk's words in drawing order: runs of right-to-left words are shaped as one piece each.</summary>
    private string ChunkText(Element e)
    {
        if (WholeSource(e) is { } whole) return whole;
        var sb = _sb.Clear();
        for (int i = e.PartStart; i < e.PartEnd;)
        {
            var p = _parts[i];
            if (!p.Rtl)
            {
                if (p.SpaceBefore) sb.Append(' ');
                sb.Append(p.Source, p.Start, p.Length);
                i++;
                continue;
            }
            // A right-to-left run takes in the digits and signs between its words, so numbers keep their place
            // in it; it ends on its last right-to-left word.
            int end = i + 1;
            for (int k = i + 1; k < e.PartEnd && _parts[k].Dir != 0; k++)
                if (_parts[k].Rtl) end = k + 1;
            if (FromShapedWords(i, end, sb, p.SpaceBefore)) { i = end; continue; }
            int j = i;
            var island = _island.Clear();
            for (; j < end; j++)
            {
                if (j > i && _parts[j].SpaceBefore) island.Append(' ');
                island.Append(_parts[j].Source, _parts[j].Start, _parts[j].Length);
            }
            if (p.SpaceBefore) sb.Append(' ');
            sb.Append(Shape(island.ToString()));
            i = j;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The run's own text when the chunk is all of it as written: left-to-right words one space apart from its start
    /// to its end. Most chunks of a chat line are a whole run, and this spares building the same string again.
    /// </summary>
    private string? WholeSource(Element e)
    {
        if (e.PartEnd <= e.PartStart) return null;
        var first = _parts[e.PartStart];
        var source = first.Source;
        if (first.SpaceBefore || first.Start != 0 || first.Rtl) return null;
        int end = first.Start + first.Length;
        for (int k = e.PartStart + 1; k < e.PartEnd; k++)
        {
            var p = _parts[k];
            if (p.Rtl || !ReferenceEquals(p.Source, source)) return null;
            if (p.SpaceBefore ? p.Start != end + 1 || source[end] != ' ' : p.Start != end) return null;
            end = p.Start + p.Length;
        }
        return end == source.Length ? source : null;
    }

    /// <summary>
    /// Appends the island of parts [from, to) from the words shaped for measuring, when the shaper allows it and the
    /// island is right-to-left words one space apart; otherwise false and nothing is appended.
    /// </summary>
    private bool FromShapedWords(int from, int to, StringBuilder sb, bool spaceBefore)
    {
        if (!RichTextEngine.ShaperShapesWordsApart) return false;
        for (int k = from; k < to; k++)
            if (!_parts[k].Rtl || _parts[k].Shaped is null || k > from && !_parts[k].SpaceBefore) return false;
        if (spaceBefore) sb.Append(' ');
        for (int k = to - 1; k >= from; k--)
        {
            sb.Append(_parts[k].Shaped);
            if (k > from) sb.Append(' ');
        }
        return true;
    }

    private static string Shape(string logical)
    {
        var shaper = RichTextEngine.Shaper;
        if (shaper is null) return logical;
        try { return shaper(logical) ?? logical; }
        catch (Exception ex)
        {
            RichTextEngine.LogError("rich text shaper failed: " + ex.Message);
            return logical;
        }
    }

    private FontInfo Font(RunStyle style)
    {
        if (_fonts.TryGetValue(style, out var f)) return f;
        var font = RichTextEngine.Device.LoadFont(style.Face, style.Size, style.Bold, style.Italic);
        f = new FontInfo(font, font.Measure(" ").Width, font.Advance(" "));
        _fonts[style] = f;
        return f;
    }

    /// <summary>Draws the chunks of the first <paramref name="maxLines"/> lines through the device.</summary>
    public void Draw(float deltaTime, object? root, int maxLines)
    {
        int drawn = Math.Min(Math.Max(0, maxLines), _lines.Count);
        var device = RichTextEngine.Device;
        for (int li = 0; li < drawn; li++)
        {
            foreach (var c in _lines[li].ChunkList)
            {
                var s = c.Style;
                switch (c.Kind)
                {
                    case ChunkKind.Text:
                        if (s.Effect != TextEffect.None)
                            c.Font!.Draw(s.Id, c.Rect, s.Color, c.Text, true, s.Effect, s.EffectColor, s.EffectAmount, s.Link, root);
                        c.Font!.Draw(s.Id, c.Rect, s.Color, c.Text, false, s.Effect, s.EffectColor, s.EffectAmount, s.Link, root);
                        break;
                    case ChunkKind.Image:
                        c.Image!.Draw(s.Id, c.Rect, Color.White, s.Link, root);
                        break;
                    default:
                        device.FillRect(c.Rect, s.Color, root);
                        break;
                }
            }
        }
        DrewHeight = drawn == 0 ? 0 : _lines[drawn - 1].Y + _lines[drawn - 1].Height;
    }

    /// <summary>Forgets the layout and goes back to the engine's pool.</summary>
    public void Dispose()
    {
        if (!_rented) return;
        _rented = false;
        foreach (var l in _lines) l.ChunkList.Clear();
        _lines.Clear();
        _items.Clear();
        _chunkPool.Clear();
        _elementPool.Clear();
        _fonts.Clear();
        _fontsOf = null;
        CompiledHeight = DrewHeight = MaxWidth = 0;
        MergeSameTextChunks = false;
        RichTextEngine.Return(this);
    }

    // Elements and chunks are reused from layout to layout: a chat label lays out again and again.
    private Element NewElement()
    {
        if (_elementsUsed == _elementPool.Count) _elementPool.Add(new Element());
        return _elementPool[_elementsUsed++];
    }

    private RichChunk NewChunk(ChunkKind kind, RunStyle style, RichRect rect, string text, RichTextFont? font, RichTextImage? image)
    {
        if (_chunksUsed == _chunkPool.Count) _chunkPool.Add(new RichChunk());
        var c = _chunkPool[_chunksUsed++];
        c.Set(kind, style, rect, text, font, image);
        return c;
    }

    private static T Pop<T>(List<T> list)
    {
        var v = list[^1];
        list.RemoveAt(list.Count - 1);
        return v;
    }

    private readonly record struct FontInfo(RichTextFont Font, int SpaceWidth, float SpaceAdvance);

    /// <summary>A placed word; <see cref="Dir"/>: 0 left to right, 1 right to left, 2 neither (digits, signs).</summary>
    private readonly record struct Part(string Source, int Start, int Length, bool SpaceBefore, byte Dir, string? Shaped = null)
    {
        public bool Rtl => Dir == 1;
    }

    private static byte DirectionOf(ReadOnlySpan<char> word)
    {
        bool letter = false;
        foreach (var c in word)
        {
            if (ScriptRanges.IsRightToLeft(c)) return 1;
            letter |= char.IsLetter(c);
        }
        return letter ? (byte)0 : (byte)2;
    }

    private sealed class Element
    {
        public ChunkKind Kind;
        public RunStyle Style = null!;
        public RichTextFont? Font;
        public RichTextImage? Image;
        public int X, W, H, Gap;
        public int PartStart, PartEnd;
        public float Advance;
        public bool HasRtl;
        public string Text = "";
        public int Span;

        public Element Words(RunStyle style, int span, RichTextFont font, int x, int firstPart)
        {
            Kind = ChunkKind.Text; Style = style; Span = span; Font = font; Image = null; X = x; W = H = Gap = 0;
            PartStart = PartEnd = firstPart; Text = ""; Advance = 0; HasRtl = false;
            return this;
        }

        public Element Picture(RunStyle style, RichTextImage image, int gap, int w, int h)
        {
            Kind = ChunkKind.Image; Style = style; Font = null; Image = image; X = 0; Gap = gap; W = w; H = h;
            PartStart = PartEnd = 0; Text = ""; Advance = 0; HasRtl = false;
            return this;
        }
    }
}

internal static class CodePoints
{
    /// <summary>The code point at <paramref name="i"/>; a lone surrogate counts as itself.</summary>
    public static int At(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }
}
