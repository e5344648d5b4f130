/*
 * Gives tests a running engine without a window, plus short ways to build scene objects and panels
 * in it. The constructor creates the directory before the engine that uses it, and Dispose undoes
 * both in reverse order.
 */
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Util;

/// <summary>A headless engine on the fixed clock in a fresh temporary directory, current on this thread.</summary>
public sealed class SceneFixture : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "qel-util-" + Guid.NewGuid().ToString("N"));
    public GameEngine Engine { get; }

    public SceneFixture()
    {
        Directory.CreateDirectory(Dir);
        Engine = GameEngine.CreateHeadless(Dir);
        Assert.Same(Engine, GameEngine.Current);
    }

    public Scene Scene => Engine.Scene;

    public SceneObject Node(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name, Scene);
        // The parent is set while the object is still active; deactivating comes last.
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        if (!active) o.SetActive(false);
        return o;
    }

    public Panel PanelOn(string name, int depth, SceneObject? parent = null, bool active = true)
    {
        var p = Node(name, parent).AddComponent<Panel>();
        p.Depth = depth;
        if (!active) p.SceneObject.SetActive(false);
        return p;
    }

    public void Dispose()
    {
        Engine.Dispose();
        // The engine goes first so that it no longer uses the directory. An IOException is
        // ignored, since a leftover temporary directory should not fail a test; other exceptions
        // still surface.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
