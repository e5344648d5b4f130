/*
 * Follows the rich-text label from markup to the child objects it draws: which pieces a text
 * makes, where they sit, when they are redrawn, pooled or destroyed, and how links react to the
 * pointer. Assigning html redraws at once when the text differs, while Execute waits for the next
 * frame. The tests read the label's children through HtmlScene.Pieces, in child order. Pools and
 * their limits are static; HtmlScene resets them in its constructor and on Dispose, so a test may
 * change them freely.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;

namespace Qel.Host.Tests.Text.Html;

/// <summary>The rich-text label on the widget toolkit: redraws, pieces, pools, links and the device's sizes.</summary>
[Collection(HostStateCollection.Name)]
public sealed class HtmlLabelTests
{
    [Fact]
    public void TheSameTextRedrawsOnceAnEqualEmptyTextHidesEverythingAndTheWidthDefaultsToTheScreen()
    {
        using var s = new HtmlScene();
        s.Label.html = "hello <b>world</b>";
        var first = s.Pieces().ToList();
        Assert.Equal(new[] { "hello", " world" }, first.Select(p => p.GetComponent<Label>()!.Text));
        Assert.All(first, p => Assert.Equal("label", p.Name));
        s.Label.html = "hello <b>world</b>";
        // The very same objects in the same order show that nothing was redrawn: without the
        // cache, a redraw would have made new pieces.
        Assert.Equal(first, s.Pieces());

        // An empty text equal to the current one still takes the pieces away.
        s.Label.html = "";
        Assert.Empty(s.Pieces());
        s.Label.html = "";
        Assert.Empty(s.Pieces());

        // Width 0: the screen's 1280 pixels, so 200 ten-pixel words of 5 characters fill lines of 21 words.
        s.Label.html = string.Join(" ", Enumerable.Repeat("abcde", 200));
        // A word and its space take 60 pixels: 21 words need 21 × 60 − 10 = 1250 and fit, a 22nd
        // would need 1310. 200 words at 21 a line fill 9 lines and part of a tenth.
        Assert.Equal(10, s.Label.getLineNum());
        Assert.True(s.Label.getMaxWidth() <= 1280);
        s.Label.maxLineWidth = 300;
        // The prefix makes the text differ from the current one, so that it is laid out again with
        // the new width.
        s.Label.html = "x " + s.Label._html;
        Assert.True(s.Label.getMaxWidth() <= 300);
        // Lines are 20 high with 5 between them and none after the last: 3 lines would give 3 × 20
        // + 2 × 5 = 70.
        Assert.Equal(s.Label.getLineNum() * 20 + (s.Label.getLineNum() - 1) * 5, s.Label.getCompilerHeight());
    }

    [Theory]
    // right-to-left words one space apart, put together from the words shaped for measuring
    [InlineData("مرحبا بالجميع، من يريد أن يلعب الليلة؟", "مرحبا بالجميع، من يريد أن يلعب الليلة؟")]
    // digits between the words, Latin around the run, a run over two styles: each run shaped as a whole
    [InlineData("غدا 12 مساء", "غدا 12 مساء")]
    [InlineData("ok لا إله ok", "لا إله")]
    [InlineData("سلام <b>عليكم</b>", "سلام")]
    public void AnArabicRunIsDrawnAsTheShaperDrawsTheWholeRun(string markup, string run)
    {
        using var s = new HtmlScene();
        s.Label.html = markup;
        // The run is shaped in one call, since an Arabic letter's form depends on its neighbours;
        // shaping it piece by piece could give other forms. The search is ordinal, so the shaped
        // characters must match exactly.
        string expected = ArabicSupport.ArabicFixer.Fix(run, true, false);
        Assert.Contains(s.Pieces(), p => p.GetComponent<Label>()!.Text.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void PiecesSitOnTheirRectanglesAndCarryTheRunsStyle()
    {
        using var s = new HtmlScene();
        // Set before the markup, because the pieces made for it take over the label's layer.
        s.Label.SceneObject.Layer = 7;
        s.Label.html = "<font color=#ff0000 size=30 effect=outline effectcolor=#0000ff effectamount=2><b><i>Red</i></b></font> <u>under</u>";
        var pieces = s.Pieces().ToList();
        var red = pieces[0].GetComponent<Label>()!;
        Assert.Equal((new Color(255, 0, 0), 30, LabelFontStyle.BoldAndItalic, LabelEffect.Outline), (red.Color, red.FontSize, red.FontStyle, red.Effect));
        Assert.Equal((new Color(0, 0, 255), new Vector2(2, 2)), (red.EffectColor, red.EffectDistance));
        // "Red" at size 30 is 45 wide (made even: 46) on a 30-pixel line: its centre is (23, -15).
        Assert.Equal(new Vector3(23, -15, 0), pieces[0].Transform.LocalPosition);
        Assert.Equal(2, red.Depth);
        Assert.False(red.SupportColorCodes);
        // The underline is a white-sprite fill, two pixels lower and in front of nothing.
        var fill = pieces.Single(p => p.GetComponent<SpriteWidget>() is not null);
        Assert.Equal("image", fill.Name);
        Assert.Equal("bg_white", fill.GetComponent<SpriteWidget>()!.SpriteName);
        Assert.Equal(-1, fill.Transform.LocalPosition.Z);
        Assert.All(pieces, p => Assert.Equal(7, p.Layer)); // the label's layer
    }

    [Fact]
    public void WithoutTheCacheEveryRedrawMakesNewPiecesWithItPlainPiecesComeBackButLinkAndAnimatedOnesDoNot()
    {
        using var s = new HtmlScene();
        s.Label.html = "plain <a href=x>link</a>";
        var before = s.Pieces().ToList();
        // The changed text forces the redraw; an equal one would have kept the pieces.
        s.Label.html = "plain <a href=x>link</a> again";
        Assert.Empty(before.Intersect(s.Pieces()));
        // Destruction is completed by a frame, so IsDestroyed is asked for after one has run.
        s.Engine.RunFrames(1);
        Assert.All(before, p => Assert.True(p.IsDestroyed));

        s.Label.useCache = true;
        s.Label.html = "one <a href=x>two</a>";
        var plain = s.Pieces().First();
        var link = s.Pieces().Single(p => p.GetComponent<HtmlLinkText>() is not null);
        s.Label.html = "three";
        // The plain piece goes into the pool and comes straight out for the new text, which is why
        // the same object returns and both pool counts end at 0. The link piece is destroyed
        // instead.
        Assert.Same(plain, s.Pieces().Single());
        Assert.Equal("three", plain.GetComponent<Label>()!.Text);
        Assert.True(link.IsDestroying || link.IsDestroyed);
        Assert.Equal(new[] { 0, 0 }, HtmlLabel.GetCachedNums());
    }

    [Fact]
    public void AFullPoolDestroysTheRestAndPooledPiecesWaitUnderTheTaggedRootOrAtTheSceneRoot()
    {
        using var s = new HtmlScene();
        s.Label.useCache = true;
        HtmlLabel.MaxLabelNum = 2;
        s.Label.html = "<b>a</b><i>b</i><u>c</u>"; // three label pieces and one fill
        var labels = s.Pieces().Where(p => p.GetComponent<Label>() is not null).ToList();
        s.Label.html = "";
        // The counts are labels, then sprites. Three labels come back to a pool of 2, so one is
        // destroyed; the single underline fill fits in the sprite pool.
        Assert.Equal(new[] { 2, 1 }, HtmlLabel.GetCachedNums());
        Assert.Single(labels, p => p.IsDestroying || p.IsDestroyed);
        Assert.All(HtmlLabel.cacheLabelList, t => Assert.Null(t.Parent));
        Assert.All(HtmlLabel.cacheLabelList, t => Assert.False(t.SceneObject.ActiveSelf));

        // The tagged object is looked for at most once a frame while there is none.
        var tagged = new SceneObject("ui", s.Engine.Scene) { Tag = "Rootpanel" };
        s.Engine.RunFrames(1);
        s.Label.html = "<b>a</b><i>b</i>";
        // A blank text differs from the last one, so it redraws and sends the two labels back to
        // the pool, now under the tagged root.
        s.Label.html = " ";
        var container = HtmlLabel.cacheContainer!;
        Assert.Equal(("HtmlCache", tagged.Transform), (container.SceneObject.Name, container.Parent));
        Assert.All(HtmlLabel.cacheLabelList, t => Assert.Equal(container, t.Parent));
        // A destroyed container is made again on next need.
        container.SceneObject.Destroy();
        s.Engine.RunFrames(1);
        s.Label.html = "<b>x</b>";
        s.Label.html = "  ";
        Assert.NotSame(container, HtmlLabel.cacheContainer);
        Assert.True(EngineObject.IsAlive(HtmlLabel.cacheContainer!.SceneObject));
    }

    [Fact]
    public void ExecuteRedrawsNextFrameKeepingTheLinkMapAndTheOldMergeFlag()
    {
        using var s = new HtmlScene();
        s.Label.html = "<b>a</b><b>b</b> <a href=L>go</a>";
        // The index counts from 0: the pieces are "a", "b" and " go", so the link is child 2. An
        // unknown link gives 0 as well, so the result alone does not tell it from a link in the
        // first piece.
        Assert.Equal(3, s.Label.GetChildIndexByLink("L") + 1);
        Assert.Equal(0, s.Label.GetChildIndexByLink("nothing"));
        // Changed after the text was compiled, so the redraw asked for by Execute does not see it;
        // the next new text does, and joins the two bold runs into "ab".
        s.Label.isMergeSameTextChunks = true;
        s.Label.Execute();
        Assert.True(s.Label.changed);
        s.Engine.RunFrames(1);
        Assert.False(s.Label.changed);
        // Still two pieces for the two bold runs: the compiler kept the merge flag it had.
        Assert.Equal(new[] { "a", "b", " go" }, s.Pieces().Select(p => p.GetComponent<Label>()!.Text));
        // The redraw neither loses the link's entry nor adds a second one; a new text without
        // links empties the map.
        Assert.Single(s.Label.linkToStartChildIndex!);
        s.Label.html = "<b>a</b><b>b</b>";
        Assert.Equal(new[] { "ab" }, s.Pieces().Select(p => p.GetComponent<Label>()!.Text));
        Assert.Empty(s.Label.linkToStartChildIndex!);
    }

    [Fact]
    public void AClickOnALinkReachesTheScriptCallbackWithItsTextAndAllItsPiecesLightUpTogether()
    {
        using var s = new HtmlScene();
        var clicked = new List<string>();
        s.Demo.onLinkClick = clicked.Add;
        // At 10 pixels a character, "see the" takes 70 and " magic" would make it 130, over the
        // limit of 120. The link breaks there, and "magic sword" fills 110 of the second line.
        s.Label.maxLineWidth = 120;
        s.Label.html = "see <a href=\"item:42\">the magic sword</a> now";
        s.Engine.RunFrames(2);
        var linkPieces = s.Pieces().Where(p => p.GetComponent<HtmlLinkText>() is not null).ToList();
        Assert.Equal(2, linkPieces.Count); // broken over two lines
        Assert.All(linkPieces, p => Assert.Equal("item:42", p.GetComponent<HtmlLinkText>()!.linkText));

        var first = linkPieces[0].GetComponent<Label>()!;
        // The pointer rests on the first piece alone, yet the piece on the other line must take
        // the hover state and colour too.
        s.Engine.Input.QueuePointer(Centre(s, first));
        s.Engine.RunFrames(1);
        Assert.All(linkPieces, p => Assert.Equal(ButtonState.Hover, p.GetComponent<Button>()!.State));
        Assert.All(linkPieces, p => Assert.Equal(RichTextEngine.LinkHoverColor, p.GetComponent<Label>()!.Color));

        s.Click(first);
        Assert.Equal(new[] { "item:42" }, clicked);

        // A callback that throws is reported, and the next click still arrives.
        s.Demo.onLinkClick = t => throw new InvalidOperationException("script broke on " + t);
        var logged = new List<string>();
        // The hook is removed in the finally block even if the click throws, so later tests do not
        // log into this list.
        EngineLog.AddHook(Hook);
        try { s.Click(linkPieces[1].GetComponent<Label>()!); }
        finally { EngineLog.RemoveHook(Hook); }
        Assert.Contains(logged, l => l.Contains("script broke on item:42"));

        void Hook(string message, string stack, LogLevel level) { lock (logged) logged.Add(message); }
    }

    /// <summary>
    /// Rebuilds the panel first, because the screen bounds are read from the widget as last laid
    /// out.
    /// </summary>
    private static Vector2 Centre(HtmlScene s, Widget w)
    {
        s.Panel.RebuildNow();
        var b = w.ScreenBounds;
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    /// <summary>
    /// The markup makes two chunks, a text and the clock picture, and each reports its own error.
    /// HtmlScene collects them in Errors, and drawing goes on after the first.
    /// </summary>
    [Fact]
    public void ChunksDrawnWithoutARootAreSkippedWithAnError()
    {
        using var s = new HtmlScene();
        var c = RichTextEngine.GetCompiler();
        c.Compile("lost <img src=#time>", 0, 0);
        c.Draw(0, null, 10);
        c.Dispose();
        Assert.Equal(new[] { "Can't draw without root.", "Can't draw without root." }, s.Errors);
    }
}
