using Qel.Engine;
using qel;

// Usage: Qel.Download.CrashChild <package dir> <data dir> <url> <target relative to the data dir> <md5>
// Downloads one file with the host's downloader on a headless engine and prints "finished <status>".
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: <package dir> <data dir> <url> <target> <md5>");
    return 2;
}
QELDef.Init(HostPaths.Explicit(args[0], args[1], "crash.child", PlayerOs.Linux));
using var engine = GameEngine.CreateHeadless(args[1]);
var pump = new SceneObject("Downloads").AddComponent<ChildPump>();
AbstractDownloader.RoutineHost = () => pump;

string? finished = null;
var d = ResDownloader.Loader(args[2], args[4], QELDef.DataPath + "/" + args[3], "", 0)!;
d.AddCallback((status, _) => finished = status.ToString());
d.Start();
Console.WriteLine("started");
var until = DateTime.UtcNow.AddSeconds(60);
while (finished == null && DateTime.UtcNow < until)
{
    engine.RunFrames(1);
    Thread.Sleep(1);
}
Console.WriteLine("finished " + (finished ?? "never"));
return finished == "Success" ? 0 : 1;

sealed class ChildPump : Component
{
    protected override void OnFrame() => AbstractDownloader.CheckDownloadProgress();
}
