namespace Qel.Engine;

/// <summary>
/// Where frames go: a window, or nowhere (headless). Chosen at run time; the engine talks only to this interface.
/// Coordinates are pixels with the origin at the top-left corner, y downwards.
/// </summary>
public interface IRenderBackend : ISceneBackend, IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    float Dpi { get; }

    /// <summary>The full resolution of the display the frames go to (the frame size when there is no display).</summary>
    (int Width, int Height) DisplaySize => (Width, Height);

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

/// <summary>
/// The scene half of a backend: cameras' views, meshes, particle batches, shadow maps, render targets and blits.
/// Every call comes between <see cref="IRenderBackend.BeginFrame"/> and <see cref="IRenderBackend.EndFrame"/>.
/// </summary>
public interface ISceneBackend
{
    /// <summary>Starts a camera's view: binds its target (or the screen), viewport, clears as asked, sets matrices.</summary>
    void BeginView(in ViewState view);

    /// <summary>Ends the view: the target before it is bound again and the 2D screen state restored.</summary>
    void EndView();

    void DrawMesh(Model model, int meshIndex, in System.Numerics.Matrix4x4 world, Material material, in MeshDrawLighting lighting, in ViewState view, string rendererName, int queue);

    /// <summary>One batch: every quad with one material, one draw call.</summary>
    void DrawParticles(Material material, ReadOnlySpan<ParticleQuad> quads, in ViewState view, string rendererName, int queue);

    /// <summary>One batch of sprite quads cut from one texture, drawn with one material (both faces, no depth
    /// writes), one draw call.</summary>
    void DrawSprites(Material material, Texture texture, ReadOnlySpan<SpriteQuad> quads, in ViewState view, string rendererName, int queue);

    /// <summary>Renders the shadow casters into the shadow map (depth only).</summary>
    void RenderShadowMap(ShadowSetup setup, IReadOnlyList<(Model Model, int Mesh, System.Numerics.Matrix4x4 World, string Name)> casters);

    /// <summary>Copies <paramref name="source"/> (a <see cref="Texture"/>, a <see cref="RenderTexture"/>, or null
    /// for the current camera image) into <paramref name="destination"/> (null: the current target), through a pass of
    /// <paramref name="material"/> (null: a plain copy).</summary>
    void Blit(object? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Fills a target with one colour (outside a view).</summary>
    void ClearTarget(RenderTexture target, Color color);

    /// <summary>RGBA pixels (rows top to bottom) of a rectangle of a target (null: the screen as drawn so far).
    /// Throws <see cref="NotSupportedException"/> where the backend cannot know them.</summary>
    byte[] ReadPixels(RenderTexture? source, PixelRect rect);

    /// <summary>Frees a target's GPU side at once.</summary>
    void ReleaseTarget(RenderTexture target);

    /// <summary>Makes what a model holds known (window: loads it; headless: reads it on the CPU). False, with
    /// <see cref="Model.Error"/> set, when it cannot be read.</summary>
    bool PrepareModel(Model model);

    /// <summary>Whether image effects can run (shaders on render targets).</summary>
    bool SupportsImageEffects { get; }
}
