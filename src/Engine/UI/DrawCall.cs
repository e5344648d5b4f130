namespace Qel.Engine.UI;

/// <summary>
/// One batch of a panel: consecutive widgets (in depth order) that sample the same texture. Its render-queue number
/// is consecutive with the batches before it across all panels in depth order.
/// </summary>
public sealed class DrawCall
{
    internal readonly QuadBuffer Quads = new();

    internal DrawCall(Panel panel) => Panel = panel;

    public Panel Panel { get; }
    public Texture? Texture { get; internal set; }
    public int RenderQueue { get; internal set; }
    public int QuadCount => Quads.Count;
    public int WidgetCount { get; internal set; }
}

/// <summary>An object that follows a panel's render queues (particle layers): called right after each rebuild.</summary>
public interface IUISort
{
    void UpdateUISort();
}
