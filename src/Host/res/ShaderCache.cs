using Qel.Engine;

/// <summary>Shaders by name, filled from the shader bundles at every boot; later bundles win on equal names.</summary>
public static class ShaderCache
{
    /// <summary>The shader bundles read at boot, in order, after "Custom".</summary>
    static readonly string[] ToolkitBundles = { "UI", "Pipeline" };

    static readonly Dictionary<string, object> _shaders = new(StringComparer.Ordinal);

    /// <summary>Type shaders are loaded as; the engine's shader type once bundles carry shaders.</summary>
    public static Type ShaderType { get; set; } = typeof(Shader);

    /// <summary>The engine's built-in shader (or any shader alive under that name), when it has one.</summary>
    public static Func<string, object?> BuiltIn { get; set; } = name => ShaderLibrary.Find(name);

    // Shader bundles are optional: most games draw with the built-in shaders, so their absence is a note in the
    // log file (once), not a warning on every start of every such game.
    static bool _toldMissing;

    public static void Initialize()
    {
        _shaders.Clear();
        var missing = new List<string>();
        foreach (var b in new[] { "Custom" }.Concat(ToolkitBundles))
        {
            var url = BundleUrl(b);
            if (ResModule.GetResInfo(url, false, false) is null && !AssetBundleLoader.IsInVersionIndex(url)) missing.Add(url);
            else LoadShaders(b);
        }
        if (missing.Count > 0 && !_toldMissing)
        {
            _toldMissing = true;
            QELLog.FileWarning("ShaderCache", "no shader bundle {0}: the engine's built-in shaders are used", string.Join(", ", missing));
        }
    }

    static string BundleUrl(string bundleName) => "shaders/" + bundleName.ToLowerInvariant() + ".bytes";

    public static void LoadShaders(string bundleName)
    {
        var loader = AssetBundleLoader.Loader(BundleUrl(bundleName), LoaderMode.Sync);
        if (loader is null) return;
        loader.Start();
        if (!loader.IsCompleted || !loader.IsSuccess || loader.Bundle is not { } bundle) return;
        foreach (var name in bundle.GetAllAssetNames())
            if (bundle.LoadAsset(name, ShaderType) is { } shader)
            {
                // Materials name a shader by its declared name; the asset name finds it too.
                _shaders[NameOf(shader, name)] = shader;
                if (shader is Shader s) _shaders[s.ShaderName] = shader;
            }
    }

    static string NameOf(object shader, string assetName) =>
        (shader as Asset)?.Name ?? assetName;

    public static object? LoadShader(string shaderName) =>
        _shaders.TryGetValue(shaderName, out var s) ? s : BuiltIn(shaderName);

    public static void Clear() => _shaders.Clear();

    internal static int Count => _shaders.Count;
}
