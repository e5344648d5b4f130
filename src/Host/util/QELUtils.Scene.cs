using System.Numerics;
using System.Text;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>Scene-object, widget and resource shortcuts the scripts call on the main thread.</summary>
public static partial class QELUtils
{
    static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");

    // ---- scene objects ----

    public static SceneObject CreateSceneObject(string name) => new(name, Engine.Scene);

    /// <summary>The first active scene object carrying that tag, or null.</summary>
    public static SceneObject? FindSceneObject(string tag) => Engine.Scene.FindWithTag(tag);

    /// <summary>Reparents child keeping its local position and rotation; the scale is reset, as a fresh child's is.</summary>
    public static void SetTransformParent(Transform child, Transform? parent)
    {
        child.SetParent(parent);
        child.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Puts go under parent at the parent's origin with no rotation, unit scale and the parent's layer. When go came from the loading
    /// facade, go's asset handle takes a reference on its loader, so the bundle lives as long as the copy does.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? go)
    {
        if (!EngineObject.IsAlive(parent) || !EngineObject.IsAlive(go)) return go;
        var t = go.Transform;
        go.Layer = parent.Layer;
        t.SetParent(parent.Transform);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var loader = SceneService<ResourceLoader>.Find()?.GetLoaderByInstanceID(AssetIds.Of(go));
        if (loader is not null) AssetPtr.Cache(go, loader);
        return go;
    }

    /// <summary>The first direct child named name, or null.</summary>
    public static Transform? FindChild(Transform? obj, string name)
    {
        if (obj is null || !EngineObject.IsAlive(obj.SceneObject)) return null;
        foreach (var c in obj.Children)
            if (c.SceneObject.Name == name && !c.SceneObject.IsDestroyed) return c;
        return null;
    }

    /// <summary>By name or slash path below target; failing that, depth first through the children in order.</summary>
    public static Transform? FindDeepChild(Transform? target, string childName)
    {
        if (target is null || !EngineObject.IsAlive(target.SceneObject)) return null;
        var direct = target.Find(childName);
        if (direct is not null) return direct;
        foreach (var c in target.Children)
        {
            if (c.SceneObject.IsDestroyed) continue;
            var found = FindDeepChild(c, childName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// go's name and up to ten ancestors' names, nearest first, joined by "/"; stops below the window layer, so the
    /// text names a spot inside one window. Empty for no object.
    /// </summary>
    public static string GetFullPath(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return "";
        var sb = new StringBuilder(go.Name);
        var p = go.Transform.Parent;
        for (int n = 0; p is not null && n < 10; n++, p = p.Parent)
        {
            if (p.SceneObject.Name.Contains("WindowLayer_", StringComparison.Ordinal)) break;
            sb.Append('/').Append(p.SceneObject.Name);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Activates every direct child but the last, recursively inside each one it activates. The last child is a
    /// list's template row, so it stays as it is; a root with fewer than two children is left alone.
    /// </summary>
    public static void ActiveAll(Transform? root)
    {
        if (root is null || !EngineObject.IsAlive(root.SceneObject) || root.ChildCount < 2) return;
        var children = root.Children.ToArray();
        for (int i = 0; i < children.Length - 1; i++)
        {
            children[i].SceneObject.SetActive(true);
            ActiveAll(children[i]);
        }
    }

    // ---- smoothing ----

    /// <summary>
    /// Critically damped smoothing towards tar over roughly time seconds, with no speed limit, stepped by the last
    /// frame's duration; speed carries the velocity from call to call.
    /// </summary>
    public static float SmoothDamp1(float cur, float tar, ref float speed, float time) =>
        SmoothDamp(cur, tar, ref speed, time, (float)(GameEngine.Current?.Time.DeltaTime ?? 0));

    public static Vector3 SmoothDamp3(Vector3 cur, Vector3 tar, ref Vector3 speed, float time) =>
        SmoothDamp(cur, tar, ref speed, time, (float)(GameEngine.Current?.Time.DeltaTime ?? 0));

    /// <summary>One step of the critically damped spring, solved with the usual polynomial fit of exp(-x).</summary>
    internal static float SmoothDamp(float cur, float tar, ref float speed, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = cur - tar;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = tar + (change + temp) * exp;
        // Never overshoot: landing past the target stops there.
        if (tar - cur > 0f == output > tar)
        {
            output = tar;
            speed = dt > 0 ? (output - tar) / dt : 0f;
        }
        return output;
    }

    internal static Vector3 SmoothDamp(Vector3 cur, Vector3 tar, ref Vector3 speed, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = cur - tar;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var output = tar + (change + temp) * exp;
        // Overshoot is judged along the direction of travel, as one motion rather than per axis.
        if (Vector3.Dot(tar - cur, output - tar) > 0f)
        {
            output = tar;
            speed = Vector3.Zero;
        }
        return output;
    }

    // ---- widgets ----

    /// <summary>With at least one touch, whether the first one is over a widget that takes pointer events.</summary>
    public static bool IsFingerOverUI() => GameEngine.Current is { } e && UiCamera.Of(e) is { } cam && cam.IsFingerOverUI;

    /// <summary>Whether the mouse is over a widget that takes pointer events.</summary>
    public static bool IsMouseOverUI() => GameEngine.Current is { } e && UiCamera.Of(e) is { } cam && cam.IsPointerOverUI;

    /// <summary>Adds a call of f to what runs when the user lets go of the slider.</summary>
    public static void AddUISliderDragFinish(Slider? uiSlider, Action f)
    {
        if (!EngineObject.IsAlive(uiSlider)) return;
        uiSlider.SceneObject.GetOrAddComponent<SliderDragFinish>().OnDragFinished += f;
    }

    public static void AddEventDelegate(List<EventDelegate>? list, Action luafunc) => AddEventDelegate(list, luafunc, false);

    public static void AddEventDelegate(List<EventDelegate>? list, Action luafunc, bool oneShot) =>
        EventDelegate.Add(list, luafunc, oneShot);

    // ---- textures, lists and resources ----

    public static Texture CreateTexture2D(int width, int height) => CreateTexture2D(width, height, 0, false, false);

    public static Texture CreateTexture2D(int width, int height, int format, bool mipMap) =>
        CreateTexture2D(width, height, format, mipMap, false);

    /// <summary>A transparent RGBA texture; the engine keeps one pixel format and no mipmaps, so those are ignored.</summary>
    public static Texture CreateTexture2D(int width, int height, int format, bool mipMap, bool linear) =>
        new("", width, height, new byte[width * height * 4]);

    public static List<Color> CreateColorList(int capacity) => new(capacity);
    public static List<Vector2> CreateVector2List(int capacity) => new(capacity);

    /// <summary>Whether the bundle of a resource path, and everything it needs, is already on the device.</summary>
    public static bool IsResourceInPackage(string? relativeUrl) =>
        !string.IsNullOrEmpty(relativeUrl) && ResManager.IsLocalRes(relativeUrl.ToLowerInvariant() + ".bytes");

    /// <summary>Whether the resource index knows the bundle of a resource path and all its dependencies.</summary>
    public static bool IsResourceInPackage2(string? relativeUrl) =>
        !string.IsNullOrEmpty(relativeUrl) && ResManager.IsLocalRes2(relativeUrl.ToLowerInvariant() + ".bytes");
}
