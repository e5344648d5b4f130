using ArabicSupport;

namespace Qel.Host.Tests.Text;

/// <summary>
/// Whole-line results of <see cref="ArabicFixer.Fix(string?)"/>. Expected strings are written from the Unicode
/// Arabic presentation-form tables: for a letter with isolated form X, final is X+1, initial X+2, medial X+3.
/// A letter that joins on neither side keeps its logical code. Visual order: the first letter of a word is
/// the rightmost, i.e. the last code unit of its shaped run.
/// </summary>
[Collection(ArabicFixerCollection.Name)]
public sealed class ArabicFixerCaseTests
{
    // Letters used below (logical code: isolated / final / initial / medial):
    // beh 0628: FE8F FE90 FE91 FE92     teh 062A: FE95 FE96 FE97 FE98    seen 0633: FEB1 FEB2 FEB3 FEB4
    // lam 0644: FEDD FEDE FEDF FEE0     meem 0645: FEE1 FEE2 FEE3 FEE4   hah 062D: FEA1 FEA2 FEA3 FEA4
    // alef 0627: FE8D FE8E (joins only to the letter before it)         reh 0631: FEAD FEAE (likewise)
    // peh 067E: FB56 FB57 FB58 FB59     alef maksura 0649 -> Farsi yeh FBFC FBFD FBFE FBFF
    // lam-alef ligatures (isolated / final): madda FEF5 FEF6, hamza above FEF7 FEF8, hamza below FEF9 FEFA,
    // plain FEFB FEFC.
    [Theory]
    // Positions
    [InlineData("\u0628", "\u0628")] // beh alone: no join, logical code kept
    [InlineData("\u0628\u0628", "\uFE90\uFE91")] // beh beh: final beh, initial beh (visual order)
    [InlineData("\u0628\u0628\u0628", "\uFE90\uFE92\uFE91")] // final, medial, initial
    [InlineData("\u0628\u0627\u0628", "\u0628\uFE8E\uFE91")] // beh alef beh: alef ends the join, last beh alone
    [InlineData("\u0645\u0631\u062D\u0628\u0627", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")] // marhaba: final alef, medial beh, initial hah, final reh, initial meem
    [InlineData("\u067E\u067E", "\uFB57\uFB58")] // peh peh: final, initial
    [InlineData("\u0628\u0649", "\uFBFD\uFE91")] // beh + alef maksura: final Farsi yeh, initial beh
    // Lam-alef
    [InlineData("\u0644\u0627", "\uFEFB")] // lam alef at word start: isolated ligature, the alef disappears
    [InlineData("\u0633\u0644\u0627\u0645", "\u0645\uFEFC\uFEB3")] // salam: meem alone, final ligature, initial seen
    [InlineData("\u0644\u0622", "\uFEF5")] // lam + alef madda: isolated ligature
    [InlineData("\u0628\u0644\u0622", "\uFEF6\uFE91")] // beh lam alef-madda: final ligature, initial beh
    [InlineData("\u0628\u0644\u0623", "\uFEF8\uFE91")] // lam + alef hamza above, joined: final ligature
    [InlineData("\u0644\u0625", "\uFEF9")] // lam + alef hamza below: isolated ligature
    // Marks dropped by the usual fix
    [InlineData("\u0628\u064E\u0628", "\uFE90\uFE91")] // fatha between two behs: dropped, the join stays
    [InlineData("\u0628\u0651\u064E\u0628", "\uFE90\uFE91")] // shadda + fatha: dropped
    // Mixed Arabic, Latin and digits
    [InlineData("abc \u0645\u0631\u062D\u0628\u0627 123", "123 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3 abc")] // Latin first, number last: read right to left
    [InlineData("\u0628 12", "12 \u0628")] // digits outside the Arabic run stay ASCII even with Arabic-Indic digits on
    [InlineData("\u0628\u0661\u0662", "\u0661\u0662\u0628")] // Arabic-Indic digits inside the run keep reading order
    [InlineData("100$ \u0628", "\u0628 100$")] // no Arabic before: "100$" is one number and keeps its order
    [InlineData("\u0628 100$", "$100 \u0628")] // after Arabic: "$" is its own neutral unit, put left of the number
    [InlineData("\u0628 1,000,", ",1,000 \u0628")] // thousands comma inside the number; the final comma is not part of it
    [InlineData("10:30 \u0628", "\u0628 10:30")] // a time stays whole
    [InlineData("\u0628 10:30", "10:30 \u0628")] // also after Arabic
    [InlineData("\u0628\u061F", "\u061F\u0628")] // Arabic question mark: beh stays alone, the mark goes left
    // Brackets
    [InlineData("(\u0628)", "(\u0628)")] // a matched pair is emitted as one unit, not mirrored
    [InlineData("\u0628(", ")\u0628")] // an unmatched bracket is a neutral unit and is mirrored
    [InlineData("\u0628 (abc) \u062A", "\u062A (abc) \u0628")] // Latin in brackets between Arabic words
    [InlineData("([\u0628)]", "[(\u0628])")] // crossing pairs of two kinds: the inner one counts as unmatched
    // Text that is left as it is
    [InlineData("", "")] // empty
    [InlineData("   ", "   ")] // whitespace only: no Arabic
    [InlineData("hello (world) [1] {x", "hello (world) [1] {x")] // no Arabic: unchanged, brackets and all
    [InlineData("\uFE91\uFE90", "\uFE91\uFE90")] // already shaped forms are not Arabic: unchanged
    [InlineData("\u0628 \uFE91\uFE90", "\uFE91\uFE90 \u0628")] // already shaped forms next to Arabic: a Latin-like word, kept in order
    // Surrogate pairs
    [InlineData("\u0628\uD83D\uDE00\u062A", "\u062A\uD83D\uDE00\u0628")] // emoji between Arabic letters: the pair keeps its order
    [InlineData("\u0628 a\uD83D\uDE00b", "a\uD83D\uDE00b \u0628")] // emoji inside a Latin word: stays inside it
    [InlineData("\uD83D\uDE00 \u0628", "\u0628 \uD83D\uDE00")] // emoji then Arabic
    // Lines
    [InlineData("\u0628\u0628\n\u062A\u062A", "\uFE90\uFE91\n\uFE96\uFE97")] // each line on its own, in input order
    [InlineData("\u0628\u0628\nabc\n", "\uFE90\uFE91\nabc\n")] // a Latin line and an empty last line are kept
    public void Usual_fix_gives_the_visual_order(string input, string expected)
    {
        Assert.Equal(Escape(expected), Escape(ArabicFixer.Fix(input)));
    }

    [Theory]
    [InlineData("\u0628\u064E\u0628", "\uFE90\u064E\uFE91")] // fatha kept after the initial beh it followed
    [InlineData("\u0628\u064E\u0651\u0628", "\uFE90\uFC60\uFE91")] // fatha then shadda: one combined mark U+FC60
    [InlineData("\u0628\u0651\u064F\u0628", "\uFE90\uFC61\uFE91")] // shadda then damma: U+FC61
    [InlineData("\u0628\u0651\u064E\u062A\u0650", "\u0650\uFE96\uFC60\uFE91")] // a mark after a combined one stays on its own letter
    [InlineData("\u064E\u0628", "\u0628\u064E")] // a run that starts with a mark keeps it
    [InlineData("\u0628\uFC62\u0628", "\uFE90\uFC62\uFE91")] // a combined mark already in the text is kept
    [InlineData("\u0644\u064E\u0627", "\u064E\uFEFB")] // a mark between lam and alef does not stop the ligature; it goes in front (left) of it
    public void Marks_are_kept_at_their_letters_when_asked(string input, string expected)
    {
        Assert.Equal(Escape(expected), Escape(ArabicFixer.Fix(input, true, false)));
    }

    [Fact]
    public void Text_without_Arabic_is_the_same_instance()
    {
        string text = "plain (text) 100$ 10:30";
        Assert.Same(text, ArabicFixer.Fix(text));
        Assert.Same(text, ArabicFixer.Fix(text, true, false));
        Assert.Null(ArabicFixer.Fix(null));
    }

    [Fact]
    public void Every_fix_sets_both_flags()
    {
        ArabicFixer.Fix("\u0628", true, false);
        Assert.True(ArabicFixerTool.ShowTashkeel);
        Assert.False(ArabicFixerTool.UseHinduNumbers);

        ArabicFixer.Fix("no arabic");
        Assert.False(ArabicFixerTool.ShowTashkeel);
        Assert.True(ArabicFixerTool.UseHinduNumbers);

        ArabicFixer.Fix("x", true, false);
        ArabicFixer.Fix("x", false);
        Assert.False(ArabicFixerTool.ShowTashkeel);
        Assert.True(ArabicFixerTool.UseHinduNumbers);
    }

    [Fact]
    public void Deeply_nested_brackets_do_not_exhaust_the_stack()
    {
        const int depth = 20_000;
        string input = new string('(', depth) + "\u0628 abc" + new string(')', depth);
        string output = ArabicFixer.Fix(input);
        Assert.Equal(input.Length, output.Length);
        Assert.Equal(depth, output.Count(c => c is '(' or ')') / 2);
        Assert.Contains("abc", output);
    }

    /// <summary>Shows code units as \uXXXX so that a failure says which form went wrong.</summary>
    internal static string? Escape(string? text) =>
        text is null ? null : string.Concat(text.Select(c => c is >= ' ' and < '\u007F' ? c.ToString() : $"\\u{(int)c:X4}"));
}
