using qel;

namespace Qel.Host.Tests.Util;

[Collection(HostStateCollection.Name)]
public class SafePathTests
{
    [Theory]
    [InlineData("a.txt")]
    [InlineData("src/main.lua")]
    [InlineData("a/../b.txt")]
    [InlineData("./a/./b")]
    [InlineData("a..b/c...d")]
    [InlineData("")]
    public void PathsThatStayBelowTheRootPass(string path) => Assert.Equal(path, SafePath.Check(path));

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

    [Theory, MemberData(nameof(Operations))]
    public void EveryFileHelperRefusesBeforeTouchingAnything(string name, Action op)
    {
        using var host = new TempHost();
        var victim = Path.Combine(host.Root, "victim.txt");
        File.WriteAllText(victim, "keep");
        var before = Directory.GetFileSystemEntries(host.Root, "*", SearchOption.AllDirectories).Order().ToList();

        var e = Assert.Throws<PathRefusedException>(op);

        Assert.StartsWith("refused path", e.Message);
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(before, Directory.GetFileSystemEntries(host.Root, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.NotEmpty(name);
    }
}
