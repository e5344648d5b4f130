/*
 * Checks the loading window against a real template, from first creation to release. Shown builds
 * a ScreensHost, stores the music settings, starts the services and then asks LoadingWindow.get
 * for the window, which registers it in a static field. Because that registration outlives a test,
 * the class belongs to an xUnit collection, whose tests do not run in parallel with one another,
 * and a test disposes its host, which releases the window. The tests then call the window's
 * methods and read the widgets, sounds and render settings behind them.
 */
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>The loading window built from the built-in template: its texts, bar, music, layout rule and lifecycle.</summary>
[Collection(HostStateCollection.Name)]
public sealed class LoadingWindowTests
{
    /// <summary>
    /// Returns the host with the window so that the caller can dispose it, which the tests do
    /// through a using variable.
    /// </summary>
    static (ScreensHost Host, LoadingWindow Window) Shown(int width = 1080, int height = 1920, bool music = true)
    {
        var s = new ScreensHost(width, height);
        // Settings must be written after the host exists, since its constructor points Prefs at
        // this engine's settings, and before get, because the window makes its sounds while it is
        // being built.
        if (!music) Prefs.SetInt("Corvane.IsMusicOn", 0);
        Prefs.SetFloat("Talvik.Music.Volume", 0.6f);
        s.Services();
        var w = LoadingWindow.get();
        // Two frames let the new window run and be laid out before a test measures it.
        s.Frames(2);
        return (s, w);
    }

    [Fact]
    public void The_standard_page_carries_every_named_part_and_the_texts_and_bar_reach_them()
    {
        var (s, w) = Shown();
        using var _ = s;
        // A second get hands back the registered window and does not build another.
        Assert.Same(w, LoadingWindow.get());
        Assert.Equal("standard", w.Page);
        Assert.Equal("loading_window_en", w.trans!.SceneObject.Name);
        Assert.Equal(0, w.trans.SceneObject.GetComponent<Panel>()!.Depth);
        Assert.NotNull(w.repairBtn);
        Assert.NotNull(w.uploadBtn);
        Assert.NotNull(w.GetMeshRenderer("logo_flash_up"));
        Assert.Equal(6, w.GetMeshRenderer("logo_flash_down")!.SortingOrder);
        Assert.True(w.GetParticleSystem("flash_fx")!.IsPlaying);
        Assert.Null(w.GetLabel("no_such_label"));
        Assert.Equal(("Auto-Fix", "", "Update", "Repair"), (w.repairTitle, w.repairDesc, w.repairBtnLabel1, w.repairBtnLabel2));
        Assert.Equal(9.5f, w.beautyAnimateCycle);

        w.SetVersionLabel("1.2.3");
        w.SetProgressLabel("40%");
        w.SetMessageLabel("Downloading");
        Assert.Equal(("1.2.3", "40%", "Downloading"),
            (w.GetLabel("version_label")!.Text, w.GetLabel("progress_label")!.Text, w.GetLabel("message_label")!.Text));

        var bar = w.GetSlider("progress_bar")!;
        int heard = 0;
        bar.Changed += _ => heard++;
        // The bar takes the new value either way; notify decides whether listeners hear of it, so
        // the count stays 0 here and becomes 1 after the next call.
        w.SetProgress(0.25f, notify: false);
        Assert.Equal((0.25f, 0), (bar.Value, heard));
        w.SetProgress(0.3f, notify: true);
        Assert.Equal(1, heard);
        // The fill shows the value: 30 % of the track's inner width.
        var fill = ScreensHost.Widget<SpriteWidget>(bar.Transform, "fill");
        // 888 * 0.3 gives a fill 266.4 units wide.
        Assert.Equal(888 * 0.3f, fill.Width, 1);

        var texts = new List<string>();
        // The call names a target and a step but no start: the tween begins at the bar's present
        // value, 0.3. At 1.5 per second the remaining 0.695 takes 14 frames, well inside the 30
        // run below.
        w.SetTweenProgress2(0.995f, 1.5f, notify: false, texts.Add);
        var tween = bar.SceneObject.GetComponent<TweenProgress>()!;
        Assert.Equal(0.3f, tween.from_);
        s.Frames(30);
        Assert.Equal(0.995f, bar.Value, 3);
        Assert.Equal("100%", texts[^1]);
    }

    /// <summary>
    /// Tall is judged by height over width: 1920 / 1080 is about 1.778 and counts, 1800 / 1080 is
    /// about 1.667 and does not, and a landscape screen is far below.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, true)] // exactly 16:9 counts: its single-precision ratio is just above
    [InlineData(1080, 1800, false)]
    [InlineData(1280, 720, false)]
    public void A_tall_screen_hangs_the_background_from_the_top_at_its_full_height(int w, int h, bool tall)
    {
        var (s, window) = Shown(w, h);
        using var _ = s;
        var bg = ScreensHost.Widget<ImageWidget>(window.trans, "bg");
        var offset = ScreensHost.Widget<Widget>(window.trans, "bg/offset");
        if (tall)
        {
            // Both edges are tied to the top of the parent (relative 1), the lower one 2320 units
            // beneath it, so the height is 2320 whatever the screen's own height.
            Assert.Equal((1f, 0f), (bg.TopAnchor.Relative, bg.TopAnchor.Absolute));
            Assert.Equal((1f, -2320f), (bg.BottomAnchor.Relative, bg.BottomAnchor.Absolute));
            Assert.Equal(2320, bg.Height, 1);
            Assert.False(offset.TopAnchor.IsSet);
        }
        else
        {
            // The template's own anchors: the background covers the screen.
            Assert.Equal((0f, 0f), (bg.BottomAnchor.Relative, bg.BottomAnchor.Absolute));
            Assert.True(offset.TopAnchor.IsSet);
            var root = Core.Instance.loadingUIRoot!;
            Assert.Equal(root.Size.Y, bg.Height, 1);
        }
    }

