using qel;
using Qel.Engine;
using Qel.Host.Tests.Res;
using Qel.Lua;

namespace Qel.Host.Tests.Download;

/// <summary>
/// Bundles that exist only on the content server, packed by the packer and served by a real static server (our
/// development server and nginx): the lazy download of a missing bundle, group downloads, bundle downloads with
/// their dependencies from a script, and target paths that would leave the data directory.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class LazyDownloadEndToEndTests
{
    [Theory]
    [InlineData("dev")]
    [InlineData("nginx")]
    public void MissingBundle_IsFetchedIntoTheDataDirectory_ThenLoads_SyncAndAsync(string server) => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture(server);
        var host = f.Host;

        // Synchronous: fails at once, writes the record and downloads in the background.
        Assert.Null(host.Facade.Load("extra/far.png", typeof(Texture), null));
        Assert.True(LazyDownloads.HasRecord("extra.bytes"));
        Assert.True(host.Logged("Load asset bundle sync, but is's web, try to download web res ["));
        host.UntilWorkers(() => !LazyDownloads.HasRecord("extra.bytes"));
        Assert.Equal(f.Game.CdnBytes("extra.bytes"), File.ReadAllBytes(f.DataRes + "extra.bytes"));
        var tex = Assert.IsType<Texture>(host.Facade.Load("extra/far.png", typeof(Texture), null));
        Assert.Equal(200, tex.GetPixel(0, 0).R);

        // Asynchronous: a template whose bundle and dependency are both missing waits for both downloads.
        object? got = null;
        bool called = false;
        host.Facade.LoadAsync("far/panel.template", typeof(TemplateAsset), o => { got = o; called = true; }, null);
        host.UntilWorkers(() => called);
        Assert.IsType<TemplateAsset>(got);
        foreach (var ab in new[] { "far.bytes", "deps.bytes" })
        {
            Assert.False(LazyDownloads.HasRecord(ab), ab);
            Assert.Equal(f.Game.CdnBytes(ab), File.ReadAllBytes(f.DataRes + ab));
        }
        Assert.Empty(f.TempFiles());
    });

    [Theory]
    [InlineData("dev")]
    [InlineData("nginx")]
    public void GroupDownload_FetchesMarkedBundles_WithMonotoneProgress_AndAFailureKeepsItsRecord(string server) => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture(server);
        var host = f.Host;
        foreach (var ab in PackedCdnGame.CdnOnly) PackedCdnGame.Mark(ab);

        var progress = new List<float>();
        var done = new List<ResManager.DownloadStatus>();
        host.Module.DownloadABsAsync("scene", new[] { "far.bytes", "deps.bytes", "ui.bytes", "extra.bytes" }, done.Add, progress.Add, 0);
        host.Module.DownloadABsAsync("scene", new[] { "far.bytes" }, done.Add, progress.Add, 0); // running: ignored
        host.UntilWorkers(() => done.Count > 0);
        Assert.Equal(new[] { (ResManager.DownloadStatus)2 }, done); // 2: every download of the group succeeded
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        foreach (var ab in PackedCdnGame.CdnOnly)
        {
            Assert.False(LazyDownloads.HasRecord(ab), ab);
            Assert.Equal(f.Game.CdnBytes(ab), File.ReadAllBytes(f.DataRes + ab));
        }
        Assert.False(File.Exists(f.DataRes + "ui.bytes")); // no record: on the device, not fetched

        // A record whose MD5 does not match what the server has: the group reports 1, the record stays and the
        // file already in place is untouched.
        var good = File.ReadAllBytes(f.DataRes + "extra.bytes");
        var record = AssetBundleLoader.GetBundleVersionInfo("extra.bytes")!;
        record["md5"] = new string('0', 32);
        LazyDownloads.Write("extra.bytes", record.ToJsonString());
        done.Clear();
        host.Module.DownloadABsAsync("again", new[] { "extra.bytes" }, done.Add, null, 0);
        host.UntilWorkers(() => done.Count > 0);
        Assert.Equal(new[] { (ResManager.DownloadStatus)1 }, done);
        Assert.True(LazyDownloads.HasRecord("extra.bytes"));
        Assert.Equal(good, File.ReadAllBytes(f.DataRes + "extra.bytes"));
        Assert.False(host.Module.IsGroupDownloading("again"));
        Assert.Empty(f.TempFiles());
    });

    [Fact]
    public void Script_DownloadsABundleWithItsDependency_AndLoadsAMissingBundleLazily() => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture("dev");
        var host = f.Host;
        PackedCdnGame.Mark("deps.bytes"); // far.bytes depends on it
        var far = AssetBundleLoader.GetBundleVersionInfo("far.bytes")!;
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        lua.SetGlobal("FAR_URL", EngineConfig.Instance.CDN_URL + far["url"]!.GetValue<string>());
        lua.SetGlobal("FAR_MD5", far["md5"]!.GetValue<string>());
        lua.DoString("""
            local RL = qel.ResourceLoader.Instance
            local S = qel.DownloadStatus
            reports, fractions = {}, {}
            RL:DownloadBundle2(FAR_URL, "far.bytes", FAR_MD5, function(result, status, progress)
              local kind = status == S.DOWNLOAD_PROGRESS and "p" or status == S.DOWNLOAD_SUCCESS and "s" or "f"
              reports[#reports + 1] = kind
              if kind == "p" then fractions[#fractions + 1] = progress end
              if kind == "s" then
                RL:LoadAsync("far/panel.template", "Template", function(o) panel = o end)
              end
            end, 0, 0, true)
            first = RL:Load("extra/far.png", "Texture")
            """, "dl");
        Assert.True(lua.DoStringReturns("return first == nil"));
        host.UntilWorkers(() => lua.DoStringReturns("return panel ~= nil or reports[#reports] == 'f'"));
        Assert.True(lua.DoStringReturns("return reports[#reports] == 's'"), lua.DoStringReturnsText("return table.concat(reports, ',')"));
        var fractions = Enumerable.Range(1, (int)(long)lua.DoStringReturnsValue("return #fractions")!)
            .Select(i => Convert.ToDouble(lua.DoStringReturnsValue($"return fractions[{i}]"))).ToList();
        Assert.NotEmpty(fractions);
        Assert.Equal(fractions.OrderBy(x => x), fractions);
        Assert.All(fractions, x => Assert.InRange(x, 0, 1));
        Assert.False(LazyDownloads.HasRecord("deps.bytes"));
        Assert.Equal(f.Game.CdnBytes("far.bytes"), File.ReadAllBytes(f.DataRes + "far.bytes"));

        // The lazy load started by the script's first Load has landed meanwhile (or lands now).
        host.UntilWorkers(() => !LazyDownloads.HasRecord("extra.bytes"));
        Assert.True(lua.DoStringReturns("return qel.ResourceLoader.Instance:Load('extra/far.png', 'Texture') ~= nil"));
    });

    [Fact]
    public void TargetsOutsideTheDataDirectory_AreRefused_WithAFailureAndAnErrorLine_AndNothingIsWritten() => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture("dev");
        var host = f.Host;
        // Records and paths that name a real file of the server but would land two levels above the resource root.
        var extra = AssetBundleLoader.GetBundleVersionInfo("extra.bytes")!.ToJsonString();
        const string escaping = "../../evil.bytes";
        var landing = Path.GetFullPath(f.DataRes + escaping);
        LazyDownloads.Write(escaping, extra);

        var sync = AssetBundleLoader.Loader(escaping, LoaderMode.Sync)!;
        sync.Start();
        Assert.False(sync.IsSuccess);
        var async = AssetBundleLoader.Loader("../../evil2.bytes", LoaderMode.Async)!;
        LazyDownloads.Write("../../evil2.bytes", extra);
        async.Start();

        var reports = new List<(string? Result, DownloadStatus Status)>();
        host.Facade.DownloadBundle(EngineConfig.Instance.CDN_URL + "x", "../../evil3.bytes", "", (r, s, _) => reports.Add((r, s)), 0, false);
        var group = new List<ResManager.DownloadStatus>();
        LazyDownloads.Write("../evil4.bytes", extra);
        host.Module.DownloadABsAsync("g", new[] { "../evil4.bytes" }, group.Add, null, 0);

        host.UntilWorkers(() => async.IsCompleted && reports.Count > 0 && group.Count > 0);
        Assert.False(async.IsSuccess);
        Assert.Equal(("Download failed with error:", DownloadStatus.DOWNLOAD_FAILED), reports.Single());
        Assert.Equal(new[] { (ResManager.DownloadStatus)1 }, group);
        Assert.True(host.Log.Count(l => l.Level == QELLogLevel.Error && l.Text.Contains("Download refused")) >= 4);
        Assert.False(File.Exists(landing));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(landing)!, "evil*", SearchOption.AllDirectories));
        Assert.True(LazyDownloads.HasRecord(escaping)); // a refused download is a failed one: the record stays
        Assert.Empty(f.TempFiles());
    });
}
