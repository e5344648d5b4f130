using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>One key of "config.json" whose value has the wrong shape: where, what was found, what was expected.</summary>
public sealed record ConfigProblem(string Key, string Found, string Expected)
{
    public override string ToString() => $"\"{Key}\" is {Found}; expected {Expected}";
}

/// <summary>
/// The shape of every key of "config.json" the host and the packer read. One check serves both: the packer refuses
/// a file with a wrongly typed value, and the host sets aside a downloaded copy that does not fit. Keys not listed
/// here are the game's own (scripts read them through <c>EngineConfig.Root</c>) and are not checked.
/// </summary>
public static class ConfigSchema
{
    private enum Shape { Text, Bool, Texts, TextMap, Thresholds }

    private static readonly (string Key, Shape Shape)[] s_keys =
    {
        ("name", Shape.Text), ("lazy_download_prefix", Shape.Text), ("debug", Shape.Bool), ("test", Shape.Bool),
        ("vc_url", Shape.Text), ("cdn_url", Shape.Text), ("avatar_url", Shape.Text), ("log_url", Shape.Text),
        ("version", Shape.Text), ("ab_dirs", Shape.Texts), ("cache_abs", Shape.Texts), ("preload_abs", Shape.Texts),
        ("default_lang", Shape.Text), ("langs", Shape.Texts), ("special_langs", Shape.TextMap),
        ("abtest_loadings", Shape.Texts), ("custom_loading", Shape.TextMap), ("use_rescache", Shape.Bool),
        ("loader_dispose_threshold", Shape.Thresholds), ("cdn_only_abs", Shape.Texts), ("dev_servers", Shape.TextMap),
    };

    /// <summary>Every known key whose value does not have its shape (an empty list when all fit). A root that is not
    /// an object is one problem with the key "(root)".</summary>
    public static IReadOnlyList<ConfigProblem> Check(JsonNode? root)
    {
        var problems = new List<ConfigProblem>();
        if (root is not JsonObject obj)
        {
            problems.Add(new ConfigProblem("(root)", Describe(root), "an object"));
            return problems;
        }
        foreach (var (key, shape) in s_keys)
        {
            if (!obj.TryGetPropertyValue(key, out var value)) continue;
            switch (shape)
            {
                case Shape.Text: Expect(problems, key, value, JsonValueKind.String, "a text"); break;
                case Shape.Bool:
                    if (Kind(value) is not (JsonValueKind.True or JsonValueKind.False))
                        problems.Add(new ConfigProblem(key, Describe(value), "true or false"));
                    break;
                case Shape.Texts:
                    if (Expect(problems, key, value, JsonValueKind.Array, "an array of texts"))
                        for (int i = 0; i < value!.AsArray().Count; i++)
                            Expect(problems, $"{key}[{i}]", value.AsArray()[i], JsonValueKind.String, "a text");
                    break;
                case Shape.TextMap:
                    if (Expect(problems, key, value, JsonValueKind.Object, "an object of texts"))
                        foreach (var (inner, v) in value!.AsObject())
                            Expect(problems, $"{key}.{inner}", v, JsonValueKind.String, "a text");
                    break;
                case Shape.Thresholds:
                    if (Expect(problems, key, value, JsonValueKind.Array, "an array of arrays of numbers"))
                        for (int i = 0; i < value!.AsArray().Count; i++)
                        {
                            var step = value.AsArray()[i];
                            if (Expect(problems, $"{key}[{i}]", step, JsonValueKind.Array, "an array of numbers"))
                                for (int j = 0; j < step!.AsArray().Count; j++)
                                    Expect(problems, $"{key}[{i}][{j}]", step.AsArray()[j], JsonValueKind.Number, "a number");
                        }
                    break;
            }
        }
        return problems;
    }

    /// <summary>The known keys <paramref name="complete"/> carries and <paramref name="partial"/> lacks.</summary>
    public static IReadOnlyList<string> MissingKeys(JsonObject partial, JsonObject complete) =>
        complete.Select(kv => kv.Key).Where(k => s_keys.Any(s => s.Key == k) && !partial.ContainsKey(k)).ToList();

    private static bool Expect(List<ConfigProblem> problems, string key, JsonNode? value, JsonValueKind kind, string expected)
    {
        if (Kind(value) == kind) return true;
        problems.Add(new ConfigProblem(key, Describe(value), expected));
        return false;
    }

    private static JsonValueKind Kind(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;

    /// <summary>"a number (2.5)", "a text (\"x\")", "null", "an array", "an object", "true".</summary>
    public static string Describe(JsonNode? node) => Kind(node) switch
    {
        JsonValueKind.String => $"a text ({node!.ToJsonString()})",
        JsonValueKind.Number => $"a number ({node!.ToJsonString()})",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
