namespace Qel.Lua.Modules.Sproto;

/// <summary>
/// The 0-packing: the input, padded to 8-byte words, becomes per word a tag byte whose bits mark the non-zero
/// bytes, followed by those bytes. Tag 0xff is followed by a count N and (N+1) words copied verbatim; a run
/// starts at a word with no zero byte and goes on over the words that have at most two zeros.
/// </summary>
internal static class SprotoPacking
{
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        int words = (src.Length + 7) / 8;
        var o = new byte[words * 10 + 2];
        int op = 0;
        Span<byte> word = stackalloc byte[8];
        Span<byte> next = stackalloc byte[8];
        for (int w = 0; w < words;)
        {
            Word(src, w, word);
            int nz = NonZero(word);
            if (nz == 8)
            {
                int run = 1;
                while (w + run < words && run < 256)
                {
                    Word(src, w + run, next);
                    if (NonZero(next) < 6) break;
                    run++;
                }
                o[op++] = 0xff;
                o[op++] = (byte)(run - 1);
                for (int k = 0; k < run; k++)
                {
                    Word(src, w + k, next);
                    next.CopyTo(o.AsSpan(op));
                    op += 8;
                }
                w += run;
                continue;
            }
            int tagAt = op++;
            byte tag = 0;
            for (int b = 0; b < 8; b++)
            {
                if (word[b] == 0) continue;
                tag |= (byte)(1 << b);
                o[op++] = word[b];
            }
            o[tagAt] = tag;
            w++;
        }
        return o.AsSpan(0, op).ToArray();
    }

    static void Word(ReadOnlySpan<byte> src, int w, Span<byte> word)
    {
        word.Clear();
        int start = w * 8;
        src.Slice(start, Math.Min(8, src.Length - start)).CopyTo(word);
    }

    static int NonZero(ReadOnlySpan<byte> word)
    {
        int n = 0;
        foreach (byte b in word) if (b != 0) n++;
        return n;
    }

    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var o = new List<byte>(src.Length * 2);
        int p = 0;
        while (p < src.Length)
        {
            byte tag = src[p++];
            if (tag == 0xff)
            {
                if (p >= src.Length) throw new SprotoException("Invalid unpack stream");
                int count = (src[p++] + 1) * 8;
                if (src.Length - p < count) throw new SprotoException("Invalid unpack stream");
                for (int k = 0; k < count; k++) o.Add(src[p + k]);
                p += count;
                continue;
            }
            for (int b = 0; b < 8; b++)
            {
                if ((tag & (1 << b)) == 0) { o.Add(0); continue; }
                if (p >= src.Length) throw new SprotoException("Invalid unpack stream");
                o.Add(src[p++]);
            }
        }
        return o.ToArray();
    }
}
