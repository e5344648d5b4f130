/*
 * Checks the file helpers against temporary package and data directories supplied by TempHost.
 * Tests put files in place through the helpers or directly through File, then read them back by
 * the other route, so that both the content and the directory a helper uses are pinned down. Two
 * roots matter in the data area: the Res calls and PersistFileUtils work below DataRes, while the
 * File calls and BinaryUtils take paths relative to Data.
 */
using Qel.Engine;
using System.Text;
using qel;

namespace Qel.Host.Tests.Util;

/// <summary>
/// The helpers are reached through static members and shared instances. xUnit does not run classes
/// of one collection in parallel, so they cannot disturb each other's host state.
/// </summary>
[Collection(HostStateCollection.Name)]
public class FileUtilsTests
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    [Fact]
    public void DataCopyWinsAndByteOrderMarksAreHandledPerRoot()
    {
        using var host = new TempHost();
        host.WritePackageRes("both.txt", "package");
        host.WriteData("both.txt", "data");
        Assert.Equal("data", FileUtils.ReadResString("both.txt"));
        Assert.Equal("data"u8.ToArray(), FileUtils.ReadResBytes("both.txt"));

        // The same bytes go to both roots, because the result depends on the root: text from the
        // data directory loses the mark, while text from the package keeps it as a leading U+FEFF.
        var withBom = Bom.Concat("hé"u8.ToArray()).ToArray();
        host.WriteData("bom.txt", withBom);
        File.WriteAllBytes(host.PackageRes + "bom_pkg.txt", withBom);
        Assert.Equal("hé", FileUtils.ReadResString("bom.txt"));
        Assert.Equal("\uFEFFhé", FileUtils.ReadResString("bom_pkg.txt"));

        // Missing files are reported in different ways: ReadResBytes and ReadFromFile give null,
        // the ReadResString calls an empty string.
        Assert.Null(FileUtils.ReadResBytes("none.txt"));
        Assert.Equal("", FileUtils.ReadResString("none.txt"));
        Assert.Equal("", FileUtils.ReadResStringInData("none.txt"));
        Assert.Null(PersistFileUtils.Instance.ReadFromFile("none.txt"));
        Assert.True(FileUtils.IsResInApp("both.txt"));
        Assert.False(FileUtils.IsResInApp("none.txt"));
    }

    [Fact]
    public void WritesCreateParentsUseNoBomAndCopiesOverwrite()
    {
        using var host = new TempHost();
        FileUtils.WriteRes("deep/er/a.txt", "é");
        // Reads the raw bytes, since a text read could hide a byte order mark. The letter takes
        // two bytes in UTF-8, and a mark would put three more in front.
        Assert.Equal("é"u8.ToArray(), File.ReadAllBytes(host.DataRes + "deep/er/a.txt"));
        FileUtils.WriteFile("x/b.bin", new byte[] { 1, 2 });
        Assert.Equal([1, 2], File.ReadAllBytes(host.Data + "/x/b.bin"));

        FileUtils.WriteRes("dest.txt", "old");
        Assert.True(FileUtils.CopyRes("deep/er/a.txt", "dest.txt"));
        Assert.Equal("é", FileUtils.ReadResStringInData("dest.txt"));
        // A missing source gives false and must not leave an empty destination behind.
        Assert.False(FileUtils.CopyRes("missing.txt", "other.txt"));
        Assert.False(FileUtils.IsResInData("other.txt"));
        // Copies across the roots, from a path below Data to one below DataRes.
        Assert.True(FileUtils.CopyFile2Res("x/b.bin", "y/b.bin"));
        Assert.True(FileUtils.IsResInData("y/b.bin"));

        Assert.True(FileUtils.DeleteRes("dest.txt"));
        // The second delete returns false because the file is already gone, so the result tells
        // whether something was removed.
        Assert.False(FileUtils.DeleteRes("dest.txt"));
    }

    [Fact]
    public void DirectoryTreesCopyAndDelete()
    {
        using var host = new TempHost();
        FileUtils.WriteRes("tree/a.txt", "a");
        FileUtils.WriteRes("tree/sub/b.txt", "b");
        // Puts an older file in the target so that the copy has to overwrite it while also adding
        // the sub directory.
        FileUtils.WriteRes("copy/a.txt", "stale");
        Assert.True(FileUtils.CopyResDirectory("tree", "copy"));
        Assert.Equal("a", FileUtils.ReadResStringInData("copy/a.txt"));
        Assert.Equal("b", FileUtils.ReadResStringInData("copy/sub/b.txt"));
        Assert.False(FileUtils.CopyResDirectory("nope", "copy2"));
        Assert.False(Directory.Exists(host.DataRes + "copy2"));

        // PersistFileUtils sees the tree that FileUtils.WriteRes made, as both resolve relative
        // names below DataRes.
        Assert.True(PersistFileUtils.Instance.CopyDirectory("tree", "copy3"));
        Assert.True(PersistFileUtils.Instance.ExistFile("copy3/sub/b.txt"));
        Assert.True(FileUtils.CopyRes2FileDirectory("tree", "t"));
        Assert.True(FileUtils.IsFileInData("t/sub/b.txt"));

        Assert.True(PersistFileUtils.Instance.RemoveBundleDirectory("tree"));
        Assert.False(PersistFileUtils.Instance.RemoveBundleDirectory("tree"));
        Assert.True(FileUtils.DeleteFileDirectory("t"));
    }

    [Fact]
    public void ListingsAndLengths()
    {
        using var host = new TempHost();
        // A missing directory and an empty one give the same empty list, so a caller cannot tell
        // them apart from the listing.
        Assert.Equal("[]", FileUtils.ListFiles("nodir"));
        FileUtils.CreateFileDirectory("empty");
        Assert.Equal("[]", FileUtils.ListFiles("empty"));
        FileUtils.WriteFile("list/a.txt", "1");
        FileUtils.WriteFile("list/sub/b.txt", "2");
        // Only the directory's own files are listed: neither sub nor the file inside it appears.
        Assert.Equal("[\"a.txt\"]", FileUtils.ListFiles("list"));
        PersistFileUtils.Instance.WriteToFile("p/x.bin", "xyz");
        PersistFileUtils.Instance.WriteToFile("p/zero", "");
        Assert.Equal("[\"x.bin\",\"zero\"]", SortedListing(PersistFileUtils.Instance.ListFiles("p")));

        // Lengths come back in the order of the names, with -1 for a missing file and 0 for an
        // empty one. The second argument is put before each name, and it may be relative or, as
        // below, a full path.
        Assert.Equal([3, -1, 0], PersistFileUtils.GetFilesLength(["p/x.bin", "p/missing", "p/zero"], ""));
        Assert.Equal([3, 0], PersistFileUtils.GetFilesLength(["x.bin", "zero"], "p/"));
        Assert.Equal([3], PersistFileUtils.GetFilesLength(["x.bin"], host.DataRes + "p/"));
        Assert.Equal(host.DataRes + "__crash__", PersistFileUtils.Instance.GetCrashDirectory());
    }

    /// <summary>
    /// Sorts the entries so that the test does not depend on the order in which the file system
    /// returns them. It splits on commas, so it suits only names without one.
    /// </summary>
    private static string SortedListing(string listing) =>
        "[" + string.Join(",", listing.Trim('[', ']').Split(',').Order()) + "]";

    [Fact]
    public void BundleFilesAreReplacedSafely()
    {
        using var host = new TempHost();
        var p = PersistFileUtils.Instance;
        p.CreateBundleFile("ui/a.bytes", [1, 2, 3]);
        // Plants a longer leftover temporary file. The next write must end with exactly one byte
        // and no .tmp file; reusing the leftover without truncating it would give 4, 9, 9, 9, 9.
        File.WriteAllBytes(host.DataRes + "ui/a.bytes.tmp", [9, 9, 9, 9, 9]);
        p.CreateBundleFile("ui/a.bytes", [4]);
        Assert.Equal([4], p.ReadBytes("ui/a.bytes"));
        Assert.False(File.Exists(host.DataRes + "ui/a.bytes.tmp"));
        p.CreateTmpBundleFile("ui/b.bytes", [5]);
        Assert.Equal([5], File.ReadAllBytes(host.DataRes + "__tmp__res__/ui/b.bytes"));
        Assert.Equal(PersistFileUtils.GetMd5Hash([4]), Hashes.Md5Hex(new byte[] { 4 }));
    }

    [Fact]
    public void BinaryFilesAndSharedReadsOfAnOpenLog()
    {
        using var host = new TempHost();
        var b = BinaryUtils.Instance;
        b.WriteFile("bin/x", [7, 8]);
        Assert.True(b.ExistFile("bin/x"));
        Assert.Equal([7, 8], b.ReadFile("bin/x"));
        Assert.True(b.CopyFile("bin/x", "bin/y"));
        Assert.True(b.RemoveFile("bin/x"));
        Assert.Null(b.ReadFile("bin/x"));

        // Turns on file logging so that a real log file is there to read while the logger still
        // has it open. The shared reads must cope with that, and they take a path relative to
        // Data.
        QELLog.IsLogFile = true;
        EngineLog.Log("kept open");
        var rel = "logs/" + Path.GetFileName(QELLog.LogFullPath!);
        Assert.EndsWith("-- kept open\n\n", FileUtils.ReadShareFileStringInData(rel));
        Assert.Equal(Encoding.UTF8.GetBytes(FileUtils.ReadShareFileStringInData(rel)), FileUtils.ReadShareFileBytesInData(rel));
        Assert.Null(FileUtils.ReadShareFileBytesInData("logs/none"));
    }
}
