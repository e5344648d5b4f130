using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>The desktop side's small JSON files: written whole to a temporary file and renamed, so a crash leaves the old or the new file, never half of one.</summary>
internal static class JsonFiles
{
    static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>The file's JSON object; null when there is no file. Throws <see cref="JsonException"/> or an I/O error for an unreadable one.</summary>
    public static JsonObject? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var node = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8));
        return node as JsonObject ?? throw new JsonException($"{Path.GetFileName(path)} holds no JSON object");
    }

    public static void Write(string path, JsonNode node)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, node.ToJsonString(s_indented), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    public static string? Str(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
