/*
 * Runs Core.RunBookkeeping on a temporary host and checks which downloaded files and preferences
 * remain. Arrange lays out a package manifest, downloaded files and, if given, a manifest for
 * those downloads; each test then sets the stored version and architecture that decide whether the
 * migration runs. The cases cover a first start, an older version, a changed architecture and no
 * change.
 */
using qel;

namespace Qel.Host.Tests.Boot;

/// <summary>The start-up version bookkeeping: which downloaded files survive an update of the installed application.</summary>
[Collection(HostStateCollection.Name)]
public class BookkeepingTests
{
    // Package manifest: a.bytes (hash ABC), b.bytes (hash 222), c.bytes (hash 333, flag 4).
    const string PackageManifest = """{"l":[["x","a.bytes","ABC",1,0],["x","b.bytes","222",1,0],["x","c.bytes","333",1,4]]}""";

    /// <summary>
    /// Passing null leaves the data folder without a version.json, so there are no recorded hashes
    /// to compare the downloads with.
    /// </summary>
    static void Arrange(TempHost h, string? dataManifest)
    {
        h.WritePackageRes("version.json", PackageManifest);
        foreach (var f in new[] { "a.bytes", "b.bytes", "c.bytes" }) h.WriteData(f, "downloaded");
        if (dataManifest is not null) h.WriteData("version.json", dataManifest);
        h.WriteData("config.json", "{}");
        h.WriteData("src/main.lua", "print(1)");
        h.WriteData("downloads.info", "x");
    }

    [Fact]
    public void FirstStartRunsNoMigrationAndRecordsTheArchitecture()
    {
        // No __version__ is stored, which makes this a first start: a.bytes stays although its
        // recorded hash 000 differs from the package's ABC.
        using var h = new TempHost();
        Arrange(h, """{"l":[["x","a.bytes","000",1,0]]}""");
        Core.RunBookkeeping("2.0.0");
        Assert.Equal(IntPtr.Size == 4 ? "arm" : "arm64", Prefs.GetString("__currarch__"));
        Assert.True(File.Exists(h.DataRes + "a.bytes"));
        Assert.True(File.Exists(h.DataRes + "src/main.lua"));
    }

    [Fact]
    public void OlderVersionKeepsMatchingFilesAndListsTheReplacedOnes()
    {
        using var h = new TempHost();
        // The downloaded manifest: a.bytes with the same hash in other case (kept), b.bytes with another hash.
        Arrange(h, """{"l":[["x","a.bytes","abc",1,0],["x","b.bytes","111",1,0],["x","c.bytes","999",1,4],["x","","zzz",1,0]]}""");
        // The stored architecture matches the running one, so the step from 1.0.0 to 1.2.0 is what
        // triggers the migration here.
        Prefs.SetString("__version__", "1.0.0");
        Prefs.SetString("__currarch__", IntPtr.Size == 4 ? "arm" : "arm64");

        Core.RunBookkeeping("1.2.0");

        Assert.True(File.Exists(h.DataRes + "a.bytes"), "same hash, other case: the download stays");
        Assert.False(File.Exists(h.DataRes + "b.bytes"));
        Assert.False(File.Exists(h.DataRes + "c.bytes"), "flag not 0: deleted");
        // Only b.bytes is listed: c.bytes has a non-zero flag.
        Assert.Equal("""{"version":"1.2.0", "files":["b.bytes"]}""", File.ReadAllText(h.DataRes + "__lazy_del_infos_1.2.0.json"));
        // The list mixes files with the src directory, so both kinds of existence are tested.
        foreach (var gone in new[] { "version.json", "version_old.json", "config.json", "downloads.info", "src" })
            Assert.False(File.Exists(h.DataRes + gone) || Directory.Exists(h.DataRes + gone), gone);
        // The defaults "unset" and -1 differ from the expected values, so a key that was never
        // written would fail here.
        Assert.Equal("", Prefs.GetString("__version__", "unset"));
        Assert.Equal(0, Prefs.GetInt("__IOS__FIRST__UPDATE__", -1));
    }

    [Fact]
    public void ArchitectureChangeAloneRunsTheMigration_WithoutADataManifestNothingIsListed()
    {
        using var h = new TempHost();
        Arrange(h, dataManifest: null);
        // The version is equal to the one being started, leaving the architecture as the sole
        // difference.
        Prefs.SetString("__version__", "1.2.0");
        Prefs.SetString("__currarch__", "something-else");

        Core.RunBookkeeping("1.2.0");

        // Even a.bytes goes this time: without a data manifest no hash can show that it matches
        // the package.
        foreach (var f in new[] { "a.bytes", "b.bytes", "c.bytes" }) Assert.False(File.Exists(h.DataRes + f), f);
        Assert.Empty(Directory.GetFiles(h.DataRes, "__lazy_del_infos_*"));
        Assert.Equal(IntPtr.Size == 4 ? "arm" : "arm64", Prefs.GetString("__currarch__"));
    }

    [Fact]
    public void SameVersionSameArchitectureTouchesNothing()
    {
        using var h = new TempHost();
        // The manifest lists nothing, so b.bytes has no matching hash; it survives because the
        // migration does not run.
        Arrange(h, """{"l":[]}""");
        Prefs.SetString("__version__", "1.2.0");
        Prefs.SetString("__currarch__", IntPtr.Size == 4 ? "arm" : "arm64");
        Core.RunBookkeeping("1.2.0");
        Assert.True(File.Exists(h.DataRes + "b.bytes"));
        Assert.Equal("1.2.0", Prefs.GetString("__version__"));
    }
}
