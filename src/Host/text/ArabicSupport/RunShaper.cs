using static ArabicSupport.ArabicCharClasses;

namespace ArabicSupport;

/// <summary>
/// Shapes one run of Arabic code units: each letter becomes the presentation form for its place in the word,
/// lam + alef becomes one ligature, the marks are kept or dropped, and the run is turned into visual order
/// (reversed, with numbers and surrogate pairs kept in reading order). Holds its scratch arrays so repeated
/// runs allocate nothing.
/// </summary>
internal sealed class RunShaper
{
    private const char Lam = '\uFEDD';
    private const char Dropped = '\uFFFF';

    private char[] _bare = new char[64];
    private char[] _letters = new char[64];
    private char[] _output = new char[64];
    private char[] _withMarks = new char[64];
    private char[] _held = new char[64];
    private readonly GrowList<TashkeelLocation> _marks = new();

    /// <summary>Appends the shaped, visually ordered run to <paramref name="dest"/>; never longer than the run.</summary>
    public void FixLine2(ReadOnlySpan<char> str, CharBuffer dest, bool showTashkeel, bool useHinduNumbers)
    {
        EnsureCapacity(str.Length);
        _marks.Clear();
        int length = Tashkeel.RemoveTashkeel(str, _bare, _marks);
        ArabicTable table = ArabicTable.ArabicMapper;
        for (int k = 0; k < length; k++)
        {
            _letters[k] = table.Convert(_bare[k]);
            _output[k] = _bare[k];
        }

        Span<char> letters = _letters.AsSpan(0, length);
        Span<char> output = _output.AsSpan(0, length);
        for (int i = 0; i < length;)
        {
            bool ligature = i < length - 1 && letters[i] == Lam && TryLigature(ref letters[i], letters[i + 1]);
            if (ligature)
            {
                output[i + 1] = Dropped;
            }
            char letter = letters[i];
            if (!IsIgnoredCharacter(letter))
            {
                if (LetterPositions.IsMiddleLetter(letters, i))
                {
                    output[i] = (char)(letter + 3);
                }
                else if (LetterPositions.IsFinishingLetter(letters, i))
                {
                    output[i] = (char)(letter + 1);
                }
                else if (LetterPositions.IsLeadingLetter(letters, i))
                {
                    output[i] = (char)(letter + 2);
                }
            }
            int digitAt = ligature ? i + 1 : i;
            char unit = _bare[digitAt];
            if (useHinduNumbers && unit >= '0' && unit <= '9')
            {
                output[digitAt] = (char)('\u0660' + (unit - '0'));
            }
            i += ligature ? 2 : 1;
        }

        ReadOnlySpan<char> shaped = output;
        if (showTashkeel && _marks.Count > 0)
        {
            int withMarks = Tashkeel.ReturnTashkeel(output, _marks.Span, _withMarks);
            shaped = _withMarks.AsSpan(0, withMarks);
        }
        AppendVisualOrder(shaped, dest);
    }

    /// <summary>
    /// The lam takes a stand-in two below the isolated ligature, so that the positional step lands on the
    /// isolated (+ 2) or the final (+ 3) ligature form; the alef is then dropped from the output.
    /// </summary>
    private static bool TryLigature(ref char lam, char next)
    {
        char standIn = next switch
        {
            '\uFE81' => '\uFEF3', // alef with madda above: ligature U+FEF5 / U+FEF6
            '\uFE83' => '\uFEF5', // alef with hamza above: U+FEF7 / U+FEF8
            '\uFE87' => '\uFEF7', // alef with hamza below: U+FEF9 / U+FEFA
            '\uFE8D' => '\uFEF9', // alef: U+FEFB / U+FEFC
            _ => '\0',
        };
        if (standIn == '\0')
        {
            return false;
        }
        lam = standIn;
        return true;
    }

    /// <summary>
    /// Reverses the run. Numbers (with separators between digits) and surrogate code units are held while
    /// walking backwards and written out in their logical order, so "1,000" and a surrogate pair read as typed.
    /// </summary>
    private void AppendVisualOrder(ReadOnlySpan<char> text, CharBuffer dest)
    {
        dest.EnsureSpace(text.Length);
        int held = 0;
        int last = text.Length - 1;
        for (int k = last; k >= 0; k--)
        {
            char c = text[k];
            bool hold = IsNumber(c)
                || char.IsSurrogate(c)
                || (IsNumLinkChar(c) && k > 0 && k < last && IsNumber(text[k - 1]) && IsNumber(text[k + 1]));
            if (hold)
            {
                _held[held++] = c;
                continue;
            }
            while (held > 0)
            {
                dest.Append(_held[--held]);
            }
            if (char.IsPunctuation(c))
            {
                dest.Append(MirrorPunctuation(c));
            }
            else if (c != Dropped)
            {
                dest.Append(c);
            }
        }
        while (held > 0)
        {
            dest.Append(_held[--held]);
        }
    }

    // "<" and ">" are in the list because a mirrored pair needs both, although they are math symbols rather than
    // punctuation and so never reach it.
    private static char MirrorPunctuation(char c) => c switch
    {
        '<' => '>',
        '>' => '<',
        _ => MirrorBracket(c),
    };

    private void EnsureCapacity(int length)
    {
        if (_bare.Length >= length)
        {
            return;
        }
        int size = Math.Max(length, _bare.Length * 2);
        _bare = new char[size];
        _letters = new char[size];
        _output = new char[size];
        _withMarks = new char[size];
        _held = new char[size];
    }
}
