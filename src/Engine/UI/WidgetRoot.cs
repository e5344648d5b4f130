using System.Numerics;

namespace Qel.Engine.UI;

public enum RootScaling
{
    /// <summary>The design height fills the screen height (the width follows the aspect ratio).</summary>
    FitHeight,
    /// <summary>The design width fills the screen width.</summary>
    FitWidth,
    /// <summary>The whole design area fits on the screen (the smaller of the two scales).</summary>
    Fit,
    /// <summary>One unit is one screen pixel.</summary>
    PixelPerfect,
}

/// <summary>
/// The top of a widget tree: it scales a design resolution to the screen. Its object sits at the world origin, which
/// is the screen's centre; world units are screen pixels with y up. Below it, one unit is one design pixel.
/// </summary>
public sealed class WidgetRoot : Component
{
    private int _screenW, _screenH;
    private float _scale = 1;

    private RootScaling _scaling = RootScaling.FitHeight;
    private int _designWidth = 1280, _designHeight = 720;

    // A changed design size or rule takes effect at the next UI update, as a screen resize does: forgetting the
    // screen size makes FollowScreen compute the scale again instead of returning early.
    public int DesignWidth { get => _designWidth; set { _designWidth = value; _screenW = -1; } }
    public int DesignHeight { get => _designHeight; set { _designHeight = value; _screenW = -1; } }

    public RootScaling Scaling { get => _scaling; set { _scaling = value; _screenW = -1; } }

    /// <summary>Screen pixels per root unit.</summary>
    public float Scale => _scale;

    /// <summary>The screen's size in root units.</summary>
    public Vector2 Size => new(_screenW / _scale, _screenH / _scale);

    /// <summary>A new root object with a root and a <see cref="UiCamera"/>.</summary>
    public static WidgetRoot Create(Scene scene, int designWidth = 1280, int designHeight = 720, string name = "UI Root")
    {
        // On the widget layer, so that objects placed under it with the parent's layer are drawn by its camera.
        var o = new SceneObject(name, scene) { Layer = UiLayer };
        var root = o.AddComponent<WidgetRoot>();
        root.DesignWidth = designWidth;
        root.DesignHeight = designHeight;
        root.FollowScreen();
        o.AddComponent<UiCamera>();
        AddCamera(o);
        root.FitCamera();
        return root;
    }

    /// <summary>The layer widget cameras draw (3D renderers placed among the widgets go on it).</summary>
    public const int UiLayer = 5;

    /// <summary>
    /// The root's scene camera: orthographic over the screen in root-world units (pixels, y up, origin at the centre),
    /// drawn after the scene's cameras, clearing only depth, culling only <see cref="UiLayer"/>; the widget panels
    /// are drawn in its frame.
    /// </summary>
    private static void AddCamera(SceneObject o)
    {
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.Depth = 100;
        cam.CullingMask = 1 << UiLayer;
        // The camera sits on the root, in the widgets' plane: it sees in front of and behind it.
        cam.NearClip = -10000;
        cam.FarClip = 10000;
        cam.DrawsWidgets = true;
    }

    /// <summary>The camera follows the screen so that one world unit stays one pixel.</summary>
    private void FitCamera()
    {
        if (SceneObject.GetComponent<Camera>() is not { DrawsWidgets: true } cam) return;
        cam.OrthographicSize = Math.Max(1, _screenH) / 2f;
    }

    /// <summary>The widget camera of the root above (or on) this transform, or null.</summary>
    public static Camera? CameraOf(Transform t) => Of(t)?.SceneObject.GetComponent<Camera>() is { DrawsWidgets: true } c ? c : null;

    /// <summary>The root above (or on) this transform, or null.</summary>
    public static WidgetRoot? Of(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<WidgetRoot>() is { } r) return r;
        return null;
    }

    protected override void OnEnabled()
    {
        UiState.Of(Engine).Roots.Add(this);
        FollowScreen();
    }

    protected override void OnDisabled() => UiState.Of(Engine).Roots.Remove(this);

    /// <summary>Takes the current screen size; true when it changed.</summary>
    internal bool FollowScreen()
    {
        int w = Engine.Renderer.Width, h = Engine.Renderer.Height;
        if (w == _screenW && h == _screenH && Transform.LocalScale.X == _scale) return false;
        _screenW = w;
        _screenH = h;
        _scale = Scaling switch
        {
            RootScaling.FitWidth => w / (float)DesignWidth,
            RootScaling.Fit => MathF.Min(w / (float)DesignWidth, h / (float)DesignHeight),
            RootScaling.PixelPerfect => 1,
            _ => h / (float)DesignHeight,
        };
        if (_scale <= 0) _scale = 1;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(_scale, _scale, 1);
        FitCamera();
        return true;
    }

    /// <summary>The screen's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] ScreenWorldCorners(GameEngine engine)
    {
        float hw = engine.Renderer.Width / 2f, hh = engine.Renderer.Height / 2f;
        return new[] { new Vector3(-hw, -hh, 0), new Vector3(-hw, hh, 0), new Vector3(hw, hh, 0), new Vector3(hw, -hh, 0) };
    }

    /// <summary>World point (pixels from the centre, y up) to screen pixels (top-left origin, y down).</summary>
    public static Vector2 WorldToScreen(GameEngine engine, Vector3 world) =>
        new(engine.Renderer.Width / 2f + world.X, engine.Renderer.Height / 2f - world.Y);

    public static Vector3 ScreenToWorld(GameEngine engine, Vector2 screen) =>
        new(screen.X - engine.Renderer.Width / 2f, engine.Renderer.Height / 2f - screen.Y, 0);
}
