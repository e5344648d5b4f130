using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;

/// <summary>
/// Rich text on a scene object inside the UI: the marked-up <see cref="html"/> is laid out by a compiler of the
/// rich-text layout and drawn as child pieces (a label widget per text chunk, a sprite widget per picture or
/// underline). Pieces can be pooled across all labels (<see cref="useCache"/>); link pieces are clickable.
/// </summary>
public partial class HtmlLabel : Component
{
    public enum AutoScrollType
    {
        MANUAL = 0,
        AUTO_TOP = 1,
        AUTO_BOTTOM = 2,
    }

    /// <summary>Kept for scripts; the layout reads <see cref="newLineGap"/>.</summary>
    public static int LINE_GAP = 5;

    /// <summary>The text; writing this field directly changes it without a redraw.</summary>
    public string _html = "";

    /// <summary>Layout width in pixels; 0 or less lays out to the screen width.</summary>
    public int maxLineWidth;

    public int maxLineNums = int.MaxValue;
    public AutoScrollType autoScroll = AutoScrollType.MANUAL;
    public bool isMergeSameTextChunks;
    public int newLineGap = 5;
    public bool useCache;
    public Dictionary<string, int>? linkToStartChildIndex;
    public bool changed;
    public RichTextCompiler? compiler;

    public string html
    {
        get => _html;
        set
        {
            if (value == _html)
            {
                if (string.IsNullOrEmpty(value)) HideChildren();
                return;
            }
            _html = value ?? "";
            changed = true;
            linkToStartChildIndex?.Clear();
            if (compiler is null) return;
            CheckDeviceCache();
            compiler.MergeSameTextChunks = isMergeSameTextChunks;
            Redraw();
        }
    }

    /// <summary>Redraws in the next frame (keeping the link map and the compiler's merge flag as they are).</summary>
    public void Execute() => changed = true;

    public int getCompilerHeight() => compiler?.CompiledHeight ?? 0;
    public int getDrewHeight() => compiler?.DrewHeight ?? 0;
    public int getMaxWidth() => compiler?.MaxWidth ?? 0;
    public int getLineNum() => compiler?.LineCount ?? 0;

    protected override void OnCreated() => compiler = RichTextEngine.GetCompiler();

    protected override void OnFrame()
    {
        if (changed && compiler is not null) Redraw();
    }

    protected override void OnDestroyed()
    {
        compiler?.Dispose();
        compiler = null;
    }

    private void Redraw()
    {
        var c = compiler!;
        int width = maxLineWidth > 0 ? maxLineWidth : Engine.Renderer.Width;
        c.Compile(_html, width, newLineGap);
        // Pooled pieces stay where they are while this label draws, so the ones it takes straight back cost
        // nothing; whatever it did not take is parked properly right after.
        HideChildren(inPlace: true);
        try { c.Draw((float)Time.DeltaTime, Transform, maxLineNums); }
        finally { ParkLeftovers(); }
        changed = false;
        if (autoScroll != AutoScrollType.MANUAL) StartRoutine(AutoScroll());
    }

    /// <summary>After the frame's drawing, the nearest scroll view above goes back to its start.</summary>
    private IEnumerator AutoScroll()
    {
        yield return Wait.EndOfFrame;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollView>() is not { } view) continue;
            view.ResetPosition();
            yield break;
        }
    }

    /// <summary>Index of the first child that is a piece of <paramref name="link"/>, or 0.</summary>
    public int GetChildIndexByLink(string link)
    {
        linkToStartChildIndex ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (linkToStartChildIndex.Count == 0)
        {
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject.GetComponent<HtmlLinkText>() is { } t)
                    linkToStartChildIndex.TryAdd(t.linkText, i);
        }
        return link is not null && linkToStartChildIndex.TryGetValue(link, out var index) ? index : 0;
    }

    /// <summary>Takes every piece away: into the pools with <see cref="useCache"/> while they have room, else destroyed.</summary>
    public void HideChildren() => HideChildren(inPlace: false);

    private void HideChildren(bool inPlace)
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!useCache) { DestroyPiece(child); continue; }
            int type = child.GetComponent<Label>() is not null ? 1 : child.GetComponent<SpriteWidget>() is not null ? 2 : 0;
            if (type == 0) { DestroyPiece(child); continue; }
            var pool = type == 1 ? cacheLabelList : cacheSpriteList;
            int limit = type == 1 ? MaxLabelNum : MaxSpriteNum;
            if (pool.Count >= limit) DestroyPiece(child);
            else if (inPlace) ParkInPlace(type, child.Transform);
            else ReturnChild(type, child.Transform);
        }
    }
}
