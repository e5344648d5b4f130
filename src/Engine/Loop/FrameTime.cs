namespace Qel.Engine;

/// <summary>
/// Time as the current frame sees it. Scaled values follow <see cref="TimeScale"/>; "unscaled" and "real" do not.
/// All values are seconds (double). Read on the main thread.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _start;
    private double _timeScale = 1;
    private double _fixedDelta = 0.02;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        LastFrameStart = _start;
    }

    /// <summary>Frames begun so far: 0 before the first frame, 1 during the first.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled seconds of this frame (clamped to <see cref="MaximumDeltaTime"/> before scaling).</summary>
    public double DeltaTime { get; internal set; }

    public double UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled game time at the start of this frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the engine started, read from the clock now (not frozen per frame).</summary>
    public double RealTimeSinceStartup => _clock.Now - _start;

    /// <summary>Seconds of one fixed step (default 0.02).</summary>
    public double FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled time that the fixed steps have covered.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses scaled time (and the fixed steps).</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can. Default 60.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest frame the game time accepts (a stall does not become a huge step). Default 1/3 s.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    internal double LastFrameStart { get; set; }
    internal double FixedAccumulator { get; set; }
    internal IClock Clock => _clock;
}
