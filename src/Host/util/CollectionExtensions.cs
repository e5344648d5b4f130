/*
 * Works on plain lists, sets and sequences, with no state kept between calls. Shuffle and AddRange
 * change the collection they are given; the methods that return a list or an array build a new
 * one, so the source keeps its contents and order.
 */
namespace qel;

/// <summary>A small generic collection kit for host code and scripts.</summary>
public static class CollectionExtensions
{
    public static void Shuffle<T>(this IList<T> list)
    {
        var rng = new Random();
        int n = list.Count;
        while (n > 1)
        {
            // k is drawn from 0 to n-1 before n drops, so an element may stay in place. With three
            // elements, k from 0..2 swaps with index 2, then k from 0..1 with index 1.
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static T? FirstOrDefault<T>(IList<T> source) => source.Count > 0 ? source[0] : default;
    public static T? LastOrDefault<T>(IList<T> source) => source.Count > 0 ? source[^1] : default;

    public static List<T> First<T>(IList<T> source, int num)
    {
        var r = new List<T>();
        for (int i = 0; i < source.Count && i < num; i++) r.Add(source[i]);
        return r;
    }

    public static List<T> Last<T>(IList<T> source, int num)
    {
        var r = new List<T>();
        // Asking for 5 of 3 elements starts at 0 and returns them all; a num of 0 starts at Count
        // and returns none.
        for (int i = Math.Max(0, source.Count - num); i < source.Count; i++) r.Add(source[i]);
        return r;
    }

    public static List<T> Filter<T>(IEnumerable<T> source, Func<T, bool> test)
    {
        var r = new List<T>();
        foreach (var x in source) if (test(x)) r.Add(x);
        return r;
    }

    public static List<T> Filter<T>(IEnumerable<T> source, Predicate<T> test) => Filter(source, new Func<T, bool>(test));

    public static bool AddRange<T>(ISet<T> set, IEnumerable<T> items)
    {
        var allNew = true;
        // The non-short-circuit &= keeps adding after a duplicate has already made the result
        // false.
        foreach (var x in items) allNew &= set.Add(x);
        return allNew;
    }

    public static T[] ToArray<T>(ICollection<T> source)
    {
        var a = new T[source.Count];
        source.CopyTo(a, 0);
        return a;
    }

    public static List<T> ToList<T>(IEnumerable<T> source) => new(source);

    public static List<T> Union<T>(IEnumerable<T> first, IEnumerable<T> second, IEqualityComparer<T> comparer)
    {
        var r = new List<T>(first);
        foreach (var x in second)
        {
            var found = false;
            // Searches the growing result, so repeats within second are dropped too, while repeats
            // within first stay.
            foreach (var y in r) if (comparer.Equals(x, y)) { found = true; break; }
            if (!found) r.Add(x);
        }
        return r;
    }

    public static string Join<T>(IEnumerable<T> source, string separator) => string.Join(separator, source);

    public static bool Contains<T>(IEnumerable<T> source, T value)
    {
        var eq = EqualityComparer<T>.Default;
        foreach (var x in source) if (eq.Equals(x, value)) return true;
        return false;
    }
}
