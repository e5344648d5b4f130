using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// Shows a long list with a few child objects: lays its children out <see cref="ItemSize"/> apart (down for a vertical
/// scroll view, right for a horizontal one) and, whenever the panel's window moves, moves the children that left the
/// window to the other end and asks <see cref="InitializeItem"/> to fill them with the data of their new index. Real
/// indices count from 0 at the top (or left). Put it on a child of the scroll view's panel.
/// </summary>
public sealed class RecyclingList : Component
{
    private readonly List<Transform> _items = new();
    private readonly Dictionary<Transform, int> _indices = new();
    private Panel? _panel;
    private ScrollView? _scroll;

    public int ItemSize { get; set; } = 100;

    /// <summary>Number of entries in the list; 0 means no limit (indices may also go below 0).</summary>
    public int ItemCount { get; set; }

    /// <summary>Called with the item, its position among the children and the real index it now shows.</summary>
    public Action<SceneObject, int, int>? InitializeItem { get; set; }

    public IReadOnlyList<Transform> Items => _items;

    public bool IsHorizontal => _scroll?.Movement == ScrollMovement.Horizontal;

    /// <summary>The real index an item shows.</summary>
    public int RealIndexOf(Transform item) => _indices.TryGetValue(item, out var i) ? i : -1;

    protected override void OnStart()
    {
        Reset();
    }

    protected override void OnDestroyed()
    {
        if (_panel is not null) _panel.ClipMoved -= OnClipMoved;
    }

    /// <summary>Takes the children afresh, lays them out from index 0 and fills every one.</summary>
    public void Reset()
    {
        if (_panel is not null) _panel.ClipMoved -= OnClipMoved;
        _panel = Transform.Parent is { } p ? Panel.Find(p) : null;
        _scroll = _panel?.GetComponent<ScrollView>();
        if (_panel is not null) _panel.ClipMoved += OnClipMoved;

        _items.Clear();
        _indices.Clear();
        foreach (var c in Transform.Children)
            if (c.SceneObject.ActiveSelf) _items.Add(c);
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i];
            t.LocalPosition = IsHorizontal ? new Vector3(i * ItemSize, 0, 0) : new Vector3(0, -i * ItemSize, 0);
            Fill(t, i, i);
        }
        WrapContent();
    }

    private void OnClipMoved(Panel _) => WrapContent();

    /// <summary>Moves items that left the window to the other end (only to indices inside the list).</summary>
    public void WrapContent()
    {
        if (_panel is null || _items.Count == 0) return;
        float extent = ItemSize * _items.Count * 0.5f;
        var corners = _panel.WorldCorners;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        var a = Vector3.Transform(corners[0], toLocal);
        var b = Vector3.Transform(corners[2], toLocal);
        var centre = (a + b) / 2;
        bool horizontal = IsHorizontal;
        bool allInRange = true;

        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i];
            var pos = t.LocalPosition;
            float d = horizontal ? pos.X - centre.X : pos.Y - centre.Y;
            float shift = 0;
            if (d < -extent) shift = extent * 2;
            else if (d > extent) shift = -extent * 2;
            if (shift == 0) continue;
            // Repeat for jumps of more than a whole list length.
            while (true)
            {
                var next = pos;
                if (horizontal) next.X += shift; else next.Y += shift;
                int index = horizontal ? (int)MathF.Round(next.X / ItemSize) : (int)MathF.Round(-next.Y / ItemSize);
                if (!InRange(index)) { allInRange = false; break; }
                pos = next;
                t.LocalPosition = pos;
                Fill(t, i, index);
                float nd = horizontal ? pos.X - centre.X : pos.Y - centre.Y;
                if (nd >= -extent && nd <= extent) break;
            }
        }
        // Free scrolling in the middle of the list; at its ends the scroll view keeps the content in the window.
        if (_scroll is not null) _scroll.RestrictWithinPanel = !allInRange || ItemCount > 0 && _items.Count >= ItemCount;
    }

    private bool InRange(int index) => ItemCount <= 0 || (index >= 0 && index < ItemCount);

    private void Fill(Transform t, int wrapIndex, int realIndex)
    {
        _indices[t] = realIndex;
        if (InitializeItem is null) return;
        try { InitializeItem(t.SceneObject, wrapIndex, realIndex); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
