using System.Collections;

namespace qel;

/// <summary>A set of texts that remembers insertion order (the configured order of languages matters).</summary>
public sealed class TextSet : IReadOnlyCollection<string>
{
    private readonly List<string> _order = new();
    private readonly HashSet<string> _set = new(StringComparer.Ordinal);

    public int Count => _order.Count;

    public bool Contains(string item) => _set.Contains(item);

    /// <summary>False, changing nothing, when the text is already there.</summary>
    public bool Add(string item)
    {
        if (!_set.Add(item)) return false;
        _order.Add(item);
        return true;
    }

    public IEnumerator<string> GetEnumerator() => _order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
