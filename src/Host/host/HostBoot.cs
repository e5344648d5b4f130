using Qel.Engine;

namespace qel;

/// <summary>
/// Starts the host inside a ready engine: points the directory definitions at the package and the data
/// directory, backs the settings by the engine's store, and creates the entry component, which runs the boot.
/// A game's source folder (scripts under "src/") is first turned into a package in the data directory's
/// "package-cache" (rewritten only when a script changed).
/// </summary>
public sealed class HostBoot : IGameBoot
{
    /// <summary>Whether <paramref name="dir"/> holds a game: a source folder or a packed package.</summary>
    public static bool IsGame(string dir) =>
        File.Exists(Path.Combine(dir, "src", "main.lua")) || Directory.Exists(Path.Combine(dir, ScriptStore.Folder, "src"));

    /// <summary>Replaceable: turns a source folder into a package folder and returns that folder.</summary>
    public static Func<string, string, string> PackSource { get; set; } = SourcePackage.Build;

    public void Boot(GameEngine engine, GameLaunch launch)
    {
        string package = Directory.Exists(Path.Combine(launch.GameDirectory, ScriptStore.Folder))
            ? launch.GameDirectory
            : PackSource(launch.GameDirectory, launch.DataDirectory);
        QELDef.Init(HostPaths.Explicit(package, launch.DataDirectory));
        Prefs.UseEngineSettings(engine.Settings);
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
    }
}

/// <summary>The scripts and configuration of a game's source folder laid out as a package (script store included).</summary>
internal static class SourcePackage
{
    public static string Build(string gameDir, string dataDir)
    {
        string package = Path.Combine(dataDir, "package-cache");
        Directory.CreateDirectory(package);
        var writer = new ScriptStoreWriter(package);
        string src = Path.Combine(gameDir, "src");
        if (Directory.Exists(src))
        {
            foreach (var file in Directory.EnumerateFiles(src, "*.lua", SearchOption.AllDirectories))
            {
                string rel = "src/" + Path.GetRelativePath(src, file).Replace('\\', '/');
                string stored = Path.Combine(package, ScriptStore.Folder, rel);
                if (File.Exists(stored) && File.GetLastWriteTimeUtc(stored) >= File.GetLastWriteTimeUtc(file)) continue;
                writer.Write(rel, File.ReadAllBytes(file));
            }
        }
        // The package's configuration and manifest sit in its resource root, as in a packed package.
        string resRoot = Path.Combine(package, QELDef.ResDir, PlayerOsFacts.BuildPlatformName(PlayerOsFacts.Current));
        Directory.CreateDirectory(resRoot);
        foreach (var name in new[] { "config.json", "version.json" })
        {
            string from = Path.Combine(gameDir, name);
            if (File.Exists(from)) File.Copy(from, Path.Combine(resRoot, name), overwrite: true);
        }
        return package;
    }
}