    [Fact]
    public void The_music_loops_first_and_the_opening_sound_plays_once_both_at_the_stored_volume()
    {
        var (s, w) = Shown();
        using var _ = s;
        Assert.NotNull(w.sound!.Clip);
        Assert.Equal((true, 1, 0.6f), (w.sound.Loop, w.sound.Priority, w.sound.Volume));
        Assert.Equal((false, 2, 0.6f), (w.sound2!.Loop, w.sound2.Priority, w.sound2.Volume));
        Assert.True(w.sound.IsPlaying && w.sound2.IsPlaying);
        // Kept in a local so that the check after StopMusic looks at the sound object itself and
        // not at the window's field.
        var one = w.sound2;
        w.StopMusic();
        Assert.Null(w.sound);
        Assert.True(EngineObject.IsAlive(one)); // the one-shot sound is left alone
    }

    [Fact]
    public void With_the_music_switched_off_no_sound_is_made_and_stopping_it_does_nothing()
    {
        var (s, w) = Shown(music: false);
        using var _ = s;
        Assert.Null(w.sound);
        Assert.Null(w.sound2);
        Assert.Empty(w.trans!.SceneObject.GetComponents<SoundSource>());
        w.StopMusic();
        Assert.NotNull(w.trans);
    }

    /// <summary>
    /// The last row shows that an unknown name is skipped without spoiling its neighbour:
    /// logo_flash_up becomes 9, while logo_flash_down, which is not named, stays at 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { "logo_flash_up", "logo_flash_down" }, new[] { 3 }, 6)] // lengths differ: nothing changes
    [InlineData(new string[0], new int[0], 6)]
    [InlineData(new[] { "logo_flash_up", "nothing_of_that_name" }, new[] { 9, 4 }, 9)]
    public void Sort_orders_change_only_when_names_and_orders_pair_up(string[] keys, int[] orders, int up)
    {
        var (s, w) = Shown();
        using var _ = s;
        w.AdjustMeshSortOrder(keys, orders);
        Assert.Equal(up, w.GetMeshRenderer("logo_flash_up")!.SortingOrder);
        Assert.Equal(6, w.GetMeshRenderer("logo_flash_down")!.SortingOrder);
    }

    [Fact]
    public void Hide_keeps_the_window_Dispose_empties_it_and_Release_forgets_it()
    {
        var (s, w) = Shown();
        using var _ = s;
        var world = RenderWorld.Of(s.Engine);
        // Set to something other than Flat, so that the check after Dispose proves the mode was
        // changed back.
        world.AmbientMode = AmbientMode.Sky;
        LoadingWindow.Hide();
        Assert.False(w.trans!.SceneObject.ActiveSelf);
        Assert.Same(w, LoadingWindow.loadingWindow_);
        w.trans.SceneObject.SetActive(true);

        // Dispose clears trans, so the object is remembered here to see that it was destroyed.
        var window = w.trans.SceneObject;
        w.Dispose();
        s.Frames(1);
        Assert.Null(w.trans);
        Assert.True(window.IsDestroyed);
        Assert.Equal(AmbientMode.Flat, world.AmbientMode);
        Assert.Equal(1, world.Quality.Level);
        Assert.False(w.camera3D!.SceneObject.ActiveSelf);
        Assert.Same(w, LoadingWindow.get()); // disposed but still registered: the empty instance comes back
        w.SetMessageLabel("ignored"); // and every call on it does nothing

        // Release clears the static field, and that is what lets the next get build a new window;
        // Dispose alone does not.
        LoadingWindow.Release();
        Assert.Null(LoadingWindow.loadingWindow_);
        var fresh = LoadingWindow.get();
        Assert.NotSame(w, fresh);
        Assert.NotNull(fresh.trans);
    }

    [Fact]
    public void Without_its_template_the_window_is_empty_and_every_call_is_harmless()
    {
        // Without the built-in files the package holds no template, yet get still returns an
        // instance, with a null trans. The calls that follow have no assertions because a thrown
        // exception would fail the test.
        using var s = new ScreensHost(builtIns: false);
        s.Services();
        var w = LoadingWindow.get();
        Assert.Null(w.trans);
        w.SetProgress(0.5f, true);
        w.SetTweenProgress2(1, 1, true, null);
        w.PlayParticleAll(true);
        w.StopMusic();
        LoadingWindow.Hide();
        LoadingWindow.Release();
    }
}
