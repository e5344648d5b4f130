using Qel.Engine;

namespace qel;

/// <summary>
/// Starts the host inside a ready engine: points the directory definitions at the package and the data
/// directory, backs the settings by the engine's store, and creates the entry component, which runs the boot.
/// A game's source folder is first packed (by <see cref="PackSource"/>) into a package that is reused while unchanged.
/// </summary>
public sealed class HostBoot : IGameBoot
{
    /// <summary>Whether <paramref name="dir"/> holds a game: a source folder or a packed package with its main.lua.</summary>
    public static bool IsGame(string dir) =>
        File.Exists(Path.Combine(dir, "src", "main.lua")) || File.Exists(Path.Combine(dir, ScriptStore.Folder, "src", "main.lua"));

    /// <summary>Turns (source folder, data directory) into a package folder and returns it; the executable sets the packer.</summary>
    public static Func<string, string, string>? PackSource { get; set; }

    public void Boot(GameEngine engine, GameLaunch launch)
    {
        string package = Directory.Exists(Path.Combine(launch.GameDirectory, ScriptStore.Folder))
            ? launch.GameDirectory
            : (PackSource ?? throw new InvalidOperationException("no packer is set up to run a game's source folder"))(
                launch.GameDirectory, launch.DataDirectory);
        QELDef.Init(HostPaths.Explicit(package, launch.DataDirectory));
        // The start-up screens' templates, pictures and sounds come from the package actually booted.
        engine.UsePackage(package);
        Prefs.UseEngineSettings(engine.Settings);
        if (long.TryParse(HostSettings.Get(SettingKeys.MemoryLimitMb), out long limitMb) && limitMb > 0)
            engine.Memory.LimitBytes = limitMb * 1024 * 1024;
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
    }
}
