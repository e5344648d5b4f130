using static ArabicSupport.ArabicCharClasses;

namespace ArabicSupport;

/// <summary>
/// The line fixer behind <see cref="ArabicFixer"/>, and the two option flags that every Fix call sets. The
/// flags are process-wide and unsynchronised: the label widgets are fixed on the main thread only.
/// </summary>
internal static class ArabicFixerTool
{
    /// <summary>Keep the vowel marks among the shaped letters.</summary>
    public static bool ShowTashkeel { get; set; } = true;

    /// <summary>Turn ASCII digits inside shaped Arabic runs into U+0660..U+0669.</summary>
    public static bool UseHinduNumbers { get; set; }

    public static bool ContainsArabic(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (IsArabicChar(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Fixes each line (split at line feeds) on its own and appends them, in input order, to <paramref name="dest"/>.</summary>
    public static void FixText(ReadOnlySpan<char> text, CharBuffer dest)
    {
        while (true)
        {
            int feed = text.IndexOf('\n');
            if (feed < 0)
            {
                FixMixLangLine(text, true, dest);
                return;
            }
            FixMixLangLine(text[..feed], true, dest);
            dest.Append('\n');
            text = text[(feed + 1)..];
        }
    }

    /// <summary>
    /// Appends one line in visual order. Empty text, and with <paramref name="checkArabic"/> text without any
    /// Arabic code unit, is appended unchanged.
    /// </summary>
    public static void FixMixLangLine(ReadOnlySpan<char> str, bool checkArabic, CharBuffer dest)
    {
        if (str.IsEmpty || (checkArabic && !ContainsArabic(str)))
        {
            dest.Append(str);
            return;
        }
        ShapingWorkspace ws = ShapingWorkspace.Current;
        ws.Brackets.Find(str);
        ws.Segmenter.Segment(str, ws.Brackets.Partners(str.Length));
        ws.Merger.MergeLine(str, ws.Segmenter.Segments, dest, ShowTashkeel, UseHinduNumbers);
    }
}
