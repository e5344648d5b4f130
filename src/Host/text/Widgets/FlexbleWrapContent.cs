/*
 * Moves a fixed set of child entries through a longer vertical list by shifting them past each
 * other and renumbering them. At start the children are collected, ordered and placed, one
 * WrapContent pass fills them, and the list subscribes to its clipping panel; each later ClipMoved
 * event runs WrapContent again. The sort methods rebuild three lists that must stay in step:
 * mChildren, realIndexList (parallel to it) and sortedIndex (positions in mChildren, top entry
 * first). WrapContent then changes only the last two, and every fill goes through UpdateItem.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using qel;

/// <summary>
/// A recycling list for long scroll lists whose entries may differ in height: the children of this object are the
/// entries; when the scroll view's window moves, entries that left it on one side move to the other and
/// <see cref="onInitializeItem"/> fills them with the data of their new real index. Real indices count down from −1
/// at the top. Horizontal lists are laid out but not recycled.
/// </summary>
public class FlexbleWrapContent : Component
{
    public delegate void OnInitializeItem(SceneObject go, int wrapIndex, int realIndex);
    public delegate void OnScroll();

    /// <summary>Stands for "the entry's stored real index" in <see cref="UpdateItem"/>.</summary>
    public const int StoredIndex = 99999999;

    /// <summary>
    /// Spacing for the initial placement only; recycling goes by the heights of the entries'
    /// widgets.
    /// </summary>
    public int itemSize = 100;
    public bool cullContent = true;
    /// <summary>
    /// Inclusive bounds for real indices given to recycled entries; equal values, as by default,
    /// mean no bounds. For 50 rows use -50 and -1.
    /// </summary>
    public int minIndex;
    public int maxIndex;
    /// <summary>
    /// When set, inactive children are not taken as entries; since activity in the hierarchy
    /// counts, an inactive list object yields none.
    /// </summary>
    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;
    public OnScroll? onScroll;

    public Transform? mTrans;
    public Panel? mPanel;
    public ScrollView? mScroll;
    public bool mHorizontal;
    /// <summary>
    /// While true, WrapContent fills all entries in place instead of recycling.
    /// </summary>
    public bool mFirstTime = true;
    public List<Transform> mChildren = new();
    public List<int> realIndexList = new();
    public List<int> sortedIndex = new();
    /// <summary>
    /// Clip offset at the end of the last pass; its difference from the current one gives the
    /// scroll direction.
    /// </summary>
    public Vector2 mclipOffset;

    protected override void OnStart()
    {
        // No filling here: the WrapContent call below does the first fill, so each entry is
        // initialized once.
        SortBasedOnScrollMovement(false);
        CacheScrollView();
        if (mPanel is not null) mclipOffset = mPanel.ClipOffset;
        WrapContent();
        if (mScroll is not null && mPanel is not null)
        {
            // Removing first keeps a single subscription if the handler is already attached.
            mPanel.ClipMoved -= OnMove;
            mPanel.ClipMoved += OnMove;
        }
        mFirstTime = false;
    }

    protected override void OnDestroyed()
    {
        if (mPanel is not null) mPanel.ClipMoved -= OnMove;
        onInitializeItem = null;
        onScroll = null;
    }

    /// <summary>Keeps the range sane for lists set up by hand: a maximum below the minimum is raised to it.</summary>
    public void Validate()
    {
        if (maxIndex < minIndex) maxIndex = minIndex;
    }

    public virtual void OnMove(Panel panel)
    {
        WrapContent();
        if (onScroll is null) return;
        try { onScroll(); }
        catch (Exception e) { QELLog.Error("FlexbleWrapContent", "onScroll failed: {0}", e); }
    }

    /// <summary>
    /// Finds the nearest ancestor panel that clips and the scroll view on the same object. False
    /// means no scroll view or a movement that is neither purely horizontal nor vertical; mPanel
    /// may still be set then.
    /// </summary>
    public bool CacheScrollView()
    {
        mTrans = Transform;
        mPanel = null;
        for (var t = Transform.Parent; t is not null && mPanel is null; t = t.Parent)
            if (t.SceneObject.GetComponent<Panel>() is { HasClipping: true } p) mPanel = p;
        mScroll = mPanel?.GetComponent<ScrollView>();
        if (mScroll is null) return false;
        if (mScroll.Movement == ScrollMovement.Horizontal) mHorizontal = true;
        else if (mScroll.Movement == ScrollMovement.Vertical) mHorizontal = false;
        else return false;
        return true;
    }

    public void SortBasedOnScrollMovement() => SortBasedOnScrollMovement(true);

    public virtual void SortBasedOnScrollMovement(bool update)
    {
        if (!CacheScrollView()) return;
        TakeChildren();
        if (mHorizontal) mChildren.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else mChildren.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetRealIndexList();
        ResetChildPositions(update);
    }

    public virtual void SortAlphabetically(bool update)
    {
        if (!CacheScrollView()) return;
        TakeChildren();
        mChildren.Sort(static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        ResetRealIndexList();
        ResetChildPositions(update);
    }

    private void TakeChildren()
    {
        mChildren.Clear();
        foreach (var c in Transform.Children)
            if (!hideInactive || c.SceneObject.ActiveInHierarchy) mChildren.Add(c);
    }

    public virtual void ResetRealIndexList()
    {
        realIndexList.Clear();
        sortedIndex.Clear();
        for (int i = 0; i < mChildren.Count; i++)
        {
            realIndexList.Add(-1 - i);
            sortedIndex.Add(i);
        }
    }

    public virtual void ResetChildPositions(bool update)
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            mChildren[i].LocalPosition = mHorizontal ? new Vector3(i * itemSize, 0, 0) : new Vector3(0, -i * itemSize, 0);
            if (update) UpdateItem(mChildren[i], i, StoredIndex);
        }
    }

    public virtual void UpdateItem(Transform item, int index, int realIndex)
    {
        if (onInitializeItem is null) return;
        // An index outside the list leaves StoredIndex itself as the value handed to the callback.
        if (realIndex == StoredIndex) realIndex = index >= 0 && index < realIndexList.Count ? realIndexList[index] : realIndex;
        // A throwing callback is logged, so the remaining entries of the pass are still handled.
        try { onInitializeItem(item.SceneObject, index, realIndex); }
        catch (Exception e) { QELLog.Error("FlexbleWrapContent", "onInitializeItem failed for index {0}: {1}", realIndex, e); }
    }

    public virtual void WrapContent()
    {
        if (mPanel is null) return;
        float total = 0, hLow = 0, hHigh = 0, pLow = 0.5f, pHigh = 0.5f;
        Transform? low = null, high = null;
        foreach (var c in mChildren)
        {
            var w = c.SceneObject.GetComponent<Widget>();
            float size = w is null ? 0 : mHorizontal ? w.Width : w.Height;
            total += size;
            if (mHorizontal) continue;
            float y = c.LocalPosition.Y;
            if (low is null || y < low.LocalPosition.Y) { low = c; hLow = size; pLow = w?.Pivot.Y ?? 0.5f; }
            if (high is null || y > high.LocalPosition.Y) { high = c; hHigh = size; pHigh = w?.Pivot.Y ?? 0.5f; }
        }

        // The window's edges are brought into this object's space, where the entries' local
        // positions can be compared with them.
        var corners = mPanel.WorldCorners;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        float bottom = Vector3.Transform(corners[0], toLocal).Y;
        float top = Vector3.Transform(corners[2], toLocal).Y;
        float view = mPanel.ViewSize.Y;
        float half = total / 2;
        // The distance from the centre at which an entry may jump by the total height and land
        // just outside the opposite edge. With ten entries of 100, a view of 400 and pivot 0.5 it
        // is 1000 - 200 - 50 = 750: an entry at -750 lands at 250, its bottom edge on the view's
        // top at 200.
        float lower = MathF.Max(half, total - view / 2 - pLow * hLow);
        float upper = MathF.Max(half, total - view / 2 - (1 - pHigh) * hHigh);

        bool allInRange = true;
        if (mHorizontal) { }
        else if (mFirstTime)
        {
            for (int i = 0; i < mChildren.Count; i++) UpdateItem(mChildren[i], i, StoredIndex);
        }
        else if (mChildren.Count > 0)
        {
            float diff = mclipOffset.Y - mPanel.ClipOffset.Y;
            // The clip offset falls as the window moves down the list, so forward means towards
            // lower real indices.
            bool forward = diff >= 0;
            int count = sortedIndex.Count;
            // An inactive entry at the end being scrolled towards also counts as the end of the
            // list.
            allInRange = mChildren[sortedIndex[forward ? count - 1 : 0]].SceneObject.ActiveSelf;
            float centre = bottom + (top - bottom) / 2;
            bool moved = false;
            for (int k = 0; k < count; k++)
            {
                // The walk starts at the end the window is leaving, so the first entry within
                // range ends it.
                int position = forward ? k : count - 1 - k;
                int entry = sortedIndex[position];
                var e = mChildren[entry];
                float d = e.LocalPosition.Y - centre;
                if (d <= -lower)
                {
                    // Read afresh for each entry, because every move shifts the extreme: leaving
                    // the top of -1 to -5, two entries become -6 and then -7.
                    int next = realIndexList.Max() + 1;
                    if (diff < 0 && Allowed(next))
                    {
                        e.LocalPosition += new Vector3(0, total, 0);
                        realIndexList[entry] = next;
                        UpdateItem(e, position, next);
                        moved = true;
                    }
                    else allInRange = false;
                }
                else if (d < upper) break;
                else
                {
                    int next = realIndexList.Min() - 1;
                    if (diff >= 0 && Allowed(next))
                    {
                        e.LocalPosition -= new Vector3(0, total, 0);
                        realIndexList[entry] = next;
                        UpdateItem(e, position, next);
                        moved = true;
                    }
                    else allInRange = false;
                }
            }
            // Descending real index restores top-to-bottom order; sorting waits until the loop is
            // done, as the loop walks this list.
            if (moved) sortedIndex.Sort((a, b) => realIndexList[b].CompareTo(realIndexList[a]));
        }
        // The scroll view is held within its panel only once an end was reached; otherwise it
        // could not scroll on to entries yet to be recycled.
        if (mScroll is not null) mScroll.RestrictWithinPanel = !allInRange;
        mclipOffset = mPanel.ClipOffset;
    }

    private bool Allowed(int index) => minIndex == maxIndex || (index >= minIndex && index <= maxIndex);
}
