using ArabicSupport;

namespace Qel.Host.Tests.Text;

/// <summary>
/// <see cref="ArabicFixer.Fix(string?, bool)"/> with a left-to-right sentence: the words keep their order, each
/// stretch of right-to-left words is fixed as one right-to-left text, and every word brings one space.
/// </summary>
[Collection(ArabicFixerCollection.Name)]
public sealed class ArabicSentenceTests
{
    [Theory]
    [InlineData("hello world", "hello world ")] // each left-to-right word is followed by one space
    [InlineData("hello \u0645\u0631\u062D\u0628\u0627 world", "hello  \uFE8E\uFE92\uFEA3\uFEAE\uFEE3world ")] // the Arabic word is fixed with its space, which ends up in front
    [InlineData("ok \u0628\u0628", "ok  \uFE90\uFE91")] // trailing Arabic words are fixed at the end
    [InlineData("\u0628\u0628 \u062A\u062A", " \uFE96\uFE97 \uFE90\uFE91")] // only Arabic: one right-to-left text
    [InlineData("Hello", "Hello ")] // capitals count: the middle letter is lower-cased first
    [InlineData("a1b", "a1b ")] // middle code unit "1" is no letter: right to left, no Arabic, unchanged
    // Empty words (two spaces, a space at either end) join the right-to-left text: spaces kept, nothing fails
    [InlineData("a  b", "a  b ")]
    [InlineData(" a", " a ")]
    [InlineData("a ", "a  ")]
    [InlineData("  ", "   ")]
    [InlineData("\u0628\u0628  \u062A\u062A", " \uFE96\uFE97  \uFE90\uFE91")] // two spaces between Arabic words stay two
    [InlineData("", "")] // empty text is returned unchanged
    public void Left_to_right_sentence(string input, string expected)
    {
        Assert.Equal(ArabicFixerCaseTests.Escape(expected), ArabicFixerCaseTests.Escape(ArabicFixer.Fix(input, false)));
    }

    [Theory]
    [InlineData("abc \u0645\u0631\u062D\u0628\u0627 123")]
    [InlineData("\u0628\u064E\u0628 (x)")]
    public void Right_to_left_flag_is_the_usual_fix(string input)
    {
        Assert.Equal(ArabicFixer.Fix(input), ArabicFixer.Fix(input, true));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("word", true)]
    [InlineData("WORD", true)]
    [InlineData("\u0628\u0628", false)]
    [InlineData("12", false)]
    [InlineData("a\uD83D\uDE00", false)] // middle code unit is a surrogate
    public void Word_direction_is_decided_by_its_middle_code_unit(string word, bool leftToRight)
    {
        Assert.Equal(leftToRight, LeftToRightSentence.IsLeftToRightWord(word));
    }
}
