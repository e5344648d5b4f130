using System.Diagnostics;

namespace Qel.Engine;

/// <summary>
/// Hands a URI to the desktop's opener (xdg-open on Linux, open on macOS, the shell on Windows), which opens it with
/// the user's chosen program: a web page in the browser, a custom scheme in its application. The URI is one
/// argument of the opener, never a command line, and must be absolute; what may be opened is for the caller to
/// allow. Tests replace <see cref="Runner"/>.
/// </summary>
public static class SystemOpener
{
    /// <summary>Opens one absolute URI; false when there is no opener or it could not be started.</summary>
    public static Func<string, bool> Runner { get; set; } = RunDesktopOpener;

    public static bool Open(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out _))
        {
            EngineLog.Warning($"SystemOpener: \"{uri}\" is no absolute URI and is not opened");
            return false;
        }
        return Runner(uri);
    }

    /// <summary>An https page in the browser; anything else is refused.</summary>
    public static bool OpenWebPage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps)
        {
            EngineLog.Warning($"SystemOpener: \"{url}\" is no https page and is not opened");
            return false;
        }
        return Runner(url);
    }

    /// <summary>The full path of an executable found on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static bool RunDesktopOpener(string uri)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(uri) { UseShellExecute = true };
            }
            else
            {
                var opener = OperatingSystem.IsMacOS() ? "/usr/bin/open" : FindOnPath("xdg-open");
                if (opener is null || !File.Exists(opener))
                {
                    EngineLog.Warning($"SystemOpener: no opener on this system (xdg-open) for {uri}");
                    return false;
                }
                psi = new ProcessStartInfo(opener) { UseShellExecute = false };
                psi.ArgumentList.Add(uri);
            }
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"SystemOpener: {uri} could not be opened: {e.Message}");
            return false;
        }
    }
}
