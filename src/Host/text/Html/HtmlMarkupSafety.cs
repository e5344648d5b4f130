using Qel.Engine;

/// <summary>
/// Limits on what marked-up text can make the host do, since chat and mail markup is typed by other players:
/// picture sources name atlases by a plain name only (so a path cannot leave "Atlases/"), and missing atlases are
/// downloaded at a small rate, so a message full of unknown pictures cannot flood the content server.
/// </summary>
internal static class HtmlMarkupSafety
{
    public const int MaxAtlasNameLength = 64;

    /// <summary>Letters, digits, "_" and "-", 1 to 64 of them.</summary>
    public static bool IsAtlasName(string name)
    {
        if (name.Length is 0 or > MaxAtlasNameLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    public static readonly DownloadRate Downloads = new(burst: 3, perSecond: 0.2);
}

/// <summary>
/// A token bucket over the engine's real time: <c>burst</c> starts at once, then one every 1/<c>perSecond</c> seconds.
/// Without a running engine (tools, tests without one) nothing is started.
/// </summary>
internal sealed class DownloadRate
{
    private readonly int _burst;
    private readonly double _perSecond;
    private double _tokens;
    private double _last = double.NaN;
    private GameEngine? _engine;

    public DownloadRate(int burst, double perSecond)
    {
        _burst = burst;
        _perSecond = perSecond;
        _tokens = burst;
    }

    public bool TryStart()
    {
        var engine = GameEngine.Current;
        if (engine is null) return false;
        double now = engine.Time.RealTimeSinceStartup;
        if (engine != _engine || double.IsNaN(_last))
        {
            _engine = engine;
            _tokens = _burst;
            _last = now;
        }
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _perSecond);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
