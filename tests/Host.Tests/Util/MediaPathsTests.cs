using qel;
using Qel.Host.Tests.Host;

namespace Qel.Host.Tests.Util;

[Collection(HostStateCollection.Name)]
public class MediaPathsTests
{
    [Fact]
    public void Media_paths_stay_inside_the_package_and_the_data_directory()
    {
        using var host = new TempHost();
        Directory.CreateDirectory(Path.Combine(host.Data, "videos"));
        Directory.CreateDirectory(Path.Combine(host.Package, "videos"));
        File.WriteAllText(Path.Combine(host.Data, "videos/new.mp4"), "d");
        File.WriteAllText(Path.Combine(host.Package, "videos/new.mp4"), "p");
        File.WriteAllText(Path.Combine(host.Package, "videos/opening.mp4"), "p");
        // GetFullPath collapses any ".." parts. The last refused case therefore arrives as a plain
        // absolute path beside the package, and must be refused for where it points, not for how
        // it is spelled.
        string Full(string root, string rel) => Path.GetFullPath(Path.Combine(root, rel));

        Assert.Equal(Full(host.Data, "videos/new.mp4"), MediaPaths.Resolve("videos/new.mp4")); // the data copy wins
        Assert.Equal(Full(host.Package, "videos/opening.mp4"), MediaPaths.Resolve("videos/opening.mp4"));
        Assert.Equal(Full(host.Package, "videos/opening.mp4"), MediaPaths.Resolve(Full(host.Package, "videos/opening.mp4")));
        Assert.Equal(Full(host.Package, "videos/opening.mp4"), MediaPaths.Resolve("file://" + Full(host.Package, "videos/opening.mp4")));
        foreach (var bad in new[] { "../outside.mp4", "videos/../../x.mp4", "/etc/passwd", "file:///etc/passwd", Full(host.Package, "../elsewhere.mp4") })
            Assert.Throws<PathRefusedException>(() => MediaPaths.Resolve(bad));
    }
}
