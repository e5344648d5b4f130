namespace Qel.Engine;

/// <summary>How to build a <see cref="GameEngine"/>.</summary>
public sealed class EngineOptions
{
    /// <summary>Writable per-user directory (settings store, device id fallback, whatever the game writes).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The installed package (read-only): built-in resources live in its "Resources" folder.</summary>
    public string? PackageDirectory { get; init; }

    /// <summary>Real time when null; tests and headless runs pass a <see cref="FixedClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>
    /// The clock network time-outs (an HTTP request's idle limit) are measured on; the engine's <see cref="Clock"/>
    /// when null, so tests on a fixed clock time a request out by stepping frames. A run whose fixed clock races
    /// ahead of the wall (<c>qel run --fast</c>) passes real time here: a server's silence is real time.
    /// </summary>
    public IClock? TimeoutClock { get; init; }

    /// <summary>Drawing backend; null means headless.</summary>
    public IRenderBackend? Renderer { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Name of the scene the engine starts with.</summary>
    public string FirstSceneName { get; init; } = "Main";

    /// <summary>Makes the sound device; null picks the system's (headless: the null device).</summary>
    public Func<IAudioDevice>? AudioDevice { get; init; }

    /// <summary>Minimum real seconds between two automatic saves of a changed settings store.</summary>
    public double SettingsSaveInterval { get; init; } = 1.0;
}
