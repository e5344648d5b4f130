namespace Qel.Cli;

/// <summary>The writable data directory of a run, checked before anything depends on it.</summary>
internal static class DataDirectory
{
    /// <summary>Null when <paramref name="path"/> exists (or was created) and takes a file; else why not. Logs,
    /// settings and downloads all live there: a run without it would lose them one failed write at a time.</summary>
    public static string? Unwritable(string path)
    {
        var probe = Path.Combine(path, $".qel-write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(path);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
