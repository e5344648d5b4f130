/*
 * Checks that file helpers refuse any path that would leave their root directory. SafePath.Check
 * is tested first on the text of the path alone. Two tables of delegates then drive the FileUtils,
 * PersistFileUtils and BinaryUtils helpers, one with climbing or absolute paths and one with paths
 * that pass through a symbolic link. Each row must throw PathRefusedException, and a directory
 * listing taken before and after shows that nothing was created or removed. The last test covers
 * the allowed case of removing the whole resource directory.
 */
using qel;

namespace Qel.Host.Tests.Util;

[Collection(HostStateCollection.Name)]
public class SafePathTests
{
    /// <summary>
    /// What counts is the depth while walking the segments: a/../b.txt goes to 1, back to 0 and to
    /// 1 again, never below the root. Dots inside a longer name are not a parent step. Check
    /// returns the path as given, without normalising it, and accepts an empty one.
    /// </summary>
    [Theory]
    [InlineData("a.txt")]
    [InlineData("src/main.lua")]
    [InlineData("a/../b.txt")]
    [InlineData("./a/./b")]
    [InlineData("a..b/c...d")]
    [InlineData("")]
    public void PathsThatStayBelowTheRootPass(string path) => Assert.Equal(path, SafePath.Check(path));

    /// <summary>
    /// a/../../x reaches depth -1 and is refused although it ends in a name. Backslashes count as
    /// separators too, and c:x is refused without any slash because the drive prefix is enough.
    /// </summary>
    [Theory]
    [InlineData("..", "leaves its root")]
    [InlineData("../x", "leaves its root")]
    [InlineData("a/../../x", "leaves its root")]
    [InlineData("a\\..\\..\\x", "leaves its root")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\\\server\\share", "absolute")]
    [InlineData("C:/Windows/x", "drive")]
    [InlineData("c:x", "drive")]
    [InlineData("file:///etc/passwd", "URL")]
    [InlineData("http://h/x", "URL")]
    [InlineData("a\0b", "NUL")]
    public void PathsThatLeaveTheRootAreRefusedWithTheReason(string path, string reason)
    {
        var e = Assert.Throws<PathRefusedException>(() => SafePath.Check(path));
        Assert.Contains(reason, e.Message);
        // The offending path is part of the message, so whoever reads the error can see which call
        // was refused.
        Assert.Contains(path, e.Message);
        Assert.False(SafePath.IsSafe(path));
    }

    // Every helper refuses before touching anything: the file beside the roots survives and nothing new appears.
    public static TheoryData<string, Action> Operations => new()
    {
        { "FileUtils.WriteRes", () => FileUtils.WriteRes("../../../victim.txt", "x") },
        { "FileUtils.WriteFile", () => FileUtils.WriteFile("../victim.txt", "x") },
        { "FileUtils.DeleteFile", () => FileUtils.DeleteFile("../victim.txt") },
        { "FileUtils.DeleteRes", () => FileUtils.DeleteRes("../../../victim.txt") },
        { "FileUtils.CopyFile", () => FileUtils.CopyFile("../victim.txt", "copy.txt") },
        { "FileUtils.CopyRes2File", () => FileUtils.CopyRes2File("a.txt", "../victim.txt") },
        { "FileUtils.DeleteFileDirectory", () => FileUtils.DeleteFileDirectory("..") },
        { "FileUtils.ReadResBytes", () => FileUtils.ReadResBytes("../../../victim.txt") },
        { "FileUtils.ListFiles", () => FileUtils.ListFiles("../") },
        { "PersistFileUtils.WriteToFile", () => PersistFileUtils.Instance.WriteToFile("/tmp/victim.txt", "x") },
        { "PersistFileUtils.RemoveFile", () => PersistFileUtils.Instance.RemoveFile("../../../victim.txt") },
        { "PersistFileUtils.CreateBundleFile", () => PersistFileUtils.Instance.CreateBundleFile("../../../victim.txt", [1]) },
        { "PersistFileUtils.CreateTmpBundleFile", () => PersistFileUtils.Instance.CreateTmpBundleFile("../../../../victim.txt", [1]) },
        { "PersistFileUtils.GetFilesLength", () => PersistFileUtils.GetFilesLength(["../../../victim.txt"], null) },
        { "BinaryUtils.WriteFile", () => BinaryUtils.Instance.WriteFile("../victim.txt", [1]) },
        { "BinaryUtils.RemoveFile", () => BinaryUtils.Instance.RemoveFile("../victim.txt") },
        { "BinaryUtils.CopyFile", () => BinaryUtils.Instance.CopyFile("../victim.txt", "b") },
    };

    /// <summary>
    /// The rows hold delegates that are not run when the table is built. Each op runs inside the
    /// test, after TempHost has set up the roots its path is resolved against.
    /// </summary>
    [Theory, MemberData(nameof(Operations))]
    public void EveryFileHelperRefusesBeforeTouchingAnything(string name, Action op)
    {
        using var host = new TempHost();
        var victim = Path.Combine(host.Root, "victim.txt");
        File.WriteAllText(victim, "keep");
        // The listing covers the whole tree below host.Root, so a stray file is noticed wherever
        // it lands. ToList takes the snapshot now, before op runs, and sorting is needed because
        // the file system promises no order.
        var before = Directory.GetFileSystemEntries(host.Root, "*", SearchOption.AllDirectories).Order().ToList();

        var e = Assert.Throws<PathRefusedException>(op);

        Assert.StartsWith("refused path", e.Message);
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(before, Directory.GetFileSystemEntries(host.Root, "*", SearchOption.AllDirectories).Order().ToList());
        // The name labels the row in the test output; this is its one use in the body.
        Assert.NotEmpty(name);
    }

    // A link inside the data directory that points outside: every helper refuses what would go through it.
    public static TheoryData<string, Action> ThroughALink => new()
    {
        { "PersistFileUtils.RemoveBundleDirectory", () => PersistFileUtils.Instance.RemoveBundleDirectory("link/dir") },
        { "PersistFileUtils.RemoveBundleDirectory of the link", () => PersistFileUtils.Instance.RemoveBundleDirectory("link") },
        { "PersistFileUtils.WriteToFile", () => PersistFileUtils.Instance.WriteToFile("link/new.txt", "x") },
        { "PersistFileUtils.CreateBundleFile", () => PersistFileUtils.Instance.CreateBundleFile("link/b.bytes", [1]) },
        { "PersistFileUtils.RemoveFile", () => PersistFileUtils.Instance.RemoveFile("link/victim.txt") },
        { "PersistFileUtils.CopyDirectory", () => PersistFileUtils.Instance.CopyDirectory("tree", "link/tree") },
        { "FileUtils.CopyRes", () => FileUtils.CopyRes("tree/a.txt", "link/victim.txt") },
        { "FileUtils.WriteFile", () => FileUtils.WriteFile("dlink/new.txt", "x") },
        { "FileUtils.DeleteFileDirectory", () => FileUtils.DeleteFileDirectory("dlink/dir") },
        { "BinaryUtils.WriteFile", () => BinaryUtils.Instance.WriteFile("dlink/new.bin", [1]) },
        { "BinaryUtils.WriteFile through a dangling link", () => BinaryUtils.Instance.WriteFile("dangling", [1]) },
    };

    /// <summary>
    /// Builds a host with three links that lead to a directory beside its roots: link in the
    /// resource directory, dlink in the data directory, and dangling. The caller owns the host and
    /// must dispose it.
    /// </summary>
    static (TempHost Host, string Outside) LinkedHost()
    {
        var host = new TempHost();
        var outside = Path.Combine(host.Root, "outside");
        Directory.CreateDirectory(Path.Combine(outside, "dir"));
        File.WriteAllText(Path.Combine(outside, "victim.txt"), "keep");
        File.WriteAllText(Path.Combine(outside, "dir", "inner.txt"), "keep");
        host.WriteData("tree/a.txt", "a");
        // DataRes is joined by plain concatenation, so it has to end in a separator. Windows
        // allows creating links only with the matching privilege or in developer mode.
        Directory.CreateSymbolicLink(host.DataRes + "link", outside);
        Directory.CreateSymbolicLink(Path.Combine(host.Data, "dlink"), outside);
        // The target does not exist, so a write that followed this link would create it and appear
        // in the listing of the outside directory.
        File.CreateSymbolicLink(Path.Combine(host.Data, "dangling"), Path.Combine(outside, "created-through-link"));
        return (host, outside);
    }

    [Theory, MemberData(nameof(ThroughALink))]
    public void NoHelperReachesOutsideThroughALink(string name, Action op)
    {
        var (host, outside) = LinkedHost();
        // The host arrives inside a tuple, so this extra variable is what gets it disposed at the
        // end of the test.
        using var _ = host;
        var before = Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Order().ToList();

        var e = Assert.Throws<PathRefusedException>(op);

        // In the dangling row the path itself does not contain "link", so there the word has to
        // come from the rest of the message.
        Assert.Contains("link", e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.NotEmpty(name);
    }

    [Fact]
    public void RemovingTheWholeResourceDirectoryStillWorks_AndLeavesWhatItsLinksPointTo()
    {
        var (host, outside) = LinkedHost();
        using var _ = host;
        // An empty path means the resource directory itself. Its delete has to remove link as an
        // entry without descending into it; the two files checked below, one of them a level
        // deeper, would be lost otherwise.
        Assert.True(PersistFileUtils.Instance.RemoveBundleDirectory(""));
        Assert.False(Directory.Exists(host.DataRes));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "dir", "inner.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "victim.txt")));
    }
}
