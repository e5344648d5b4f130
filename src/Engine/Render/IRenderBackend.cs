namespace Qel.Engine;

/// <summary>
/// Where frames go: a window, or nowhere (headless). Chosen at run time; the engine talks only to this interface.
/// Coordinates are pixels with the origin at the top-left corner, y downwards.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    float Dpi { get; }

    bool FullScreen { get; set; }

    /// <summary>The user asked to close the window (never true headless).</summary>
    bool CloseRequested { get; }

    /// <summary>Draw calls of the frame in progress (or of the last finished frame, between frames).</summary>
    int DrawCallsThisFrame { get; }

    long TotalDrawCalls { get; }

    /// <summary>Feeds this frame's keys, pointer and text into the input state; reports focus changes.</summary>
    void PollInput(InputState input, GameEngine engine);

    void BeginFrame(Color clear);

    /// <summary>A rectangle filled with <paramref name="tint"/>, or the texture multiplied by it; rotated about its centre.</summary>
    void DrawQuad(float x, float y, float width, float height, float rotationDegrees, Color tint, Texture? texture = null);

    void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>
    /// One draw call: every quad with the same texture (a plain colour when null), cut to <paramref name="clip"/>
    /// when given. The widget toolkit draws through this, so a batch of a thousand quads counts as one call.
    /// </summary>
    void DrawBatch(Texture? texture, ReadOnlySpan<BatchQuad> quads, ScreenRect? clip = null);

    void EndFrame();

    /// <summary>Saves the next finished frame as a PNG at that path. Headless has no pixels: it logs a warning.</summary>
    void RequestScreenshot(string path);
}
