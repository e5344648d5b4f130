/*
 * Checks how ApkUtils looks names up in two separate places, the loose package files and the
 * script store, with the final bool choosing the store when true. A TempHost supplies the package
 * folder, the test writes files into it, and the lookups then run against that folder. Refusals
 * are checked at two levels: ApkUtils throws, while the PellhamNative calls beneath answer 0. The
 * package root is shared state, so the class joins the host state collection and its tests don't
 * overlap.
 */
using System.Text;
using qel;

namespace Qel.Host.Tests.PlatformTests;

[Collection(HostStateCollection.Name)]
public class ApkUtilsTests
{
    [Fact]
    public void PackageFilesAndScriptStoreAreSeparateStores()
    {
        using var host = new TempHost();
        host.WritePackage("Bundles/Windows/version.json", "{\"l\":[]}");
        host.WritePackage("Scripts/src/main.lua", [9, 8, 7, 6, 5]);

        Assert.True(ApkUtils.IsFileExist("Bundles/Windows/version.json", false));
        Assert.False(ApkUtils.IsFileExist("Bundles/Windows/version.json", true));
        Assert.True(ApkUtils.IsFileExist("src/main.lua", true));
        Assert.False(ApkUtils.IsFileExist("src/main.lua", false));

        // Sizes are in bytes: the text {"l":[]} is 8 ASCII characters, hence 8.
        Assert.Equal(8, ApkUtils.GetFileSize("Bundles/Windows/version.json", false));
        Assert.Equal("{\"l\":[]}", Encoding.UTF8.GetString(ApkUtils.GetFileContent("Bundles/Windows/version.json", false)));
        Assert.Equal([9, 8, 7, 6, 5], ApkUtils.GetFileContent("src/main.lua", true));
    }

    [Fact]
    public void MissingEmptyAndNonAsciiNames()
    {
        using var host = new TempHost();
        host.WritePackage("données/été.txt", "ça");
        host.WritePackage("empty.bin", []);
        Directory.CreateDirectory(Path.Combine(host.Package, "adir"));

        Assert.True(ApkUtils.IsFileExist("données/été.txt", false));
        Assert.Equal("ça", Encoding.UTF8.GetString(ApkUtils.GetFileContent("données/été.txt", false)));
        Assert.True(ApkUtils.IsFileExist("empty.bin", false));
        Assert.Empty(ApkUtils.GetFileContent("empty.bin", false));
        Assert.False(ApkUtils.IsFileExist("missing.txt", false));
        // A missing file gives size 0 and empty content, just as empty.bin does, so only
        // IsFileExist tells the two apart.
        Assert.Equal(0, ApkUtils.GetFileSize("missing.txt", false));
        Assert.Empty(ApkUtils.GetFileContent("missing.txt", false));
        Assert.False(ApkUtils.IsFileExist("adir", false));
    }

    [Fact]
    public void NamesLeavingThePackageAreRefusedOnBothSides()
    {
        using var host = new TempHost();
        File.WriteAllText(Path.Combine(host.Root, "secret.txt"), "secret");
        // Climbing out and back in is refused too: the name is judged, not where it ends up.
        Assert.Throws<PathRefusedException>(() => ApkUtils.IsFileExist("../package/x", false));
        Assert.Throws<PathRefusedException>(() => ApkUtils.IsFileExist("../secret.txt", false));
        Assert.Throws<PathRefusedException>(() => ApkUtils.GetFileContent(host.Root + "/secret.txt", false));
        // The library itself treats such names as missing too.
        Assert.Equal(0, PellhamNative.IsFileExist("../secret.txt", false));
        Assert.Equal(0, PellhamNative.IsFileExist(host.Root + "/secret.txt", false));
        // A backslash climbs just as a slash does, and a null name answers 0 instead of throwing.
        Assert.Equal(0, PellhamNative.GetFileSize("..\\secret.txt", false));
        Assert.Equal(0, PellhamNative.IsFileExist(null, false));
    }

    [Fact]
    public void StatusTextNamesThePackageAndFollowsANewRoot()
    {
        using (var first = new TempHost())
        {
            Assert.Equal($"pellham 1.0, package {first.Package.Replace('\\', '/')}, script store missing", ApkUtils.GetLuaStatus());
        }
        // The second host starts only after the first is disposed, so the status has to follow the
        // current root and not a remembered one.
        using var second = new TempHost();
        new ScriptStoreWriter(second.Package).Write("src/main.lua", "x=1"u8);
        Assert.Equal($"pellham 1.0, package {second.Package.Replace('\\', '/')}, script store present", FileUtils.GetLuaStatus());
        ApkUtils.CreateInstance();
        // Destroying the instance must leave the script store readable, as the next lookup shows.
        ApkUtils.DestroyInstance();
        Assert.True(ApkUtils.IsFileExist("src/main.lua", true));
    }
}
