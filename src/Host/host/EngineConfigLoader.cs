using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>Where the configuration of this boot came from.</summary>
public enum ConfigSource
{
    /// <summary>The data resource root's "config.json" (downloaded with an update).</summary>
    Data,
    /// <summary>The package's "config.json".</summary>
    Package,
    /// <summary>Neither could be used: the built-in defaults (or the values of the previous boot) stay.</summary>
    Defaults,
}

/// <summary>The outcome of <see cref="EngineConfigLoader.InitEngineConfig"/>; <see cref="Error"/> is the one
/// error line logged for it, or null.</summary>
public sealed record ConfigLoadResult(ConfigSource Source, string? Error);

/// <summary>
/// Reads "config.json" for a boot without ever leaving the host dead: the data copy first, then the package copy,
/// then the defaults with one clear error naming the file(s). Each text is tried on a scratch configuration first,
/// so the live <see cref="EngineConfig.Instance"/> never keeps half of a file that failed.
/// </summary>
public static class EngineConfigLoader
{
    public const string CONFIG_JSON_FILE = "config.json";
    private const string Tag = "Core";

    /// <summary>Loads the configuration into <see cref="EngineConfig.Instance"/>, then re-reads the loading-screen
    /// customisation. This is all <c>Core.InitEngineConfig</c> needs.</summary>
    public static ConfigLoadResult InitEngineConfig()
    {
        var result = Load(EngineConfig.Instance);
        CustomConf.get().ParseConf();
        return result;
    }

    public static ConfigLoadResult Load(EngineConfig target)
    {
        var dataPath = QELDef.DataResPathNoFileProtocol + CONFIG_JSON_FILE;
        var packagePath = QELDef.AppResPathNoFileProtocol + CONFIG_JSON_FILE;
        string? packageText = FileUtils.IsResInApp(CONFIG_JSON_FILE) ? FileUtils.ReadResStringInApp(CONFIG_JSON_FILE) : null;
        string? dataError = null;

        if (FileUtils.IsResInData(CONFIG_JSON_FILE))
        {
            var dataText = FileUtils.ReadResStringInData(CONFIG_JSON_FILE);
            // A downloaded copy replaces the package's whole: one that is wrongly typed or lacks keys the package
            // has would leave those settings unset, so it is set aside for the package's copy.
            dataError = packageText is null ? null : UnfitDataCopy(dataText, packageText);
            dataError ??= TryApply(target, dataText);
            if (dataError == null) return new ConfigLoadResult(ConfigSource.Data, null);
        }

        string? packageError;
        if (packageText is not null)
        {
            packageError = TryApply(target, packageText);
            if (packageError == null)
            {
                WarnShapeOnce(packagePath, packageText);
                if (dataError == null) return new ConfigLoadResult(ConfigSource.Package, null);
                var warning = $"{dataPath} is unusable ({dataError}); using the package's {packagePath}";
                QELLog.Warning(Tag, warning);
                return new ConfigLoadResult(ConfigSource.Package, warning);
            }
        }
        else if (dataError == null)
        {
            // No configuration at all is a game that has not needed one yet, not a broken one.
            const string none = "no config.json: running with the built-in defaults (no version, no languages, " +
                                "one bundle per resource file)";
            if (s_warned.Add(none)) QELLog.Warning(Tag, none);
            return new ConfigLoadResult(ConfigSource.Defaults, none);
        }
        else
        {
            packageError = "missing";
        }

        var text = dataError == null
            ? $"{CONFIG_JSON_FILE} is unusable: {packagePath} ({packageError}); running with the built-in defaults"
            : $"{CONFIG_JSON_FILE} is unusable: {dataPath} ({dataError}), {packagePath} ({packageError}); running with the built-in defaults";
        QELLog.LogError(Tag, text);
        return new ConfigLoadResult(ConfigSource.Defaults, text);
    }

    // Warnings about the same file text repeat on every restart otherwise.
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>Why a data copy cannot stand in for the package's configuration, or null when it can.</summary>
    private static string? UnfitDataCopy(string dataText, string packageText)
    {
        if (Parse(dataText) is not JsonObject data) return null; // InitConfig reports text that is not JSON itself
        var problems = ConfigSchema.Check(data);
        if (problems.Count > 0) return string.Join("; ", problems);
        if (Parse(packageText) is JsonObject package && ConfigSchema.MissingKeys(data, package) is { Count: > 0 } missing)
            return "it lacks " + string.Join(", ", missing.Select(k => $"\"{k}\"")) + ", which the package's copy has";
        return null;
    }

    /// <summary>The package's own copy is read as it is (the packer refuses such files; a hand-edited package may
    /// still carry one), with one warning per wrongly typed key.</summary>
    private static void WarnShapeOnce(string path, string text)
    {
        foreach (var p in ConfigSchema.Check(Parse(text)))
        {
            var warning = $"{path}: {p}";
            if (s_warned.Add(warning)) QELLog.Warning(Tag, warning);
        }
    }

    private static JsonNode? Parse(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    private static string? TryApply(EngineConfig target, string text)
    {
        try
        {
            new EngineConfig().InitConfig(text);
        }
        catch (EngineConfigException e)
        {
            return e.Message;
        }
        target.InitConfig(text);
        return null;
    }
}
