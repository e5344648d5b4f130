using System.Numerics;
using System.Text;

namespace Qel.Engine;

public enum ModelFormat : byte { Glb = 1, Gltf = 2, Obj = 3 }

/// <summary>One drawable part of a model: its sizes, its box in model space and the material slot it uses.</summary>
public sealed record ModelMesh(int VertexCount, int TriangleCount, Bounds Bounds, int MaterialSlot);

/// <summary>
/// A 3D model: a glTF 2.0 (.glb, .gltf with its buffers) or OBJ file as stored, plus the textures it refers to
/// outside itself (packed as their own assets, so the model's bundle depends on theirs). What it holds is measured
/// on first need: by the windowed backend when it uploads the model through its loader, otherwise by parsing the
/// file on the CPU (headless), which uploads nothing.
/// </summary>
public sealed class Model : Asset
{
    private const uint Magic = 0x4D4C4551; // "QELM"
    private const byte Version = 1;
    private IReadOnlyList<ModelMesh>? _meshes;
    private readonly Dictionary<int, Texture> _textures = new();

    public Model(string name, ModelFormat format, string mainFile, IReadOnlyDictionary<string, byte[]> files, IReadOnlyList<ModelTextureReference> references)
        : this(name, format, mainFile, files.ToDictionary(kv => kv.Key, kv => new ArraySegment<byte>(kv.Value), StringComparer.Ordinal), references) { }

    /// <summary>Files as slices of a larger buffer (the stored form), so decoding copies nothing.</summary>
    public Model(string name, ModelFormat format, string mainFile, IReadOnlyDictionary<string, ArraySegment<byte>> files, IReadOnlyList<ModelTextureReference> references)
        : base(name)
    {
        Format = format;
        MainFile = mainFile;
        Files = files;
        TextureReferences = references;
        if (!files.ContainsKey(mainFile)) throw new InvalidDataException($"model '{name}': its file '{mainFile}' is missing");
    }

    public ModelFormat Format { get; }
    public string MainFile { get; }

    /// <summary>The model's own files by relative name: the main file first, then buffers it names.</summary>
    public IReadOnlyDictionary<string, ArraySegment<byte>> Files { get; private set; }

    /// <summary>Textures the model names outside itself, by material slot.</summary>
    public IReadOnlyList<ModelTextureReference> TextureReferences { get; }

    /// <summary>Backend-owned GPU copy, freed with the model through <see cref="Released"/>.</summary>
    internal object? GpuHandle { get; set; }
    internal Action<Model>? Released { get; set; }

    /// <summary>Set when the model could not be read; such a model draws nothing.</summary>
    public string? Error { get; internal set; }

