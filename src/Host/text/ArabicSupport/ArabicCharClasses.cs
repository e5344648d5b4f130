using System.Globalization;

namespace ArabicSupport;

/// <summary>
/// The character classes the shaper decides on. Every test looks at one UTF-16 code unit: the label widgets
/// draw code units, and a supplementary character is never an Arabic letter, so nothing here needs code points.
/// </summary>
internal static class ArabicCharClasses
{
    /// <summary>
    /// The Arabic blocks and the Arabic presentation forms A. The already shaped forms U+FE70–U+FEFB are left
    /// out on purpose, so text that was shaped once is never shaped a second time.
    /// </summary>
    public static bool IsArabicChar(char c) =>
        (c >= '\u0600' && c <= '\u06FF')
        || (c >= '\u0750' && c <= '\u077F')
        || (c >= '\uFB50' && c <= '\uFDFD')
        || c >= '\uFEFC';

    public static bool IsLetterButNotArrabic(char c) => !IsArabicChar(c) && char.IsLetter(c);

    /// <summary>Decimal digits, letter numbers and other numbers.</summary>
    public static bool IsNumber(char c) => char.IsNumber(c);

    /// <summary>Separators that hold a number together when digits stand on both sides: 1,000 · 2.5 · 1/2 · 10:30.</summary>
    public static bool IsNumLinkChar(char c) => c is ',' or '.' or '/' or ':';

    public static bool IsCloseChar(char c) => c is ')' or ']' or '}';

    public static bool IsOpenChar(char c) => c is '(' or '[' or '{';

    /// <summary>The bracket that pairs with <paramref name="c"/>, or <paramref name="c"/> itself for any other code unit.</summary>
    public static char MirrorBracket(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        _ => c,
    };

    public static bool IsCurrencySymbol(char c) => c switch
    {
        '\u060B' or '\u20B3' or '\u0E3F' or '\u20B5' or '\u00A2' or '\u20A1' or '\u20A2' or '\u0024'
            or '\u20AF' or '\u20A0' or '\u20AC' or '\u0192' or '\u20A3' or '\u20B2' or '\u20B4' or '\u20AD'
            or '\u2133' or '\u20A6' or '\u20A7' or '\u00A3' or '\u20B9' or '\u20A8' or '\u20AA' or '\u09F3'
            or '\u20A9' or '\u00A5' => true,
        _ => false,
    };

    /// <summary>
    /// Letters (as isolated forms) that join only to the letter before them: hamza, the alefs, dal, thal, reh,
    /// zain, waw and jeh. The letter after one of them starts a new joined group.
    /// </summary>
    public static bool IsNonJoining(char c) => c switch
    {
        '\uFE80' or '\uFE81' or '\uFE83' or '\uFE85' or '\uFE87' or '\uFE8D' or '\uFEA9' or '\uFEAB'
            or '\uFEAD' or '\uFEAF' or '\uFEED' or '\uFB8A' => true,
        _ => false,
    };

    /// <summary>Fathatan, dammatan, kasratan, fatha, damma, kasra, shadda, sukun and maddah above.</summary>
    public static bool IsMark(char c) => c >= '\u064B' && c <= '\u0653';

    /// <summary>Shadda written together with fatha, damma or kasra.</summary>
    public static bool IsShaddaCombination(char c) => c >= '\uFC60' && c <= '\uFC62';

    /// <summary>
    /// True for every code unit that has no positional forms: only isolated presentation forms (and the
    /// ligature stand-ins the shaper makes) are moved to their final, initial or medial form.
    /// </summary>
    public static bool IsIgnoredCharacter(char c)
    {
        bool inForms = (c >= '\uFE70' && c <= '\uFEFF')
            || c is '\uFB56' or '\uFB7A' or '\uFB8A' or '\uFB8E' or '\uFB92' or '\uFBFC';
        if (!inForms)
        {
            return true;
        }
        return char.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
                or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
                or UnicodeCategory.LowercaseLetter or UnicodeCategory.UppercaseLetter
                or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
            _ => false,
        };
    }
}
