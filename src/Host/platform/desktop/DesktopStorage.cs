using System.Text;

namespace qel;

/// <summary>
/// The shared-storage files of the desktop: one folder of the data directory ("platform/storage/"). Names come
/// from the scripts, so each is checked first: an absolute path, a drive, a URL or a ".." that climbs out is
/// refused with <see cref="PathRefusedException"/> before anything is touched, and so is any ".." at all (a
/// shared-storage name has no reason to walk up) and a name that a symbolic link leads out of the folder.
/// </summary>
internal sealed class DesktopStorage(string root)
{
    static readonly UTF8Encoding s_utf8 = new(false);

    string Full(string? path)
    {
        if (string.IsNullOrEmpty(path)) throw new PathRefusedException(path ?? "", "the name is empty");
        if (path.Split('/', '\\').Contains(".."))
            throw new PathRefusedException(path, "\"..\" is not allowed in a shared-storage name");
        // Checked, and confined with links followed: a link inside the folder must not carry a write outside.
        return SafePath.Join(root, path);
    }

    /// <summary>The file's text; empty when there is none.</summary>
    public string Read(string? path)
    {
        var full = Full(path);
        return File.Exists(full) ? File.ReadAllText(full, s_utf8) : "";
    }

    public bool Write(string? path, string? content)
    {
        var full = Full(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllText(temp, content ?? "", s_utf8);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DesktopSide.Warn($"writeSdcardFile {path}: {e.Message}");
            return false;
        }
    }

    public bool Delete(string? path)
    {
        var full = Full(path);
        if (!File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DesktopSide.Warn($"deleteSdcardFile {path}: {e.Message}");
            return false;
        }
    }
}