    /// <summary>The meshes (measured on first use; empty when the file could not be read, see <see cref="Error"/>).</summary>
    public IReadOnlyList<ModelMesh> Meshes
    {
        get
        {
            if (_meshes is null && GpuLoader is { } load && Environment.CurrentManagedThreadId == GpuLoaderThread)
            {
                // The window measures the model by loading it, which it must do anyway to draw it.
                if (!load(this)) _meshes ??= Array.Empty<ModelMesh>();
            }
            if (_meshes is null)
            {
                try { _meshes = ModelReader.Measure(this); }
                catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or InvalidOperationException or IOException or System.Text.Json.JsonException or IndexOutOfRangeException)
                {
                    Error = $"model '{Name}' could not be read: {e.Message}";
                    _meshes = Array.Empty<ModelMesh>();
                }
            }
            return _meshes;
        }
        internal set => _meshes = value;
    }

    internal bool IsMeasured => _meshes is not null;

    /// <summary>Set by a windowed backend: loads a model on its thread and fills in its meshes.</summary>
    internal static Func<Model, bool>? GpuLoader;
    internal static int GpuLoaderThread;

    public int MeshCount => Meshes.Count;
    public int VertexCount => Meshes.Sum(m => m.VertexCount);
    public int TriangleCount => Meshes.Sum(m => m.TriangleCount);
    public int MaterialSlots => Meshes.Count == 0 ? 0 : Meshes.Max(m => m.MaterialSlot) + 1;

    public Bounds Bounds => Meshes.Aggregate(Bounds.Empty, (b, m) => b.Encapsulate(m.Bounds));

    /// <summary>The texture for a slot's external reference, resolved (once) through <see cref="Material.ResolveReference"/>.</summary>
    public Texture? TextureFor(int slot)
    {
        if (_textures.TryGetValue(slot, out var t) && !t.IsDisposed) return t;
        foreach (var r in TextureReferences)
            if (r.Slot == slot && Material.ResolveReference(r.Reference) is Texture resolved)
                return _textures[slot] = resolved;
        return null;
    }

    /// <summary>Gives a slot its texture directly (built-in models, tests).</summary>
    public void SetTexture(int slot, Texture texture) => _textures[slot] = texture;

    /// <summary>The stored form: "QELM", version, format, main file name, the files, the references.</summary>
    public static byte[] Encode(ModelFormat format, string mainFile, IReadOnlyDictionary<string, byte[]> files, IEnumerable<ModelTextureReference> references) =>
        Encode(format, mainFile, files.ToDictionary(kv => kv.Key, kv => new ArraySegment<byte>(kv.Value), StringComparer.Ordinal), references);

    public static byte[] Encode(ModelFormat format, string mainFile, IReadOnlyDictionary<string, ArraySegment<byte>> files, IEnumerable<ModelTextureReference> references)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic); w.Write(Version); w.Write((byte)format); w.Write(mainFile);
        var ordered = files.Keys.OrderBy(k => k == mainFile ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal).ToList();
        w.Write(ordered.Count);
        foreach (var k in ordered) { w.Write(k); w.Write(files[k].Count); w.Write(files[k].AsSpan()); }
        var refs = references.ToList();
        w.Write(refs.Count);
        foreach (var r in refs) { w.Write(r.Slot); w.Write(r.Reference.Bundle); w.Write(r.Reference.Asset); w.Write(r.Reference.Where); }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads the stored form and checks the main file's outer shape; throws <see cref="InvalidDataException"/>.</summary>
    public static Model Decode(string name, byte[] data)
    {
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a stored model");
            if (r.ReadByte() != Version) throw new InvalidDataException("stored model of an unknown version");
            var format = (ModelFormat)r.ReadByte();
            if (format is not (ModelFormat.Glb or ModelFormat.Gltf or ModelFormat.Obj)) throw new InvalidDataException($"unknown model format {(byte)format}");
            var main = r.ReadString();
            int n = r.ReadInt32();
            if (n is < 1 or > 4096) throw new InvalidDataException("bad file count");
            var files = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);
            for (int i = 0; i < n; i++)
            {
                var k = r.ReadString();
                int len = r.ReadInt32();
                if (len < 0 || len > data.Length - ms.Position) throw new InvalidDataException("file cut short");
                files[k] = new ArraySegment<byte>(data, (int)ms.Position, len);
                ms.Position += len;
            }
            int rc = r.ReadInt32();
            var refs = new List<ModelTextureReference>();
            for (int i = 0; i < rc; i++)
            {
                int slot = r.ReadInt32();
                string b = r.ReadString(), a = r.ReadString(), where = r.ReadString();
                refs.Add(new ModelTextureReference(slot, new AssetReference(b, a, nameof(Texture), where)));
            }
            var model = new Model(name, format, main, files, refs);
            ModelReader.CheckShape(model);
            return model;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"model '{name}' is cut short");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("model '", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"model '{name}': {e.Message}", e);
        }
    }

    /// <summary>A model from a file on disk with the buffers it names beside it (built-in resources, tools).</summary>
    public static Model FromFile(string name, string path)
    {
        var format = FormatOf(path) ?? throw new InvalidDataException($"model '{name}': '{Path.GetExtension(path)}' is not a model file");
        var dir = Path.GetDirectoryName(path) ?? ".";
        var main = Path.GetFileName(path);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [main] = File.ReadAllBytes(path) };
        foreach (var extra in ModelReader.ExternalBuffers(format, files[main]))
        {
            var full = Path.GetFullPath(Path.Combine(dir, extra));
            // A model names files beside it or below; never elsewhere on the disk.
            if (!full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidDataException($"model '{name}' names '{extra}', outside its folder");
            if (File.Exists(full)) files[extra] = File.ReadAllBytes(full);
        }
        var model = new Model(name, format, main, files, Array.Empty<ModelTextureReference>());
        ModelReader.CheckShape(model);
        return model;
    }

    public static ModelFormat? FormatOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".glb" => ModelFormat.Glb,
        ".gltf" => ModelFormat.Gltf,
        ".obj" => ModelFormat.Obj,
        _ => null,
    };

    protected override void ReleaseData()
    {
        Released?.Invoke(this);
        Released = null;
        GpuHandle = null;
        Files = new Dictionary<string, ArraySegment<byte>>();
        _textures.Clear();
    }
}

/// <summary>A texture a model names outside itself, for one material slot.</summary>
public sealed record ModelTextureReference(int Slot, AssetReference Reference);
