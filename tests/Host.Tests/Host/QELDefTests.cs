/*
 * Checks how QELDef turns a package root, a data root and a player OS into paths, file URLs, a
 * culture and an application id. Each test that needs host state builds a TempHost, whose
 * constructor already calls QELDef.Init; tests wanting other roots or settings call Init again.
 * QELDef keeps its values process-wide, so the class joins the host state collection, which does
 * not run in parallel. Tests that change the culture or an environment variable put the old value
 * back in a finally block.
 */
using System.Globalization;
using qel;

namespace Qel.Host.Tests.Host;

[Collection(HostStateCollection.Name)]
public class QELDefTests
{
    // Each desktop row on one machine: the roots are given as that OS writes absolute paths.
    [Theory]
    [InlineData(PlayerOs.Linux, "/home/u/.local/share/app", "/opt/game/package", "Windows", "file://", Platform.WIN_PLAYER)]
    [InlineData(PlayerOs.Windows, "C:/Users/u/AppData/Local/app", "C:/Games/game/package", "Windows", "file:///", Platform.WIN_PLAYER)]
    [InlineData(PlayerOs.MacOS, "/Users/u/Library/Application Support/app", "/Applications/game/package", "OSX", "file://", Platform.OSX_PLAYER)]
    public void DesktopRowsGiveWellFormedPathsAndUrls(PlayerOs os, string data, string pkg, string platformName, string protocol, Platform run)
    {
        // TempHost clears the shared settings first; the Init that follows replaces its temporary
        // roots with the row's. These roots need not exist on the test machine.
        using var _ = new TempHost();
        QELDef.Init(new HostPaths(pkg, data, "app", os));

        Assert.Equal(platformName, QELDef.GetBuildPlatformName());
        Assert.Equal(protocol, QELDef.GetFileProtocol());
        // The reset comes after the second Init, so RunPlatform is asked with no state left from
        // before the roots changed.
        RunTime.Instance.Reset();
        Assert.Equal(run, QELUtils.RunPlatform());

        Assert.Equal($"{data}/Bundles/{platformName}/", QELDef.DataResPathNoFileProtocol);
        Assert.Equal($"Bundles/{platformName}/", QELDef.RelativeResPath);
        Assert.Equal($"{pkg}/", QELDef.AppRawPath);
        Assert.Equal($"{pkg}/Bundles/{platformName}/", QELDef.AppResPathNoFileProtocol);
        foreach (var url in new[] { QELDef.DataResPath!, QELDef.AppResPath! })
        {
            Assert.StartsWith("file:///", url);
            Assert.DoesNotContain("file:////", url);
            // The URL parses and names the same file the plain path does.
            var uri = new Uri(url);
            Assert.True(uri.IsFile);
        }
        // AbsolutePath is percent-encoded, so the space in "Application Support" must be unescaped
        // before comparing. Trimming leading slashes on both sides lets rooted and drive-letter
        // paths be compared alike.
        Assert.Equal(QELDef.DataResPathNoFileProtocol.TrimStart('/'),
            Uri.UnescapeDataString(new Uri(QELDef.DataResPath!).AbsolutePath).TrimStart('/'));
    }

    [Fact]
    public void DirectoriesEndWithSlashRootsDoNotAndReadingRecreatesThem()
    {
        using var host = new TempHost();
        Assert.False(QELDef.DataPath.EndsWith('/'));
        Assert.False(QELDef.AppPath.EndsWith('/'));
        Assert.False(QELDef.StrPath.EndsWith('/'));
        foreach (var dir in new[] { QELDef.DatabasePath, QELDef.LogPath, QELDef.CrashPath, QELDef.DataResPathNoFileProtocol,
                     QELDef.RelativeResPath!, QELDef.AppRawPath!, QELDef.AppResPath!, QELDef.AppResPathNoFileProtocol! })
            Assert.EndsWith("/", dir);

        Assert.Equal(QELDef.DataPath + "/logs/", QELDef.LogPath);
        // Delete throws if the folder is missing, so it relies on the earlier reads of LogPath
        // having created it. The next read must create it again.
        Directory.Delete(QELDef.DataPath + "/logs", recursive: true);
        Assert.True(Directory.Exists(QELDef.LogPath));
        Assert.Equal(QELDef.DataResPathNoFileProtocol + "__crash__/", QELDef.CrashPath);
        Assert.True(Directory.Exists(QELDef.CrashPath));
        Assert.Equal("test.app", QELDef.PkgName);
        // TempHost builds its paths with the machine's own separator, while QELDef reports forward
        // slashes.
        Assert.Equal(host.Data.Replace('\\', '/'), QELDef.DataPath);
    }

    [Fact]
    public void CultureThatCannotFormatDatesFallsBackToEnUs()
    {
        using var _ = new TempHost();
        var (culture, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            var calls = 0;
            // The delegate stands in for the date formatting probe. ArgumentOutOfRangeException
            // triggers the fallback to en-US, and the count of one shows the probe is not run
            // again after the switch.
            QELDef.InitCulture(() => { calls++; throw new ArgumentOutOfRangeException("calendar"); });
            Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
            Assert.Equal("en-US", CultureInfo.CurrentUICulture.Name);
            Assert.Equal(1, calls);
            Assert.NotEmpty(DateTime.Now.ToString(CultureInfo.CurrentCulture));
            // Only the fallback's own kind of failure is absorbed; an InvalidOperationException
            // reaches the caller.
            Assert.Throws<InvalidOperationException>(() => QELDef.InitCulture(() => throw new InvalidOperationException()));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = ui;
        }
    }

    [Fact]
    public void DefaultDataDirectoryFollowsXdgAndIgnoresRelativeValues()
    {
        // The variable belongs to the whole process. If it was unset, saved is null, and setting
        // null in the finally block removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/my.app", HostPaths.DefaultDataDirectory("my.app", PlayerOs.Linux));
            // A relative value is passed over, and the Linux default under the user's home is used
            // instead.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).Replace('\\', '/');
            Assert.Equal(home + "/.local/share/my.app", HostPaths.DefaultDataDirectory("my.app", PlayerOs.Linux));
            Assert.Equal(home + "/Library/Application Support/my.app", HostPaths.DefaultDataDirectory("my.app", PlayerOs.MacOS));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void ApplicationIdComesFromThePackageSettings()
    {
        using var host = new TempHost();
        host.WritePackage(HostSettings.FileName, """{"app_id":"com.example.pkg","package_tw":"com.example.tw"}""");
        // The settings file is written after TempHost's own Init, so a second Init is needed to
        // read it. No id is passed this time, which leaves the file's app_id to decide PkgName.
        QELDef.Init(HostPaths.Explicit(host.Package, host.Data));
        Assert.Equal("com.example.pkg", QELDef.PkgName);
        Assert.Equal("com.example.tw", Const.PACKAGE_TW);
    }
}
