namespace Qel.Engine;

/// <summary>
/// No window and no pixels: draws are counted, textures stay CPU pixels, input comes only from what tests or
/// tools queue on <see cref="InputState"/>. Screenshots are not possible and say so in the log.
/// </summary>
public sealed partial class HeadlessBackend : IRenderBackend
{
    private int _frameCalls;
    private int _lastFrameCalls;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Changes the pretend screen size (tests of layouts that follow the screen).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
    }
    public float Dpi => 96;
    public bool FullScreen { get; set; }
    public bool CloseRequested => false;
    public int DrawCallsThisFrame => _inFrame ? _frameCalls : _lastFrameCalls;
    public long TotalDrawCalls { get; private set; }
    private bool _inFrame;

    /// <summary>Texts drawn in the last finished frame, for tests that check what would be on screen.</summary>
    public IReadOnlyList<string> LastFrameTexts => _lastTexts;
    private List<string> _texts = new();
    private List<string> _lastTexts = new();

    public void PollInput(InputState input, GameEngine engine) { }

    public void BeginFrame(Color clear)
    {
        _inFrame = true;
        _frameCalls = 0;
        _texts.Clear();
        _commands.Clear();
    }

    public void DrawQuad(float x, float y, float width, float height, float rotationDegrees, Color tint, Texture? texture = null)
    {
        Count();
        Record(new RenderCommand(RenderCommandKind.Quad, texture?.Name ?? "colour", _view?.CameraName));
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        Count();
        _texts.Add(text);
        Record(new RenderCommand(RenderCommandKind.Text, text, _view?.CameraName));
    }

    /// <summary>Batches drawn in the last finished frame: texture name (null for plain colour), quad count, clip.</summary>
    public IReadOnlyList<(string? Texture, int Quads, ScreenRect? Clip)> LastFrameBatches => _lastBatches;
    private List<(string? Texture, int Quads, ScreenRect? Clip)> _batches = new();
    private List<(string? Texture, int Quads, ScreenRect? Clip)> _lastBatches = new();

    public void DrawBatch(Texture? texture, ReadOnlySpan<BatchQuad> quads, ScreenRect? clip = null)
    {
        if (quads.Length == 0) return;
        Count();
        _batches.Add((texture?.Name, quads.Length, clip));
        Record(new RenderCommand(RenderCommandKind.Batch, texture?.Name ?? "colour", _view?.CameraName, Count: quads.Length));
    }

    public void EndFrame()
    {
        (_batches, _lastBatches) = (_lastBatches, _batches);
        _batches.Clear();
        _inFrame = false;
        _lastFrameCalls = _frameCalls;
        (_texts, _lastTexts) = (_lastTexts, _texts);
        (_commands, _lastCommands) = (_lastCommands, _commands);
    }

    public void RequestScreenshot(string path) =>
        EngineLog.Warning($"headless backend draws no pixels: no screenshot written to {path}");

    private void Count()
    {
        _frameCalls++;
        TotalDrawCalls++;
    }

    public void Dispose() { }
}
