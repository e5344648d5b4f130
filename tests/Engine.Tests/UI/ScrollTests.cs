/*
 * Drives a ScrollView, and a RecyclingList inside one, frame by frame through UiFixture. Window
 * builds the clipped panel that the tests share in form, and Drag plays a finger on it. Scrolling
 * moves the panel's transform and its ClipOffset by opposite amounts, so the window stays still on
 * screen while the content passes; the tests read one or the other to see how far it went.
 * CheckWindow compares a recycling list with the rows that should be visible.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 200 × 200 window at the screen centre with a vertical scroll view.</summary>
    private static (UiFixture ui, Panel panel, ScrollView scroll) Window(DragEffect effect)
    {
        var ui = new UiFixture();
        var panel = ui.AddPanel("window", 1);
        panel.Clipping = PanelClipping.Clip;
        // Centre x and y, then width and height: the window covers -100 to 100 on both axes while
        // ClipOffset is zero.
        panel.ClipRegion = new Vector4(0, 0, 200, 200);
        var scroll = panel.SceneObject.AddComponent<ScrollView>();
        scroll.DragEffect = effect;
        return (ui, panel, scroll);
    }

    /// <summary>
    /// Runs a frame after each queued event, so the scroll view sees a press, even movement and a
    /// release, not one jump. With by = (0, -100) and five steps the finger moves 20 a frame and
    /// ends exactly at from + by. Y grows down the screen here, against the panel's upward y.
    /// </summary>
    private static void Drag(UiFixture ui, Vector2 from, Vector2 by, int steps = 5)
    {
        var input = ui.Engine.Input;
        input.QueueTouchDown(0, from);
        ui.Frames();
        for (int i = 1; i <= steps; i++)
        {
            input.QueueTouchMove(0, from + by * i / steps);
            ui.Frames();
        }
        input.QueueTouchUp(0);
        ui.Frames();
    }

    [Fact]
    public void Content_is_clamped_to_the_window_without_momentum_and_springs_back_with_it()
    {
        foreach (var effect in new[] { DragEffect.None, DragEffect.MomentumAndSpring })
        {
            var (ui, panel, scroll) = Window(effect);
            using var _ = ui;
            // Ten 50-high rows from the window's top: content y from -400 to 100.
            for (int i = 0; i < 10; i++)
            {
                var row = ui.Add<ImageWidget>("row" + i, 0, new Vector2(0, 75 - i * 50), new Vector2(200, 50), panel.Transform);
                row.RaycastTarget = true;
            }
            ui.Frames();
            Assert.Equal(Vector2.Zero, scroll.ConstrainOffset());

            Drag(ui, UiFixture.Screen(0, 0), new Vector2(0, 2000)); // finger down the screen: content down, past its top
            ui.Frames(60);
            Assert.Equal(0, panel.ClipOffset.Y, 2);                    // back at the top

            Drag(ui, UiFixture.Screen(0, 0), new Vector2(0, -2000)); // finger up: content up, past its bottom
            ui.Frames(60);
            // The rows are 500 high and the window 200, which leaves 300 of travel.
            Assert.Equal(300, -panel.ClipOffset.Y, 1);                  // the last row's bottom at the window's bottom
            // Only Y is rounded, to allow for a small remainder of the spring; X and Z must be
            // exactly 0.
            Assert.Equal(new Vector3(0, 300, 0), panel.Transform.LocalPosition with { Y = MathF.Round(panel.Transform.LocalPosition.Y, 1) });
        }
    }

    [Fact]
    public void Momentum_carries_the_content_on_after_release_and_slows_down()
    {
        var (ui, panel, scroll) = Window(DragEffect.Momentum);
        using var _ = ui;
        // Forty rows are 2000 high, 1800 more than the window, so the content stops by losing
        // momentum and not by reaching its end.
        for (int i = 0; i < 40; i++)
            ui.Add<ImageWidget>("row" + i, 0, new Vector2(0, 75 - i * 50), new Vector2(200, 50), panel.Transform).RaycastTarget = true;
        ui.Frames();
        Drag(ui, UiFixture.Screen(0, 0), new Vector2(0, -100));
        float atRelease = panel.Transform.LocalPosition.Y;
        Assert.True(scroll.Momentum.Y > 0);
        ui.Frames(3);
        float later = panel.Transform.LocalPosition.Y;
        Assert.True(later > atRelease + 1, $"{later} vs {atRelease}");
        ui.Frames(120);
        // The comparison is exact, so momentum has to end at zero and not just become small.
        Assert.Equal(Vector2.Zero, scroll.Momentum);
        Assert.Equal(panel.Transform.LocalPosition.Y, -panel.ClipOffset.Y, 3); // the window never moved on screen
    }

    [Fact]
    public void Move_relative_moves_content_and_clip_offset_opposite()
    {
        var (ui, panel, scroll) = Window(DragEffect.None);
        using var _ = ui;
        scroll.MoveRelative(new Vector3(0, 30, 0));
        Assert.Equal(new Vector3(0, 30, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, -30), panel.ClipOffset);
        // From 30 the content ends at 80 and not at 110, so the argument is a place to reach, not
        // a distance.
        scroll.MoveAbsolute(new Vector3(0, 80, 0));
        Assert.Equal(new Vector2(0, -80), panel.ClipOffset);
    }

    [Fact]
    public void A_recycling_list_reuses_its_children_and_shows_the_right_indices()
    {
        var (ui, panel, scroll) = Window(DragEffect.MomentumAndSpring);
        using var _ = ui;
        var listObj = new SceneObject("list", ui.Engine.Scene);
        listObj.Transform.SetParent(panel.Transform);
        listObj.Transform.LocalPosition = new Vector3(0, 75, 0);
        var items = new List<SceneObject>();
        // A 200-high window meets at most five 50-high rows, so six children cover it with one to
        // spare.
        for (int i = 0; i < 6; i++)
        {
            var w = ui.Add<Label>("item" + i, 0, Vector2.Zero, new Vector2(200, 50), listObj.Transform);
            w.RaycastTarget = true;
            items.Add(w.SceneObject);
        }
        var list = listObj.AddComponent<RecyclingList>();
        list.ItemSize = 50;
        list.ItemCount = 200;
        var shown = new Dictionary<SceneObject, int>();
        int fills = 0;
        // Set before any frame runs, so the first fill is recorded too; shown then holds the last
        // row reported for each child.
        list.InitializeItem = (o, _, real) => { shown[o] = real; o.GetComponent<Label>()!.Text = "row " + real; fills++; };
        ui.Frames(2);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, items.Select(o => shown[o]));

        for (int step = 1; step <= 40; step++)
        {
            // A step of 37 is less than a row, so no row passes unseen, and it does not divide 50,
            // so the window's edges cut the rows at changing places.
            scroll.MoveRelative(new Vector3(0, 37, 0)); // content up: later rows come into the window
            ui.Frames();
            CheckWindow(ui, panel, list, items, shown);
        }
        // Rows 6 to 33 come into view over the 1480 units, which with the six first fills makes at
        // least 34.
        Assert.True(fills > 30, $"items were refilled {fills} times");
        Assert.Equal(6, listObj.Transform.ChildCount); // still the same six objects

        for (int step = 1; step <= 40; step++)
        {
            scroll.MoveRelative(new Vector3(0, -37, 0));
            ui.Frames();
            CheckWindow(ui, panel, list, items, shown);
        }
        // Sorted, because after recycling any child may hold any of these rows.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, items.Select(o => shown[o]).Order());
    }

    [Fact]
    public void A_recycling_list_stops_at_its_last_entry()
    {
        var (ui, panel, scroll) = Window(DragEffect.MomentumAndSpring);
        using var _ = ui;
        var listObj = new SceneObject("list", ui.Engine.Scene);
        listObj.Transform.SetParent(panel.Transform);
        listObj.Transform.LocalPosition = new Vector3(0, 75, 0);
        for (int i = 0; i < 6; i++) ui.Add<ImageWidget>("item" + i, 0, Vector2.Zero, new Vector2(200, 50), listObj.Transform).RaycastTarget = true;
        var list = listObj.AddComponent<RecyclingList>();
        list.ItemSize = 50;
        list.ItemCount = 20;
        ui.Frames(2);
        // Twenty rows leave 800 of travel, so this single move overshoots by 4200.
        scroll.MoveRelative(new Vector3(0, 5000, 0));
        ui.Frames();
        Assert.True(scroll.RestrictWithinPanel);
        Assert.Equal(19, list.Items.Max(list.RealIndexOf));
        scroll.RestrictWithinBounds(instant: true);
        ui.Frames();
        // Row 19's bottom (list y 75 - 19*50 - 25) sits at the window's bottom.
        Assert.Equal(20 * 50 - 200, -panel.ClipOffset.Y, 1);
    }

    /// <summary>Every row index whose rectangle meets the window is shown by one child placed at that row.</summary>
    private static void CheckWindow(UiFixture ui, Panel panel, RecyclingList list, List<SceneObject> items, Dictionary<SceneObject, int> shown)
    {
        // A ClipOffset.Y of -37 gives a view from 63 down to -137, which rows 0 to 4 meet.
        float viewTop = 100 + panel.ClipOffset.Y, viewBottom = -100 + panel.ClipOffset.Y; // panel space
        foreach (var o in items)
        {
            int real = list.RealIndexOf(o.Transform);
            Assert.Equal(real, shown[o]);
            Assert.Equal(-real * 50, o.Transform.LocalPosition.Y, 2);
            Assert.InRange(real, 0, 199);
        }
        var rows = items.Select(o => shown[o]).ToHashSet();
        for (int row = 0; row < 200; row++)
        {
            float top = 75 - row * 50 + 25, bottom = top - 50;
            // Strict on both sides: a row that only touches the window's edge need not be shown.
            if (bottom < viewTop && top > viewBottom) Assert.Contains(row, rows);
        }
        _ = ui;
    }
}
