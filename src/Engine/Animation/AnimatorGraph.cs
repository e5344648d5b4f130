using System.Text.Json;

namespace Qel.Engine;

public enum AnimatorParameterKind { Trigger, Bool, Float, Int }

public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float Default);

public enum ConditionTest { Set, Is, Above, Below, EqualTo, NotEqualTo }

/// <summary>One test of a transition: a trigger set, a bool equal to a value, a number above/below/equal to one.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionTest Test, float Value);

/// <summary>
/// A move from one state (or from any, <see cref="From"/> null) to another, when every condition holds and, with
/// <see cref="ExitTime"/>, once the current state has played that many lengths; the pose blends over
/// <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, float? ExitTime, float Duration);

public sealed record AnimatorStateDef(string Name, AnimationClip Clip, float Speed, ClipWrap Wrap);

/// <summary>
/// A small state machine for <see cref="StateAnimator"/>, stored as JSON with its clips inside:
/// <code>
/// {"parameters": {"bow": "trigger", "speed": {"type": "float", "default": 0}},
///  "default": "idle",
///  "states": [{"name": "idle", "clip": {...clip JSON...}, "wrap": "loop"},
///             {"name": "bow", "clip": {...}, "speed": 1}],
///  "transitions": [{"from": "idle", "to": "bow", "when": [{"param": "bow"}], "duration": 0.2},
///                  {"from": "bow", "to": "idle", "exitTime": 1, "duration": 0.2},
///                  {"from": "any", "to": "idle", "when": [{"param": "speed", "below": 0.1}]}]}
/// </code>
/// Conditions: a trigger by its name alone; a bool with "is"; a float or int with "above", "below", "equals" or
/// "notEquals". Transitions are tried in the order written, those from "any" first.
/// </summary>
public sealed class AnimatorGraph : Asset
{
    private AnimatorGraph(string name, AnimatorParameter[] parameters, AnimatorStateDef[] states, string defaultState, AnimatorTransition[] transitions)
        : base(name)
    {
        Parameters = parameters;
        States = states;
        DefaultState = defaultState;
        Transitions = transitions;
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorStateDef> States { get; }
    public string DefaultState { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>Throws <see cref="FormatException"/> naming the graph for anything malformed or inconsistent.</summary>
    public static AnimatorGraph Parse(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(name, doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException && !e.Message.StartsWith($"animator '{name}'"))
        {
            throw new FormatException($"animator '{name}': {e.Message}", e);
        }
    }

    private static AnimatorGraph Read(string name, JsonElement r)
    {
        var parameters = new List<AnimatorParameter>();
        if (r.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateObject())
            {
                string type = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : Json.Need(p.Value, "type", "a parameter").GetString() ?? "";
                var kind = type.ToLowerInvariant() switch
                {
                    "trigger" => AnimatorParameterKind.Trigger,
                    "bool" => AnimatorParameterKind.Bool,
                    "float" => AnimatorParameterKind.Float,
                    "int" => AnimatorParameterKind.Int,
                    _ => throw new FormatException($"parameter '{p.Name}': type '{type}' is not trigger, bool, float or int"),
                };
                float def = 0;
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("default", out var d))
                    def = d.ValueKind switch { JsonValueKind.True => 1, JsonValueKind.False => 0, _ => d.GetSingle() };
                parameters.Add(new AnimatorParameter(p.Name, kind, def));
            }
        var byName = parameters.ToDictionary(p => p.Name, StringComparer.Ordinal);

        var states = new List<AnimatorStateDef>();
        foreach (var s in Json.Need(r, "states", "a graph").EnumerateArray())
        {
            var sname = Json.Need(s, "name", "a state").GetString() ?? throw new FormatException("a state needs a name");
            if (states.Any(x => x.Name == sname)) throw new FormatException($"state '{sname}' is named twice");
            var clip = AnimationClip.FromJson($"{name}/{sname}", Json.Need(s, "clip", "a state"));
            var wrap = s.TryGetProperty("wrap", out var w) ? AnimationClip.ParseWrap(name, w.GetString()) : clip.Wrap;
            states.Add(new AnimatorStateDef(sname, clip, s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1, wrap));
        }
        if (states.Count == 0) throw new FormatException("a graph needs at least one state");
        var def0 = r.TryGetProperty("default", out var df) ? df.GetString() ?? "" : states[0].Name;
        if (states.All(x => x.Name != def0)) throw new FormatException($"the default state '{def0}' is not among the states");

        var transitions = new List<AnimatorTransition>();
        if (r.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray())
            {
                var from = t.TryGetProperty("from", out var f) ? f.GetString() : "any";
                var to = Json.Need(t, "to", "a transition").GetString() ?? "";
                if (from != "any" && states.All(x => x.Name != from)) throw new FormatException($"a transition comes from the unknown state '{from}'");
                if (states.All(x => x.Name != to)) throw new FormatException($"a transition goes to the unknown state '{to}'");
                var conds = new List<AnimatorCondition>();
                if (t.TryGetProperty("when", out var wh))
                    foreach (var c in wh.EnumerateArray()) conds.Add(ReadCondition(c, byName));
                float? exit = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : null;
                if (conds.Count == 0 && exit is null) exit = 1; // without conditions a transition waits for the end of a pass
                transitions.Add(new AnimatorTransition(from == "any" ? null : from, to, conds.ToArray(), exit,
                    t.TryGetProperty("duration", out var du) ? Math.Max(0, du.GetSingle()) : 0));
            }
        // Transitions from any state are tried first, each group in the order written.
        var ordered = transitions.Where(x => x.From is null).Concat(transitions.Where(x => x.From is not null)).ToArray();
        return new AnimatorGraph(name, parameters.ToArray(), states.ToArray(), def0, ordered);
    }

    private static AnimatorCondition ReadCondition(JsonElement c, Dictionary<string, AnimatorParameter> parameters)
    {
        var pname = Json.Need(c, "param", "a condition").GetString() ?? "";
        if (!parameters.TryGetValue(pname, out var p)) throw new FormatException($"a condition tests the unknown parameter '{pname}'");
        if (p.Kind == AnimatorParameterKind.Trigger) return new AnimatorCondition(pname, ConditionTest.Set, 1);
        if (p.Kind == AnimatorParameterKind.Bool)
            return new AnimatorCondition(pname, ConditionTest.Is, !c.TryGetProperty("is", out var b) || b.GetBoolean() ? 1 : 0);
        foreach (var (key, test) in new[] { ("above", ConditionTest.Above), ("below", ConditionTest.Below), ("equals", ConditionTest.EqualTo), ("notEquals", ConditionTest.NotEqualTo) })
            if (c.TryGetProperty(key, out var v)) return new AnimatorCondition(pname, test, v.GetSingle());
        throw new FormatException($"the condition on '{pname}' needs above, below, equals or notEquals");
    }
}
