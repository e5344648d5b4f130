using System.Numerics;

namespace Qel.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter, from its value at the start to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _fromSet;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, GameEngine? engine = null)
        : base(duration, engine)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
    }

    public T EndValue { get; private set; }
    public T StartValue => _start;

    /// <summary>Starts from <paramref name="from"/> instead of the value found when the tween begins.</summary>
    public Tweener<T> From(T from)
    {
        _start = from;
        _fromSet = true;
        return this;
    }

    /// <summary>Changes the end (from the current value) while it runs.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        EndValue = end;
        return this;
    }

    protected override void Begin()
    {
        if (!_fromSet) _start = _getter();
    }

    protected override void Apply(float eased, int loop) => _setter(_lerp(_start, EndValue, eased + loop));
}

/// <summary>Interpolations for the value types tweens animate (t may go past 1 for incremental loops and overshoots).</summary>
public static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Vector2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector3 Vector3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Quaternion Rotation(Quaternion a, Quaternion b, float t) => System.Numerics.Quaternion.Slerp(a, b, t);

    public static Color Color(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
