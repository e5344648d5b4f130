namespace ArabicSupport;

/// <summary>Reverses neutral text for a right-to-left line.</summary>
internal static class TextReversal
{
    /// <summary>
    /// Writes <paramref name="str"/> in reverse order to <paramref name="dest"/>, each round, square or curly
    /// bracket replaced by its partner so that it still opens towards its content. A surrogate pair moves as
    /// one unit and keeps its two code units in order; a lone surrogate is moved as it is.
    /// </summary>
    public static void ReversString(ReadOnlySpan<char> str, Span<char> dest)
    {
        int w = 0;
        for (int k = str.Length - 1; k >= 0; k--)
        {
            char c = str[k];
            if (char.IsLowSurrogate(c) && k > 0 && char.IsHighSurrogate(str[k - 1]))
            {
                dest[w++] = str[k - 1];
                dest[w++] = c;
                k--;
                continue;
            }
            dest[w++] = ArabicCharClasses.MirrorBracket(c);
        }
    }
}
