using Qel.Engine;

namespace qel.Tests;

/// <summary>A headless engine on the fixed clock with a fresh data directory and one long-lived service object.</summary>
public sealed class HostFixture : IDisposable
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("qel-host-").FullName;
    public GameEngine Engine { get; }
    public SceneObject Root { get; }

    public HostFixture()
    {
        Engine = GameEngine.CreateHeadless(DataDir);
        Root = new SceneObject("Services");
        Root.MarkSurviveSceneChange();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
