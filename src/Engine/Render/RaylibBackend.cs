/*
 * Runs one desktop window for the engine through Raylib. Open makes the window and registers it as
 * the model loader; after that a frame goes from PollInput through BeginFrame and the draw calls
 * to EndFrame, which presents it. Textures are uploaded on first use, and their GPU handle is kept
 * on the texture itself, while a list here lets Dispose free what is left. The draws here call
 * Enter2D first, because the scene half of the class may have left the view's 3D matrices and
 * depth test on.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Qel.Engine;

/// <summary>
/// A desktop window through Raylib: clears, draws tinted quads, textures and text, reads the keyboard and mouse
/// (the mouse is finger 0), reports focus and minimising, and saves screenshots. Must be created, used and
/// disposed on the main thread. The engine paces frames itself, so Raylib's own frame limiter stays off.
/// </summary>
public sealed partial class RaylibBackend : IRenderBackend
{
    /// <summary>
    /// Scanned in full on every poll.
    /// </summary>
    private static readonly (KeyboardKey From, Key To)[] s_keys = BuildKeyTable();

    /// <summary>
    /// Engine keys that were down at the last poll, so that only changes are queued.
    /// </summary>
    private readonly HashSet<Key> _held = new();
    /// <summary>
    /// Textures that have a GL texture in this window. Dispose walks the list, since the GL objects
    /// must go before the window does.
    /// </summary>
    private readonly List<Texture> _uploaded = new();
    /// <summary>
    /// Null when no screenshot is pending; a second request before EndFrame replaces the first.
    /// </summary>
    private string? _screenshotPath;
    private bool _mouseDown;
    private Vector2 _lastMouse;
    private bool _focused = true;
    private bool _minimised;
    private int _frameCalls;
    /// <summary>
    /// Once set, release callbacks from textures, models, targets and shaders return without
    /// touching GL, whose context is gone by then.
    /// </summary>
    private bool _disposed;

    private RaylibBackend() { }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be made.</summary>
    public static RaylibBackend Open(int width, int height, string title)
    {
        NativeLogs.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags only count when they are set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display or no OpenGL)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close the window"
        Raylib.SetTargetFPS(0);
        var backend = new RaylibBackend();
        // Lets a model load itself through this window when its data is asked for. The thread is
        // recorded because the GL context is current on this thread only.
        Model.GpuLoader = backend.PrepareModel;
        Model.GpuLoaderThread = Environment.CurrentManagedThreadId;
        return backend;
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>
    /// 96 is the density at scale 1, so a window scaled by 1.5 reports 144.
    /// </summary>
    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;

    public (int Width, int Height) DisplaySize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // A monitor that reports no size falls back to the window's own size.
            return w > 0 && h > 0 ? (w, h) : (Width, Height);
        }
    }

    public bool FullScreen
    {
        get => Raylib.IsWindowFullscreen();
        // Raylib only offers a toggle, so setting the value it already has must do nothing.
        set { if (value != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen(); }
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public int DrawCallsThisFrame => _frameCalls;
    public long TotalDrawCalls { get; private set; }

    public void PollInput(InputState input, GameEngine engine)
    {
        // Raylib gathered the window's events when the previous frame was presented.
        foreach (var (from, to) in s_keys)
        {
            // Add and Remove return true only when the set changes, so a key held for ten polls
            // queues one down and, once let go, one up.
            bool down = Raylib.IsKeyDown(from);
            if (down && _held.Add(to)) input.QueueKeyDown(to);
            else if (!down && _held.Remove(to)) input.QueueKeyUp(to);
        }
        // Takes characters off Raylib's queue until it returns 0. A code point above U+FFFF
        // becomes a two-char string.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            input.QueueText(char.ConvertFromUtf32(ch));

        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != _lastMouse) input.QueuePointer(mouse);
        // A press queues a touch down even if the mouse moved in the same poll; moves are queued
        // only from the next poll on, and the release carries no position.
        if (mouseDown && !_mouseDown) input.QueueTouchDown(0, mouse);
        else if (mouseDown && mouse != _lastMouse) input.QueueTouchMove(0, mouse);
        else if (!mouseDown && _mouseDown) input.QueueTouchUp(0);
        // Stored after the comparisons above, which need the previous poll's values.
        _mouseDown = mouseDown;
        _lastMouse = mouse;

        bool focused = Raylib.IsWindowFocused();
        // The engine hears of changes only. The field starts as true, so a window that opens
        // without focus reports the loss at the first poll.
        if (focused != _focused) { _focused = focused; engine.SetFocus(focused); }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; engine.SetPause(minimised); }
    }

    public void BeginFrame(Color clear)
    {
        // Restarts the per-frame count; TotalDrawCalls keeps growing.
        _frameCalls = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(clear));
    }

    public void DrawQuad(float x, float y, float width, float height, float rotationDegrees, Color tint, Texture? texture = null)
    {
        Enter2D();
        Count();
        // Raylib places the origin point at the rectangle's position and rotates around it, so
        // both are set to the centre. With x = 10 and width = 40 the position is 30 and the origin
        // 20, which puts the unrotated left edge back at 10.
        var dest = new Rectangle(x + width / 2, y + height / 2, width, height);
        var origin = new Vector2(width / 2, height / 2);
        // A missing or disposed texture draws as a plain tinted rectangle.
        if (texture is null || texture.IsDisposed)
        {
            Raylib.DrawRectanglePro(dest, origin, rotationDegrees, ToRl(tint));
            return;
        }
        var gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), dest, origin, rotationDegrees, ToRl(tint));
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        Enter2D();
        Count();
        // Position and size are cut to whole numbers, and a size below 1 is raised to 1.
        Raylib.DrawText(text, (int)x, (int)y, Math.Max(1, (int)size), ToRl(color));
    }

    public void DrawBatch(Texture? texture, ReadOnlySpan<BatchQuad> quads, ScreenRect? clip = null)
    {
        // An empty batch, or one with an empty clip below, is not counted as a draw call.
        if (quads.Length == 0) return;
        Enter2D();
        if (clip is { } c)
        {
            if (c.Width <= 0 || c.Height <= 0) return;
            // Rounds the clip outwards so that partly covered pixels stay: X = 10.4 and Right =
            // 20.2 give a start of 10 and a width of 11.
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
            Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling(c.Right) - x0, (int)MathF.Ceiling(c.Bottom) - y0);
        }
        Count();
        // Raylib's default texture is a white pixel, so quads without a texture show their plain
        // colour.
        uint id = texture is null || texture.IsDisposed ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        foreach (ref readonly var q in quads)
        {
            // Keeps the four vertices of a quad in one batch buffer; the texture stays bound across quads, so
            // Raylib still sends them as one draw.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.Normal3f(0, 0, 1);
            // Corners go top left, bottom left, bottom right, top right. Another winding could
            // turn the quads into back faces, which are culled.
            Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
            Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
            Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
            Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // Ending the scissor also sends the queued quads, so the clip holds for this batch and not
        // for later drawing.
        if (clip is not null) Raylib.EndScissorMode();
    }

    public void EndFrame()
    {
        if (_screenshotPath is not null)
        {
            // Read the back buffer before it is presented (after the swap its contents are undefined), once the
            // batched draws have reached it.
            Rlgl.DrawRenderBatchActive();
            var path = _screenshotPath;
            // Cleared before saving, so a failed save is not tried again on the next frame.
            _screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    public void RequestScreenshot(string path) => _screenshotPath = path;

    private static unsafe void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Forces four bytes per pixel, which the size of the array below relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, ImageCodec.EncodePng(image.Width, image.Height, bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors are logged and swallowed; others pass on to the caller
            // after the image is unloaded.
            EngineLog.Error($"screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private unsafe Texture2D Upload(Texture t)
    {
        // A texture that was uploaded before keeps its GL texture; only its pixels are sent again,
        // and only when its revision has moved on.
        if (t.GpuHandle is Texture2D existing)
        {
            if (t.UploadedRevision != t.Revision)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(existing, p);
                t.UploadedRevision = t.Revision;
            }
            return existing;
        }
        t.UploadedRevision = t.Revision;
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            // The image points straight at the pinned managed pixels, so it is valid only inside
            // this block and must not be given to UnloadImage.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        t.GpuHandle = gpu;
        // From here on, releasing the texture frees its GL texture through this window.
        t.Released = Release;
        _uploaded.Add(t);
        return gpu;
    }

    private void Release(Texture t)
    {
        if (_disposed) return;
        if (t.GpuHandle is Texture2D gpu) Raylib.UnloadTexture(gpu);
        _uploaded.Remove(t);
    }

    private void Count()
    {
        _frameCalls++;
        TotalDrawCalls++;
    }

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Space, Key.Space), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Grave, Key.Grave),
        };
        // These loops rely on both enums listing the keys in the same unbroken order: A + 2 must
        // be C on both sides.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // All GL objects are freed before CloseWindow, which destroys the context they live in.
        DisposeScene();
        // Leaves the hook alone when another backend has taken it over since.
        if (Model.GpuLoader == PrepareModel) Model.GpuLoader = null;
        foreach (var t in _uploaded.ToArray())
            if (t.GpuHandle is Texture2D gpu) { Raylib.UnloadTexture(gpu); t.GpuHandle = null; t.Released = null; }
        _uploaded.Clear();
        _disposed = true;
        Raylib.CloseWindow();
    }
}
