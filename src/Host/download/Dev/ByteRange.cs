namespace qel.Dev;

/// <summary>
/// One "bytes=" range against a file length. Several ranges, other units and malformed values are ignored (the
/// whole file is sent), as HTTP allows; a well-formed range that starts past the end is unsatisfiable.
/// </summary>
internal readonly record struct ByteRange(bool Valid, bool Unsatisfiable, long Start, long End)
{
    static readonly ByteRange Ignored = new(false, false, 0, 0);

    public static ByteRange Parse(string header, long length)
    {
        const string prefix = "bytes=";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return Ignored;
        var spec = header[prefix.Length..].Trim();
        if (spec.Contains(',')) return Ignored;
        int dash = spec.IndexOf('-');
        if (dash < 0) return Ignored;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // Suffix form "-n": the last n bytes.
            if (!long.TryParse(last, out long suffix) || suffix < 0) return Ignored;
            if (suffix == 0 || length == 0) return new ByteRange(false, true, 0, 0);
            return new ByteRange(true, false, Math.Max(0, length - suffix), length - 1);
        }
        if (!long.TryParse(first, out long start) || start < 0) return Ignored;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out end) || end < start) return Ignored;
            end = Math.Min(end, length - 1);
        }
        if (start >= length) return new ByteRange(false, true, 0, 0);
        return new ByteRange(true, false, start, end);
    }
}
