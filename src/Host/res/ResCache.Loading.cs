using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

/// <summary>The loading indicator on widgets and the resources built into the package.</summary>
public static partial class ResCache
{
    public const string LoadingSpriteName = "loading_sprite";
    public const string LoadingTemplate = "DefaultRes/loading";

    private static readonly Dictionary<Type, Dictionary<string, object?>> _defaultRes = new();
    private static readonly Dictionary<Type, Dictionary<string, object?[]>> _defaultAllRes = new();

    static ResCache()
    {
        // The indicator's template names its sprite widget by type.
        if (ComponentTypes.Resolve(nameof(SpriteWidget)) is null) ComponentTypes.Register<SpriteWidget>();
    }

    /// <summary>
    /// A "loading_sprite" child made from the built-in template, centred on the widget whatever its pivot, with
    /// the offsets, the scale and <paramref name="depth"/> (0: the widget's depth + 1). Nothing when the widget has one.
    /// </summary>
    public static void AddLoadingSprite(Widget? widget, int depth, int offsetX, int offsetY, float scale)
    {
        if (widget is null || !EngineObject.IsAlive(widget) || widget.Transform.Find(LoadingSpriteName) is not null) return;
        if (LoadDefaultAsset<Template>(LoadingTemplate) is not { } template) return;
        var go = template.Instantiate(widget.SceneObject.Scene, widget.Transform);
        go.Name = LoadingSpriteName;
        var sprite = go.GetComponentInChildren<SpriteWidget>();
        if (sprite is null)
        {
            QELLog.Error("ResCache", "built-in template {0} has no sprite widget", LoadingTemplate);
            return;
        }
        int hw = (int)widget.Width / 2, hh = (int)widget.Height / 2;
        float x = widget.Pivot.X <= 0 ? hw : widget.Pivot.X >= 1 ? -hw : 0;
        float y = widget.Pivot.Y >= 1 ? -hh : widget.Pivot.Y <= 0 ? hh : 0;
        sprite.Transform.LocalPosition = new Vector3(x + offsetX, y + offsetY, widget.Transform.LocalPosition.Z);
        sprite.Transform.LocalScale = new Vector3(scale, scale, 1);
        sprite.Depth = depth != 0 ? depth : widget.Depth + 1;
    }

    public static void RemoveLoadingSprite(Widget? widget)
    {
        if (widget is null || !EngineObject.IsAlive(widget)) return;
        if (widget.Transform.Find(LoadingSpriteName) is { } t)
        {
            t.SceneObject.SetActive(false);
            t.SetParent(null);
            t.SceneObject.Destroy();
        }
    }

    /// <summary>A resource built into the package, loaded once per type and path (a failure is remembered as null).</summary>
    public static T? LoadDefaultAsset<T>(string path) where T : class => LoadDefaultAsset(path, typeof(T)) as T;

    public static object? LoadDefaultAsset(string path, Type type)
    {
        if (!_defaultRes.TryGetValue(type, out var byPath)) _defaultRes[type] = byPath = new(StringComparer.Ordinal);
        if (byPath.TryGetValue(path, out var cached)) return cached;
        var res = GameEngine.Current?.Resources;
        object? asset = res is null || !qel.SafePath.IsSafe(path) ? null
            : type == typeof(Texture) ? res.LoadTexture(path)
            : type == typeof(Template) ? res.LoadTemplate(path)
            : null;
        byPath[path] = asset;
        return asset;
    }

    /// <summary>Every built-in resource of that type in the folder <paramref name="path"/> (name order), loaded once.</summary>
    public static T[] LoadDefaultAllAssets<T>(string path) where T : class => LoadDefaultAllAssets(path, typeof(T)).OfType<T>().ToArray();

    public static object?[] LoadDefaultAllAssets(string path, Type type)
    {
        if (!_defaultAllRes.TryGetValue(type, out var byPath)) _defaultAllRes[type] = byPath = new(StringComparer.Ordinal);
        if (byPath.TryGetValue(path, out var cached)) return cached;
        var all = new List<object?>();
        var root = GameEngine.Current?.Resources.Root;
        string[] exts = type == typeof(Texture) ? new[] { ".png", ".jpg", ".jpeg" } : type == typeof(Template) ? new[] { ".json" } : Array.Empty<string>();
        if (root is not null && qel.SafePath.IsSafe(path) && Directory.Exists(Path.Combine(root, path)))
        {
            foreach (var file in Directory.GetFiles(Path.Combine(root, path)).Order(StringComparer.Ordinal))
            {
                if (!exts.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
                var rel = path.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file);
                if (LoadDefaultAsset(rel, type) is { } a) all.Add(a);
            }
        }
        return byPath[path] = all.ToArray();
    }
}
