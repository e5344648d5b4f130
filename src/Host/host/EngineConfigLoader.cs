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
        string? dataError = null;

        if (FileUtils.IsResInData(CONFIG_JSON_FILE))
        {
            dataError = TryApply(target, FileUtils.ReadResStringInData(CONFIG_JSON_FILE));
            if (dataError == null) return new ConfigLoadResult(ConfigSource.Data, null);
        }

        string? packageError;
        if (FileUtils.IsResInApp(CONFIG_JSON_FILE))
        {
            packageError = TryApply(target, FileUtils.ReadResStringInApp(CONFIG_JSON_FILE));
            if (packageError == null)
            {
                if (dataError == null) return new ConfigLoadResult(ConfigSource.Package, null);
                var warning = $"{dataPath} is unusable ({dataError}); using the package's {packagePath}";
                QELLog.Warning(Tag, warning);
                return new ConfigLoadResult(ConfigSource.Package, warning);
            }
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
