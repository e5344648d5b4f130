using qel;

namespace Qel.Host.Tests;

/// <summary>
/// Tests that touch the host's process-wide state (QELDef roots, settings, log, prefs) run one at a time in this
/// collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "Host global state";
}

/// <summary>
/// A fresh package folder and data directory in a new temporary directory, with the host's definitions pointed at
/// them, settings and prefs empty, the log closed and quiet on the console. Disposing removes everything.
/// </summary>
public sealed class TempHost : IDisposable
{
    public string Root { get; }
    public string Package { get; }
    public string Data { get; }

    public TempHost(PlayerOs os = PlayerOs.Linux, string appId = "test.app")
    {
        Root = Path.Combine(Path.GetTempPath(), "qel-host-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Data);
        QELLog.ResetForTests();
        HostSettings.Clear();
        Prefs.Store = new MemoryPrefsStore();
        RunTime.Instance.Reset();
        QELUtils.ResetFirstStartForTests();
        EngineConfig.ResetInstanceForTests();
        CustomConf.ResetInstanceForTests();
        SdkFacts.GetLang = () => "en_us";
        QELDef.Init(HostPaths.Explicit(Package, Data, appId, os));
    }

    /// <summary>The data resource root (data/Bundles/&lt;platform&gt;/).</summary>
    public string DataRes => QELDef.DataResPathNoFileProtocol;

    /// <summary>The package's resource root (package/Bundles/&lt;platform&gt;/).</summary>
    public string PackageRes => QELDef.AppResPathNoFileProtocol!;

    public string WriteData(string relative, byte[] bytes) => Write(DataRes + relative, bytes);
    public string WriteData(string relative, string text) => Write(DataRes + relative, System.Text.Encoding.UTF8.GetBytes(text));
    public string WritePackage(string relative, byte[] bytes) => Write(Path.Combine(Package, relative), bytes);
    public string WritePackage(string relative, string text) => WritePackage(relative, System.Text.Encoding.UTF8.GetBytes(text));
    public string WritePackageRes(string relative, string text) => Write(PackageRes + relative, System.Text.Encoding.UTF8.GetBytes(text));

    private static string Write(string full, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Collects every message the log hook delivers.</summary>
    public List<(string Text, string Stack, QELLogLevel Level)> CaptureLog()
    {
        var list = new List<(string, string, QELLogLevel)>();
        QELLog.AddLogCallback((c, s, l) => { lock (list) list.Add((c, s, l)); });
        return list;
    }

    public void Dispose()
    {
        QELLog.ResetForTests();
        HostSettings.Clear();
        SdkFacts.GetLang = SdkFacts.DesktopLang;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
