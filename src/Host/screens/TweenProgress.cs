using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Glides the progress bar on its object towards a target at <see cref="Step"/> units per second, and can report the
/// percentage as text. Near the end of a short gap the step becomes the gap itself, so the last small piece closes
/// in about a second instead of creeping.
/// </summary>
public sealed class TweenProgress : Component
{
    internal ProgressBar? progressBar;
    internal float step_;
    internal float from_;
    internal bool notify_;
    internal float to_;
    internal Action<string>? callback_;

    /// <summary>Progress units per second (negative moves the bar back).</summary>
    public float Step { get => step_; set => step_ = value; }

    public void SetProgress(float from, float to, bool notify)
    {
        from_ = from;
        to_ = to;
        notify_ = notify;
    }

    public void SetProgress2(float from, float to, bool notify, Action<string>? callback)
    {
        SetProgress(from, to, notify);
        callback_ = callback;
    }

    protected override void OnStart() => progressBar = GetComponent<ProgressBar>();

    protected override void OnFrame()
    {
        progressBar ??= GetComponent<ProgressBar>();
        var bar = progressBar;
        if (bar is null || !EngineObject.IsAlive(bar)) return;
        float v = bar.Value;
        float d = to_ - v;
        if (d > 0 && to_ < 0.99f && d < 0.1f) step_ = d;
        if (MathF.Abs(d) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(v), MathF.Abs(to_)), float.Epsilon * 8)) return;
        float dt = (float)Time.DeltaTime;
        if (step_ > 0) v = MathF.Min(v + step_ * dt, to_);
        else if (step_ < 0) v = MathF.Max(v + step_ * dt, to_);
        bar.Set(v, notify_);
        if (callback_ is { } cb) cb(PercentText(bar.Value));
    }

    /// <summary>The nearest whole percent (a half goes to the even neighbour) followed by "%".</summary>
    internal static string PercentText(float value) =>
        ((int)Math.Round(value * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}
