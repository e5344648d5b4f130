using System.Text;
using qel;
using Qel.Engine;

namespace Qel.Packer;

/// <summary>
/// What a packing run left behind, in terms a file system answers without reading a byte: the size and modification
/// time of every input of the game and of every file in the output tree, with the builds of the packer and the
/// platform packed for. When all of it is the same at the next start, packing again would write exactly what is
/// there, so <c>qel run</c> skips it: a stat per file instead of reading and hashing the game. Any difference
/// (an edited, added or removed file on either side, another host build) means a full incremental pack.
/// <para>A file changed twice within the file system's time resolution can keep its time and size. So a stamp is not
/// written while an input is younger than <see cref="RacyWindow"/>: the next start checks in full again.</para>
/// </summary>
internal static class PackStamp
{
    public const string FileName = ".pack-stamp";

    /// <summary>Inputs modified this recently leave the output without a stamp.</summary>
    public static readonly TimeSpan RacyWindow = TimeSpan.FromSeconds(2);

    static readonly string[] InputFolders = { GameSource.ResourceFolder, GameSource.ScriptFolder, GameSource.BuiltInFolder, GameSource.VideoFolder };
    static readonly string[] OutputFolders = { GamePacker.PackageFolder, GamePacker.CdnFolder };

    /// <summary>True when <paramref name="outRoot"/> holds a stamp that matches the game and the output as they are now.</summary>
    public static bool IsCurrent(string gameRoot, string outRoot, string platform)
    {
        var path = Path.Combine(outRoot, FileName);
        try
        {
            if (!File.Exists(path)) return false;
            return Describe(gameRoot, outRoot, platform, out _) == File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // whatever cannot be looked at is checked in full
        }
    }

    /// <summary>Records the current state after a successful pack; an input too young to trust removes the stamp instead.</summary>
    public static void Write(string gameRoot, string outRoot, string platform)
    {
        var path = Path.Combine(outRoot, FileName);
        var text = Describe(gameRoot, outRoot, platform, out var newestInput);
        if (newestInput > DateTime.UtcNow - RacyWindow)
        {
            File.Delete(path);
            return;
        }
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text, Encoding.UTF8);
        File.Move(tmp, path, overwrite: true);
    }

    static string Describe(string gameRoot, string outRoot, string platform, out DateTime newestInput)
    {
        var sb = new StringBuilder();
        sb.Append("pack stamp 1\nplatform ").Append(platform).Append('\n');
        // The packer, the engine's bundle format and the host's script store decide the bytes: another build of any
        // of them may pack the same game differently.
        foreach (var t in new[] { typeof(PackStamp), typeof(BundleWriter), typeof(ScriptStore) })
            sb.Append("build ").Append(t.Assembly.ManifestModule.ModuleVersionId).Append('\n');
        sb.Append("game ").Append(Path.GetFullPath(gameRoot)).Append('\n');
        newestInput = DateTime.MinValue;
        var config = new FileInfo(Path.Combine(gameRoot, GameSource.ConfigFile));
        Line(sb, "in", GameSource.ConfigFile, config, ref newestInput);
        foreach (var folder in InputFolders) Tree(sb, "in", gameRoot, folder, ref newestInput);
        // The host's own start-up screens are packed for every game that does not replace them. They come with an
        // installation, not from an editor, so their times do not hold a stamp back.
        var ignored = DateTime.MinValue;
        if (BuiltInScreens.Folder is { } screens) Tree(sb, "host", Path.GetDirectoryName(screens)!, BuiltInScreens.FolderName, ref ignored);
        Line(sb, "out", PackState.FileName, new FileInfo(Path.Combine(outRoot, PackState.FileName)), ref ignored);
        foreach (var folder in OutputFolders) Tree(sb, "out", outRoot, folder, ref ignored);
        return sb.ToString();
    }

    // Every file below the folder, hidden ones left out as packing leaves them out, in ordinal order.
    static void Tree(StringBuilder sb, string side, string root, string folder, ref DateTime newest)
    {
        var dir = new DirectoryInfo(Path.Combine(root, folder));
        if (!dir.Exists) { sb.Append(side).Append(' ').Append(folder).Append(" -\n"); return; }
        var files = new List<(string Rel, FileInfo Info)>();
        foreach (var f in dir.EnumerateFiles("*", SearchOption.AllDirectories))
        {
            var rel = folder + "/" + Path.GetRelativePath(dir.FullName, f.FullName).Replace('\\', '/');
            if (!rel.Split('/').Any(part => part.StartsWith('.'))) files.Add((rel, f));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        foreach (var (rel, info) in files) Line(sb, side, rel, info, ref newest);
    }

    static void Line(StringBuilder sb, string side, string rel, FileInfo f, ref DateTime newest)
    {
        sb.Append(side).Append(' ').Append(rel);
        if (!f.Exists) { sb.Append(" -\n"); return; }
        var time = f.LastWriteTimeUtc;
        if (time > newest) newest = time;
        sb.Append(' ').Append(f.Length).Append(' ').Append(time.Ticks).Append('\n');
    }
}
