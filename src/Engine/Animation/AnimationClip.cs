using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// One key of a curve: a value at a time in seconds. With both tangents of a segment given (slopes in value per
/// second) the segment is a cubic; otherwise it is a straight line.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>What a curve drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    Active,
}

/// <summary>
/// An animated property of the object at <see cref="Path"/> below the animated one ("" = itself). Property names:
/// "position.x|y|z", "rotation.x|y|z" (local Euler degrees), "scale.x|y|z", "color.r|g|b|a" (0..1), "alpha"
/// (the same as "color.a") and "active" (on at 0.5 and above, held between keys).
/// </summary>
public sealed record AnimationCurve(string Path, string Property, Keyframe[] Keys)
{
    public AnimatedProperty Target { get; } = ParseProperty(Property);

    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1; // k[lo].Time < time < k[hi].Time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        if (Target == AnimatedProperty.Active) return a.Value;
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float s = (time - a.Time) / dt;
        if (float.IsNaN(a.OutTangent) || float.IsNaN(b.InTangent)) return a.Value + (b.Value - a.Value) * s;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    internal static AnimatedProperty ParseProperty(string name) => name.ToLowerInvariant() switch
    {
        "position.x" or "localposition.x" => AnimatedProperty.PositionX,
        "position.y" or "localposition.y" => AnimatedProperty.PositionY,
        "position.z" or "localposition.z" => AnimatedProperty.PositionZ,
        "rotation.x" or "localeulerangles.x" => AnimatedProperty.RotationX,
        "rotation.y" or "localeulerangles.y" => AnimatedProperty.RotationY,
        "rotation.z" or "localeulerangles.z" => AnimatedProperty.RotationZ,
        "scale.x" or "localscale.x" => AnimatedProperty.ScaleX,
        "scale.y" or "localscale.y" => AnimatedProperty.ScaleY,
        "scale.z" or "localscale.z" => AnimatedProperty.ScaleZ,
        "color.r" => AnimatedProperty.ColorR,
        "color.g" => AnimatedProperty.ColorG,
        "color.b" => AnimatedProperty.ColorB,
        "color.a" or "alpha" => AnimatedProperty.ColorA,
        "active" => AnimatedProperty.Active,
        _ => throw new FormatException($"'{name}' is not an animated property (position.x, rotation.y, scale.z, color.r, alpha, active, ...)"),
    };
}

/// <summary>A named call at a time of the clip: the function name is delivered to the animated object's components
/// as a message carrying <see cref="Text"/>.</summary>
public sealed record AnimationEvent(float Time, string Function, string Text);

/// <summary>What a clip does when its time runs past its length.</summary>
public enum ClipWrap
{
    /// <summary>Plays once, shows its last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Forwards, then backwards, and again.</summary>
    PingPong,
    /// <summary>Plays once and holds its last pose while it stays playing.</summary>
    Hold,
}

/// <summary>
/// Curves and events over a length of time. Authored and stored as JSON: {"length": 1.0, "wrap": "loop",
/// "curves": [{"path": "", "property": "position.x", "keys": [[0, 0], [1, 10]]}],
/// "events": [{"time": 0.5, "function": "OnHit", "text": ""}]}. A key is [time, value] or [time, value, in, out]
/// with tangents; "wrap" is once, loop, pingpong or hold ("loop": true is read as "wrap": "loop").
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationCurve> _curves;
    private readonly List<AnimationEvent> _events;

    public AnimationClip(string name, float length, ClipWrap wrap, IEnumerable<AnimationCurve> curves, IEnumerable<AnimationEvent>? events = null) : base(name)
    {
        Length = Math.Max(0, length);
        Wrap = wrap;
        _curves = curves.ToList();
        // Stable by time, so two events at one time fire in the order written.
        _events = (events ?? Array.Empty<AnimationEvent>()).Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
    }

    public float Length { get; }
    public ClipWrap Wrap { get; }
    public bool Loop => Wrap == ClipWrap.Loop;
    public IReadOnlyList<AnimationCurve> Curves => _curves;

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Throws <see cref="FormatException"/> or <see cref="JsonException"/> on a malformed clip.</summary>
    public static AnimationClip Parse(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return FromJson(name, doc.RootElement);
    }

    internal static AnimationClip FromJson(string name, JsonElement r)
    {
        try { return Read(name, r); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException && !e.Message.Contains($"'{name}'"))
        {
            throw new FormatException($"animation '{name}': {e.Message}", e);
        }
    }

    private static AnimationClip Read(string name, JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"animation '{name}' must be a JSON object");
        var curves = new List<AnimationCurve>();
        if (r.TryGetProperty("curves", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                var keys = Json.Need(c, "keys", "a curve").EnumerateArray().Select(k =>
                {
                    var f = Template.Floats(k, 2);
                    return f.Length >= 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]);
                }).ToArray();
                for (int i = 1; i < keys.Length; i++)
                    if (keys[i].Time < keys[i - 1].Time) throw new FormatException($"animation '{name}': keys must be in time order");
                var property = Json.Need(c, "property", "a curve").GetString() ?? throw new FormatException($"animation '{name}': a curve needs a \"property\"");
                curves.Add(new AnimationCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", property, keys));
            }
        }
        var events = new List<AnimationEvent>();
        if (r.TryGetProperty("events", out var es))
            foreach (var e in es.EnumerateArray())
                events.Add(new AnimationEvent(Json.Need(e, "time", "an event").GetSingle(), Json.Need(e, "function", "an event").GetString() ?? "",
                    e.TryGetProperty("text", out var t) ? t.GetString() ?? "" : ""));
        var length = r.TryGetProperty("length", out var l) ? l.GetSingle()
            : curves.Select(c => c.Keys.Length > 0 ? c.Keys[^1].Time : 0).Concat(events.Select(e => e.Time)).DefaultIfEmpty(0).Max();
        if (length < 0 || float.IsNaN(length)) throw new FormatException($"animation '{name}': length must not be negative");
        var wrap = ClipWrap.Once;
        if (r.TryGetProperty("wrap", out var w)) wrap = ParseWrap(name, w.GetString());
        else if (r.TryGetProperty("loop", out var lp) && lp.GetBoolean()) wrap = ClipWrap.Loop;
        return new AnimationClip(name, length, wrap, curves, events);
    }

    internal static ClipWrap ParseWrap(string name, string? text) => text?.ToLowerInvariant() switch
    {
        "once" => ClipWrap.Once,
        "loop" => ClipWrap.Loop,
        "pingpong" => ClipWrap.PingPong,
        "hold" => ClipWrap.Hold,
        _ => throw new FormatException($"animation '{name}': wrap '{text}' is not once, loop, pingpong or hold"),
    };

    protected override void ReleaseData()
    {
        _curves.Clear();
        _events.Clear();
    }
}

/// <summary>Required members of authored JSON, refused with what needs them instead of a bare "key not found".</summary>
internal static class Json
{
    public static JsonElement Need(JsonElement o, string key, string what) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) ? v : throw new FormatException($"{what} needs \"{key}\"");
}
