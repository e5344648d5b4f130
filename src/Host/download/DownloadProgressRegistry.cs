namespace qel;

/// <summary>
/// Per-key progress listeners that scripts subscribe to. Keys are bundle paths without their ".bytes" extension;
/// downloaders announce the full bundle path every frame. The loading facade owns the one shared registry and
/// forwards its three script calls here.
/// </summary>
public sealed class DownloadProgressRegistry
{
    readonly Dictionary<string, DownloadProgressDelegate> _progressCallbacks = new();

    /// <summary>The registry downloaders report to.</summary>
    public static DownloadProgressRegistry Shared { get; } = new();

    public int Count => _progressCallbacks.Count;

    /// <summary>Registers <paramref name="func"/> for <paramref name="key"/>; the first listener of a key stays until deleted.</summary>
    public void AddDownloadProgressCallback(string? key, DownloadProgressDelegate? func)
    {
        if (string.IsNullOrEmpty(key) || func == null) return;
        _progressCallbacks.TryAdd(key + QELDef.ABExt, func);
    }

    public void DeleteDownloadProgressCallback(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        _progressCallbacks.Remove(key + QELDef.ABExt);
    }

    /// <summary>Tells the listener of <paramref name="key"/> (a bundle path ending in ".bytes"), if any, with the key less its extension.</summary>
    public void OnDownloadProgress(string? key, double progress)
    {
        if (string.IsNullOrEmpty(key) || !_progressCallbacks.TryGetValue(key, out var listener)) return;
        try { listener(key[..^QELDef.ABExt.Length], progress); }
        catch (Exception e) { QELLog.LogException("ResourceLoader", e); }
    }

    /// <summary>Forgets every listener (the facade's reset).</summary>
    public void Clear() => _progressCallbacks.Clear();
}
