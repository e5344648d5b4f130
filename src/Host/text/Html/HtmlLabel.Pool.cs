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
        var pool = type == 1 ? cacheLabelList : cacheSpriteList;
        // During a redraw the pool ends with the redrawing label's own pieces (see ParkInPlace): this one goes below them.
        pool.Insert(pool.Count - InPlace(type), childTr);
    }

    // How many pieces at the end of each pool are still active under the label that is redrawing (see ParkInPlace).
    private static int _inPlaceLabels, _inPlaceSprites;

    private static ref int InPlace(int type) => ref type == 1 ? ref _inPlaceLabels : ref _inPlaceSprites;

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
        InPlace(type)++;
    }

    /// <summary>Parks the pieces of the redraw that were not taken back: what is left of each pool's in-place end.</summary>
    private static void ParkLeftovers()
    {
        for (int type = 1; type <= 2; type++)
        {
            var pool = type == 1 ? cacheLabelList : cacheSpriteList;
            ref int left = ref InPlace(type);
            while (left > 0)
            {
                var t = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                left--;
                if (EngineObject.IsAlive(t.SceneObject)) ReturnChild(type, t);
            }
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
            ref int inPlace = ref InPlace(type);
            if (inPlace > 0)
            {
                inPlace--;
                return t;
            }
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
        _inPlaceLabels = _inPlaceSprites = 0;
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
