/*
 * Gives UI tests a headless engine with a widget root and a panel, so they can add widgets, step
 * frames and inspect the result. The TestEngine is created first, the constructor builds the root
 * and panel in its scene, and the helpers attach new objects below those unless given another
 * parent. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

/// <summary>A headless engine (1280 × 720, fixed 30 fps clock) with a widget root at design size 1280 × 720 and one panel.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly TestEngine _t = new();

    public UiFixture()
    {
        Root = WidgetRoot.Create(Engine.Scene);
        Panel = AddPanel("panel", 0);
    }

    public GameEngine Engine => _t.Engine;
    /// <summary>
    /// The cast throws if the engine runs on another renderer.
    /// </summary>
    public HeadlessBackend Backend => (HeadlessBackend)Engine.Renderer;
    public WidgetRoot Root { get; }
    public Panel Panel { get; }
    public UiCamera Camera => Root.GetComponent<UiCamera>()!;

    public Panel AddPanel(string name, int depth, Transform? parent = null)
    {
        var o = new SceneObject(name, Engine.Scene);
        o.Transform.SetParent(parent ?? Root.Transform);
        var p = o.AddComponent<Panel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>
    /// The position is local to the parent, so it is set after parenting; without a parent the
    /// widget goes under the fixture's panel.
    /// </summary>
    public T Add<T>(string name, int depth, Vector2 at, Vector2 size, Transform? parent = null) where T : Widget, new()
    {
        var o = new SceneObject(name, Engine.Scene);
        o.Transform.SetParent(parent ?? Panel.Transform);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var w = o.AddComponent<T>();
        w.Depth = depth;
        w.Size = size;
        return w;
    }

    public ImageWidget Image(string name, int depth, Texture? tex, Transform? parent = null, float x = 0, float y = 0)
    {
        var w = Add<ImageWidget>(name, depth, new Vector2(x, y), new Vector2(50, 50), parent);
        w.Texture = tex;
        return w;
    }

    public void Frames(int n = 1) => Engine.RunFrames(n);

    /// <summary>Screen point (top-left origin) of a root-space point (centre origin, y up) at scale 1.</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    public void Dispose() => _t.Dispose();
}
