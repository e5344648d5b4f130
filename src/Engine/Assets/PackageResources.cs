namespace Qel.Engine;

/// <summary>
/// Resources built into the package: files under "&lt;package&gt;/Resources/", named by a forward-slash path without
/// extension. Textures are "path.png" or "path.jpg"; templates are "path.json". Loaded textures are cached by path
/// until <see cref="UnloadTexture"/> or disposal.
/// </summary>
public sealed class PackageResources : IDisposable
{
    public const string FolderName = "Resources";

    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Model> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly IRenderBackend _renderer;

    internal PackageResources(string? packageDirectory, IRenderBackend renderer)
    {
        _renderer = renderer;
        Root = packageDirectory is null ? null : Path.Combine(packageDirectory, FolderName);
    }

    /// <summary>The resources folder, or null when the engine runs without a package.</summary>
    public string? Root { get; }

    /// <summary>The file for a resource path with one of the extensions, or null.</summary>
    public string? Locate(string path, params string[] extensions)
    {
        if (Root is null || path.Length == 0 || path.Contains("..")) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        foreach (var ext in extensions)
        {
            var f = Path.Combine(Root, rel + ext);
            if (File.Exists(f)) return f;
        }
        var exact = Path.Combine(Root, rel);
        return Path.HasExtension(rel) && File.Exists(exact) ? exact : null;
    }

    /// <summary>The texture at that path (PNG, then JPG), or null with a warning when missing or unreadable.</summary>
    public Texture? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var file = Locate(path, ".png", ".jpg", ".jpeg");
        if (file is null)
        {
            EngineLog.Warning($"built-in texture '{path}' not found");
            return null;
        }
        try
        {
            var tex = ImageCodec.Decode(path, File.ReadAllBytes(file));
            _textures[path] = tex;
            return tex;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    public void UnloadTexture(string path)
    {
        if (_textures.Remove(path, out var t)) t.Dispose();
    }

    /// <summary>The template at that path, parsed once; null with an error logged when missing or malformed.</summary>
    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var cached)) return cached;
        var file = Locate(path, ".json");
        if (file is null)
        {
            EngineLog.Warning($"built-in template '{path}' not found");
            return null;
        }
        try
        {
            var t = Template.Parse(path, File.ReadAllText(file));
            _templates[path] = t;
            return t;
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"template '{path}' is malformed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The sprite atlas at that path: "path.atlas" (a sprite table naming its sheet, as bundles' atlases are written:
    /// {"image": "sheet.png", "sprites": {...}}) and the sheet beside it. Null with a warning when missing, an error
    /// when malformed.
    /// </summary>
    public SpriteAtlas? LoadAtlas(string path)
    {
        if (_atlases.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var file = Locate(path, ".atlas");
        if (file is null)
        {
            EngineLog.Warning($"built-in atlas '{path}' not found");
            return null;
        }
        try
        {
            var table = File.ReadAllBytes(file);
            string image;
            using (var doc = System.Text.Json.JsonDocument.Parse(table))
                image = doc.RootElement.TryGetProperty("image", out var i) && i.ValueKind == System.Text.Json.JsonValueKind.String
                    ? i.GetString()! : throw new FormatException($"atlas '{path}' names no \"image\"");
            if (image.Contains("..") || Path.IsPathRooted(image)) throw new FormatException($"atlas '{path}': image '{image}' is outside its folder");
            var sheet = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(file)!, image));
            var atlas = SpriteAtlas.Decode(BundleNames.AssetName(path), SpriteAtlas.Encode(System.Text.Encoding.UTF8.GetString(table), sheet));
            _atlases[path] = atlas;
            return atlas;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"built-in atlas '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The sound at that path (.wav, .ogg, .mp3), decoded once; null with a warning when missing or an
    /// error when unreadable.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (_clips.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var file = Locate(path, ".wav", ".ogg", ".mp3");
        if (file is null)
        {
            EngineLog.Warning($"built-in sound '{path}' not found");
            return null;
        }
        try
        {
            var clip = AudioClip.Decode(BundleNames.AssetName(path), File.ReadAllBytes(file));
            _clips[path] = clip;
            return clip;
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The model at that path (.glb, .gltf, .obj) with the images it names beside it as its textures, loaded (window)
    /// or read (headless) at once; null with an error naming it when missing or unreadable.
    /// </summary>
    public Model? LoadModel(string path)
    {
        if (_models.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var file = Locate(path, ".glb", ".gltf", ".obj");
        if (file is null)
        {
            EngineLog.Warning($"built-in model '{path}' not found");
            return null;
        }
        try
        {
            var model = Model.FromFile(path, file);
            foreach (var (slot, uri) in ModelReader.ExternalImages(model))
            {
                var img = Path.Combine(Path.GetDirectoryName(file) ?? ".", uri);
                if (File.Exists(img)) model.SetTexture(slot, ImageCodec.Decode(path + "/" + uri, File.ReadAllBytes(img)));
            }
            if (!_renderer.PrepareModel(model))
            {
                EngineLog.Error(model.Error ?? $"model '{path}' could not be read");
                model.Dispose();
                return null;
            }
            _models[path] = model;
            return model;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            EngineLog.Error(e.Message.Contains(path, StringComparison.Ordinal) ? e.Message : $"model '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A shader from "path.shader" in the package (registered under its name while loaded), or null.</summary>
    public Shader? LoadShader(string path)
    {
        if (_shaders.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var file = Locate(path, ".shader");
        if (file is null) return null;
        try
        {
            var s = Shader.Parse(BundleNames.AssetName(path), File.ReadAllText(file));
            _shaders[path] = s;
            return s;
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            EngineLog.Error($"shader '{path}': {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var m in _models.Values) m.Dispose();
        _models.Clear();
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var c in _clips.Values) c.Dispose();
        _clips.Clear();
        foreach (var s in _shaders.Values) s.Dispose();
        _shaders.Clear();
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        _templates.Clear();
    }
}
