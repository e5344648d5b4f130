using Qel.Engine;
using qel;

// Usage: Qel.Download.CrashChild <package dir> <data dir> <url> <target relative to the data dir> <md5> [mode]
// Downloads one file with the host's downloader on a headless engine and prints "finished <status>".
// Modes:
//   (none)            just the download
//   record            as a lazy download does it: a settings record marks the file as still to fetch; it is
//                     written (and saved) before the transfer when missing, and deleted after a success
//   kill-after-move   "record", but the process kills itself (SIGKILL) the moment the file is in place, before
//                     the record's deletion reaches the disk
if (args.Length == 4 && args[0] == "update") return Update(args[1], args[2], args[3]);
if (args.Length is < 5 or > 6)
{
    Console.Error.WriteLine("usage: <package dir> <data dir> <url> <target> <md5> [record|kill-after-move]");
    return 2;
}
string mode = args.Length == 6 ? args[5] : "";
QELDef.Init(HostPaths.Explicit(args[0], args[1], "crash.child", PlayerOs.Linux));
using var engine = GameEngine.CreateHeadless(args[1]);
var pump = new SceneObject("Downloads").AddComponent<ChildPump>();
AbstractDownloader.RoutineHost = () => pump;

const string RecordKey = "__lazy_download__child";
if (mode.Length > 0 && !engine.Settings.HasKey(RecordKey))
{
    engine.Settings.SetString(RecordKey, args[4]);
    engine.Settings.Save();
}

string? finished = null;
var d = ResDownloader.Loader(args[2], args[4], QELDef.DataPath + "/" + args[3], "", 0)!;
d.AddCallback((status, _) =>
{
    finished = status.ToString();
    if (status != ResManager.DownloadStatus.Success || mode.Length == 0) return;
    engine.Settings.DeleteKey(RecordKey);
    if (mode == "kill-after-move") System.Diagnostics.Process.GetCurrentProcess().Kill();
});
d.Start();
Console.WriteLine("started");
var until = DateTime.UtcNow.AddSeconds(60);
while (finished == null && DateTime.UtcNow < until)
{
    engine.RunFrames(1);
    Thread.Sleep(1);
}
engine.Settings.Save();
Console.WriteLine("finished " + (finished ?? "never"));
return finished == "Success" ? 0 : 1;

// Usage: Qel.Download.CrashChild update <package dir> <data dir> <content server base>
// Starts as the host does (a switch the last run committed is finished or undone), prints "recovered", waits for a
// line on standard input, then updates to the content server's version and prints "updated <summary>".
static int Update(string package, string data, string cdn)
{
    QELDef.Init(HostPaths.Explicit(package, data, "crash.child", PlayerOs.Linux));
    using var engine = GameEngine.CreateHeadless(data);
    Prefs.UseEngineSettings(engine.Settings);
    var pump = new SceneObject("Downloads").AddComponent<ChildPump>();
    AbstractDownloader.RoutineHost = () => pump;
    EngineConfig.Instance.CDN_URL = cdn;
    VersionUpdater.AtStart();
    Console.WriteLine("recovered");
    if (Console.ReadLine() == null) return 3;
    UpdateResult? result = null;
    VersionUpdater.Start(pump, null, r => result = r);
    var until = DateTime.UtcNow.AddSeconds(60);
    while (result == null && DateTime.UtcNow < until)
    {
        engine.RunFrames(1);
        Thread.Sleep(1);
    }
    engine.Settings.Save();
    Console.WriteLine("updated " + (result?.Summary ?? "never"));
    return result?.Success == true ? 0 : 1;
}

sealed class ChildPump : Component
{
    protected override void OnFrame() => AbstractDownloader.CheckDownloadProgress();
}
