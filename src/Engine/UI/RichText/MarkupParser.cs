using System.Globalization;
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
        var stack = new List<Frame>();
        var style = defaults;
        var text = new StringBuilder();
        int i = 0, n = markup.Length;
        // Past the last ">" no tag can close: every "<" there is text, without scanning ahead for each.
        int lastGt = markup.LastIndexOf('>');
        while (i < n)
        {
            char c = markup[i];
            if (c == '<' && i < lastGt && TryReadTag(markup, i, out var tag))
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
            text.Append(c == '\0' ? '\uFFFD' : c);
            i++;
        }
        Flush();
        while (stack.Count > 0) CloseTop();

        void Flush()
        {
            if (text.Length == 0) return;
            items.Add(MarkupItem.Run(text.ToString(), style));
            text.Clear();
        }

        void Open(Tag tag)
        {
            switch (tag.Name)
            {
                case "br":
                    items.Add(MarkupItem.LineBreak(style));
                    return;
                case "img":
                    var s = WithId(style, tag);
                    items.Add(MarkupItem.Picture(tag.Attr("src") ?? "", Int(tag.Attr("fps"), -1, -1, 1000),
                        Int(tag.Attr("width"), 0, 0, MaxImageSide), Int(tag.Attr("height"), 0, 0, MaxImageSide), s));
                    return;
            }
            if (!IsStyleTag(tag.Name)) return;
            if (tag.SelfClosing) return;
            if (stack.Count >= MaxDepth) return;
            var frame = new Frame { Name = tag.Name, Style = style, FirstItem = items.Count };
            var next = WithId(style, tag);
            switch (tag.Name)
            {
                case "b" or "strong": next = next with { Bold = true }; break;
                case "i" or "em": next = next with { Italic = true }; break;
                case "u": next = next with { Underline = true }; break;
                case "p" or "div":
                    frame.Block = true;
                    BreakUnlessAtLineStart();
                    break;
                case "a":
                    var href = tag.Attr("href");
                    if (string.IsNullOrEmpty(href)) { frame.LinkFromText = true; href = "\u0001"; }
                    next = next with { Link = href };
                    break;
                case "font":
                    if (tag.Attr("face") is { Length: > 0 } face) next = next with { Face = face };
                    if (tag.Attr("size") is { } size) next = next with { Size = Int(size, next.Size, 1, MaxFontSize) };
                    if (RichTextEngine.TryParseColor(tag.Attr("color"), out var col)) next = next with { Color = col };
                    if (tag.Attr("effect") is { } effect) next = next with { Effect = ParseEffect(effect) };
                    if (RichTextEngine.TryParseColor(tag.Attr("effectcolor"), out var ec)) next = next with { EffectColor = ec };
                    if (tag.Attr("effectamount") is { } amount) next = next with { EffectAmount = Int(amount, 1, 0, 16) };
                    break;
            }
            stack.Add(frame);
            style = next;
        }

        void BreakUnlessAtLineStart()
        {
            if (items.Count > 0 && items[^1].Kind != MarkupKind.Break) items.Add(MarkupItem.LineBreak(style));
        }

        void Close(string name)
        {
            if (name == "br") { items.Add(MarkupItem.LineBreak(style)); return; }
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Name != name) continue;
                while (stack.Count > k) CloseTop();
                return;
            }
        }

        void CloseTop()
        {
            var f = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (f.LinkFromText) NameLinkByText(items, f.FirstItem, style.Link);
            if (f.Block) BreakUnlessAtLineStart();
            style = f.Style;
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

    private static RunStyle WithId(RunStyle s, Tag tag) => tag.Attr("id") is { Length: > 0 } id ? s with { Id = id } : s;

    private static TextEffect ParseEffect(string s) => s.Trim().ToLowerInvariant() switch
    {
        "shadow" or "1" => TextEffect.Shadow,
        "outline" or "2" => TextEffect.Outline,
        _ => TextEffect.None,
    };

    private static int Int(string? s, int fallback, int min, int max) =>
        s is not null && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;

    private readonly struct Tag
    {
        public Tag(string name, bool closing, bool selfClosing, bool comment, int end, List<KeyValuePair<string, string>>? attrs)
        {
            Name = name; Closing = closing; SelfClosing = selfClosing; Comment = comment; End = end; Attrs = attrs;
        }

        public string Name { get; }
        public bool Closing { get; }
        public bool SelfClosing { get; }
        public bool Comment { get; }
        public int End { get; }
        private List<KeyValuePair<string, string>>? Attrs { get; }

        public string? Attr(string name)
        {
            if (Attrs is null) return null;
            foreach (var kv in Attrs) if (kv.Key == name) return kv.Value;
            return null;
        }
    }

    /// <summary>
    /// A tag at <paramref name="start"/> ("&lt;" then a letter, "/" and a letter, or "!--"). Without its closing
    /// "&gt;" it is no tag and the "&lt;" is text.
    /// </summary>
    private static bool TryReadTag(string s, int start, out Tag tag)
    {
        tag = default;
        int n = s.Length, i = start + 1;
        if (i >= n) return false;
        if (string.CompareOrdinal(s, i, "!--", 0, 3) == 0)
        {
            int close = s.IndexOf("-->", i + 3, StringComparison.Ordinal);
            tag = new Tag("", false, false, true, close < 0 ? n : close + 3, null);
            return true;
        }
        bool closing = s[i] == '/';
        if (closing) i++;
        if (i >= n || !char.IsAsciiLetter(s[i])) return false;
        int nameStart = i;
        while (i < n && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '-')) i++;
        var name = Known(s.AsSpan(nameStart, i - nameStart), TagNames);
        List<KeyValuePair<string, string>>? attrs = null;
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
            if (s[i] == '<') return false; // "a < b <i>c" : the first "<" is text
            self = false;
            int an = i;
            while (i < n && !IsSpace(s[i]) && s[i] is not ('=' or '>' or '/' or '<')) i++;
            var attrName = Known(s.AsSpan(an, i - an), AttributeNames);
            while (i < n && IsSpace(s[i])) i++;
            string value = "";
            if (i < n && s[i] == '=')
            {
                i++;
                while (i < n && IsSpace(s[i])) i++;
                if (i < n && (s[i] == '"' || s[i] == '\''))
                {
                    char q = s[i++];
                    int end = s.IndexOf(q, i);
                    if (end < 0) return false;
                    if (attrName.Length > 0) value = DecodeEntities(s, i, end);
                    i = end + 1;
                }
                else
                {
                    int vs = i;
                    while (i < n && !IsSpace(s[i]) && s[i] != '>') i++;
                    if (attrName.Length > 0) value = DecodeEntities(s, vs, i);
                }
            }
            if (attrName.Length > 0 && !closing) (attrs ??= new()).Add(new(attrName, value));
        }
        tag = new Tag(name, closing, self, false, i, attrs);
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
