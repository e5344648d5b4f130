namespace qel;

/// <summary>
/// The operating system the desktop player runs on. It decides the three platform facts of the host
/// (build platform name, run platform, file protocol); see <see cref="PlayerOsFacts"/>.
/// </summary>
public enum PlayerOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// The desktop platform row. The scripts and the bundle layout only know the two desktop players, so:
/// <list type="bullet">
/// <item>macOS reports build platform "OSX" and run platform <see cref="Platform.OSX_PLAYER"/>;</item>
/// <item>Windows reports "Windows" and <see cref="Platform.WIN_PLAYER"/>;</item>
/// <item>Linux also reports "Windows" and <see cref="Platform.WIN_PLAYER"/>: desktop bundles are the same files on
/// both, and game scripts written for the desktop player then run unchanged.</item>
/// </list>
/// The file protocol follows the shape of absolute paths, not the reported platform: on Windows a path starts with a
/// drive ("C:/..."), so the protocol is "file:///"; on Linux and macOS it starts with "/", so the protocol is
/// "file://". Either way a file URL reads "file:///" followed by the path's first real character, never "file:////".
/// </summary>
public static class PlayerOsFacts
{
    public static PlayerOs Current =>
        OperatingSystem.IsWindows() ? PlayerOs.Windows :
        OperatingSystem.IsMacOS() ? PlayerOs.MacOS : PlayerOs.Linux;

    public static string BuildPlatformName(PlayerOs os) => os == PlayerOs.MacOS ? "OSX" : "Windows";

    public static Platform RunPlatform(PlayerOs os) => os == PlayerOs.MacOS ? Platform.OSX_PLAYER : Platform.WIN_PLAYER;

    public static string FileProtocol(PlayerOs os) => os == PlayerOs.Windows ? "file:///" : "file://";
}
