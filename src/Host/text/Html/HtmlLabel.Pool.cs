using Qel.Engine;
using Qel.Engine.UI.RichText;
using qel;

/// <summary>The piece pools every label shares.</summary>
public partial class HtmlLabel
{
    public static List<Transform> cacheLabelList = new();
    public static List<Transform> cacheSpriteList = new();
    public static Transform? cacheContainer;
    public static int MaxLabelNum = 100;
    public static int MaxSpriteNum = 50;

    /// <summary>
    /// Parks a piece in its pool (type 1 labels, anything else sprites). Pieces carrying more than their widget
    /// (links, animations) are destroyed instead: a reused piece must start bare.
    /// </summary>
    public static void ReturnChild(int type, Transform childTr)
    {
        var go = childTr.SceneObject;
        if (go.Components.Count > 1)
        {
            DestroyPiece(go);
            return;
        }
        if (cacheContainer is null || !EngineObject.IsAlive(cacheContainer.SceneObject) || cacheContainer.SceneObject.IsDestroying)
        {
            cacheContainer = null;
            if (GameEngine.Current is not null && QELUtils.FindSceneObject("Rootpanel") is { } tagged)
            {
                var container = QELUtils.CreateSceneObject("HtmlCache");
                container.Transform.SetParent(tagged.Transform);
                cacheContainer = container.Transform;
            }
        }
        go.SetActive(false);
        go.Transform.SetParent(cacheContainer);
        (type == 1 ? cacheLabelList : cacheSpriteList).Add(childTr);
    }

    /// <summary>The last pooled piece of that type, or null when the pool is empty.</summary>
    public static Transform? GetFreeChild(int type)
    {
        var pool = type == 1 ? cacheLabelList : cacheSpriteList;
        while (pool.Count > 0)
        {
            var t = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            // A scene change may have destroyed parked pieces.
            if (EngineObject.IsAlive(t.SceneObject) && !t.SceneObject.IsDestroying) return t;
        }
        return null;
    }

    /// <summary>Forgets both pools; the parked scene objects stay where they are.</summary>
    public static void ClearLists()
    {
        cacheLabelList.Clear();
        cacheSpriteList.Clear();
    }

    public static int[] GetCachedNums() => new[] { cacheLabelList.Count, cacheSpriteList.Count };

    public static void CheckDeviceCache()
    {
        if (RichTextEngine.Device is HtmlDevice device) device.CheckCacheSize();
    }

    /// <summary>Out of the label at once (its child indices and this frame's drawing), destroyed at the frame's end.</summary>
    internal static void DestroyPiece(SceneObject go)
    {
        go.SetActive(false);
        go.Transform.SetParent(null);
        go.Destroy();
    }
}
