using System.Collections.Concurrent;

namespace qel;

/// <summary>A persistent store of integers, floats and texts by key.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
}

/// <summary>
/// Every settings access of the host goes through here, so the store behind it can be swapped: in memory until the
/// engine exists (and in tests), the engine's persistent settings store in a running host.
/// </summary>
public static class Prefs
{
    /// <summary>Backs every host settings access with the engine's store.</summary>
    public static void UseEngineSettings(Qel.Engine.SettingsStore settings) => Store = new EnginePrefsStore(settings);

    private static IPrefsStore _store = new MemoryPrefsStore();

    public static IPrefsStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void Save() => _store.Save();
}

/// <summary>A store that lives as long as the process. A key holds one value of one kind; a read of another kind
/// gives the default, as a typed settings store does.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly ConcurrentDictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float defaultValue) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.TryRemove(key, out _);
    public void Save() { }
}

/// <summary>The engine's persistent settings store behind <see cref="Prefs"/> (set by the host at start-up with
/// <see cref="Prefs.UseEngineSettings"/>). Saving stays the engine's job: it saves at the end of a frame that
/// changed something and at quit.</summary>
public sealed class EnginePrefsStore(Qel.Engine.SettingsStore settings) : IPrefsStore
{
    public Qel.Engine.SettingsStore Settings { get; } = settings;

    public int GetInt(string key, int defaultValue) => Settings.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Settings.SetInt(key, value);
    public float GetFloat(string key, float defaultValue) => Settings.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => Settings.SetFloat(key, value);
    public string GetString(string key, string defaultValue) => Settings.GetString(key, defaultValue);
    public void SetString(string key, string value) => Settings.SetString(key, value);
    public bool HasKey(string key) => Settings.HasKey(key);
    public void DeleteKey(string key) => Settings.DeleteKey(key);
    public void Save() => Settings.Save();
}
