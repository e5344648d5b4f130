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
    private static int _noRootpanelFrame = -2;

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
            // Looking for the tagged object walks the scene: once a frame is enough when there is none.
            var engine = GameEngine.Current;
            int frame = engine?.Time.FrameCount ?? -1;
            if (engine is not null && frame != _noRootpanelFrame && QELUtils.FindSceneObject("Rootpanel") is { } tagged)
            {
                var container = QELUtils.CreateSceneObject("HtmlCache");
                container.Transform.SetParent(tagged.Transform);
                cacheContainer = container.Transform;
            }
            else _noRootpanelFrame = frame;
        }
        go.SetActive(false);
        go.Transform.SetParent(cacheContainer);
        (type == 1 ? cacheLabelList : cacheSpriteList).Add(childTr);
    }

    /// <summary>Pooled pieces still active under the label that is redrawing (see <see cref="ParkInPlace"/>).</summary>
    private static readonly HashSet<Transform> _inPlace = new();

    /// <summary>
    /// Pools a piece but leaves it active under its label for the duration of one redraw: the label takes its
    /// own pieces straight back (the pools hand out the last piece first), so only what it does not take again
    /// goes through deactivation and re-parenting, in <see cref="ParkLeftovers"/>.
    /// </summary>
    private static void ParkInPlace(int type, Transform childTr)
    {
        if (childTr.SceneObject.Components.Count > 1)
        {
            DestroyPiece(childTr.SceneObject);
            return;
        }
        (type == 1 ? cacheLabelList : cacheSpriteList).Add(childTr);
        _inPlace.Add(childTr);
    }

    /// <summary>Parks the pieces of the redraw that were not taken back.</summary>
    private static void ParkLeftovers()
    {
        if (_inPlace.Count == 0) return;
        var left = _inPlace.ToArray();
        _inPlace.Clear();
        foreach (var t in left)
        {
            var pool = cacheLabelList.Contains(t) ? cacheLabelList : cacheSpriteList;
            pool.Remove(t);
            if (EngineObject.IsAlive(t.SceneObject)) ReturnChild(pool == cacheLabelList ? 1 : 2, t);
        }
    }

    /// <summary>The last pooled piece of that type, or null when the pool is empty.</summary>
    public static Transform? GetFreeChild(int type)
    {
        var pool = type == 1 ? cacheLabelList : cacheSpriteList;
        while (pool.Count > 0)
        {
            var t = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (_inPlace.Remove(t)) return t;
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
