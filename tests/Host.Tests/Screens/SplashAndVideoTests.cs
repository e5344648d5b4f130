/*
 * Exercises the two things shown before main.lua takes over, the splash and the opening video, by
 * counting frames on a fixed clock. The splash tests start only the services and call QELSplash
 * directly, while the video tests boot fully and learn from a settings key at which frame main.lua
 * ran. Both screens keep a flag in Prefs saying that they were seen, so each test sets or checks
 * that flag around the run. The video cases cover a normal end, an unreadable file, a preparation
 * that hangs and a missing window template.
 */
using System.Diagnostics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>The splash (skippable once seen in full) and the opening video (every way its window goes away).</summary>
[Collection(HostStateCollection.Name)]
public sealed class SplashAndVideoTests
{
    const int SplashFrames = 183; // 6.1 s on the 30 fps test clock

    static ScreensHost Services(bool builtIns = true)
    {
        var s = new ScreensHost(builtIns: builtIns);
        s.Services();
        return s;
    }

    /// <summary>
    /// Looks the object up by name on each call, so it gives null once the splash is released and a
    /// new object after the next get().
    /// </summary>
    static SceneObject? SplashObject(ScreensHost s) => Core.Instance.loadingUIRoot!.Transform.Find("splash_effect")?.SceneObject;

