/*
 * Runs the packer on a small game folder and loads the result back, to check that rich text finds
 * its shared font and its pictures in real bundles. Each test opens a ResHost, calls PackEmoji to
 * build and mount the Emoji atlas, then uses HtmlFont or an HtmlDevice of its own. The font, the
 * registered device and the bundle source are static, so each test runs through
 * PackedUiGame.OnFreshThread and clears the font, and the device where it registered one, in a
 * finally block.
 */
using qel;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;
using Qel.Host.Tests.Res;
using Qel.Packer;

namespace Qel.Host.Tests.Text.Html;

/// <summary>Pictures of rich text from atlas bundles made by the packer, and atlases that are only on the content server.</summary>
[Collection(HostStateCollection.Name)]
public sealed class HtmlImageBundleTests
{
    private const string Config = "{\"use_rescache\": true, \"ab_dirs\": [\"Atlases\", \"Fonts\"], \"loader_dispose_threshold\": [[0, 0, 0]]}";

    /// <summary>
    /// Writes an 8 × 8 sheet with one 7 × 6 sprite, packs it into the host's root and loads the new
    /// manifest. The source must be set before the manifest is loaded, and the host must exist
    /// already, since its root receives the packed files.
    /// </summary>
    private static void PackEmoji(ResHost host)
    {
        Bundles.Source = new EngineBundleSource();
        var game = Path.Combine(host.Dirs.Root, "game");
        var dir = Path.Combine(game, "BundleResources/Atlases/Emoji");
        Directory.CreateDirectory(dir);
        var px = new byte[8 * 8 * 4];
        Array.Fill(px, (byte)200);
        File.WriteAllBytes(Path.Combine(dir, "sheet.png"), ImageCodec.EncodePng(8, 8, px));
        File.WriteAllText(Path.Combine(dir, "Emoji.atlas"), """{"image": "sheet.png", "sprites": {"smile": {"rect": [0, 0, 7, 6]}}}""");
        File.WriteAllText(Path.Combine(game, "config.json"), "{\"ab_dirs\": [\"Atlases\", \"Fonts\"]}");
        var log = new StringWriter();
        // The packer's log is the assertion message, so a failed pack shows its own output.
        Assert.True(PackCommand.Run(game, host.Dirs.Root, log) == 0, log.ToString());
        Assert.True(AssetBundleLoader.LoadManifest(true));
    }

    [Fact]
    public void TheSharedFontComesFromThePackagesFontAssetOrTheSystemFacesDraw() => PackedUiGame.OnFreshThread(() =>
    {
        const string noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
        if (!File.Exists(noto)) return; // the font file the package is made from is not installed here
        using var host = new ResHost(Config);
        var errors = new List<string>();
        RichTextEngine.ErrorLogged += errors.Add;
        try
        {
            HtmlFont.truefont = null;
            PackEmoji(host);
            // Most games ship no shared font: the system's faces draw, and that is no error.
            var plain = new HtmlFont("any", 20, false, false);
            // A failed search leaves the field null instead of storing a fallback, which lets the
            // font made after the second pack find the new asset.
            Assert.Null(HtmlFont.truefont);
            Assert.Empty(errors);
            Assert.True(plain.Measure("Hello").Width > 20);

            var fonts = Path.Combine(host.Dirs.Root, "game/BundleResources/Fonts");
            Directory.CreateDirectory(fonts);
            File.Copy(noto, Path.Combine(fonts, "PingFangRegular.ttf"));
            var log = new StringWriter();
            Assert.True(PackCommand.Run(Path.Combine(host.Dirs.Root, "game"), host.Dirs.Root, log) == 0, log.ToString());
            Assert.True(AssetBundleLoader.LoadManifest(true));
            var font = new HtmlFont("any", 20, false, false);
            Assert.IsType<TrueTypeFont>(HtmlFont.truefont);
            Assert.True(font.Measure("Hello").Width > 20);
            Assert.True(font.WhiteSize >= 1);
        }
        finally
        {
            // Removing works with a fresh errors.Add because delegates with the same target and
            // method are equal.
            RichTextEngine.ErrorLogged -= errors.Add;
            HtmlFont.truefont = null;
        }
    });

    [Fact]
    public void APictureHoldsItsAtlasUntilTheDeviceLetsGo() => PackedUiGame.OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackEmoji(host);
        HtmlFont.truefont = LabelFont.Fixed;
        var device = new HtmlDevice();
        RichTextEngine.RegisterDevice(device);
        try
        {
            var image = (HtmlImage)device.LoadImage("Emoji/smile", -1);
            Assert.NotNull(image.uiAtlas);
            Assert.Equal((8, 6), (image.Width, image.Height)); // 7 is made even
            // Kept in a local because releasing the device sets the image's field to null.
            var loader = image._loader!;
            // Compared as a difference, since others may hold the loader too; the picture accounts
            // for one reference.
            int held = loader.RefCount;
            Assert.True(held >= 1);
            RichTextEngine.ReleaseDevice();
            Assert.Equal(held - 1, loader.RefCount);
            Assert.Null(image._loader);
        }
        finally
        {
            RichTextEngine.ReleaseDevice();
            HtmlFont.truefont = null;
        }
    });

    [Fact]
    public void AtlasesOnlyOnTheContentServerAreFetchedAtALimitedRateAndStayEmpty() => PackedUiGame.OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackEmoji(host);
        HtmlFont.truefont = LabelFont.Fixed;
        var device = new HtmlDevice();
        RichTextEngine.RegisterDevice(device);
        try
        {
            // Ten atlases the device does not have, each with a lazy-download record.
            for (int i = 0; i < 10; i++)
                LazyDownloads.Write($"atlases/far{i}.bytes", """{"url": "x", "md5": "y", "size": 1}""");
            // ToList makes each picture load once; a lazy query would ask the device again at each
            // assertion and use up the download allowance.
            var images = Enumerable.Range(0, 10).Select(i => (HtmlImage)device.LoadImage($"far{i}/a", -1)).ToList();
            Assert.All(images, im => Assert.Null(im.uiAtlas));
            Assert.Equal(3, images.Count(im => !im.DownloadDeferred));
            // Held-back pictures are not kept, so a later layout asks again.
            Assert.Equal(3, device.images.Count);
            host.Engine.RunSeconds(5.5);
            // The number 5 lies past the first three, so this picture was held back before; the
            // wait has earned another start.
            Assert.False(((HtmlImage)device.LoadImage("far5/a", -1)).DownloadDeferred);
        }
        finally
        {
            RichTextEngine.ReleaseDevice();
            HtmlFont.truefont = null;
        }
    });
}
