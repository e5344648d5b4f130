using System.Numerics;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// How to draw: a shader name, a render queue (lower draws first) and named properties. Stored and authored as
/// JSON: {"shader": "Qel/Sprite", "queue": 3000, "floats": {"_Blur": 2.5}, "colors": {"_Tint": "#FF8800"},
/// "vectors": {"_Offset": [1, 2, 0, 0]}, "textures": {"_MainTex": {"bundle": "ui/icons.bytes", "asset": "hero"}}}.
/// Stored textures are references, resolved on first use through the open bundles (<see cref="ResolveReference"/>);
/// textures set at run time (<see cref="SetTexture"/>) win over them.
/// <para>A renderer's own copy (<see cref="CreateCopy"/>) belongs to it and is destroyed with it; every live copy
/// is counted in <see cref="LiveCopies"/>, so a leak of copies shows as a number that keeps growing.</para>
/// </summary>
public sealed class Material : Asset
{
    public const int DefaultQueue = 2000;
    /// <summary>Queues from here on are drawn back to front after the opaque ones.</summary>
    public const int TransparentQueue = 2500;
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private static int s_liveCopies;
    private static long s_ids;

    /// <summary>Creation order: a stable tie-break when sorting draws by material.</summary>
    internal readonly long SortId = Interlocked.Increment(ref s_ids);
    private string _shader;
    private int _renderQueue;
    private Shader? _shaderObject;

    public Material(string name, string shader, int renderQueue = DefaultQueue) : base(name)
    {
        _shader = shader;
        _renderQueue = renderQueue;
    }

    /// <summary>Copies that are alive (made by <see cref="CreateCopy"/> and not destroyed yet). Any thread.</summary>
    public static int LiveCopies => Volatile.Read(ref s_liveCopies);

    /// <summary>How a stored texture reference becomes a texture; by default, from the bundles open right now.</summary>
    public static Func<AssetReference, object?> ResolveReference { get; set; } = AssetBundle.ResolveFromLoaded;

    public string Shader
    {
        get => _shader;
        set { if (_shader != value) { _shader = value; _shaderObject = null; Version++; } }
    }

    /// <summary>A shader object given directly (a material made from a shader at run time); wins over the name.</summary>
    public Shader? ShaderObject
    {
        get => _shaderObject is { IsDisposed: false } s ? s : (_shaderObject = ShaderLibrary.Find(_shader));
        set { _shaderObject = value; if (value is not null) _shader = value.ShaderName; Version++; }
    }

    public int RenderQueue
    {
        get => _renderQueue;
        set { if (_renderQueue != value) { _renderQueue = value; Version++; } }
    }

    public bool IsTransparent => _renderQueue >= TransparentQueue;

    /// <summary>True for a copy made by <see cref="CreateCopy"/> (it counts in <see cref="LiveCopies"/>).</summary>
    public bool IsCopy { get; private set; }

    /// <summary>Changes with every property change; backends use it to know when to upload uniforms again.</summary>
    public int Version { get; private set; }

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float[]> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetReference> Textures { get; } = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _textureValues = new(StringComparer.Ordinal);

    /// <summary>The main colour ("_Color"), white when unset.</summary>
    public Color Color
    {
        get => Colors.TryGetValue(MainColor, out var c) ? c : Color.White;
        set => SetColor(MainColor, value);
    }

    public void SetFloat(string name, float value) { Floats[name] = value; Version++; }
    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0;
    public void SetColor(string name, Color value) { Colors[name] = value; Version++; }
    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetVector(string name, Vector4 v) { Vectors[name] = new[] { v.X, v.Y, v.Z, v.W }; Version++; }

    public Vector4 GetVector(string name)
    {
        if (!Vectors.TryGetValue(name, out var f)) return Vector4.Zero;
        return new Vector4(f.Length > 0 ? f[0] : 0, f.Length > 1 ? f[1] : 0, f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0);
    }

