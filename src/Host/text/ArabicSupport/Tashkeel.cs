using static ArabicSupport.ArabicCharClasses;

namespace ArabicSupport;

/// <summary>
/// A vowel mark taken out of a run, and where it goes back: <see cref="Position"/> is its index in the run with
/// every kept mark in place, so putting the marks back needs no search.
/// </summary>
internal readonly record struct TashkeelLocation(char Tashkeel, int Position);

/// <summary>
/// Takes the vowel marks out of an Arabic run before shaping (a mark between two letters must not break their
/// join) and puts them back afterwards, each behind the letter it followed.
/// </summary>
internal static class Tashkeel
{
    private const char Fatha = '\u064E';
    private const char Damma = '\u064F';
    private const char Kasra = '\u0650';
    private const char Shadda = '\u0651';

    /// <summary>
    /// Writes the run without its marks to <paramref name="bare"/> (returns its length) and records the marks.
    /// Shadda next to fatha, damma or kasra (in either order, judged against the most recently recorded mark)
    /// becomes one combined mark, U+FC60..U+FC62. Combined marks already in the text are kept as they are.
    /// </summary>
    public static int RemoveTashkeel(ReadOnlySpan<char> str, Span<char> bare, GrowList<TashkeelLocation> marks)
    {
        int bareLength = 0;
        foreach (char c in str)
        {
            if (IsMark(c))
            {
                if (marks.Count > 0)
                {
                    ref TashkeelLocation last = ref marks[marks.Count - 1];
                    if (IsShortVowel(c) && last.Tashkeel == Shadda)
                    {
                        last = last with { Tashkeel = Combined(c) };
                        continue;
                    }
                    if (c == Shadda && IsShortVowel(last.Tashkeel))
                    {
                        last = last with { Tashkeel = Combined(last.Tashkeel) };
                        continue;
                    }
                }
                marks.Add(new TashkeelLocation(c, bareLength + marks.Count));
            }
            else if (IsShaddaCombination(c))
            {
                marks.Add(new TashkeelLocation(c, bareLength + marks.Count));
            }
            else
            {
                bare[bareLength++] = c;
            }
        }
        return bareLength;
    }

    /// <summary>
    /// Interleaves the marks with the (shaped) letters; returns the length written, always letters + marks.
    /// A mark recorded before the first letter comes first.
    /// </summary>
    public static int ReturnTashkeel(ReadOnlySpan<char> letters, ReadOnlySpan<TashkeelLocation> marks, Span<char> dest)
    {
        int write = 0;
        int next = 0;
        while (next < marks.Length && marks[next].Position == write)
        {
            dest[write++] = marks[next++].Tashkeel;
        }
        foreach (char letter in letters)
        {
            dest[write++] = letter;
            while (next < marks.Length && marks[next].Position == write)
            {
                dest[write++] = marks[next++].Tashkeel;
            }
        }
        return write;
    }

    private static bool IsShortVowel(char c) => c is Fatha or Damma or Kasra;

    private static char Combined(char shortVowel) => (char)('\uFC60' + (shortVowel - Fatha));
}
