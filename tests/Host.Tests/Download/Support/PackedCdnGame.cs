using qel;
using qel.Dev;
using Qel.Engine;
using Qel.Host.Tests.Res;
using Qel.Packer;

namespace Qel.Host.Tests.Download;

/// <summary>
/// A game packed by the packer into the test's package folder, whose bundles "far.bytes" (a template using a
/// texture of "deps.bytes"), "deps.bytes" and "extra.bytes" were taken out of the package: they exist only in the
/// packed CDN folder, which a real static server serves. "ui.bytes" stays in the package.
/// </summary>
public sealed class PackedCdnGame
{
    public const string Config = "{\"use_rescache\": true, \"ab_dirs\": [\"ui\", \"far\", \"deps\", \"extra\"]}";
    public static readonly string[] CdnOnly = { "far.bytes", "deps.bytes", "extra.bytes" };

    public string Cdn { get; }

    public PackedCdnGame(ResHost host)
    {
        var game = Path.Combine(host.Dirs.Root, "game");
        Png(Path.Combine(game, "BundleResources/ui/icons/hero.png"), 10);
        Png(Path.Combine(game, "BundleResources/deps/stone.png"), 77);
        Png(Path.Combine(game, "BundleResources/extra/far.png"), 200);
        Directory.CreateDirectory(Path.Combine(game, "BundleResources/far"));
        File.WriteAllText(Path.Combine(game, "BundleResources/far/panel.template"), """
            { "name": "panel", "components": [
              { "type": "QuadSprite", "fields": { "Width": 8, "Height": 8, "Texture": "res:deps/stone.png" } } ] }
            """);
        File.WriteAllText(Path.Combine(game, "config.json"), Config);
        var log = new StringWriter();
        Assert.True(PackCommand.Run(game, host.Dirs.Root, log) == 0, log.ToString());
        foreach (var ab in CdnOnly) File.Delete(host.Dirs.PackageRes + ab);
        Cdn = Path.Combine(host.Dirs.Root, "cdn");
        Assert.True(AssetBundleLoader.LoadManifest(true));
    }

    /// <summary>The packed bundle as the CDN folder holds it (its name carries its MD5).</summary>
    public byte[] CdnBytes(string abUrl)
    {
        var record = AssetBundleLoader.GetBundleVersionInfo(abUrl)!;
        return File.ReadAllBytes(Path.Combine(Cdn, record["url"]!.GetValue<string>()));
    }

    /// <summary>Writes the lazy-download record the loader writes when it first misses the bundle.</summary>
    public static void Mark(string abUrl) =>
        LazyDownloads.Write(abUrl, AssetBundleLoader.GetBundleVersionInfo(abUrl)!.ToJsonString());

    public static void Png(string path, byte r)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 3] = 255; }
        File.WriteAllBytes(path, ImageCodec.EncodePng(4, 4, px));
    }

    /// <summary>
    /// The engine's asynchronous opens complete on the engine current on the calling thread; a fresh thread makes
    /// sure that is this test's engine.
    /// </summary>
    public static void OnFreshThread(Action body)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }
}

/// <summary>The packed game with its CDN-only bundles served by a real static server ("dev" or "nginx").</summary>
public sealed class PackedCdnFixture : IDisposable
{
    public readonly ResHost Host;
    public readonly PackedCdnGame Game;
    readonly IDisposable _server;

    /// <summary>The server itself (a <see cref="DevContentServer"/> or an <see cref="NginxServer"/>).</summary>
    public IDisposable Server => _server;

    /// <summary>The base URL of the server (the packed CDN folder).</summary>
    public string BaseUrl { get; }

    public PackedCdnFixture(string server)
    {
        Host = new ResHost(PackedCdnGame.Config);
        Bundles.Source = new EngineBundleSource();
        LazyDownloads.Downloader = new LazyBundleDownloader();
        Game = new PackedCdnGame(Host);
        (_server, var baseUrl) = CdnServers.Start(server, Game.Cdn);
        BaseUrl = baseUrl;
        EngineConfig.Instance.CDN_URL = baseUrl;
    }

    public string DataRes => Host.Dirs.DataRes;

    public string[] TempFiles()
    {
        var dir = Path.Combine(Host.Dirs.Data, "Downloading");
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }

    public void Dispose()
    {
        Host.Dispose();
        _server.Dispose();
    }
}

/// <summary>The static server of a test: the development content server or nginx, on 127.0.0.1.</summary>
public static class CdnServers
{
    /// <summary>Starts <paramref name="kind"/> ("dev" or "nginx") on <paramref name="root"/>: (server, base URL).</summary>
    public static (IDisposable Server, string BaseUrl) Start(string kind, string root)
    {
        if (kind == "dev")
        {
            var dev = DevContentServer.Start(root);
            return (dev, dev.BaseUrl);
        }
        var nginx = NginxServer.Start(root) ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx-light)");
        return (nginx, nginx.BaseUrl);
    }
}
