namespace Qel.Engine;

/// <summary>
/// Reading what was drawn back into a CPU texture, and encoding textures as PNG or JPG. A format other than
/// <see cref="TextureFormat.RGB24"/> (alpha set to 255) or <see cref="TextureFormat.ARGB32"/> is refused; sizes of
/// zero or less become 1.
/// </summary>
public static class TextureCapture
{
    /// <summary>A rectangle (the whole image when null) of a target, or of the screen as drawn so far when the
    /// source is null. Throws <see cref="NotSupportedException"/> where the backend cannot know the pixels.</summary>
    public static Texture ReadPixels(GameEngine engine, RenderTexture? source, PixelRect? rect = null, TextureFormat format = TextureFormat.ARGB32, string? name = null)
    {
        if (format is not (TextureFormat.ARGB32 or TextureFormat.RGB24))
            throw new NotSupportedException($"textures of format {format} cannot be read back (RGB24 and ARGB32 can)");
        if (source is { IsReleased: true }) throw new ObjectDisposedException(source.Name, $"render texture '{source.Name}' was released");
        int w = source?.Width ?? engine.Renderer.Width, h = source?.Height ?? engine.Renderer.Height;
        var r = rect ?? new PixelRect(0, 0, w, h);
        r = new PixelRect(r.X, r.Y, Math.Max(1, r.Width), Math.Max(1, r.Height));
        var px = engine.Renderer.ReadPixels(source, r);
        if (format == TextureFormat.RGB24) for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return new Texture(name ?? (source?.Name ?? "screen") + " pixels", r.Width, r.Height, px) { Format = format };
    }

    public static byte[] EncodeToPng(this Texture t) => ImageCodec.EncodePng(t.Width, t.Height, t.Pixels);

    public static byte[] EncodeToJpg(this Texture t, int quality = 75) => ImageCodec.EncodeJpg(t.Width, t.Height, t.Pixels, quality);

    /// <summary>PNG or JPG bytes to a texture; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Texture Decode(string name, byte[] bytes) => ImageCodec.Decode(name, bytes);
}
