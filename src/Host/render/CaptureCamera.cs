using Qel.Engine;

namespace qel;

/// <summary>
/// Renders cameras into an off-screen picture of the screen's size, encodes a rectangle of it as JPG or PNG,
/// stores it in the data directory under a name the script gives and hands the bytes and their MD5 to a callback.
/// Rectangles are in pixels from the bottom-left corner, cut to the picture. A name that would leave the data
/// directory is refused before anything is drawn.
/// </summary>
public static class CaptureCamera
{
    /// <summary>24-bit RGB, JPG at the encoder's default quality.</summary>
    public static void CaptureJPG(PixelRect rect, Camera?[] cams, int bufferDepth, string name, Action<string, byte[]?>? callback) =>
        CaptureAndStore(rect, cams, bufferDepth, name, callback, TextureFormat.RGB24, static t => t.EncodeToJpg());

    /// <summary>32-bit RGBA, PNG.</summary>
    public static void CapturePNG(PixelRect rect, Camera?[] cams, int bufferDepth, string name, Action<string, byte[]?>? callback) =>
        CaptureAndStore(rect, cams, bufferDepth, name, callback, TextureFormat.ARGB32, static t => t.EncodeToPng());

    static void CaptureAndStore(PixelRect rect, Camera?[] cams, int bufferDepth, string name, Action<string, byte[]?>? callback,
        TextureFormat format, Func<Texture, byte[]?> encode)
    {
        SafePath.Check(name);
        var tex = Capture(rect, cams, bufferDepth, format);
        byte[]? bytes;
        try { bytes = encode(tex); }
        finally { tex.Dispose(); }
        string md5 = "";
        if (bytes is { Length: > 0 })
        {
            md5 = QELUtils.GetMd5Hash(bytes);
            BinaryUtils.Instance.WriteFile(name, bytes);
        }
        else bytes = null;
        callback?.Invoke(md5, bytes);
    }

    /// <summary>
    /// Renders each camera (in order, empty entries skipped) once into a new target of the screen's size with a
    /// depth buffer of <paramref name="bufferDepth"/> bits and reads <paramref name="rect"/> of it into a new
    /// texture, which is the caller's. Each camera gets back the target it had.
    /// </summary>
    public static Texture Capture(PixelRect rect, Camera?[] cams, int bufferDepth, TextureFormat format)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        int w = Math.Max(1, engine.Renderer.Width), h = Math.Max(1, engine.Renderer.Height);
        var target = new RenderTexture(w, h, bufferDepth, TextureFormat.ARGB32, "capture");
        var before = new List<(Camera Camera, RenderTexture? Target)>();
        try
        {
            var world = RenderWorld.Of(engine);
            foreach (var cam in cams ?? [])
            {
                if (cam is null || !EngineObject.IsAlive(cam)) continue;
                before.Add((cam, cam.TargetTexture));
                cam.TargetTexture = target;
                world.RenderCameraNow(cam);
            }
            return TextureCapture.ReadPixels(engine, target, TopDown(rect, w, h), format, "capture");
        }
        finally
        {
            foreach (var (cam, old) in before)
                if (EngineObject.IsAlive(cam)) cam.TargetTexture = old is { IsReleased: false } ? old : null;
            target.Release();
        }
    }

    /// <summary>A rectangle from the bottom-left corner as the engine's top-down one, cut to the picture (at least 1 x 1).</summary>
    internal static PixelRect TopDown(PixelRect r, int w, int h)
    {
        int x0 = Math.Clamp(r.X, 0, w - 1), y0 = Math.Clamp(r.Y, 0, h - 1);
        int x1 = Math.Clamp(r.X + r.Width, x0 + 1, w), y1 = Math.Clamp(r.Y + r.Height, y0 + 1, h);
        return new PixelRect(x0, h - y1, x1 - x0, y1 - y0);
    }
}
