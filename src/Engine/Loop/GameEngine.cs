using System.Collections.Concurrent;

namespace Qel.Engine;

/// <summary>
/// One running engine: scene, time, input, settings, device facts, resources and a drawing backend, stepped by the
/// loop. Owned by the thread that created it (the main thread); <see cref="Post"/>, <see cref="PostMessage"/> and
/// <see cref="EngineLog"/> are the only entries other threads may use.
/// <para>A frame, in order: clock read and times updated; backend input polled; posted work run; OnStart of
/// components that became live; the fixed steps due (each followed by the routines waiting for it); OnFrame; the
/// routines waiting for frames, time or conditions; OnLateFrame; drawing; OnEndOfFrame; end-of-frame routines;
/// destructions asked for during the frame (children first); settings saved if changed; quit if asked.</para>
/// </summary>
public sealed class GameEngine : IDisposable
{
    // The current engine follows the flow of execution rather than the thread: the code that made it, what that code
    // calls and the tasks and threads it starts see it; code of another flow that happens to run on the same pool
    // thread between two awaits (another test class, an async continuation) does not.
    private static readonly AsyncLocal<GameEngine?> s_current = new();

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly double _settingsSaveInterval;
    private double _lastSettingsSave;
    private bool _quitRequested;
    private bool _disposed;

    public GameEngine(EngineOptions options)
    {
        Options = options;
        Clock = options.Clock ?? new SystemClock();
        Time = new FrameTime(Clock) { TargetFrameRate = options.TargetFrameRate };
        Renderer = options.Renderer ?? new HeadlessBackend();
        Scene = new Scene(this);
        Routines = new RoutineRunner(Time);
        Input = new InputState();
        Settings = new SettingsStore(options.DataDirectory);
        Device = new DeviceInfo(Renderer, options.DataDirectory);
        Resources = new PackageResources(options.PackageDirectory, Renderer);
        Systems = new EngineSystems(this);
        _settingsSaveInterval = options.SettingsSaveInterval;
        _lastSettingsSave = Clock.Now;
        ClaimCurrent();
    }

    /// <summary>The engine whose frame is running here; between frames, the first engine created in this flow of
    /// execution (this thread, or the code that started it) that is not disposed; or null.</summary>
    public static GameEngine? Current => s_current.Value is { _disposed: false } e ? e : null;

    // An engine disposed on another thread (an async test that resumed elsewhere) stays in this flow's slot; it must
    // not keep the next engine made here from becoming current.
    private void ClaimCurrent()
    {
        if (s_current.Value is null or { _disposed: true }) s_current.Value = this;
    }

    /// <summary>A headless engine on a <see cref="FixedClock"/>: what tests, CI and benchmarks use.</summary>
    public static GameEngine CreateHeadless(string dataDirectory, string? packageDirectory = null, int targetFrameRate = 30) =>
        new(new EngineOptions
        {
            DataDirectory = dataDirectory,
            PackageDirectory = packageDirectory,
            Clock = new FixedClock(),
            TargetFrameRate = targetFrameRate,
        });

    public EngineOptions Options { get; }
    public IClock Clock { get; }

    /// <summary>Where network time-outs are measured: <see cref="EngineOptions.TimeoutClock"/>, else <see cref="Clock"/>.</summary>
    public IClock TimeoutClock => Options.TimeoutClock ?? Clock;
    public FrameTime Time { get; }
    public Scene Scene { get; }
    public InputState Input { get; }
    public SettingsStore Settings { get; }
    public DeviceInfo Device { get; }

    /// <summary>The low-memory notice (<see cref="MemoryWatch.LowMemory"/>), checked once per frame.</summary>
    public MemoryWatch Memory { get; } = new();
    public PackageResources Resources { get; private set; }

    /// <summary>
    /// Points the built-in resources at another package folder (a boot that packs a game's source folder first
    /// serves the packed package, not the folder the engine was made with). What was loaded from the old one goes.
    /// </summary>
    public void UsePackage(string packageDirectory)
    {
        if (Resources.Root is { } root && Path.GetFullPath(root) == Path.GetFullPath(Path.Combine(packageDirectory, PackageResources.FolderName))) return;
        Resources.Dispose();
        Resources = new PackageResources(packageDirectory, Renderer);
    }
    public IRenderBackend Renderer { get; }

    /// <summary>Engine-wide simulations (contacts, sound), made on first use and stepped by the frame.</summary>
    public EngineSystems Systems { get; }

    /// <summary>The loaded scenes, the active one, scene loading.</summary>
    public SceneSet Scenes => _scenes ??= Systems.Get<SceneSet>();
    private SceneSet? _scenes;
    internal RoutineRunner Routines { get; }

    /// <summary>Colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0, 0, 0);

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>True once the quit notifications went out; the loop stops.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Asks the loop to stop at the end of the current frame (components get OnQuit first).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Stops like <see cref="Quit()"/> and sets the status the process ends with (a failed start is not 0).
    /// The first non-zero status asked for stays.</summary>
    public void Quit(int exitCode)
    {
        if (ExitCode == 0) ExitCode = exitCode;
        _quitRequested = true;
    }

    /// <summary>The status the run asked to end with: 0 unless <see cref="Quit(int)"/> gave another.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// Delivers a message by method name to the scene object of that name (active ones first, then inactive):
    /// every component with an instance method of that name taking one string (or none) is called. Main thread.
    /// False (and a warning) when there is no such object or no such method.
    /// </summary>
    public bool SendMessage(string objectName, string methodName, string? text = null)
    {
        var target = Scene.Find(objectName) ?? Scene.Find(objectName, includeInactive: true);
        if (target is null)
        {
            EngineLog.Warning($"SendMessage: no scene object named '{objectName}' for {methodName}");
            return false;
        }
        return target.SendMessage(methodName, text);
    }

