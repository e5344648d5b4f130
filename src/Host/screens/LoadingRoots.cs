using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The two loading UI roots the start-up screens live on, made once per engine when the scene has none: the 2D
/// root (tag "LPanel": windows, dialogs, splash, video, frame-rate label) and the 3D root (tag "LPanel3D": the
/// custom 3D loading pages, seen by its "Camera" with the "Camera/Directional light"). Both are 1080 units wide,
/// as the screens are designed, and survive scene changes and restarts. Their cameras come after a game's own
/// widget roots (depth 100), so the loading screens cover the game until the scripts hide them.
/// </summary>
internal static class LoadingRoots
{
    public const string Tag2D = "LPanel";
    public const string Tag3D = "LPanel3D";
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    /// <summary>Widget camera depths: the 3D page's backdrop, its 3D camera, then the 2D screens in front.</summary>
    public const float Page3DWidgetDepth = 150, Page3DCameraDepth = 160, ScreensDepth = 200;

    /// <summary>The layer the 3D pages' renderers are on (the 3D camera sees only it).</summary>
    public const int Page3DLayer = 8;

    /// <summary>The screens' own components, by the names their templates use.</summary>
    public static void RegisterComponents()
    {
        ComponentTypes.Register<TweenProgress>();
        ComponentTypes.Register<CountDown>();
        ComponentTypes.Register<LoadingAnimation>();
        ComponentTypes.Register<LoadingFlash>();
        ComponentTypes.Register<AnchorEdges>();
        ComponentTypes.Register<BusyRing>();
        ComponentTypes.Register<FpsCounter>();
    }

    public static void Ensure(GameEngine engine)
    {
        RegisterComponents();
        var scene = engine.Scene;
        if (scene.FindWithTag(Tag2D, includeInactive: true) is null) Make(scene, "LoadingUIRoot", Tag2D, ScreensDepth);
        if (scene.FindWithTag(Tag3D, includeInactive: true) is null)
        {
            var root = Make(scene, "LoadingUIRoot3D", Tag3D, Page3DWidgetDepth);
            var camObject = new SceneObject("Camera", scene);
            camObject.Transform.SetParent(root.Transform);
            var cam = camObject.AddComponent<Camera>();
            cam.Depth = Page3DCameraDepth;
            cam.ClearFlags = CameraClear.DepthOnly;
            cam.CullingMask = 1 << Page3DLayer;
            cam.FieldOfView = 40;
            cam.NearClip = 1;
            cam.FarClip = 20000;
            camObject.AddComponent<PageCamera>();
            // Off until a loading window needs it.
            camObject.SetActive(false);
            var lightObject = new SceneObject("Directional light", scene);
            lightObject.Transform.SetParent(camObject.Transform);
            lightObject.Transform.LocalEulerAngles = new Vector3(-35, 25, 0);
            lightObject.AddComponent<Light>().Shadows = LightShadows.None;
        }
    }

    static WidgetRoot Make(Scene scene, string name, string tag, float depth)
    {
        var root = WidgetRoot.Create(scene, DesignWidth, DesignHeight, name);
        root.Scaling = RootScaling.FitWidth;
        root.SceneObject.Tag = tag;
        if (root.SceneObject.GetComponent<Camera>() is { } cam) cam.Depth = depth;
        root.SceneObject.MarkSurviveSceneChange();
        return root;
    }
}

/// <summary>
/// Keeps the 3D page camera at the distance where the root's plane (z = 0) shows exactly the screen, so a page's
/// objects at z = 0 stand where widgets of the same design position would.
/// </summary>
internal sealed class PageCamera : Component
{
    protected override void OnLateFrame()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        float h = Math.Max(1, Engine.Renderer.Height);
        float d = h / 2 / MathF.Tan(cam.FieldOfView * MathF.PI / 360);
        Transform.LocalPosition = new Vector3(0, 0, d);
    }
}
