using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Qel.Engine.UI.RichText;

/// <summary>
/// Reads the markup subset into styled items, tolerating anything: unknown tags are left out (their text stays),
/// unclosed tags end with the text, a stray "&lt;" is text, end tags without a matching start are ignored, nesting
/// deeper than <see cref="MaxDepth"/> stops adding styles. One pass, linear in the length of the text.
/// <para>Tags: b, strong, i, em, u, font (face, size, color, effect, effectcolor, effectamount), a (href; without one the
/// link is the link's own text), img (src "atlas/sprite" or "#time", fps, width, height), br, p and div (lines of
/// their own), span; any tag may carry an id. Entities: the five XML ones, &amp;nbsp; and numeric ones.</para>
/// </summary>
public static class MarkupParser
{
    public const int MaxDepth = 64;
    public const int MaxFontSize = 256;
    public const int MaxImageSide = 4096;

    private sealed class Frame
    {
        public string Name = "";
        public RunStyle Style = null!;
        public int FirstItem;
        public bool LinkFromText;
        public bool Block;
    }

    /// <summary>Buffers one thread reuses from text to text, so reading a chat line allocates little besides its items.</summary>
    private sealed class Workspace
    {
        public readonly StringBuilder Text = new(256);
        public readonly List<Frame> Frames = new();
        public readonly List<Attribute> Attributes = new();
        public readonly StyleCache Styles = new();
        public int Depth;

        public Frame Push()
        {
            if (Depth == Frames.Count) Frames.Add(new Frame());
            return Frames[Depth++];
        }
    }

    [ThreadStatic] private static Workspace? t_workspace;

    public static List<MarkupItem> Parse(string? markup, RunStyle defaults)
    {
        var items = new List<MarkupItem>();
        Parse(markup, defaults, items);
        return items;
    }

    public static void Parse(string? markup, RunStyle defaults, List<MarkupItem> items)
    {
        items.Clear();
        if (string.IsNullOrEmpty(markup)) return;
        var ws = t_workspace ??= new Workspace();
        ws.Depth = 0;
        ws.Text.Clear();
        try { Read(markup, defaults, items, ws); }
        finally
        {
            for (int k = 0; k < ws.Depth; k++) ws.Frames[k].Style = null!;
            ws.Depth = 0;
            ws.Text.Clear();
            if (ws.Text.Capacity > 4096) ws.Text.Capacity = 256; // one huge text does not keep its buffer
        }
    }

    private static void Read(string markup, RunStyle defaults, List<MarkupItem> items, Workspace ws)
    {
        var style = defaults;
        int span = 0; // counts style changes: see MarkupItem.Span
        var text = ws.Text;
        int i = 0, n = markup.Length;
        // Past the last ">" no tag can close: every "<" there is text, without scanning ahead for each.
        int lastGt = markup.LastIndexOf('>');
        while (i < n)
        {
            char c = markup[i];
            if (c == '<' && i < lastGt && TryReadTag(markup, i, ws.Attributes, out var tag))
            {
                Flush();
                i = tag.End;
                if (tag.Comment) continue;
                if (tag.Closing) Close(tag.Name);
                else Open(tag);
                continue;
            }
            if (c == '&' && TryReadEntity(markup, i, out var decoded, out int len))
            {
                text.Append(decoded);
                i += len;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                // A broken pair (text that was not valid UTF-8 or UTF-16) shows as the replacement character.
                if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(markup[i + 1])) { text.Append(c).Append(markup[i + 1]); i += 2; continue; }
                text.Append('\uFFFD');
                i++;
                continue;
            }
            // Plain characters up to the next one that needs a look, in one append.
            int run = i + 1;
            while (run < n && markup[run] is not ('<' or '&' or '\0') && !char.IsSurrogate(markup[run])) run++;
            if (c == '\0') { text.Append('\uFFFD'); i++; continue; }
            text.Append(markup, i, run - i);
            i = run;
        }
        Flush();
        while (ws.Depth > 0) CloseTop();

        void Flush()
        {
            if (text.Length == 0) return;
            items.Add(MarkupItem.Run(text.ToString(), style, span));
            text.Clear();
        }