    /// <summary><see cref="SendMessage"/> from any thread: delivered at the start of the next frame.</summary>
    public void PostMessage(string objectName, string methodName, string? text = null) =>
        Post(() => SendMessage(objectName, methodName, text));

    /// <summary>Focus gained or lost: every live component hears it (the windowed backend reports it itself).</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        ForEachLive(c => c.CallFocusChanged(focused));
    }

    public void SetPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLive(c => c.CallPauseChanged(paused));
    }

    /// <summary>Seconds between frames at the target frame rate (0 when unlimited).</summary>
    public double FrameInterval => Time.TargetFrameRate > 0 ? 1.0 / Time.TargetFrameRate : 0;

    /// <summary>Waits (through the clock) until the next frame is due at the target frame rate.</summary>
    public void WaitForNextFrame()
    {
        double interval = FrameInterval;
        if (interval <= 0 && Clock is FixedClock) interval = 1.0 / 60;
        if (interval > 0) Clock.WaitUntil(Time.LastFrameStart + interval);
    }

    /// <summary>Runs frames paced at the target frame rate; stops early on quit. Returns the frames run.</summary>
    public int RunFrames(int count)
    {
        int n = 0;
        while (n < count && !HasQuit)
        {
            WaitForNextFrame();
            RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>Runs paced frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public int RunSeconds(double seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        int n = 0;
        while (Clock.Now < end && !HasQuit)
        {
            WaitForNextFrame();
            RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>
    /// The main loop: paced frames until quit, the window is closed, or <paramref name="maxFrames"/> frames ran
    /// (0 = no limit). With <paramref name="screenshotPath"/> the last frame drawn is saved as a PNG.
    /// Returns the frames run.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        int frames = 0;
        while (!HasQuit)
        {
            bool closing = Renderer.CloseRequested;
            bool last = closing || (maxFrames > 0 && frames + 1 >= maxFrames);
            if (last && screenshotPath is not null) Renderer.RequestScreenshot(screenshotPath);
            WaitForNextFrame();
            RunFrame();
            frames++;
            if (last && !HasQuit) FinishQuit();
        }
        return frames;
    }

    /// <summary>One frame now, without waiting (see the class summary for the order of its steps).</summary>
    public void RunFrame()
    {
        if (HasQuit) return;
        // While its frame runs this engine is the current one (its components ask for it); afterwards the flow's own
        // engine is back, so stepping an engine from a borrowed thread leaves nothing behind there.
        var previous = s_current.Value;
        if (ReferenceEquals(previous, this))
        {
            // The usual case, the engine's own loop: setting the slot would copy the flow's context every frame.
            RunFrameSteps();
            return;
        }
        s_current.Value = this;
        try { RunFrameSteps(); }
        finally { s_current.Value = previous is { _disposed: false } ? previous : null; }
    }

    private void RunFrameSteps()
    {
        AdvanceTime();

        Input.BeginFrame();
        Renderer.PollInput(Input, this);
        Input.ApplyQueued();

        // Only what was posted before this frame: an action that posts another one has it run next frame, as
        // "next frame" promises, instead of looping here for as long as actions keep posting.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        var life = Scene.Lifecycle;
        life.RunStarts();

        RunFixedSteps(life);

        life.Frame.RunFrame();
        Routines.RunFramePhase();
        life.LateFrame.RunLateFrame();
        Systems.RunFrame();

        Draw(life);

        life.EndOfFrame.RunEndOfFrame();
        Routines.RunEndOfFramePhase();

        Scene.FlushDestroyed();
        life.Compact();
        Routines.Compact();

        Memory.Poll(Clock.Now);

        if (Settings.IsDirty && Clock.Now - _lastSettingsSave >= _settingsSaveInterval)
        {
            Settings.Save();
            _lastSettingsSave = Clock.Now;
        }

        if (_quitRequested) FinishQuit();
    }

    private void AdvanceTime()
    {
        double now = Clock.Now;
        double raw = Math.Max(0, now - Time.LastFrameStart);
        Time.LastFrameStart = now;
        double unscaled = Math.Min(raw, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTime += unscaled;
        Time.Time += Time.DeltaTime;
    }

    private void RunFixedSteps(Lifecycle life)
    {
        double step = Time.FixedDeltaTime;
        Time.FixedAccumulator += Time.DeltaTime;
        // Bounded so that a long frame cannot start a spiral of ever more fixed steps.
        int max = (int)Math.Ceiling(Time.MaximumDeltaTime / step) + 1;
        for (int i = 0; i < max && Time.FixedAccumulator + 1e-9 >= step; i++)
        {
            Time.FixedAccumulator -= step;
            Time.FixedTime += step;
            life.Fixed.RunFixedStep();
            Systems.RunFixed();
            Routines.RunFixedPhase();
        }
    }

    private void Draw(Lifecycle life) => RenderWorld.Of(this).RenderFrame(Renderer, life.Drawables);

    private void FinishQuit()
    {
        if (HasQuit) return;
        ForEachLive(static c => c.CallQuit());
        Settings.Save();
        HasQuit = true;
    }

    private void ForEachLive(Action<Component> call)
    {
        foreach (var o in Scene.Walk(includeInactive: false).ToArray())
            foreach (var c in o.Components.ToArray())
                if (c.Live) Lifecycle.Call(c, call);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Settings.IsDirty) Settings.Save();
        Systems.Dispose();
        Resources.Dispose();
        Renderer.Dispose();
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }
}
