namespace Qel.Engine;

/// <summary>Pixel formats of textures and render targets. Only the 8-bit ones can be drawn into and read back.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue, alpha.</summary>
    ARGB32,
    /// <summary>8-bit red, green, blue (alpha reads as 255).</summary>
    RGB24,
    /// <summary>16-bit floats per channel: not supported by this engine's targets (refused).</summary>
    ARGBHalf,
    /// <summary>Depth only: not supported as a colour target (refused).</summary>
    Depth,
}

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>What a render target is made of; equal descriptors are interchangeable in the temporary-target pool.</summary>
public readonly record struct RenderTextureDescriptor(int Width, int Height, int DepthBits = 0, TextureFormat Format = TextureFormat.ARGB32)
{
    /// <summary>Sizes of zero or less become 1; depth bits snap to 0, 16 or 24.</summary>
    public RenderTextureDescriptor Normalized() =>
        new(Math.Max(1, Width), Math.Max(1, Height), DepthBits <= 0 ? 0 : DepthBits <= 16 ? 16 : 24, Format);
}

/// <summary>
/// An image that cameras and blits draw into. Its pixels live on the GPU in the window; headless, they are kept on
/// the CPU (what the headless backend can compute: clears and copies). Sizes of zero or less become 1; a format
/// other than <see cref="TextureFormat.ARGB32"/> or <see cref="TextureFormat.RGB24"/> is refused with
/// <see cref="NotSupportedException"/>.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    private static int s_next;
    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Clamp;

    public RenderTexture(int width, int height, int depthBits = 0, TextureFormat format = TextureFormat.ARGB32, string? name = null)
        : this(new RenderTextureDescriptor(width, height, depthBits, format), name) { }

    public RenderTexture(RenderTextureDescriptor descriptor, string? name = null)
    {
        var d = descriptor.Normalized();
        if (d.Format is not (TextureFormat.ARGB32 or TextureFormat.RGB24))
            throw new NotSupportedException($"render texture format {d.Format} is not supported (ARGB32 and RGB24 are)");
        Descriptor = d;
        Name = name ?? $"RenderTexture {Interlocked.Increment(ref s_next)}";
        Interlocked.Increment(ref s_live);
    }

    private static int s_live;

    /// <summary>Render textures made and not released yet (any thread).</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    public string Name { get; set; }
    public RenderTextureDescriptor Descriptor { get; }
    public int Width => Descriptor.Width;
    public int Height => Descriptor.Height;
    public int DepthBits => Descriptor.DepthBits;
    public TextureFormat Format => Descriptor.Format;

    public FilterMode Filter { get => _filter; set { _filter = value; Version++; } }
    public WrapMode Wrap { get => _wrap; set { _wrap = value; Version++; } }

    /// <summary>Changes when filtering or wrapping changes (backends re-apply them).</summary>
    internal int Version;

    public bool IsReleased { get; private set; }

    /// <summary>CPU pixels (RGBA, rows top to bottom), kept by the headless backend; null in the window.</summary>
    internal byte[]? CpuPixels;

    /// <summary>Whether <see cref="CpuPixels"/> hold what was drawn (false once something only a GPU can draw was).</summary>
    internal bool CpuExact = true;
    internal string CpuUnknownBecause = "";

    internal RenderTargetPool? PoolOwner;
    internal bool PoolInUse;
    internal int PoolLastUsed;

    internal object? GpuHandle;
    internal Action<RenderTexture>? Released;

    /// <summary>The largest side a stored descriptor may ask for.</summary>
    public const int MaxStoredSize = 8192;

    /// <summary>
    /// A render texture from a stored descriptor, as bundles keep them: JSON {"width": w, "height": h, "depth": 0|16|24,
    /// "format": "ARGB32"|"RGB24", "filter": "Point"|"Bilinear", "wrap": "Repeat"|"Clamp"} (width and height 1 to
    /// <see cref="MaxStoredSize"/>; the rest optional). Its pixels are made on first use, like any other target's.
    /// Throws <see cref="FormatException"/> (or a JSON error) on a descriptor it cannot honour.
    /// </summary>
    public static RenderTexture Parse(string name, byte[] json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object) throw new FormatException($"render texture '{name}': the descriptor must be a JSON object");
        int Size(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind != System.Text.Json.JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 1 || n > MaxStoredSize)
                throw new FormatException($"render texture '{name}': \"{key}\" must be a whole number from 1 to {MaxStoredSize}");
            return n;
        }
        T Choice<T>(string key, T fallback) where T : struct, Enum
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind == System.Text.Json.JsonValueKind.String && Enum.TryParse<T>(v.GetString(), true, out var e) && Enum.IsDefined(e)) return e;
            throw new FormatException($"render texture '{name}': \"{key}\" must be one of {string.Join(", ", Enum.GetNames<T>())}");
        }
        int width = Size("width"), height = Size("height");
        int depth = 0;
        if (root.TryGetProperty("depth", out var d) && (d.ValueKind != System.Text.Json.JsonValueKind.Number || !d.TryGetInt32(out depth) || depth is not (0 or 16 or 24)))
            throw new FormatException($"render texture '{name}': \"depth\" must be 0, 16 or 24");
        var format = Choice("format", TextureFormat.ARGB32);
        if (format is not (TextureFormat.ARGB32 or TextureFormat.RGB24))
            throw new FormatException($"render texture '{name}': format {format} is not supported (ARGB32 and RGB24 are)");
        return new RenderTexture(width, height, depth, format, name)
        {
            Filter = Choice("filter", FilterMode.Bilinear),
            Wrap = Choice("wrap", WrapMode.Clamp),
        };
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Interlocked.Decrement(ref s_live);
        Released?.Invoke(this);
        Released = null;
        GpuHandle = null;
        CpuPixels = null;
    }

    public void Dispose() => Release();

    public override string ToString() => $"{Name} ({Width}x{Height} {Format})";
}
