namespace Qel.Engine.UI;

/// <summary>
/// Moves the colour of the widget on its object from <see cref="From"/> to <see cref="To"/> over
/// <see cref="Duration"/> seconds (scaled game time), then switches itself off. Buttons use it for their states.
/// </summary>
public sealed class ColorTween : Component
{
    private double _elapsed;

    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;
    public float Duration { get; set; } = 0.2f;

    /// <summary>The colour of the object's widget (null when it has none).</summary>
    public Color? Value
    {
        get => GetComponent<Widget>()?.Color;
        set { if (value is { } c && GetComponent<Widget>() is { } w) w.Color = c; }
    }

    /// <summary>Starts (or restarts) a colour tween on <paramref name="target"/> from its widget's current colour.</summary>
    public static ColorTween Begin(SceneObject target, float duration, Color to)
    {
        var t = target.GetOrAddComponent<ColorTween>();
        t.From = t.Value ?? to;
        t.To = to;
        t.Duration = duration;
        t._elapsed = 0;
        t.Enabled = true;
        if (duration <= 0) t.Finish();
        return t;
    }

    /// <summary>Jumps to the end colour and switches the tween off.</summary>
    public void Finish()
    {
        Value = To;
        _elapsed = Duration;
        Enabled = false;
    }

    protected override void OnFrame()
    {
        _elapsed += Time.DeltaTime;
        float f = Duration <= 0 ? 1 : (float)Math.Min(1, _elapsed / Duration);
        Value = Lerp(From, To, f);
        if (f >= 1) Enabled = false;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
