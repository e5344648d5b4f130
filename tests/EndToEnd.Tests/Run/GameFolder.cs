namespace Qel.EndToEnd.Tests;

/// <summary>A game's source folder and a data directory in a fresh temporary folder, deleted with the fixture.</summary>
internal sealed class GameFolder : IDisposable
{
    public GameFolder(params (string Path, string Text)[] files)
    {
        Root = Directory.CreateTempSubdirectory("qel-game-").FullName;
        Game = Path.Combine(Root, "game");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Game);
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }
    public string Game { get; }
    public string Data { get; }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>qel run on this game with this data directory, headless, plus the arguments given.</summary>
    public QelResult Run(params string[] args) =>
        QelProcess.Exec(needsWindow: false, null, ["run", Game, "--headless", "--data", Data, .. args]);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
