using static ArabicSupport.ArabicCharClasses;

namespace ArabicSupport;

/// <summary>
/// Finds the matched bracket pairs of a line, each kind on its own: a closing bracket pairs with the nearest
/// opening bracket of its kind to its left once the closers of that kind between them are paired off;
/// surplus openers and closers stay unmatched. One right-to-left pass with a stack per kind.
/// </summary>
internal sealed class BracketPairs
{
    private int[] _partner = new int[64];
    private int[] _stack = new int[64];

    /// <summary>For each index: the index of its closing partner when it opens a matched pair, else -1.</summary>
    public ReadOnlySpan<int> Partners(int length) => _partner.AsSpan(0, length);

    public void Find(ReadOnlySpan<char> line)
    {
        if (_partner.Length < line.Length)
        {
            int size = Math.Max(line.Length, _partner.Length * 2);
            _partner = new int[size];
            _stack = new int[size];
        }
        Span<int> partner = _partner.AsSpan(0, line.Length);
        partner.Fill(-1);
        foreach (char close in ")]}")
        {
            char open = MirrorBracket(close);
            int depth = 0;
            for (int k = line.Length - 1; k >= 0; k--)
            {
                char c = line[k];
                if (c == close)
                {
                    _stack[depth++] = k;
                }
                else if (c == open && depth > 0)
                {
                    partner[k] = _stack[--depth];
                }
            }
        }
    }
}
