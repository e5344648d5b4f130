namespace Qel.Engine;

/// <summary>
/// Named quality levels with an index. Changing the level raises <see cref="Changed"/> with whether expensive
/// changes were to be applied: only then do the pipeline's main-light shadows and shadow-map resolution follow the
/// level (<see cref="ShadowResolutionAt"/>: none at the lowest level, then 512 up to 4096), since a new shadow map
/// costs a reallocation on the GPU.
/// </summary>
public sealed class QualityLevels
{
    private readonly List<string> _names = new() { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    public IReadOnlyList<string> Names => _names;
    public int Level { get; private set; } = 3;
    public bool LastAppliedExpensiveChanges { get; private set; }

    public event Action<int, bool>? Changed;

    public string CurrentName => _names[Level];

    /// <summary>Out-of-range levels are clamped to the table.</summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, _names.Count - 1);
        Level = index;
        LastAppliedExpensiveChanges = applyExpensiveChanges;
        Changed?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>The shadow-map resolution of a level; 0 means no shadows.</summary>
    public int ShadowResolutionAt(int level) => level <= 0 ? 0 : 256 << Math.Min(level, 4);

    public int IndexOf(string name) => _names.FindIndex(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    public void SetNames(IEnumerable<string> names)
    {
        var list = names.ToList();
        if (list.Count == 0) throw new ArgumentException("at least one quality level is needed");
        _names.Clear();
        _names.AddRange(list);
        Level = Math.Min(Level, _names.Count - 1);
    }
}