        void Open(Tag tag)
        {
            switch (tag.Name)
            {
                case "br":
                    items.Add(MarkupItem.LineBreak(style, span));
                    return;
                case "img":
                    var s = WithId(style, tag, markup, ws.Attributes);
                    items.Add(MarkupItem.Picture(tag.Attr(markup, ws.Attributes, "src") ?? "", tag.Int(markup, ws.Attributes, "fps", -1, -1, 1000),
                        tag.Int(markup, ws.Attributes, "width", 0, 0, MaxImageSide), tag.Int(markup, ws.Attributes, "height", 0, 0, MaxImageSide), s, span));
                    return;
            }
            if (!IsStyleTag(tag.Name) || tag.SelfClosing || ws.Depth >= MaxDepth) return;
            var frame = ws.Push();
            frame.Name = tag.Name;
            frame.Style = style;
            frame.FirstItem = items.Count;
            frame.LinkFromText = false;
            frame.Block = false;
            if (tag.Name is "p" or "div")
            {
                frame.Block = true;
                BreakUnlessAtLineStart();
            }
            if (tag.Name == "a" && tag.Span(markup, ws.Attributes, "href").IsEmpty) frame.LinkFromText = true;
            // A style follows from the one around it, the tag and its attributes alone: chat lines repeat the same few
            // tags, so a derived style is looked up before it is made again.
            var written = markup.AsSpan(tag.NameEnd, tag.End - tag.NameEnd);
            SetStyle(ws.Styles.Find(style, tag.Name, written, out int slot) ?? ws.Styles.Store(slot, style, tag.Name, written, Derive(tag, style)));
        }

        void SetStyle(RunStyle next)
        {
            if (ReferenceEquals(next, style)) return;
            style = next;
            span++;
        }

        RunStyle Derive(Tag tag, RunStyle style)
        {
            var next = WithId(style, tag, markup, ws.Attributes);
            switch (tag.Name)
            {
                case "b" or "strong": next = next.Bold ? next : next with { Bold = true }; break;
                case "i" or "em": next = next.Italic ? next : next with { Italic = true }; break;
                case "u": next = next.Underline ? next : next with { Underline = true }; break;
                case "a":
                    var href = tag.Attr(markup, ws.Attributes, "href");
                    if (string.IsNullOrEmpty(href)) href = "\u0001";
                    next = next with { Link = href };
                    break;
                case "font":
                    var f = next;
                    if (tag.Attr(markup, ws.Attributes, "face") is { Length: > 0 } face) f = f with { Face = face };
                    if (tag.Has(ws.Attributes, "size")) f = f with { Size = tag.Int(markup, ws.Attributes, "size", f.Size, 1, MaxFontSize) };
                    if (RichTextEngine.TryParseColor(tag.Span(markup, ws.Attributes, "color"), out var col) && col != f.Color) f = f with { Color = col };
                    if (tag.Has(ws.Attributes, "effect")) f = f with { Effect = ParseEffect(tag.Span(markup, ws.Attributes, "effect")) };
                    if (RichTextEngine.TryParseColor(tag.Span(markup, ws.Attributes, "effectcolor"), out var ec)) f = f with { EffectColor = ec };
                    if (tag.Has(ws.Attributes, "effectamount")) f = f with { EffectAmount = tag.Int(markup, ws.Attributes, "effectamount", 1, 0, 16) };
                    next = f;
                    break;
            }
            return next;
        }

        void BreakUnlessAtLineStart()
        {
            if (items.Count > 0 && items[^1].Kind != MarkupKind.Break) items.Add(MarkupItem.LineBreak(style, span));
        }

        void Close(string name)
        {
            if (name == "br") { items.Add(MarkupItem.LineBreak(style, span)); return; }
            if (name.Length == 0) return;
            for (int k = ws.Depth - 1; k >= 0; k--)
            {
                if (ws.Frames[k].Name != name) continue;
                while (ws.Depth > k) CloseTop();
                return;
            }
        }

