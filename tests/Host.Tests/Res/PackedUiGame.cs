using qel;
using Qel.Engine;
using Qel.Packer;

namespace Qel.Host.Tests.Res;

/// <summary>
/// A game with two sprite atlases and two textures in bundles of their own, packed by the packer into a fresh
/// package, with the engine's bundle opener in place and the manifest loaded.
/// </summary>
static class PackedUiGame
{
    public const string Config = "{\"use_rescache\": true, \"ab_dirs\": [\"ui\"], \"loader_dispose_threshold\": [[0, 0, 0]]}";
    public const string Atlas1 = "ui/atlas1/common.atlas", Atlas2 = "ui/atlas2/icons.atlas";
    public const string Tex1 = "ui/bg1/day.png", Tex2 = "ui/bg2/night.png";

    static void Png(string path, byte r)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 3] = 255; }
        File.WriteAllBytes(path, ImageCodec.EncodePng(4, 4, px));
    }

    public static void Pack(ResHost host)
    {
        Bundles.Source = new EngineBundleSource();
        var game = Path.Combine(host.Dirs.Root, "game");
        var res = Path.Combine(game, "BundleResources");
        Png(Path.Combine(res, "ui/atlas1/sheet.png"), 200);
        File.WriteAllText(Path.Combine(res, Atlas1), """{"image": "sheet.png", "sprites": {"btn": {"rect": [0, 0, 2, 2], "border": [1, 0, 0, 1]}, "dot": {"rect": [2, 2, 2, 2]}}}""");
        Png(Path.Combine(res, "ui/atlas2/sheet.png"), 100);
        File.WriteAllText(Path.Combine(res, Atlas2), """{"image": "sheet.png", "sprites": {"star": {"rect": [0, 0, 4, 4]}}}""");
        Png(Path.Combine(res, Tex1), 50);
        Png(Path.Combine(res, Tex2), 150);
        File.WriteAllText(Path.Combine(game, "config.json"), "{\"ab_dirs\": [\"ui\"]}");
        var log = new StringWriter();
        Assert.True(PackCommand.Run(game, host.Dirs.Root, log) == 0, log.ToString());
        Assert.True(AssetBundleLoader.LoadManifest(true));
    }

    public static AssetLoader? Loader<T>(string path) => AbstractLoader.GetCacheLoader<AssetLoader>(path, typeof(T));

    public static AssetBundleLoader? BundleLoader(string path) =>
        AbstractLoader.GetCacheLoader<AssetBundleLoader>(ResModule.GetABUrl(path, false), Bundles.BundleType);

    /// <summary>
    /// The engine's asynchronous opens complete on the engine current on the calling thread; a fresh thread makes
    /// sure that is this test's engine, whatever other tests left on the runner's thread.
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
