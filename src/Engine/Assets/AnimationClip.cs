using System.Text.Json;

namespace Qel.Engine;

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>An animated property of the object at <see cref="Path"/> below the animated one ("" = itself).</summary>
public sealed record AnimationCurve(string Path, string Property, Keyframe[] Keys)
{
    /// <summary>Linear interpolation between keys, held at the ends.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Length == 0) return 0;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (time <= Keys[i].Time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                var f = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1;
                return a.Value + (b.Value - a.Value) * f;
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named call at a time of the clip, delivered to the animated object as a message.</summary>
public sealed record AnimationEvent(float Time, string Function, string Text);

/// <summary>
/// Curves and events over a length of time. Authored and stored as JSON: {"length": 1.0, "loop": true,
/// "curves": [{"path": "", "property": "LocalPosition.x", "keys": [[0, 0], [1, 10]]}],
/// "events": [{"time": 0.5, "function": "OnHit", "text": ""}]}.
/// </summary>
public sealed class AnimationClip : Asset
{
    private AnimationClip(string name, float length, bool loop, List<AnimationCurve> curves, List<AnimationEvent> events) : base(name)
    {
        Length = length;
        Loop = loop;
        _curves = curves;
        _events = events;
    }

    private readonly List<AnimationCurve> _curves;
    private readonly List<AnimationEvent> _events;

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationCurve> Curves => _curves;
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Throws <see cref="FormatException"/> or <see cref="JsonException"/> on a malformed clip.</summary>
    public static AnimationClip Parse(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"animation '{name}' must be a JSON object");
        var curves = new List<AnimationCurve>();
        if (r.TryGetProperty("curves", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                var keys = c.GetProperty("keys").EnumerateArray().Select(k =>
                {
                    var f = Template.Floats(k, 2);
                    return new Keyframe(f[0], f[1]);
                }).ToArray();
                for (int i = 1; i < keys.Length; i++)
                    if (keys[i].Time < keys[i - 1].Time) throw new FormatException($"animation '{name}': keys must be in time order");
                curves.Add(new AnimationCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "",
                    c.GetProperty("property").GetString() ?? throw new FormatException($"animation '{name}': a curve needs a \"property\""), keys));
            }
        }
        var events = new List<AnimationEvent>();
        if (r.TryGetProperty("events", out var es))
            foreach (var e in es.EnumerateArray())
                events.Add(new AnimationEvent(e.GetProperty("time").GetSingle(), e.GetProperty("function").GetString() ?? "",
                    e.TryGetProperty("text", out var t) ? t.GetString() ?? "" : ""));
        var length = r.TryGetProperty("length", out var l) ? l.GetSingle() : curves.Select(c => c.Keys.Length > 0 ? c.Keys[^1].Time : 0).DefaultIfEmpty(0).Max();
        return new AnimationClip(name, length, r.TryGetProperty("loop", out var lp) && lp.GetBoolean(), curves, events);
    }

    protected override void ReleaseData()
    {
        _curves.Clear();
        _events.Clear();
    }
}
