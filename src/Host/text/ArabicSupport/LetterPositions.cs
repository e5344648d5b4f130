using static ArabicSupport.ArabicCharClasses;

namespace ArabicSupport;

/// <summary>
/// Decides the position of a letter inside its joined group. The array holds the letters already turned into
/// isolated forms (non-letters unchanged), with the vowel marks removed so that they never break a join.
/// </summary>
internal static class LetterPositions
{
    /// <summary>Joined to the letter before it and not to the one after (the final form).</summary>
    public static bool IsFinishingLetter(ReadOnlySpan<char> letters, int i)
    {
        if (i <= 0)
        {
            return false;
        }
        char before = letters[i - 1];
        char self = letters[i];
        return before != ' ' && !IsNonJoining(before) && !char.IsPunctuation(before) && before != '>' && before != '<'
            && self != ' ' && self != '\uFE80';
    }

    /// <summary>Joined on both sides (the medial form).</summary>
    public static bool IsMiddleLetter(ReadOnlySpan<char> letters, int i)
    {
        if (i <= 0 || i >= letters.Length - 1)
        {
            return false;
        }
        char before = letters[i - 1];
        char self = letters[i];
        char after = letters[i + 1];
        if (IsNonJoining(self))
        {
            return false;
        }
        if (IsNonJoining(before) || char.IsPunctuation(before) || before is ' ' or '<' or '>' or '*')
        {
            return false;
        }
        return after is not ('\r' or ' ' or '\uFE80')
            && !char.IsNumber(after) && !char.IsSymbol(after) && !char.IsPunctuation(after);
    }

    /// <summary>Starts a joined group: the letter before does not join forward, the one after can join (the initial form).</summary>
    public static bool IsLeadingLetter(ReadOnlySpan<char> letters, int i)
    {
        if (i > 0)
        {
            char before = letters[i - 1];
            bool beforeStopsJoin = before is ' ' or '*' or 'A' or '<' or '>'
                || char.IsPunctuation(before) || IsNonJoining(before);
            if (!beforeStopsJoin)
            {
                return false;
            }
        }
        char self = letters[i];
        if (self == ' ' || IsNonJoining(self) || i >= letters.Length - 1)
        {
            return false;
        }
        char after = letters[i + 1];
        return after is not (' ' or '\uFE80')
            && !char.IsPunctuation(after) && !char.IsNumber(after) && !char.IsSymbol(after)
            && !char.IsLower(after) && !char.IsUpper(after);
    }
}
