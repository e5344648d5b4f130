using qel;
using qel.Dev;
using Qel.Engine;

namespace Qel.Host.Tests.Download;

/// <summary>
/// Installed files that went bad are repaired from the content server: a downloaded bundle damaged in the data
/// directory is fetched again (at once when its table is damaged, at the next load when one of its blocks is),
/// and a folder standing where a bundle file belongs is named instead of taken for a missing file.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class InstalledFileRepairTests
{
    static void Install(PackedCdnFixture f, string abUrl, Func<byte[], byte[]> damage)
    {
        Directory.CreateDirectory(f.DataRes);
        File.WriteAllBytes(f.DataRes + abUrl, damage(f.Game.CdnBytes(abUrl)));
    }

    static object? LoadAsync(PackedCdnFixture f, string path)
    {
        object? got = null;
        bool called = false;
        f.Host.Facade.LoadAsync(path, typeof(Texture), o => { got = o; called = true; }, null);
        f.Host.UntilWorkers(() => called);
        return got;
    }

    [Theory]
    [InlineData("dev")]
    [InlineData("nginx")]
    public void ADownloadedBundleWithADamagedTable_IsFetchedAgain_AndLoads(string server) => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture(server);
        // Byte 30 lies in the asset table, just after the 24-byte header: the open refuses the file.
        Install(f, "extra.bytes", b => { b[30] ^= 0x5A; return b; });

        var tex = Assert.IsType<Texture>(LoadAsync(f, "extra/far.png"));

        Assert.Equal(200, tex.GetPixel(0, 0).R);
        Assert.Equal(f.Game.CdnBytes("extra.bytes"), File.ReadAllBytes(f.DataRes + "extra.bytes"));
        Assert.False(LazyDownloads.HasRecord("extra.bytes"));
        Assert.True(f.Host.Logged("bundle 'extra.bytes' in the data directory is damaged"));
        Assert.Empty(f.TempFiles());
    });

    [Fact]
    public void ADownloadedBundleWithADamagedBlock_IsMarkedForRepair_AndTheNextStartFetchesIt() => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture("dev");
        // The last byte is in the texture's data block: the table is fine, the asset fails its check.
        Install(f, "extra.bytes", b => { b[^1] ^= 0x5A; return b; });

        Assert.Null(LoadAsync(f, "extra/far.png"));
        f.Host.UntilWorkers(() => LazyDownloads.HasRecord("extra.bytes"));
        Assert.True(f.Host.Logged("it is fetched again at its next load"));

        // The next start: every loader and bundle let go, then the same load.
        f.Host.Module.Reset();
        var tex = Assert.IsType<Texture>(LoadAsync(f, "extra/far.png"));
        Assert.Equal(200, tex.GetPixel(0, 0).R);
        Assert.Equal(f.Game.CdnBytes("extra.bytes"), File.ReadAllBytes(f.DataRes + "extra.bytes"));
        Assert.False(LazyDownloads.HasRecord("extra.bytes"));
    });

    [Fact]
    public void AFolderWhereABundleFileBelongs_IsNamed_AndNothingIsDownloaded() => PackedCdnGame.OnFreshThread(() =>
    {
        using var f = new PackedCdnFixture("dev");
        Directory.CreateDirectory(f.DataRes + "extra.bytes");
        long before = ((DevContentServer)f.Server).RequestCount;

        Assert.Null(LoadAsync(f, "extra/far.png"));
        Assert.Null(f.Host.Facade.Load("extra/far.png", typeof(Texture), null));

        Assert.True(f.Host.Logged("bundle 'extra.bytes' cannot be opened: '" + f.DataRes + "extra.bytes' is a folder, not a bundle file"));
        Assert.False(f.Host.Logged("try to download web res"));
        Assert.False(LazyDownloads.HasRecord("extra.bytes"));
        Assert.Equal(before, ((DevContentServer)f.Server).RequestCount);
    });
}
