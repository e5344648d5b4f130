using System.Text;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Bridge;

/// <summary>
/// A temporary host with a headless engine on the fixed clock and the "SdkInterface" object (bridge and
/// notifications) on a platform side of the test's choice: the recording fake by default, or the real desktop
/// side. The platform factory is put back afterwards.
/// </summary>
public sealed class PlatformHarness : IDisposable
{
    /// <summary>Wall-clock start given to desktop sides, so due times are exact: 2024-03-05 06:00:00 UTC.</summary>
    public const long StartMillis = 1_709_618_400_000;

    public TempHost Host { get; } = new();
    public GameEngine Engine { get; }
    public SdkInterface Sdk { get; private set; } = null!;
    public SceneObject SdkObject { get; private set; } = null!;
    public RecordingPlatformSide? Fake { get; private set; }
    public DesktopSide? Desktop { get; private set; }
    public List<(string Text, string Stack, QELLogLevel Level)> Log { get; }
    public List<string> EngineLines { get; } = new();
    readonly LogHook _hook;

    public PlatformHarness(bool desktop = false, DesktopSideOptions? options = null, bool hasActivity = true)
    {
        Log = Host.CaptureLog();
        _hook = (m, _, _) => { lock (EngineLines) EngineLines.Add(m); };
        EngineLog.AddHook(_hook);
        Engine = GameEngine.CreateHeadless(Host.Data, Host.Package);
        Prefs.UseEngineSettings(Engine.Settings);
        var opts = options ?? Options();
        PlatformSides.Factory = (e, m) =>
        {
            if (desktop) return Desktop = new DesktopSide(e, m, opts);
            return Fake = new RecordingPlatformSide(m) { HasActivity = hasActivity };
        };
        CreateSdkObject();
    }

    /// <summary>Desktop options for tests: exact wall-clock start, notifications in the window, short time-outs.</summary>
    public DesktopSideOptions Options(long? start = null) => new()
    {
        DataDirectory = Host.Data,
        StartUnixMillis = start ?? StartMillis,
        UseSystemNotifier = false,
        DnsTimeout = TimeSpan.FromSeconds(2),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        HttpTimeout = TimeSpan.FromSeconds(2),
        UploadTimeout = TimeSpan.FromSeconds(10),
    };

    public void CreateSdkObject()
    {
        SdkObject = new SceneObject("SdkInterface", Engine.Scene);
        Sdk = SdkObject.AddComponent<SdkInterface>();
        SdkObject.AddComponent<NotificationInterface>();
    }

    /// <summary>The messages the platform side sent, as the scripts' callbacks would get them.</summary>
    public List<string> Answers { get; } = new();
    public Dictionary<int, List<string>> Answers2 { get; } = new();

    /// <summary>Records every answer: the single callback and the callbacks under the given codes.</summary>
    public void Listen(params int[] opCodes)
    {
        Sdk.onSdkCallback = json => Answers.Add(json);
        foreach (var code in opCodes)
        {
            Answers2[code] = new List<string>();
            Sdk.AddSdkCallback(code, json => Answers2[code].Add(json));
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds: for answers that come from worker threads (diagnosis,
    /// upload), which the fixed clock does not pace. Bounded in real time so a lost answer fails the test.
    /// </summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            Engine.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public string DataFile(string relative) => Path.Combine(Host.Data, relative);

    public void WriteData(string relative, string text)
    {
        var full = DataFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    public void Dispose()
    {
        PlatformSides.Factory = PlatformSides.Desktop;
        EngineLog.RemoveHook(_hook);
        (Desktop as IDisposable)?.Dispose();
        Engine.Dispose();
        Host.Dispose();
    }
}

/// <summary>The whole host booted from a script store in a temporary package, on the platform side of the test's choice.</summary>
public sealed class BootedHost : IDisposable
{
    public TempHost Host { get; } = new();
    public GameEngine Engine { get; }
    public AppEntry App { get; }
    public List<string> EngineLines { get; } = new();
    readonly LogHook _hook;

    public BootedHost(string mainLua, Func<GameEngine, SdkMessages, IPlatformSide> platform)
    {
        _hook = (m, _, _) => { lock (EngineLines) EngineLines.Add(m); };
        EngineLog.AddHook(_hook);
        new ScriptStoreWriter(Host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes(mainLua));
        Engine = GameEngine.CreateHeadless(Host.Data, Host.Package);
        Prefs.UseEngineSettings(Engine.Settings);
        AppEntry.Restart = false;
        AppEntry.preloading = false;
        PlatformSides.Factory = platform;
        App = new SceneObject("QEL", Engine.Scene).AddComponent<AppEntry>();
    }

    public void Dispose()
    {
        PlatformSides.Factory = PlatformSides.Desktop;
        EngineLog.RemoveHook(_hook);
        LuaManager.Instance?.ClearLua();
        Engine.Dispose();
        Host.Dispose();
    }
}
