using System.Globalization;
using System.Text;

namespace qel;

/// <summary>
/// Fills texts that come from the game server and are used as patterns ("{0}", "{1}", "{{" and "}}", with an
/// optional alignment and format: "{1,-8}", "{0:0.0}"). The pattern is outside input: a malformed one, an index
/// without an argument or an alignment wider than <see cref="MaxAlignment"/> gives the text exactly as it came,
/// never an exception and never a huge string.
/// </summary>
public static class ServerText
{
    public const int MaxAlignment = 256;

    public static string Format(string? pattern, params object?[] args)
    {
        if (string.IsNullOrEmpty(pattern)) return pattern ?? "";
        return TryFormat(pattern, args, out var text) ? text : pattern;
    }

    private static bool TryFormat(string p, object?[] args, out string result)
    {
        var sb = new StringBuilder(p.Length + 16);
        result = p;
        for (int i = 0; i < p.Length; i++)
        {
            char c = p[i];
            if (c == '}')
            {
                if (i + 1 < p.Length && p[i + 1] == '}') { sb.Append('}'); i++; continue; }
                return false;
            }
            if (c != '{') { sb.Append(c); continue; }
            if (i + 1 < p.Length && p[i + 1] == '{') { sb.Append('{'); i++; continue; }
            int close = p.IndexOf('}', i + 1);
            if (close < 0) return false;
            if (!Item(p.AsSpan(i + 1, close - i - 1), args, sb)) return false;
            i = close;
        }
        result = sb.ToString();
        return true;
    }

    // index[,alignment][:format]
    private static bool Item(ReadOnlySpan<char> item, object?[] args, StringBuilder sb)
    {
        if (item.IndexOf('{') >= 0) return false;
        int colon = item.IndexOf(':');
        var head = colon >= 0 ? item[..colon] : item;
        var format = colon >= 0 ? item[(colon + 1)..].ToString() : null;
        int comma = head.IndexOf(',');
        var indexText = (comma >= 0 ? head[..comma] : head).Trim();
        if (indexText.Length == 0 || indexText.Length > 3 || !int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
        if (index >= args.Length) return false;
        int align = 0;
        if (comma >= 0 && !int.TryParse(head[(comma + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out align)) return false;
        if (Math.Abs((long)align) > MaxAlignment) return false;
        // A precision such as "D100000" would make a string as long: formats stay short and modest.
        if (format is not null && (format.Length > 16 || LongestDigitRun(format) > 3)) return false;
        string text;
        try
        {
            var arg = args[index];
            text = format is not null && arg is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : Convert.ToString(arg, CultureInfo.InvariantCulture) ?? "";
        }
        catch (FormatException) { return false; }
        if (align > 0) sb.Append(text.PadLeft(align));
        else if (align < 0) sb.Append(text.PadRight(-align));
        else sb.Append(text);
        return true;
    }

    private static int LongestDigitRun(string s)
    {
        int best = 0, run = 0;
        foreach (var ch in s)
        {
            run = char.IsAsciiDigit(ch) ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }
}
