namespace ArabicSupport;

/// <summary>One letter of the table: its logical code and its isolated presentation form.</summary>
internal readonly record struct ArabicMapping(int From, int To);

/// <summary>
/// Maps the logical Arabic and Persian letters to their isolated presentation forms. The final, initial and
/// medial forms are the isolated form + 1, + 2 and + 3 (the layout of the presentation-form blocks), so one
/// entry per letter is enough.
/// </summary>
internal sealed class ArabicTable
{
    private const char LookupFirst = '\u0621';
    private const char LookupLast = '\u06AF';

    private static readonly Lazy<ArabicTable> s_mapper = new(() => new ArabicTable());

    /// <summary>The table, built on first use and never changed afterwards.</summary>
    public static ArabicTable ArabicMapper => s_mapper.Value;

    private readonly ArabicMapping[] _mapList;

    // The letters all sit in U+0621..U+06AF, so a direct lookup replaces the search through the list; it gives
    // the same answer as taking the first entry whose logical code matches, as no code appears twice.
    private readonly char[] _lookup = new char[LookupLast - LookupFirst + 1];

    private ArabicTable()
    {
        _mapList =
        [
            new(0x0621, 0xFE80), // Hamza
            new(0x0627, 0xFE8D), // Alef
            new(0x0623, 0xFE83), // AlefHamza
            new(0x0624, 0xFE85), // WawHamza
            new(0x0625, 0xFE87), // AlefMaksoor
            new(0x0649, 0xFBFC), // AlefMaksora: the four-form Farsi yeh, so it can join on both sides
            new(0x0626, 0xFE89), // HamzaNabera
            new(0x0628, 0xFE8F), // Ba
            new(0x062A, 0xFE95), // Ta
            new(0x062B, 0xFE99), // Tha2
            new(0x062C, 0xFE9D), // Jeem
            new(0x062D, 0xFEA1), // H7aa
            new(0x062E, 0xFEA5), // Khaa2
            new(0x062F, 0xFEA9), // Dal
            new(0x0630, 0xFEAB), // Thal
            new(0x0631, 0xFEAD), // Ra2
            new(0x0632, 0xFEAF), // Zeen
            new(0x0633, 0xFEB1), // Seen
            new(0x0634, 0xFEB5), // Sheen
            new(0x0635, 0xFEB9), // S9a
            new(0x0636, 0xFEBD), // Dha
            new(0x0637, 0xFEC1), // T6a
            new(0x0638, 0xFEC5), // T6ha
            new(0x0639, 0xFEC9), // Ain
            new(0x063A, 0xFECD), // Gain
            new(0x0641, 0xFED1), // Fa
            new(0x0642, 0xFED5), // Gaf
            new(0x0643, 0xFED9), // Kaf
            new(0x0644, 0xFEDD), // Lam
            new(0x0645, 0xFEE1), // Meem
            new(0x0646, 0xFEE5), // Noon
            new(0x0647, 0xFEE9), // Ha
            new(0x0648, 0xFEED), // Waw
            new(0x064A, 0xFEF1), // Ya
            new(0x0622, 0xFE81), // AlefMad
            new(0x0629, 0xFE93), // TaMarboota
            new(0x067E, 0xFB56), // PersianPe
            new(0x0686, 0xFB7A), // PersianChe
            new(0x0698, 0xFB8A), // PersianZe
            new(0x06AF, 0xFB92), // PersianGaf
            new(0x06A9, 0xFB8E), // PersianGaf2
        ];
        foreach (ArabicMapping m in _mapList)
        {
            int slot = m.From - LookupFirst;
            if (_lookup[slot] == '\0')
            {
                _lookup[slot] = (char)m.To;
            }
        }
    }

    public IReadOnlyList<ArabicMapping> MapList => _mapList;

    /// <summary>The isolated form of a letter of the table; any other code unit unchanged.</summary>
    public char Convert(char ch)
    {
        if (ch < LookupFirst || ch > LookupLast)
        {
            return ch;
        }
        char mapped = _lookup[ch - LookupFirst];
        return mapped == '\0' ? ch : mapped;
    }
}
