using System.Globalization;
using System.Numerics;
using System.Text;

namespace Qel.Engine.UI;

/// <summary>One placed character: x from its line's start and its line, in label units; colour from the codes.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, int Line, Color Color, GlyphMetrics Metrics);

/// <summary>A line of laid-out text: its glyphs [Start, End) and its width.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>The result of laying text out: glyphs, lines and the printed size, at one font size.</summary>
public sealed class TextLayoutResult
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    public Vector2 Size { get; internal set; }
    public float Scale { get; internal set; } = 1;
    public float LineAdvance { get; internal set; }

    /// <summary>A line's characters (without colour codes), for tests and tooltips.</summary>
    public string LineText(int line)
    {
        var sb = new StringBuilder();
        var l = Lines[line];
        for (int i = l.Start; i < l.End; i++) sb.Append(char.ConvertFromUtf32(Glyphs[i].Codepoint));
        return sb.ToString();
    }
}

/// <summary>
/// Parses colour codes and breaks text into lines. Codes: "[RRGGBB]" and "[RRGGBBAA]" push a colour, "[-]" goes
/// back to the previous one; anything else in brackets is text. Lines break at spaces, at "\n", and anywhere around
/// wide (CJK) characters; a word longer than the line breaks where it must.
/// </summary>
public static class TextLayout
{
    [ThreadStatic] private static List<int>? t_codepoints;
    [ThreadStatic] private static List<Color>? t_colors;

    /// <summary>The text without its colour codes.</summary>
    public static string StripColorCodes(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[' && CodeLength(text, i, out _) is var n && n > 0) { i += n - 1; continue; }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Length of a colour code starting at <paramref name="i"/> (0 when there is none); the colour it pushes, or
    /// null for "[-]".
    /// </summary>
    public static int CodeLength(string text, int i, out Color? color)
    {
        color = null;
        if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']') return 3;
        foreach (int digits in new[] { 6, 8 })
        {
            if (i + digits + 1 >= text.Length || text[i + digits + 1] != ']') continue;
            bool hex = true;
            for (int k = 1; k <= digits && hex; k++) hex = Uri.IsHexDigit(text[i + k]);
            if (!hex) continue;
            uint v = uint.Parse(text.AsSpan(i + 1, digits), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            color = digits == 6
                ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return digits + 2;
        }
        return 0;
    }

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="fontSize"/>. <paramref name="maxWidth"/> ≤ 0 means no
    /// wrapping; <paramref name="maxLines"/> ≤ 0 means no limit. Colours are the code colours multiplied by
    /// <paramref name="tint"/>.
    /// </summary>
    public static TextLayoutResult Layout(LabelFont font, float fontSize, string text, float maxWidth = 0, int maxLines = 0,
        float lineSpacing = 0, bool colorCodes = true, Color? tint = null) =>
        Layout(font, fontSize, text, maxWidth, maxLines, lineSpacing, colorCodes, tint, null);

    /// <summary>As above, filling <paramref name="into"/> (a result its owner no longer needs) instead of a new one.</summary>
    public static TextLayoutResult Layout(LabelFont font, float fontSize, string text, float maxWidth, int maxLines,
        float lineSpacing, bool colorCodes, Color? tint, TextLayoutResult? into)
    {
        var result = into ?? new TextLayoutResult();
        result.Glyphs.Clear();
        result.Lines.Clear();
        result.Size = Vector2.Zero;
        float scale = fontSize / font.NativeSize;
        result.Scale = scale;
        result.LineAdvance = font.LineHeight * scale + lineSpacing;
        var baseColor = tint ?? Color.White;

        // Characters and their colours, codes removed (scratch lists: they live only during this call).
        var cps = t_codepoints ??= new List<int>();
        var colors = t_colors ??= new List<Color>();
        cps.Clear();
        colors.Clear();
        Stack<Color>? stack = null;
        var current = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '[' && colorCodes && CodeLength(text, i, out var code) is var n && n > 0)
            {
                if (code is { } c) { (stack ??= new Stack<Color>()).Push(current); current = Multiply(c, baseColor); }
                else if (stack is { Count: > 0 }) current = stack.Pop();
                i += n - 1;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            if (cp == '\r') continue;
            cps.Add(cp);
            if (colorCodes) colors.Add(current); // without codes every glyph takes the base colour
        }
        font.Prepare(cps);
        if (result.Glyphs.Capacity < cps.Count) result.Glyphs.Capacity = cps.Count;

        int line = 0, lineStart = 0;
        float x = 0;
        int breakAt = -1; // index in result.Glyphs where the next line may start
        bool wrap = maxWidth > 0;
        bool stopped = false;
        for (int i = 0; i < cps.Count && !stopped; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                if (!EndLine(result.Glyphs.Count)) break;
                continue;
            }
            if (!font.TryGetGlyph(cp, out var g)) continue;
            float adv = g.Advance * scale;
            bool wide = LabelFont.IsWide(cp);
            if (wrap && x + adv > maxWidth + 0.001f && result.Glyphs.Count > lineStart && cp != ' ')
            {
                // Break at the last opportunity on this line, or right here when the word fills the line.
                int at = wide || breakAt <= lineStart ? result.Glyphs.Count : breakAt;
                var carried = result.Glyphs.GetRange(at, result.Glyphs.Count - at);
                result.Glyphs.RemoveRange(at, result.Glyphs.Count - at);
                if (!EndLine(result.Glyphs.Count)) break;
                foreach (var c in carried)
                {
                    result.Glyphs.Add(c with { X = x, Line = line });
                    x += c.Metrics.Advance * scale;
                }
            }
            if (cp == ' ' && x == 0 && line > 0 && wrap && result.Glyphs.Count == lineStart) continue; // no leading space after a wrap
            if (wide && result.Glyphs.Count > lineStart) breakAt = result.Glyphs.Count;
            result.Glyphs.Add(new PlacedGlyph(cp, x, line, colorCodes ? colors[i] : baseColor, g));
            x += adv;
            if (cp == ' ' || wide) breakAt = result.Glyphs.Count;
        }
        if (!stopped) FinishLine(result.Glyphs.Count);

        float width = 0;
        foreach (var l in result.Lines) width = MathF.Max(width, l.Width);
        int lines = result.Lines.Count;
        result.Size = new Vector2(width, lines == 0 ? 0 : lines * font.LineHeight * scale + (lines - 1) * lineSpacing);
        return result;

        bool EndLine(int end)
        {
            FinishLine(end);
            if (maxLines > 0 && result.Lines.Count >= maxLines) { stopped = true; return false; }
            line++;
            lineStart = result.Glyphs.Count;
            x = 0;
            breakAt = -1;
            return true;
        }

        void FinishLine(int end)
        {
            // Trailing spaces do not count towards the width (they would push centred text off centre).
            int e = end;
            while (e > lineStart && result.Glyphs[e - 1].Codepoint == ' ') e--;
            float w = e > lineStart ? result.Glyphs[e - 1].X + result.Glyphs[e - 1].Metrics.Advance * scale : 0;
            result.Lines.Add(new TextLine(lineStart, end, w));
        }
    }

    /// <summary>How far the pen moves over <paramref name="text"/> (spaces included, no codes, no wrapping).</summary>
    public static float AdvanceWidth(LabelFont font, float fontSize, string text) => AdvanceWidth(font, fontSize, text.AsSpan());

    public static float AdvanceWidth(LabelFont font, float fontSize, ReadOnlySpan<char> text)
    {
        float scale = fontSize / font.NativeSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (font.TryGetGlyph(cp, out var g)) w += g.Advance * scale;
        }
        return w;
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
