using Qel.Engine;

namespace qel;

/// <summary>
/// The scene object a connection lives on: it hands the connection's queued events to the callbacks once per
/// frame on the main thread, and goes away when the scripts dispose the connection.
/// </summary>
public sealed class SocketConnectionObject : Component
{
    SocketConnection? _connection;

    public SocketConnection? Connection => _connection;

    /// <summary>Gives <paramref name="sc"/> its own scene object in the running engine (none without an engine).</summary>
    internal static void Attach(SocketConnection sc)
    {
        if (GameEngine.Current is not { } engine) return;
        var go = new SceneObject("SocketConnection", engine.Scene);
        go.MarkSurviveSceneChange();
        var driver = go.AddComponent<SocketConnectionObject>();
        driver._connection = sc;
        sc.DestroySceneObject = () => { if (EngineObject.IsAlive(go)) go.Destroy(); };
    }

    protected override void OnFrame()
    {
        var sc = _connection;
        if (sc is null || sc.IsDisposed) return;
        sc.ProcessEvents();
    }

    protected override void OnDestroyed()
    {
        var sc = _connection;
        _connection = null;
        if (sc is { IsDisposed: false }) sc.Dispose();
    }
}
