using System.Diagnostics.CodeAnalysis;

namespace ArabicSupport;

/// <summary>
/// Rewrites Arabic text for widgets that draw code units strictly left to right and do no shaping: letters
/// take their presentation form for their place in the word, lam + alef becomes one ligature, vowel marks are
/// kept or dropped, and each line is reversed to read right to left while embedded Latin words, numbers (with
/// their separators and currency signs) and bracket pairs stay readable. Works on UTF-16 code units; text
/// without Arabic comes back as the same instance.
/// </summary>
public sealed class ArabicFixer
{
    /// <summary>Scripts may construct one; every member is static.</summary>
    public ArabicFixer()
    {
    }

    /// <summary>
    /// The usual fix: marks dropped, Arabic-Indic digits on. That option touches only ASCII digits inside a
    /// shaped Arabic run; digits next to Arabic words are number segments of their own and stay ASCII.
    /// </summary>
    [return: NotNullIfNotNull(nameof(str))]
    public static string? Fix(string? str) => Fix(str, false, true);

    /// <summary>
    /// Fixes every line of <paramref name="str"/> (split at line feeds) on its own, lines kept in order. Sets
    /// both option flags, which persist until the next call. Null and empty text are returned unchanged.
    /// </summary>
    [return: NotNullIfNotNull(nameof(str))]
    public static string? Fix(string? str, bool showTashkeel, bool useHinduNumbers)
    {
        ArabicFixerTool.ShowTashkeel = showTashkeel;
        ArabicFixerTool.UseHinduNumbers = useHinduNumbers;
        if (string.IsNullOrEmpty(str) || !ArabicFixerTool.ContainsArabic(str))
        {
            return str;
        }
        CharBuffer result = ShapingWorkspace.Current.Result;
        result.Clear();
        ArabicFixerTool.FixText(str, result);
        return new string(result.Span);
    }

    /// <summary>
    /// With <paramref name="rtl"/> true, the same as <see cref="Fix(string?)"/>. With it false the text is a
    /// left-to-right sentence with Arabic islands: it is split at every space, left-to-right words stay where
    /// they are, and each stretch of right-to-left words between them is fixed as one right-to-left text.
    /// </summary>
    /// <remarks>
    /// A word counts as left to right when its middle code unit (index length / 2), lower-cased, is a
    /// lower-case letter. Every left-to-right word is written followed by one space, and every right-to-left
    /// word is collected followed by one space, so the result always carries one space more than the input,
    /// at its end ("hello world" gives "hello world ").
    /// Two spaces in a row, or a leading or trailing space, give an empty word. An empty word has no
    /// left-to-right letter, so it joins the collected right-to-left words and adds its one space there: no
    /// space of the input is lost and nothing fails ("a  b" gives "a  b ", " a" gives " a ", "a " gives
    /// "a  "). Null and empty text are returned unchanged.
    /// </remarks>
    [return: NotNullIfNotNull(nameof(str))]
    public static string? Fix(string? str, bool rtl)
    {
        if (rtl)
        {
            return Fix(str, false, true);
        }
        ArabicFixerTool.ShowTashkeel = false;
        ArabicFixerTool.UseHinduNumbers = true;
        if (string.IsNullOrEmpty(str))
        {
            return str;
        }
        return LeftToRightSentence.Fix(str);
    }
}