        void CloseTop()
        {
            var f = ws.Frames[--ws.Depth];
            if (f.LinkFromText) NameLinkByText(items, f.FirstItem, style.Link);
            if (f.Block) BreakUnlessAtLineStart();
            SetStyle(f.Style);
            f.Style = null!;
        }
    }

    /// <summary>An "a" without href links to its own text: the items it holds get that text as their link.</summary>
    private static void NameLinkByText(List<MarkupItem> items, int first, string marker)
    {
        var sb = new StringBuilder();
        for (int k = first; k < items.Count; k++)
            if (items[k].Kind == MarkupKind.Text && items[k].Style.Link == marker) sb.Append(items[k].Text);
        var linkText = CollapseSpaces(sb.ToString());
        for (int k = first; k < items.Count; k++)
            if (items[k].Style.Link == marker) items[k] = items[k] with { Style = items[k].Style with { Link = linkText } };
    }

    private static string CollapseSpaces(string s)
    {
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var ch in s)
        {
            if (IsSpace(ch)) { space = sb.Length > 0; continue; }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    internal static bool IsSpace(char c) => c is ' ' or '\t' or '\n' or '\r' or '\f';

    private static bool IsStyleTag(string name) => name is "b" or "strong" or "i" or "em" or "u" or "font" or "a" or "span" or "p" or "div";

    private static RunStyle WithId(RunStyle s, Tag tag, string markup, List<Attribute> attrs) =>
        tag.Attr(markup, attrs, "id") is { Length: > 0 } id ? s with { Id = id } : s;

    private static TextEffect ParseEffect(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        if (s.Equals("shadow", StringComparison.OrdinalIgnoreCase) || s.SequenceEqual("1")) return TextEffect.Shadow;
        if (s.Equals("outline", StringComparison.OrdinalIgnoreCase) || s.SequenceEqual("2")) return TextEffect.Outline;
        return TextEffect.None;
    }

    /// <summary>
    /// Styles already derived, by the style around the tag (the same instance), the tag's name and its attributes as
    /// written. Direct-mapped: a slot holds the last style that hashed there, so the cache stays small and never grows.
    /// </summary>
    private sealed class StyleCache
    {
        private const int Slots = 64;
        private readonly (RunStyle Outer, string Name, string Written, RunStyle Style)[] _slots = new (RunStyle, string, string, RunStyle)[Slots];

        public RunStyle? Find(RunStyle outer, string name, ReadOnlySpan<char> written, out int slot)
        {
            int h = HashCode.Combine(RuntimeHelpers.GetHashCode(outer), name, string.GetHashCode(written));
            slot = (int)((uint)h % Slots);
            var e = _slots[slot];
            return e.Style is not null && ReferenceEquals(e.Outer, outer) && ReferenceEquals(e.Name, name) && written.SequenceEqual(e.Written)
                ? e.Style : null;
        }

        public RunStyle Store(int slot, RunStyle outer, string name, ReadOnlySpan<char> written, RunStyle style)
        {
            // Very long attribute texts (a pasted wall of markup) are not worth a copy.
            if (written.Length <= 256) _slots[slot] = (outer, name, written.ToString(), style);
            return style;
        }
    }

    /// <summary>An attribute of a known name: where its value lies in the markup (entities still undecoded).</summary>
    private readonly record struct Attribute(string Name, int Start, int End);

    private readonly struct Tag
    {
        public Tag(string name, bool closing, bool selfClosing, bool comment, int end, int firstAttr, int attrCount, int nameEnd = 0)
        {
            Name = name; Closing = closing; SelfClosing = selfClosing; Comment = comment; End = end;
            FirstAttr = firstAttr; AttrCount = attrCount; NameEnd = nameEnd;
        }

        public string Name { get; }
        /// <summary>Where the tag's name ends: from there to <see cref="End"/> lie its attributes as written.</summary>
        public int NameEnd { get; }
        public bool Closing { get; }
        public bool SelfClosing { get; }
        public bool Comment { get; }
        public int End { get; }
        private int FirstAttr { get; }
        private int AttrCount { get; }

        private int Find(List<Attribute> attrs, string name)
        {
            for (int k = FirstAttr; k < FirstAttr + AttrCount; k++) if (ReferenceEquals(attrs[k].Name, name)) return k;
            return -1;
        }

        public bool Has(List<Attribute> attrs, string name) => Find(attrs, name) >= 0;

        public string? Attr(string markup, List<Attribute> attrs, string name)
        {
            int k = Find(attrs, name);
            return k < 0 ? null : DecodeEntities(markup, attrs[k].Start, attrs[k].End);
        }

        public ReadOnlySpan<char> Span(string markup, List<Attribute> attrs, string name)
        {
            int k = Find(attrs, name);
            return k < 0 ? ReadOnlySpan<char>.Empty : markup.AsSpan(attrs[k].Start, attrs[k].End - attrs[k].Start);
        }

        public int Int(string markup, List<Attribute> attrs, string name, int fallback, int min, int max) =>
            int.TryParse(Span(markup, attrs, name).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
    }

    /// <summary>
    /// A tag at <paramref name="start"/> ("&lt;" then a letter, "/" and a letter, or "!--"). Without its closing
    /// "&gt;" it is no tag and the "&lt;" is text. Its attributes go into <paramref name="attrs"/> (emptied first).
    /// </summary>
    private static bool TryReadTag(string s, int start, List<Attribute> attrs, out Tag tag)
    {
        tag = default;
        attrs.Clear();
        int n = s.Length, i = start + 1;
        if (i >= n) return false;
        if (string.CompareOrdinal(s, i, "!--", 0, 3) == 0)
        {
            int close = s.IndexOf("-->", i + 3, StringComparison.Ordinal);
            tag = new Tag("", false, false, true, close < 0 ? n : close + 3, 0, 0);
            return true;
        }
        bool closing = s[i] == '/';
        if (closing) i++;
        if (i >= n || !char.IsAsciiLetter(s[i])) return false;
        int nameStart = i;
        while (i < n && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '-')) i++;
        var name = Known(s.AsSpan(nameStart, i - nameStart), TagNames);
        int nameEnd = i;
        bool self = false;
        while (true)
        {
            while (i < n && (IsSpace(s[i]) || s[i] == '/'))
            {
                if (s[i] == '/') self = true;
                i++;
            }
            if (i >= n) return false;
            if (s[i] == '>') { i++; break; }
            if (s[i] == '<') return false; // "a < b <i>c": the first "<" is text
            self = false;
            int an = i;
            while (i < n && !IsSpace(s[i]) && s[i] is not ('=' or '>' or '/' or '<')) i++;
            var attrName = Known(s.AsSpan(an, i - an), AttributeNames);
            while (i < n && IsSpace(s[i])) i++;
            int vs = i, ve = i;
            if (i < n && s[i] == '=')
            {
                i++;
                while (i < n && IsSpace(s[i])) i++;
                if (i < n && (s[i] == '"' || s[i] == '\''))
                {
                    char q = s[i++];
                    int end = s.IndexOf(q, i);
                    if (end < 0) return false;
                    vs = i;
                    ve = end;
                    i = end + 1;
                }
                else
                {
                    vs = i;
                    while (i < n && !IsSpace(s[i]) && s[i] != '>') i++;
                    ve = i;
                }
            }
            if (attrName.Length > 0 && !closing) attrs.Add(new Attribute(attrName, vs, ve));
        }
        tag = new Tag(name, closing, self, false, i, 0, attrs.Count, nameEnd);
        return true;
    }

    private static readonly string[] TagNames = { "b", "strong", "i", "em", "u", "font", "a", "span", "p", "div", "br", "img" };

    private static readonly string[] AttributeNames =
        { "face", "size", "color", "effect", "effectcolor", "effectamount", "href", "src", "fps", "width", "height", "id" };

    /// <summary>The known name a tag or attribute spells (any case), or "" for one the subset does not use.</summary>
    private static string Known(ReadOnlySpan<char> name, string[] names)
    {
        foreach (var k in names)
            if (name.Equals(k, StringComparison.OrdinalIgnoreCase)) return k;
        return "";
    }

    private static string DecodeEntities(string s, int from, int to)
    {
        if (s.IndexOf('&', from, to - from) < 0) return s.Substring(from, to - from);
        var sb = new StringBuilder(to - from);
        for (int i = from; i < to;)
        {
            if (s[i] == '&' && TryReadEntity(s, i, out var d, out int len) && i + len <= to) { sb.Append(d); i += len; }
            else sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    private static bool TryReadEntity(string s, int start, out string decoded, out int length)
    {
        decoded = "";
        length = 0;
        int semi = s.IndexOf(';', start + 1, Math.Min(12, s.Length - start - 1));
        if (semi < 0) return false;
        var body = s.AsSpan(start + 1, semi - start - 1);
        length = semi - start + 1;
        switch (body)
        {
            case "amp": decoded = "&"; return true;
            case "lt": decoded = "<"; return true;
            case "gt": decoded = ">"; return true;
            case "quot": decoded = "\""; return true;
            case "apos": decoded = "'"; return true;
            case "nbsp": decoded = "\u00A0"; return true;
        }
        if (body.Length >= 2 && body[0] == '#')
        {
            bool hex = body[1] is 'x' or 'X';
            var digits = hex ? body[2..] : body[1..];
            if (int.TryParse(digits, hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out var cp)
                && cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                decoded = char.ConvertFromUtf32(cp);
                return true;
            }
        }
        return false;
    }
}