    /// <summary>A <see cref="Texture"/> or a <see cref="RenderTexture"/>; null removes the run-time value.</summary>
    public void SetTexture(string name, object? texture)
    {
        if (texture is null) _textureValues.Remove(name);
        else if (texture is Texture or RenderTexture) _textureValues[name] = texture;
        else throw new ArgumentException($"material '{Name}': '{name}' takes a texture or a render texture, not {texture.GetType().Name}");
        Version++;
    }

    /// <summary>The texture under that name: set at run time, else the stored reference resolved (once), else null.</summary>
    public object? GetTexture(string name)
    {
        if (_textureValues.TryGetValue(name, out var t))
        {
            if (t is Texture { IsDisposed: true } or RenderTexture { IsReleased: true }) { _textureValues.Remove(name); return null; }
            return t;
        }
        if (Textures.TryGetValue(name, out var r) && ResolveReference(r) is { } resolved and (Texture or RenderTexture))
        {
            _textureValues[name] = resolved;
            return resolved;
        }
        return null;
    }

    public IEnumerable<string> TextureNames => _textureValues.Keys.Union(Textures.Keys);

    public bool HasProperty(string name) =>
        Floats.ContainsKey(name) || Colors.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name) || _textureValues.ContainsKey(name);

    /// <summary>A counted copy with every property of <paramref name="source"/>; destroy it with <see cref="Destroy"/>.</summary>
    public static Material CreateCopy(Material source, string? name = null)
    {
        var m = new Material(name ?? source.Name + " (copy)", source._shader, source._renderQueue) { _shaderObject = source._shaderObject, IsCopy = true };
        foreach (var (k, v) in source.Floats) m.Floats[k] = v;
        foreach (var (k, v) in source.Colors) m.Colors[k] = v;
        foreach (var (k, v) in source.Vectors) m.Vectors[k] = (float[])v.Clone();
        foreach (var (k, v) in source.Textures) m.Textures[k] = v;
        foreach (var (k, v) in source._textureValues) m._textureValues[k] = v;
        Interlocked.Increment(ref s_liveCopies);
        return m;
    }

    /// <summary>A new counted material drawing with <paramref name="shader"/>.</summary>
    public static Material FromShader(Shader shader, string? name = null)
    {
        var m = new Material(name ?? shader.ShaderName, shader.ShaderName) { _shaderObject = shader, IsCopy = true };
        Interlocked.Increment(ref s_liveCopies);
        return m;
    }

    /// <summary>Same as <see cref="Asset.Dispose"/>: the material is gone for every holder.</summary>
    public void Destroy() => Dispose();

    /// <summary>Throws <see cref="FormatException"/> or <see cref="JsonException"/> on a malformed material.</summary>
    public static Material Parse(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"material '{name}' must be a JSON object");
        var shader = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException($"material '{name}' needs a \"shader\" name");
        var m = new Material(name, shader, root.TryGetProperty("queue", out var q) ? q.GetInt32() : DefaultQueue);
        foreach (var p in Members(root, "floats")) m.Floats[p.Name] = p.Value.GetSingle();
        foreach (var p in Members(root, "colors")) m.Colors[p.Name] = (Color)Template.Convert(p.Value, typeof(Color))!;
        foreach (var p in Members(root, "vectors")) m.Vectors[p.Name] = Template.Floats(p.Value, 2);
        foreach (var p in Members(root, "textures"))
        {
            if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("bundle", out var b) || !p.Value.TryGetProperty("asset", out var a))
                throw new FormatException($"material '{name}': texture '{p.Name}' must be {{\"bundle\": ..., \"asset\": ...}}");
            m.Textures[p.Name] = new AssetReference(b.GetString() ?? "", a.GetString() ?? "", nameof(Texture), p.Name);
        }
        return m;
    }

    private static IEnumerable<JsonProperty> Members(JsonElement root, string key) =>
        root.TryGetProperty(key, out var o) && o.ValueKind == JsonValueKind.Object ? o.EnumerateObject().ToList() : Enumerable.Empty<JsonProperty>();

    protected override void ReleaseData()
    {
        if (IsCopy) Interlocked.Decrement(ref s_liveCopies);
        Floats.Clear();
        Colors.Clear();
        Vectors.Clear();
        Textures.Clear();
        _textureValues.Clear();
        _shaderObject = null;
    }
}
