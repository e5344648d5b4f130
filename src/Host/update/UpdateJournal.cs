using System.Text.Json;

namespace qel;

/// <summary>
/// The staged version switch. The files of a new version are downloaded into "Staging/files/" of the data
/// directory (the resource root's layout); nothing of the installed version changes meanwhile. The switch is
/// committed by one rename, the journal "Staging/switch.json" appearing; from then on the switch is completed, by
/// this process or by the next start (<see cref="Recover"/>), moving each staged file over its target after keeping
/// the replaced one in "Staging/backup/" (or a note that there was none), the manifest last. A switch that cannot
/// be completed is rolled back from those backups. So whoever reads the installed files after a start finds the old
/// version or the new one, complete, never a mix.
/// </summary>
public static class UpdateJournal
{
    public const string StagingFolder = "Staging";
    const string JournalFile = "switch.json";
    const string AbsentSuffix = ".absent";

    public static string StagingRoot => QELDef.DataPath + "/" + StagingFolder + "/";
    public static string StagedFiles => StagingRoot + "files/";
    static string BackupRoot => StagingRoot + "backup/";
    static string JournalPath => StagingRoot + JournalFile;

    sealed record Journal(string Version, string From, string[] Files);

    /// <summary>Whether a committed switch waits to be completed.</summary>
    public static bool IsPending => File.Exists(JournalPath);

    /// <summary>
    /// Commits the switch to <paramref name="version"/>: every path of <paramref name="files"/> is staged below
    /// <see cref="StagedFiles"/> (the manifest and its signature among them, listed last), then completes it.
    /// </summary>
    public static void Commit(string version, string from, IReadOnlyList<string> files)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Journal(version, from, files.ToArray()));
        var tmp = JournalPath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // The commit point: before this rename nothing installed has changed, after it the switch is decided.
        File.Move(tmp, JournalPath, overwrite: true);
        Complete();
    }

    /// <summary>
    /// At start, before anything reads the installed files: completes a committed switch (or rolls it back when it
    /// cannot be completed). Returns what happened, or null when no switch was pending.
    /// </summary>
    public static string? Recover()
    {
        if (!IsPending) return null;
        var journal = Read();
        try
        {
            Complete();
            QELLog.Warning("Update", "finished the switch to version {0} that the last run had begun", journal?.Version ?? "?");
            return "completed the switch to version " + (journal?.Version ?? "?");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            RollBack();
            QELLog.Error("Update", "the switch to version {0} could not be completed ({1}); version {2} is kept", journal?.Version ?? "?", e.Message, journal?.From ?? "?");
            return "rolled back the switch to version " + (journal?.Version ?? "?") + ": " + e.Message;
        }
    }

    static Journal? Read()
    {
        try { return JsonSerializer.Deserialize<Journal>(File.ReadAllBytes(JournalPath)); }
        catch (Exception e) when (e is JsonException or IOException) { return null; }
    }

    /// <summary>Moves every staged file into place (idempotent: a step done before a crash is skipped), then ends
    /// the switch. Throws <see cref="InvalidDataException"/> when a file is neither staged nor in place.</summary>
    static void Complete()
    {
        var journal = Read() ?? throw new InvalidDataException("the switch journal is unreadable");
        foreach (var path in journal.Files)
        {
            string staged = StagedFiles + path, target = InstalledFiles.DataPath(path);
            string backup = BackupRoot + path, absent = backup + AbsentSuffix;
            if (File.Exists(staged))
            {
                if (!File.Exists(backup) && !File.Exists(absent))
                {
                    CreateParent(backup);
                    if (File.Exists(target)) File.Move(target, backup);
                    else File.WriteAllBytes(absent, []);
                }
                CreateParent(target);
                File.Move(staged, target, overwrite: true);
            }
            else if (!File.Exists(target))
            {
                throw new InvalidDataException($"'{path}' is neither staged nor installed");
            }
        }
        End();
    }

    /// <summary>Puts every replaced file back (and removes the ones that did not exist before), then ends the switch.</summary>
    static void RollBack()
    {
        var journal = Read();
        foreach (var path in journal?.Files ?? [])
        {
            string target = InstalledFiles.DataPath(path), backup = BackupRoot + path, absent = backup + AbsentSuffix;
            try
            {
                if (File.Exists(backup)) File.Move(backup, target, overwrite: true);
                else if (File.Exists(absent)) File.Delete(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QELLog.Error("Update", "cannot restore '{0}': {1}", path, e.Message);
            }
        }
        End();
    }

    /// <summary>The journal goes first (the switch is over), then the staging folder with its backups.</summary>
    static void End()
    {
        File.Delete(JournalPath);
        try { Directory.Delete(StagingRoot, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* leftovers are wiped by the next update */ }
    }

    static void CreateParent(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
