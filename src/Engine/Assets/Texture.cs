namespace Qel.Engine;

/// <summary>
/// An RGBA image. The pixels always stay on the CPU (rows top to bottom, 4 bytes per pixel); a windowed backend
/// uploads a GPU copy on first draw and frees it with the texture.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>What the pixels stand for: <see cref="TextureFormat.RGB24"/> textures have every alpha at 255.</summary>
    public TextureFormat Format { get; init; } = TextureFormat.ARGB32;

    /// <summary>Counts <see cref="MarkPixelsChanged"/> calls; a backend re-uploads a copy of an older revision.</summary>
    public int Revision { get; private set; }

    /// <summary>Says that <see cref="Pixels"/> were written (a video frame): the GPU copy is refreshed before its next draw.</summary>
    public void MarkPixelsChanged() => Revision++;

    /// <summary>
    /// Takes <paramref name="next"/> (the same size) as the pixels, as <see cref="MarkPixelsChanged"/> after writing
    /// them would, and hands back the array it had: a video frame decoded elsewhere is shown without a copy.
    /// </summary>
    internal byte[] SwapPixels(byte[] next)
    {
        if (next.Length != Pixels.Length) throw new ArgumentException($"expected {Pixels.Length} bytes of RGBA, got {next.Length}", nameof(next));
        var old = Pixels;
        Pixels = next;
        Revision++;
        return old;
    }

    /// <summary>The revision of the GPU copy (backend-owned).</summary>
    internal int UploadedRevision { get; set; }

    /// <summary>Backend-owned GPU copy; the backend sets it and frees it through <see cref="Released"/>.</summary>
    internal object? GpuHandle { get; set; }
    internal Action<Texture>? Released { get; set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A texture of one colour (handy as a white pixel for tinted quads).</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R; px[i + 1] = color.G; px[i + 2] = color.B; px[i + 3] = color.A;
        }
        return new Texture(name, width, height, px);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released?.Invoke(this);
        Released = null;
        GpuHandle = null;
    }
}
