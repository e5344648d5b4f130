namespace Qel.Engine.UI;

/// <summary>
/// Flips the sprite widget on its object through the atlas sprites whose names begin with <see cref="NamePrefix"/>
/// (in name order), <see cref="FramesPerSecond"/> a second of scaled game time, looping.
/// </summary>
public sealed class SpriteFrameAnimation : Component
{
    private readonly List<string> _frames = new();
    private Atlas? _framesOf;
    private int _framesVersion = -1;
    private string _framesPrefix = "";
    private double _time;

    public int FramesPerSecond { get; set; } = 10;
    public string NamePrefix { get; set; } = "";

    /// <summary>The frame names in play order (taken afresh when the atlas or the prefix changes).</summary>
    public IReadOnlyList<string> Frames
    {
        get
        {
            Refresh(GetComponent<SpriteWidget>()?.Atlas);
            return _frames;
        }
    }

    protected override void OnEnabled() => _time = 0;

    protected override void OnFrame()
    {
        if (GetComponent<SpriteWidget>() is not { } sprite || FramesPerSecond <= 0) return;
        Refresh(sprite.Atlas);
        if (_frames.Count == 0) return;
        _time += Time.DeltaTime;
        int frame = (int)(_time * FramesPerSecond % _frames.Count);
        sprite.SpriteName = _frames[frame];
    }

    private void Refresh(Atlas? atlas)
    {
        if (atlas == _framesOf && (atlas?.Version ?? 0) == _framesVersion && _framesPrefix == NamePrefix) return;
        _framesOf = atlas;
        _framesVersion = atlas?.Version ?? 0;
        _framesPrefix = NamePrefix;
        _frames.Clear();
        if (atlas is null) return;
        foreach (var name in atlas.SpriteNames)
            if (name.StartsWith(NamePrefix, StringComparison.Ordinal)) _frames.Add(name);
        _frames.Sort(StringComparer.Ordinal);
    }
}
