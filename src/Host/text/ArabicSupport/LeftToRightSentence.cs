namespace ArabicSupport;

/// <summary>
/// A left-to-right sentence with right-to-left islands: the words stay in their order, and each stretch of
/// right-to-left words is fixed as one right-to-left text of its own.
/// </summary>
internal static class LeftToRightSentence
{
    public static string Fix(string str)
    {
        ShapingWorkspace ws = ShapingWorkspace.Current;
        CharBuffer output = ws.Sentence;
        CharBuffer collected = ws.Collected;
        output.Clear();
        collected.Clear();

        ReadOnlySpan<char> rest = str;
        while (true)
        {
            int space = rest.IndexOf(' ');
            ReadOnlySpan<char> word = space < 0 ? rest : rest[..space];
            if (IsLeftToRightWord(word))
            {
                AppendRightToLeft(collected, output);
                output.Append(word);
                output.Append(' ');
                collected.Clear();
            }
            else
            {
                collected.Append(word);
                collected.Append(' ');
            }
            if (space < 0)
            {
                break;
            }
            rest = rest[(space + 1)..];
        }
        if (collected.Length > 0)
        {
            AppendRightToLeft(collected, output);
        }
        return new string(output.Span);
    }

    /// <summary>
    /// The middle code unit decides. An empty word (from two spaces in a row, or a space at either end) has no
    /// letter at all and so is not left to right.
    /// </summary>
    internal static bool IsLeftToRightWord(ReadOnlySpan<char> word)
    {
        if (word.IsEmpty)
        {
            return false;
        }
        char middle = word[word.Length / 2];
        return !char.IsSurrogate(middle) && char.IsLower(char.ToLowerInvariant(middle));
    }

    /// <summary>The collected words as a right-to-left text, with the flags of the usual fix.</summary>
    private static void AppendRightToLeft(CharBuffer collected, CharBuffer output)
    {
        ArabicFixerTool.ShowTashkeel = false;
        ArabicFixerTool.UseHinduNumbers = true;
        ArabicFixerTool.FixText(collected.Span, output);
    }
}