    [Fact]
    public void The_first_splash_cannot_be_skipped_and_ends_after_its_time_the_next_one_can_be()
    {
        using var s = Services();
        int ended = 0;
        var splash = QELSplash.get();
        splash.StartSplash(() => ended++);
        var go = SplashObject(s)!;
        var skip = go.Transform.Find("offset/skip_button")!.SceneObject;
        Assert.False(skip.ActiveSelf);
        Assert.Equal("Skip", skip.Transform.Find("skip")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.True(ScreensHost.Widget<ParticleSystem>(go.Transform, "offset/effect").IsPlaying);
        s.Frames(2);
        s.Tap(go.GetComponent<Widget>()!); // not yet skippable
        // 2 + 177 = 179 frames, plus any that Tap runs, is still short of 183; the 4 frames below
        // bring the sum to at least 183.
        s.Frames(SplashFrames - 6);
        Assert.Equal(0, ended);
        s.Frames(4);
        Assert.Equal(1, ended);
        // Running to the end sets this flag, and it is what makes the second splash below show its
        // skip button.
        Assert.Equal(1, Prefs.GetInt(QELSplash.CanSkipKey, 0));
        QELSplash.Release();
        // The released object is looked for only after a frame has run, so its removal has had
        // time to take effect.
        s.Frames(1);
        Assert.Null(SplashObject(s));

        int second = 0;
        QELSplash.get().StartSplash(() => second++);
        s.Frames(2);
        go = SplashObject(s)!;
        skip = go.Transform.Find("offset/skip_button")!.SceneObject;
        Assert.True(skip.ActiveSelf);
        s.Tap(skip.GetComponent<Widget>()!);
        Assert.Equal(1, second);
        s.Tap(go.GetComponent<Widget>()!); // the other control's handler went with the first click
        s.Tap(skip.GetComponent<Widget>()!);
        // A full splash length passes after the skip, so a timer still running would call the
        // callback a second time and show up in the count.
        s.Frames(SplashFrames);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_click_anywhere_on_a_skippable_splash_ends_it_and_leaves_the_flag_as_it_was()
    {
        using var s = Services();
        // 3 instead of 1 serves two checks: a value other than 1 also allows skipping, and a skip
        // that rewrote the flag would be noticed at the end.
        Prefs.SetInt(QELSplash.CanSkipKey, 3);
        int ended = 0;
        QELSplash.get().StartSplash(() => ended++);
        s.Frames(2);
        s.Tap(new System.Numerics.Vector2(100, 1500));
        Assert.Equal(1, ended);
        // The click has to cancel the named wait too, or the end of the splash time could still
        // invoke the callback.
        Assert.False(Coroutines.IsWaitCoroutine(QELSplash.WaitName));
        Assert.Equal(3, Prefs.GetInt(QELSplash.CanSkipKey, 0));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_opening_sound_plays_only_with_the_music_on(int musicOn, bool sound)
    {
        using var s = Services();
        // Must be set before get(), which builds the splash object and attaches the sound source
        // only when the music is on; StartSplash is not needed for that.
        Prefs.SetInt("Corvane.IsMusicOn", musicOn);
        QELSplash.get();
        var source = SplashObject(s)!.GetComponent<SoundSource>();
        Assert.Equal(sound, source is not null);
        if (sound) Assert.True(source!.IsPlaying && !source.Loop);
    }

    /// <summary>Boots with the opening video still to be shown; the frame when main.lua ran, or -1.</summary>
    static (ScreensHost Host, Func<int> MainFrame) BootFirstStart(Action<string>? package = null)
    {
        // The script stores the frame it ran on and adds one to "starts", so a second run of
        // main.lua would be visible as 2.
        var s = new ScreensHost(mainLua: """
            Engine.Settings.SetInt("main_frame", Engine.Time.frameCount)
            Engine.Settings.SetInt("starts", Engine.Settings.GetInt("starts", 0) + 1)
            """);
        package?.Invoke(s.Host.PackageRes + "videos/opening_video.mp4");
        // -1 stands for "not yet run", as 0 could be a real frame number. The package file is
        // altered before Boot, so the player meets the changed one.
        Prefs.SetInt("main_frame", -1);
        s.Boot();
        return (s, () => s.Engine.Settings.GetInt("main_frame", -1));
    }

    [Fact]
    public void A_working_video_plays_to_its_end_then_the_scripts_start_once_and_it_is_not_shown_again()
    {
        var (s, mainFrame) = BootFirstStart();
        // The host comes out of a tuple, which cannot be disposed itself, so this declaration
        // takes over disposing it at the end of the test.
        using var _ = s;
        var window = Core.Instance.loadingUIRoot!.Transform.Find("video_window");
        Assert.NotNull(window);
        Assert.Null(LoadingWindow.loadingWindow_); // the loading window comes after the video
        var video = window!.Find("video")!.SceneObject.GetComponent<VideoPlayer>()!;
        s.RunUntil(() => video.IsPlaying, pauseMs: 33); // a real frame's pace while the decoder probes the file
        // Counting starts when playback is seen to run, which leaves the varying time of the
        // decoder's probe out of the measured length.
        int start = s.Engine.Time.FrameCount;
        Assert.Same(video.Texture, ScreensHost.Widget<ImageWidget>(window, "video").Texture);
        // Frames a real frame apart (33 ms), as the video plays in a game: the decoder keeps its real pace.
        s.RunUntil(() => mainFrame() >= 0, pauseMs: 33);
        int played = mainFrame() - start;
        Assert.InRange(played, 72, 72 + 6); // the clip's 72 frames, its end, then the two frames before main.lua
        Assert.NotNull(LoadingWindow.loadingWindow_);
        Assert.Equal(1, Prefs.GetInt(VideoWindow.PlayedKey, 0));
        // 400 frames go beyond the 300-frame limit on preparation, so a limit still counting after
        // a normal end would start the scripts again here.
        s.Frames(400);
        Assert.Equal(1, s.Engine.Settings.GetInt("starts", 0)); // the callback ran once
    }

    [Fact]
    public void A_video_that_cannot_be_read_ends_the_window_at_once_and_stays_to_be_shown()
    {
        // 4096 zero bytes make a file that exists and opens but holds no video, so the failure
        // comes from reading it.
        var (s, mainFrame) = BootFirstStart(path => File.WriteAllBytes(path, new byte[4096]));
        using var _ = s;
        s.RunUntil(() => mainFrame() >= 0);
        // Staying under 300 shows that the read error closed the window, not the limit on waiting
        // for preparation.
        Assert.True(mainFrame() < 300, $"main.lua at frame {mainFrame()}");
        Assert.Equal(0, Prefs.GetInt(VideoWindow.PlayedKey, 0));
    }

    [Fact]
    public void A_video_whose_preparation_never_finishes_is_given_up_after_300_frames()
    {
        // mkfifo is a Unix command, so on Windows the test returns without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var (s, mainFrame) = BootFirstStart(path =>
        {
            // mkfifo fails on an existing path, so the packaged video has to go first.
            File.Delete(path);
            // A pipe nobody writes to: the probe waits for ever.
            using var mk = Process.Start("mkfifo", path)!;
            mk.WaitForExit();
        });
        using var _ = s;
        // One frame short of the limit the scripts must still be waiting; by 303 frames they must
        // have started.
        s.Frames(299);
        Assert.Equal(-1, mainFrame());
        s.Frames(4);
        Assert.InRange(mainFrame(), 300, 304);
    }

    [Fact]
    public void Without_the_video_window_template_the_scripts_start_at_once()
    {
        // Without the built-in templates there is no window to show, so boot moves on although the
        // played flag is unset.
        var s = new ScreensHost(builtIns: false, mainLua: """Engine.Settings.SetInt("main_frame", Engine.Time.frameCount)""");
        using var _ = s;
        s.Boot();
        s.Frames(3);
        Assert.InRange(s.Engine.Settings.GetInt("main_frame", -1), 0, 3);
    }
}
