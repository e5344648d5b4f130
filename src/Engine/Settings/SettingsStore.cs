using System.Globalization;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// Persistent integers, floats and texts by key, kept in one JSON file in the data directory. A key holds one value of
/// one kind; setting another kind replaces it, reading it as another kind gives the default. Loaded when created;
/// saved with <see cref="Save"/> (the engine saves at the end of any frame that changed something, and at quit).
/// A save writes a temporary file and renames it over the old one, so a crash never leaves half a file. A file that
/// cannot be read is reported, renamed aside ("settings.json.corrupt-…") and the store starts empty; a file with
/// some unreadable keys is reported naming them, copied aside, and the store keeps the other keys. Thread-safe.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    private readonly object _lock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string dataDirectory, string fileName = DefaultFileName)
    {
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, fileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the last unreadable file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public bool IsDirty { get { lock (_lock) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store now (temporary file, flushed to disk, then renamed over the old file).</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            bytes = Serialize();
            _dirty = false;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock) _dirty = true;
            EngineLog.Error($"settings store could not be saved to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    // Format: {"key": {"int": 1}} / {"float": 0.5} / {"text": "…"}. The kind is explicit so a float that happens to
    // be whole never comes back as an int.
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("text", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        var bad = new List<string>();
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // One key of the wrong shape costs that key only; every readable one stays.
                try { _values[entry.Name] = ReadValue(entry); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
                {
                    bad.Add($"'{entry.Name}' ({e.Message})");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(move: true, $"is unreadable ({e.Message})", "starting empty");
            return;
        }
        if (bad.Count == 0) return;
        // The file keeps the bad keys until the next save; the copy keeps them for whoever wants to look.
        SetAside(move: false, "has unreadable keys: " + string.Join(", ", bad), $"kept the other {_values.Count} keys");
    }

    private void SetAside(bool move, string problem, string outcome)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            if (move) File.Move(FilePath, aside, overwrite: true);
            else File.Copy(FilePath, aside, overwrite: true);
            SetAsidePath = aside;
            EngineLog.Error($"settings store {FilePath} {problem}; a copy was set aside as {aside}, {outcome}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"settings store {FilePath} {problem} and could not be set aside ({e.Message}); {outcome}");
        }
    }

    private static object ReadValue(JsonProperty entry)
    {
        var v = entry.Value;
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{entry.Name}' is not an object");
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int": return p.Value.GetInt32();
                case "float":
                    return p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
                case "text": return p.Value.GetString() ?? "";
            }
        }
        throw new FormatException($"key '{entry.Name}' has no int, float or text value");
    }
}
