/*
 * Exercises the widget helpers on a headless engine: the list that reuses its entries while
 * scrolling, the component that colours an object by button state, the scroll view with a clamped
 * position and the chat field that keeps its focus. xUnit makes a new instance per test case, so
 * the constructor and Dispose give each one its own engine, folder and widget root. Node places
 * objects below that root, and WrapList builds the scrolling list that four tests share. Layout,
 * tweens and input advance when a test runs frames or seconds, so the order of those calls
 * matters.
 */
using System.Numerics;
using Assets.Widgets.Scripts.Interaction;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Text.Widgets;

/// <summary>The widget helpers: the wrap list of uneven entries, the colour-state component, the clamped scroll view and the chat field.</summary>
[Collection(HostStateCollection.Name)]
public sealed class WidgetHelperTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-widgets-" + Guid.NewGuid().ToString("N"));
    private readonly GameEngine _engine;
    private readonly WidgetRoot _root;

    public WidgetHelperTests()
    {
        Directory.CreateDirectory(_dir);
        _engine = GameEngine.CreateHeadless(_dir);
        _root = WidgetRoot.Create(_engine.Scene, 1280, 720);
    }

    public void Dispose()
    {
        _engine.Dispose();
        // An IOException while removing the folder is ignored, so leftover files do not fail a
        // test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private SceneObject Node(string name, Transform parent)
    {
        var o = new SceneObject(name, _engine.Scene);
        o.Transform.SetParent(parent);
        return o;
    }

    /// <summary>A clipped scroll view 250 high with a wrap list of three entries 100 high.</summary>
    private (ScrollView, FlexbleWrapContent, List<(string, int, int)>) WrapList(ScrollMovement movement)
    {
        var view = Node("view", _root.Transform);
        var panel = view.AddComponent<Panel>();
        panel.Clipping = PanelClipping.Clip;
        panel.ClipRegion = new Vector4(0, 0, 400, 250);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Movement = movement;
        var list = Node("list", view.Transform).AddComponent<FlexbleWrapContent>();
        var calls = new List<(string, int, int)>();
        // Attached before the first frame, because that frame lays out the entries and makes the
        // first callbacks.
        list.onInitializeItem = (go, wrap, real) => calls.Add((go.Name, wrap, real));
        // Out of alphabetical order on purpose of the check: the list must keep the order in which
        // the children were added, not sort them by name.
        foreach (var name in new[] { "c", "a", "b" })
        {
            var w = Node(name, list.Transform).AddComponent<ImageWidget>();
            w.Size = new Vector2(300, 100);
        }
        _engine.RunFrames(1);
        return (scroll, list, calls);
    }

    /// <summary>
    /// The two lists run in parallel: the place of an entry in mChildren is also its place in
    /// realIndexList. A name that is not there gives −1 and makes the indexer throw.
    /// </summary>
    private static int RealIndexOf(FlexbleWrapContent list, string name) => list.realIndexList[list.mChildren.FindIndex(t => t.SceneObject.Name == name)];

    [Fact]
    public void EntriesWrapToTheOtherEndWithTheNextRealIndexAndBack()
    {
        var (scroll, list, calls) = WrapList(ScrollMovement.Vertical);
        // Real indices start at −1 and fall going down, so an entry's height is (index + 1) × 100:
        // −1 sits at 0 and −3 at −200.
        Assert.Equal(new[] { ("c", 0, -1), ("a", 1, -2), ("b", 2, -3) }, calls);
        Assert.Equal(new[] { 0f, -100f, -200f }, list.mChildren.Select(t => t.LocalPosition.Y));
        calls.Clear();

        // Scrolling down (the clip offset falls): the top entry goes below the bottom as −4.
        scroll.MoveRelative(new Vector3(0, 200, 0));
        // The entry moves three places, from 0 to −300, and its index falls by three, from −1 to
        // −4. The two entries still near the view get no callback.
        Assert.Equal(new[] { ("c", 0, -4) }, calls);
        Assert.Equal(-300, list.mChildren[0].LocalPosition.Y);
        // The entry keeps its place in mChildren; sortedIndex holds the top-to-bottom order as
        // places into the parallel lists.
        Assert.Equal(new[] { -2, -3, -4 }, list.sortedIndex.Select(i => list.realIndexList[i]));

        // And back up: it returns to the top as −1.
        calls.Clear();
        scroll.MoveRelative(new Vector3(0, -200, 0));
        // The middle number is 2 here and was 0 on the way down, matching the entry's place in the
        // sorted order before each move: last now, first then.
        Assert.Contains(("c", 2, -1), calls);
        Assert.Equal((0f, -1), (list.mChildren[0].LocalPosition.Y, RealIndexOf(list, "c")));
    }

    [Fact]
    public void ARangeStopsWrappingAtItsEndAndTheScrollViewThenKeepsTheContentInside()
    {
        var (scroll, list, calls) = WrapList(ScrollMovement.Vertical);
        list.minIndex = -10;
        list.maxIndex = -1;
        calls.Clear();
        // The bottom entry would have to move to the top as index 0, above maxIndex, so it stays
        // where it is and no callback comes.
        scroll.MoveRelative(new Vector3(0, -200, 0)); // upwards: an entry would need index 0
        Assert.Empty(calls);
        Assert.Equal(new[] { 0f, -100f, -200f }, list.mChildren.Select(t => t.LocalPosition.Y));
        Assert.True(scroll.RestrictWithinPanel);

        list.minIndex = list.maxIndex = 0; // equal: no limit
        // One pixel is enough, because the view already stands 200 past the top and the range
        // alone held the entry back.
        scroll.MoveRelative(new Vector3(0, -1, 0));
        Assert.Contains(calls, c => c.Item3 == 0);
    }

    [Fact]
    public void AHorizontalListIsLaidOutButNeverRecycles()
    {
        var (scroll, list, calls) = WrapList(ScrollMovement.Horizontal);
        Assert.Equal(new[] { 0f, 100f, 200f }, list.mChildren.Select(t => t.LocalPosition.X));
        scroll.MoveRelative(new Vector3(-5000, 0, 0));
        // The calls were not cleared after WrapList, so this also shows that a horizontal list
        // makes no callback for its first layout.
        Assert.Empty(calls);
        Assert.Equal(new[] { 0f, 100f, 200f }, list.mChildren.Select(t => t.LocalPosition.X));
        Assert.Equal(new[] { -1, -2, -3 }, list.realIndexList);
    }

    [Fact]
    public void ACallbackThatThrowsIsReportedAndTheListCarriesOn()
    {
        var logged = new List<string>();
        // The lock guards the list in case messages are logged from more than one thread.
        void Hook(string m, string s, LogLevel l) { lock (logged) logged.Add(m); }
        EngineLog.AddHook(Hook);
        try
        {
            var (scroll, list, _) = WrapList(ScrollMovement.Vertical);
            list.onInitializeItem = (_, _, r) => throw new InvalidOperationException("bad item " + r);
            list.onScroll = () => throw new InvalidOperationException("bad scroll");
            scroll.MoveRelative(new Vector3(0, 200, 0));
            // The new index stands although the callback for it threw, and the exception does not
            // reach MoveRelative's caller.
            Assert.Equal(-4, RealIndexOf(list, "c"));
        }
        finally { EngineLog.RemoveHook(Hook); }
        Assert.Contains(logged, m => m.Contains("bad item -4"));
        Assert.Contains(logged, m => m.Contains("bad scroll"));
    }

    /// <summary>
    /// The object's name picks a table of colours and the kind picks a row in it. For
    /// button_border, 7 and −1 both fall back to the same row, (153, 204, 131). An object with
    /// another name keeps the colour it had, here (10, 20, 30).
    /// </summary>
    [Theory]
    [InlineData("button_border", 1, 255, 210, 122, 255)]
    [InlineData("button_border", 7, 153, 204, 131, 255)]   // out of range: the green row
    [InlineData("button_border", -1, 153, 204, 131, 255)]
    [InlineData("button_noise", 0, 255, 255, 255, 128)]
    [InlineData("button_noise", 4, 255, 255, 255, 0)]
    [InlineData("button", 2, 10, 20, 30, 255)]             // another name: nothing changes
    public void ColourKindsComeFromTheSchemeTheObjectsNameChooses(string name, int kind, int r, int g, int b, int a)
    {
        var o = Node(name, _root.Transform);
        var w = o.AddComponent<SpriteWidget>();
        w.Color = new Color(10, 20, 30);
        var c = o.AddComponent<QELSpriteColor>();
        c.tweenTarget = o;
        // Called on the root, so it has to find the component on an object further down.
        QELSpriteColor.SetColorsBelow(_root.SceneObject, kind);
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), w.Color);
    }

    [Fact]
    public void StatesTweenTowardsTheirColoursAndANewDefaultReappliesTheState()
    {
        var o = Node("btn", _root.Transform);
        var w = o.AddComponent<SpriteWidget>();
        // Set before the target, since the component takes the widget's colour at that point as
        // its default; ResetDefaultColor returns to this value at the end.
        w.Color = new Color(0, 0, 200);
        var c = o.AddComponent<QELSpriteColor>();
        c.tweenTarget = o;
        c.state = ButtonState.Hover;
        // Assigning state starts a tween, and 0.3 seconds are enough for it to finish. SetState
        // with true applies the colour at once, so those checks need no time.
        _engine.RunSeconds(0.3);
        Assert.Equal(c.hover, w.Color);
        c.SetState(ButtonState.Pressed, true);
        Assert.Equal(c.pressed, w.Color);

        c.SetState(ButtonState.Normal, true);
        // In the normal state the default is the colour shown, so a new one is tweened in. In the
        // disabled state, checked below, a new default leaves the shown colour alone.
        c.defaultColor = new Color(9, 9, 9);
        _engine.RunSeconds(0.3);
        Assert.Equal(new Color(9, 9, 9), w.Color);
        c.SetState(ButtonState.Disabled, true);
        c.defaultColor = new Color(1, 2, 3);
        Assert.Equal(c.disabledColor, w.Color);
        c.ResetDefaultColor();
        Assert.Equal(new Color(0, 0, 200), c.defaultColor);

        // A target without a widget leaves the component doing nothing.
        var bare = Node("bare", _root.Transform).AddComponent<QELSpriteColor>();
        bare.tweenTarget = Node("nothing", _root.Transform);
        // The target has nothing to colour, so the component drops it, and tweenTarget reads null
        // afterwards.
        bare.SetState(ButtonState.Pressed, true);
        Assert.Null(bare.tweenTarget);
    }

    /// <summary>Something coloured that is not a widget (as a renderer's material colour is).</summary>
    private sealed class Tinted : Component, IColorTarget
    {
        public Color AnimatedColor { get; set; } = new(10, 10, 10);
    }

    [Fact]
    public void ATargetWithoutAWidgetTakesItsColourThroughItsColourTarget()
    {
        var o = Node("mesh", _root.Transform);
        var tinted = o.AddComponent<Tinted>();
        var c = o.AddComponent<QELSpriteColor>();
        c.tweenTarget = o;
        // The default is read through AnimatedColor, which starts at (10, 10, 10).
        Assert.Equal(new Color(10, 10, 10), c.defaultColor);
        c.state = ButtonState.Hover;
        // The tween is checked part of the way, at 0.1 seconds, and again at 0.3, when it has
        // ended.
        _engine.RunSeconds(0.1);
        Assert.NotEqual(c.hover, tinted.AnimatedColor); // on its way
        _engine.RunSeconds(0.2);
        Assert.Equal(c.hover, tinted.AnimatedColor);
        c.SetState(ButtonState.Pressed, true);
        Assert.Equal(c.pressed, tinted.AnimatedColor);
    }

    [Fact]
    public void ARendererIsColouredBeforeALightOnTheSameTargetAndALightAloneIsColouredToo()
    {
        var both = Node("lamp", _root.Transform);
        var lamp = both.AddComponent<Light>();
        var sprite = both.AddComponent<WorldSprite>();
        (lamp.Color, sprite.Color) = (new Color(1, 1, 1), new Color(2, 2, 2));
        var onBoth = both.AddComponent<QELSpriteColor>();
        onBoth.tweenTarget = both;
        Assert.Equal(new Color(2, 2, 2), onBoth.defaultColor);

        var alone = Node("sun", _root.Transform);
        var sun = alone.AddComponent<Light>();
        var onSun = alone.AddComponent<QELSpriteColor>();
        onSun.tweenTarget = alone;
        onBoth.SetState(ButtonState.Pressed, true);
        onSun.SetState(ButtonState.Disabled, true);
        // The light on the shared object keeps (1, 1, 1): the state colours the sprite and not
        // both.
        Assert.Equal((onBoth.pressed, new Color(1, 1, 1)), (sprite.Color, lamp.Color));
        Assert.Equal(onSun.disabledColor, sun.Color);
    }

    /// <summary>
    /// Each axis is clamped by itself: (−500, −500) stops at (−100, 0), since x may go down to −100
    /// but y not below 0. The 7 given for z is dropped. The clip offset is the negative of the
    /// position, so the clipped window stays in place on screen while the content moves.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 50, 20)]
    [InlineData(500, 20, 100, 20)]
    [InlineData(-500, -500, -100, 0)]
    [InlineData(0, 900, 0, 300)]
    public void TheClampedScrollViewKeepsItsContentPositionInsideItsRectangle(float dx, float dy, float x, float y)
    {
        var view = Node("view", _root.Transform);
        var panel = view.AddComponent<Panel>();
        var scroll = view.AddComponent<MyScrollView>();
        scroll.minXY_ = new Vector2(-100, 0);
        scroll.maxXY_ = new Vector2(100, 300);
        scroll.MoveRelative(new Vector3(dx, dy, 7));
        Assert.Equal(new Vector3(x, y, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2(-x, -y), panel.ClipOffset);
    }

    [Fact]
    public void TheChatFieldKeepsItsFocusThroughPressesElsewhereAndSendingUntilDeselected()
    {
        var panelObj = Node("panel", _root.Transform);
        panelObj.AddComponent<Panel>();
        (TextField, Label) Field<T>(string name, float x) where T : TextField, new()
        {
            var o = Node(name, panelObj.Transform);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            var label = o.AddComponent<Label>();
            label.Size = new Vector2(200, 40);
            return (o.AddComponent<T>(), label);
        }
        var (chat, _) = Field<ChatInput>("chat", -300);
        var (plain, _) = Field<TextField>("plain", 300);
        var sent = new List<string>();
        chat.Submitted += sent.Add;
        _engine.RunFrames(1);

        chat.Focus();
        _engine.Input.QueueText("hi");
        _engine.RunFrames(1);
        // Enter goes in a frame after the text, so that "hi" is in the field when it is submitted.
        _engine.Input.QueueKeyDown(Key.Enter);
        _engine.RunFrames(1);
        _engine.Input.QueueKeyUp(Key.Enter);
        Assert.Equal(new[] { "hi" }, sent);
        Assert.True(chat.IsFocused);

        _engine.Input.QueueTouchDown(0, new Vector2(640, 650)); // nothing there
        _engine.RunFrames(1);
        _engine.Input.QueueTouchUp(0);
        _engine.RunFrames(1);
        Assert.True(chat.IsFocused);

        // The plain field is the control: the same press on an empty spot takes its focus away,
        // which shows that the press does reach the focus handling and that the chat field resists
        // it.
        plain.Focus();
        _engine.Input.QueueTouchDown(0, new Vector2(640, 650));
        _engine.RunFrames(1);
        _engine.Input.QueueTouchUp(0);
        _engine.RunFrames(1);
        Assert.False(plain.IsFocused);

        chat.Deselect();
        Assert.False(chat.IsFocused);
    }
}
