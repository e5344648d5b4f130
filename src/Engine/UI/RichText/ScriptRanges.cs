namespace Qel.Engine.UI.RichText;

/// <summary>The character classes line breaking and shaping care about.</summary>
public static class ScriptRanges
{
    /// <summary>Arabic letters in logical (unshaped) form, the ones the shaper rewrites.</summary>
    public static bool IsRightToLeft(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\u08A0' and <= '\u08FF';

    public static bool ContainsRightToLeft(string s) => ContainsRightToLeft(s.AsSpan());

    public static bool ContainsRightToLeft(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (IsRightToLeft(c)) return true;
        return false;
    }

    /// <summary>Ideographs, kana, hangul and full-width forms: a line may break before and after each.</summary>
    public static bool IsBreakAnywhere(int cp) => LabelFont.IsWide(cp);

    /// <summary>Punctuation that must not start a line (it stays with the character before it).</summary>
    public static bool IsNoBreakBefore(int cp) => cp is '\u3001' or '\u3002' or '\uFF0C' or '\uFF0E' or '\uFF01' or '\uFF1F'
        or '\uFF1A' or '\uFF1B' or '\uFF09' or '\u300D' or '\u300F' or '\u3011' or '\u3009' or '\u300B' or '\u30FC'
        or '!' or '?' or ',' or '.' or ':' or ';' or ')';
}
