/*
 * Sets up a small world for rendering tests: it owns a TestEngine, adds cameras and mesh objects
 * to its scene, runs frames and reads back what the headless backend recorded. Tests create it in
 * a using statement, build their scene, call Frames and then inspect Drawn or Backend. Disposing
 * it disposes the engine, so nothing taken from it should be used afterwards.
 */
using System.Numerics;

namespace Qel.Engine.Tests.Render;

/// <summary>A headless engine with a camera at (0, 0, 10) looking down -Z at the origin, and generated models.</summary>
public sealed class SceneFixture : IDisposable
{
    private readonly TestEngine _engine = new();

    public SceneFixture(bool camera = true)
    {
        if (camera) Camera = AddCamera("Main Camera", new Vector3(0, 0, 10));
    }

    public GameEngine Engine => _engine.Engine;
    public Scene Scene => Engine.Scene;
    /// <summary>
    /// The cast throws if the engine runs on another renderer; the recorded commands exist only on
    /// the headless one.
    /// </summary>
    public HeadlessBackend Backend => (HeadlessBackend)Engine.Renderer;
    public RenderWorld World => RenderWorld.Of(Engine);
    /// <summary>
    /// Null when the fixture was made with camera: false. Cameras added later through AddCamera are
    /// not stored here.
    /// </summary>
    public Camera? Camera { get; }
    public string DataDir => _engine.DataDir;

    public static Model Cube(string name = "cube") => Stored(name, GlbBuilder.Cube(1, Color.White));

    /// <summary>
    /// The bytes are packed with Model.Encode and read back with Model.Decode, so test models pass
    /// through the stored format rather than being built directly.
    /// </summary>
    public static Model Stored(string name, byte[] glb) =>
        Model.Decode(name, Model.Encode(ModelFormat.Glb, name + ".glb", new Dictionary<string, byte[]> { [name + ".glb"] = glb }, Array.Empty<ModelTextureReference>()));

    public Camera AddCamera(string name, Vector3 position, string tag = "")
    {
        var o = new SceneObject(name, Scene) { Tag = tag };
        o.Transform.LocalPosition = position;
        return o.AddComponent<Camera>();
    }

    public MeshRenderer Mesh(string name, Vector3 position, Material? material = null, Model? model = null)
    {
        var o = new SceneObject(name, Scene);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        // Without a model, each call decodes a cube of its own, so renderers don't share one.
        r.Model = model ?? Cube();
        if (material is not null) r.SharedMaterial = material;
        return r;
    }

    public void Frames(int n = 1) => Engine.RunFrames(n);

    /// <summary>The last frame's commands of some kinds, as "kind name" texts.</summary>
    public List<string> Drawn(params RenderCommandKind[] kinds) =>
        Backend.LastFrameCommands.Where(c => kinds.Length == 0 || kinds.Contains(c.Kind)).Select(c => $"{c.Kind} {c.Name}").ToList();

    public void Dispose() => _engine.Dispose();
}
