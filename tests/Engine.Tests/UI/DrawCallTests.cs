/*
 * Checks how a panel turns its widgets into draw calls: sorted by depth, merged while neighbours
 * share a texture, numbered with render queues from 3000 and rebuilt only after a change. Tests
 * add widgets through the fixture, run frames, and compare the panel's draw calls, the widgets'
 * DrawCall links and the batches the backend received. Changes to widgets or panels are asserted
 * only after another Frames call, because the rebuild happens there.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class DrawCallTests
{
    /// <summary>
    /// Batches are split by texture, and the assertions recognise a batch by the texture's name, so
    /// the three names must stay distinct.
    /// </summary>
    private static readonly Texture A = Texture.Solid("A", 4, 4, Color.White);
    private static readonly Texture B = Texture.Solid("B", 4, 4, Color.White);
    private static readonly Texture C = Texture.Solid("C", 4, 4, Color.White);

    [Fact]
    public void Draw_calls_follow_depth_not_creation_and_get_consecutive_render_queues()
    {
        using var ui = new UiFixture();
        // Created with depths 1, 3, 2, so creation order would give A, C, B and only sorting by
        // depth gives A, B, C.
        var back = ui.Image("back", 1, A);
        var front = ui.Image("front", 3, C);
        var middle = ui.Image("middle", 2, B);
        ui.Frames();

        Assert.Equal(new[] { "A", "B", "C" }, ui.Panel.DrawCalls.Select(d => d.Texture!.Name));
        // Queues rise by one per draw call from the back forwards, so a higher queue is drawn
        // later and lies on top.
        Assert.Equal(new[] { 3000, 3001, 3002 }, new[] { back, middle, front }.Select(w => w.DrawCall!.RenderQueue));
        Assert.Equal(new[] { "A", "B", "C" }, ui.Backend.LastFrameBatches.Select(b => b.Texture));

        front.Depth = 0; // now at the back
        ui.Frames();
        Assert.Equal(new[] { "C", "A", "B" }, ui.Panel.DrawCalls.Select(d => d.Texture!.Name));
        Assert.Equal((3000, 3001, 3002), (front.DrawCall!.RenderQueue, back.DrawCall!.RenderQueue, middle.DrawCall!.RenderQueue));
    }

    [Fact]
    public void Widgets_switched_off_and_on_at_random_keep_drawing_in_depth_then_creation_order()
    {
        using var ui = new UiFixture();
        // The fixed seed makes a failing sequence repeatable.
        var rng = new Random(5);
        // Sixty widgets over depths 0 to 2 give many ties, which creation order must settle.
        var widgets = Enumerable.Range(0, 60).Select(i => ui.Image("w" + i, rng.Next(3), A)).ToList();
        for (int round = 0; round < 40; round++)
        {
            // Some off, some back on, now and then a depth change: the panel's list must match a fresh sort.
            for (int k = 0; k < 15; k++)
            {
                // One widget can be picked twice in a round and so end up in the state it began
                // with. The panel has to cope with such pairs of toggles before a single Frames
                // call.
                var w = widgets[rng.Next(widgets.Count)];
                w.SceneObject.SetActive(!w.SceneObject.ActiveSelf);
            }
            // Happens in rounds 3, 10, 17 and so on. The chosen widget may be switched off at the
            // time, so its new depth must still count when it comes back.
            if (round % 7 == 3) widgets[rng.Next(widgets.Count)].Depth = rng.Next(3);
            ui.Frames();
            // The reference order is sorted from scratch each round. The index in the list is the
            // creation order and breaks ties between equal depths.
            var expected = widgets.Where(w => w.SceneObject.ActiveSelf).OrderBy(w => w.Depth).ThenBy(w => widgets.IndexOf(w)).ToList();
            Assert.Equal(expected, ui.Panel.Widgets);
        }
    }

    [Fact]
    public void Render_queues_continue_across_panels_in_panel_depth_order()
    {
        using var ui = new UiFixture();
        // This panel and its widgets are created before the base panel's widget, yet must be
        // numbered after it, because the panel's depth decides first.
        var top = ui.AddPanel("top", 5);
        var inTop = ui.Image("t1", 0, A, top.Transform);
        var inTop2 = ui.Image("t2", 1, B, top.Transform);
        var inBase = ui.Image("b1", 0, C);
        ui.Frames();

        Assert.Equal(3000, inBase.DrawCall!.RenderQueue);
        Assert.Equal((3001, 3002), (inTop.DrawCall!.RenderQueue, inTop2.DrawCall!.RenderQueue));
        Assert.Equal(3, ui.Backend.DrawCallsThisFrame);
        Assert.Equal(new[] { "C", "A", "B" }, ui.Backend.LastFrameBatches.Select(b => b.Texture)); // panels draw by depth too

        // Now below the base panel, so its two draw calls take 3000 and 3001 and push the base
        // widget to 3002.
        top.Depth = -1;
        ui.Frames();
        Assert.Equal((3000, 3001, 3002), (inTop.DrawCall!.RenderQueue, inTop2.DrawCall!.RenderQueue, inBase.DrawCall!.RenderQueue));
    }

    /// <summary>
    /// The expected number is the count of runs of equal textures. AABBAA gives AA, BB, AA = 3:
    /// joining the two A runs would draw some widgets out of depth order.
    /// </summary>
    [Theory]
    [InlineData("AAAA", 1)]
    [InlineData("AAAB", 2)]
    [InlineData("ABAB", 4)]
    [InlineData("AABBAA", 3)]
    [InlineData("A-A", 3)]
    public void Consecutive_widgets_with_one_texture_share_a_draw_call(string textures, int expected)
    {
        using var ui = new UiFixture();
        var widgets = new List<ImageWidget>();
        for (int i = 0; i < textures.Length; i++)
        {
            var tex = textures[i] switch { 'A' => A, 'B' => B, _ => null };
            widgets.Add(ui.Image("w" + i, i, tex));
        }
        ui.Frames();
        // '-' is a plain-colour widget: a different "texture" (none), so it splits the run.
        Assert.Equal(expected, ui.Panel.DrawCallCount);
        Assert.Equal(expected, ui.Backend.DrawCallsThisFrame);
        // Each image adds one quad, so the sum shows that merging neither loses nor repeats a
        // widget.
        Assert.Equal(textures.Length, ui.Panel.DrawCalls.Sum(d => d.QuadCount));
        // Neighbours must share a draw call object exactly when their textures are equal, which
        // ties the count above to the right widgets.
        for (int i = 1; i < widgets.Count; i++)
            Assert.Equal(textures[i] == textures[i - 1], widgets[i].DrawCall == widgets[i - 1].DrawCall);
    }

    [Fact]
    public void Hidden_and_transparent_widgets_have_no_draw_call_and_do_not_split_a_batch()
    {
        using var ui = new UiFixture();
        var a1 = ui.Image("a1", 0, A);
        var b = ui.Image("b", 1, B);
        var a2 = ui.Image("a2", 2, A);
        ui.Frames();
        Assert.Equal(3, ui.Panel.DrawCallCount);

        // With b out of the way the two A widgets become neighbours, so three draw calls shrink to
        // one and not just to two.
        b.Visible = false;
        ui.Frames();
        Assert.Equal(1, ui.Panel.DrawCallCount);
        Assert.Null(b.DrawCall);
        Assert.Same(a1.DrawCall, a2.DrawCall);

        b.Visible = true;
        // Zero alpha has the same effect as being hidden: the widget loses its draw call although
        // Visible is true.
        b.Alpha = 0;
        ui.Frames();
        Assert.Null(b.DrawCall);
        b.Alpha = 0.5f;
        ui.Frames();
        Assert.Equal(3, ui.Panel.DrawCallCount);
        // Index 1 is b, the middle widget by depth. Its alpha of 0.5 reaches the quad as 255 × 0.5
        // = 127.5, rounded to 128.
        Assert.Equal(128, ui.Panel.DrawCalls[1].Quads.Span[0].Color.A);
    }

    [Fact]
    public void Draw_calls_are_rebuilt_only_when_something_changed()
    {
        using var ui = new UiFixture();
        var w = ui.Image("w", 0, A);
        ui.Image("v", 1, A);
        ui.Frames();
        // Later counts are compared with this baseline, so the test doesn't depend on how many
        // rebuilds the setup took.
        int after = ui.Panel.RebuildCount;
        ui.Frames(5);
        Assert.Equal(after, ui.Panel.RebuildCount);
        Assert.Equal(1, ui.Backend.DrawCallsThisFrame); // still drawn every frame

        w.Color = new Color(1, 2, 3);
        ui.Frames();
        Assert.Equal(after + 1, ui.Panel.RebuildCount);
        Assert.Equal(new Color(1, 2, 3), ui.Panel.DrawCalls[0].Quads.Span[0].Color);

        w.Transform.LocalPosition = new Vector3(100, 0, 0); // moving is a change too
        ui.Frames();
        Assert.Equal(after + 2, ui.Panel.RebuildCount);
        // Root x 0 is screen x 640, the widget has moved 100 to the right, and half its width of
        // 50 is taken off to get the left edge: 715.
        Assert.Equal(640 + 100 - 25, ui.Panel.DrawCalls[0].Quads.Span[0].TopLeft.X, 3);
    }

    /// <summary>
    /// Notes the target's render queue at every call, or -1 when there is no target or it has no
    /// draw call. The list therefore shows both how often the sorter ran and what it could see at
    /// that moment.
    /// </summary>
    private sealed class SortRecorder : IUISort
    {
        public readonly List<int> Queues = new();
        public Widget? Target;
        public void UpdateUISort() => Queues.Add(Target?.DrawCall?.RenderQueue ?? -1);
    }

    [Fact]
    public void Registered_sorters_run_after_each_rebuild_and_see_the_new_queues()
    {
        using var ui = new UiFixture();
        var a = ui.Image("a", 0, A);
        var b = ui.Image("b", 1, B);
        var rec = new SortRecorder { Target = b };
        ui.Panel.AddUISort(rec);
        ui.Panel.AddUISort(rec); // once only
        ui.Frames();
        // A sorter registered twice would leave two entries here. The value 3001 shows that it ran
        // after the queues were assigned.
        Assert.Equal(new[] { 3001 }, rec.Queues);

        b.Depth = -1;
        ui.Frames();
        Assert.Equal(new[] { 3001, 3000 }, rec.Queues);

        b.Visible = false;
        ui.Frames();
        Assert.Equal(-1, rec.Queues[^1]);

        ui.Panel.RemoveUISort(rec);
        ui.Frames(2);
        // The three entries are 3001, 3000 and -1, from the first build, the depth change and the
        // hiding.
        Assert.Equal(3, rec.Queues.Count);
        _ = a;
    }

    [Fact]
    public void A_clipping_panel_cuts_its_batches_and_leaves_out_widgets_wholly_outside()
    {
        using var ui = new UiFixture();
        var clip = ui.AddPanel("clip", 1);
        clip.Clipping = PanelClipping.Clip;
        // Holds the centre x and y, then the width and height. On the 1280 × 720 screen that gives
        // a left edge of 640 - 100 = 540 and a top edge of 360 - 50 = 310.
        clip.ClipRegion = new Vector4(0, 0, 200, 100);
        var inside = ui.Image("in", 0, A, clip.Transform, 0, 0);
        var outside = ui.Image("out", 1, A, clip.Transform, 500, 0);
        ui.Frames();
        Assert.NotNull(inside.DrawCall);
        Assert.Null(outside.DrawCall);
        Assert.Equal(new ScreenRect(540, 310, 200, 100), clip.ScreenClip);
        Assert.Equal(new ScreenRect(540, 310, 200, 100), ui.Backend.LastFrameBatches.Single(b => b.Clip is not null).Clip);

        // The window now spans x 400..600, which takes in the widget at 500 and leaves out the one
        // at 0, so the two swap roles.
        clip.ClipOffset = new Vector2(500, 0); // the window moves over the other widget
        ui.Frames();
        Assert.Null(inside.DrawCall);
        Assert.NotNull(outside.DrawCall);
    }
}
