using StbImageSharp;
using StbImageWriteSharp;

namespace Qel.Engine;

/// <summary>PNG and JPG decoding into RGBA, PNG encoding; pure managed code, so it works headless.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPG bytes to a texture; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Texture Decode(string name, byte[] bytes)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}' is not a readable PNG or JPG image: {e.Message}", e);
        }
    }

    /// <summary>JPG at a quality of 1 to 100 (clamped); alpha is dropped.</summary>
    public static byte[] EncodeJpg(int width, int height, byte[] rgba, int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
