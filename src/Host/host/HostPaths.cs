namespace qel;

/// <summary>
/// Where the package and the data directory live, for <see cref="QELDef.Init(HostPaths)"/>.
/// All paths use forward slashes and carry no trailing slash.
/// </summary>
/// <param name="PackageRoot">The installed package: a folder holding Bundles/&lt;platform&gt;/, the script store and
/// the package settings file.</param>
/// <param name="DataRoot">The writable data directory of this user and application.</param>
/// <param name="AppId">The application identifier.</param>
/// <param name="Os">Which desktop platform row applies (tests pick one to check every row on one machine).</param>
public sealed record HostPaths(string PackageRoot, string DataRoot, string AppId, PlayerOs Os)
{
    public const string DefaultAppId = "corvane";

    /// <summary>Environment variable that overrides the package folder.</summary>
    public const string PackageDirVariable = "QEL_PACKAGE_DIR";

    /// <summary>Environment variable that overrides the data directory.</summary>
    public const string DataDirVariable = "QEL_DATA_DIR";

    /// <summary>Paths with both roots given (tests, "qel run --data DIR"); the application id comes from the
    /// package settings when not given.</summary>
    public static HostPaths Explicit(string packageRoot, string dataRoot, string? appId = null, PlayerOs? os = null)
    {
        var pkg = Normalize(packageRoot);
        HostSettings.LoadPackage(pkg);
        return new HostPaths(pkg, Normalize(dataRoot), appId ?? HostSettings.Get(SettingKeys.AppId, DefaultAppId),
            os ?? PlayerOsFacts.Current);
    }

    /// <summary>
    /// The installed defaults: the package folder "package" beside the executable (or $QEL_PACKAGE_DIR), and the
    /// per-user data directory of the application id (or $QEL_DATA_DIR).
    /// </summary>
    public static HostPaths Default()
    {
        var pkg = Environment.GetEnvironmentVariable(PackageDirVariable);
        if (string.IsNullOrEmpty(pkg)) pkg = Path.Combine(AppContext.BaseDirectory, "package");
        pkg = Normalize(pkg);
        HostSettings.LoadPackage(pkg);
        var appId = HostSettings.Get(SettingKeys.AppId, DefaultAppId);
        var os = PlayerOsFacts.Current;
        var data = Environment.GetEnvironmentVariable(DataDirVariable);
        if (string.IsNullOrEmpty(data)) data = DefaultDataDirectory(appId, os);
        return new HostPaths(pkg, Normalize(data), appId, os);
    }

    /// <summary>
    /// The per-user data directory of an application: $XDG_DATA_HOME (or ~/.local/share) on Linux,
    /// ~/Library/Application Support on macOS, the local application data folder on Windows; then the id.
    /// </summary>
    public static string DefaultDataDirectory(string appId, PlayerOs os)
    {
        string baseDir;
        switch (os)
        {
            case PlayerOs.Windows:
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                break;
            case PlayerOs.MacOS:
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library",
                    "Application Support");
                break;
            default:
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                // The XDG rules ignore a relative value.
                baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                break;
        }
        return Normalize(Path.Combine(baseDir, appId));
    }

    /// <summary>Absolute, forward slashes, no trailing slash (except a bare root such as "/").</summary>
    public static string Normalize(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        while (full.Length > 1 && full.EndsWith('/') && !full.EndsWith(":/")) full = full[..^1];
        return full;
    }
}
