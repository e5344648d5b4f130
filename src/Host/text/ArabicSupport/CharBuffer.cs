namespace ArabicSupport;

/// <summary>A growable run of UTF-16 code units, reused from call to call.</summary>
internal sealed class CharBuffer
{
    private char[] _chars;

    public CharBuffer(int capacity = 256) => _chars = new char[capacity];

    public int Length { get; private set; }

    /// <summary>The storage; valid until the next call that may grow the buffer.</summary>
    public char[] Array => _chars;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Append(char c)
    {
        if (Length == _chars.Length)
        {
            Grow(1);
        }
        _chars[Length++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        EnsureSpace(text.Length);
        text.CopyTo(_chars.AsSpan(Length));
        Length += text.Length;
    }

    /// <summary>Makes room for <paramref name="extra"/> more code units without moving <see cref="Length"/>.</summary>
    public void EnsureSpace(int extra)
    {
        if (_chars.Length - Length < extra)
        {
            Grow(extra);
        }
    }

    /// <summary>Reserves <paramref name="count"/> code units at the end and returns them for writing.</summary>
    public Span<char> AppendSpan(int count)
    {
        EnsureSpace(count);
        Span<char> span = _chars.AsSpan(Length, count);
        Length += count;
        return span;
    }

    private void Grow(int extra)
    {
        int size = Math.Max(_chars.Length * 2, Length + extra);
        System.Array.Resize(ref _chars, size);
    }
}
