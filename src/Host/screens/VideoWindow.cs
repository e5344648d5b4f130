using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The opening video, played once on the first start before the scripts start: a black backdrop over the whole
/// screen and the package's "videos/opening_video.mp4" on it, with its sound. The window goes away at the end of
/// the video, on an error, when preparing takes more than 300 frames, or at the latest 30 frames after the video's
/// length; whichever comes first runs the callback, exactly once.
/// </summary>
public sealed class VideoWindow
{
    public const string VideoFile = "videos/opening_video.mp4";
    internal const string PlayedKey = "Talvik.IsOpeningVideoPlayed";
    const string WaitName = "PlayVideo";

    static VideoWindow? videoWindow_;

    public Transform? trans;
    public VideoPlayer? video;
    public Action? mCallback;
    SoundSource? _audio;
    ImageWidget? _screen;
    bool _played;

    VideoWindow() { }

    public static VideoWindow Get()
    {
        if (videoWindow_ is null)
        {
            videoWindow_ = new VideoWindow();
            videoWindow_.Create();
        }
        return videoWindow_;
    }

    void Create()
    {
        var root = SceneService<Core>.Find()?.loadingUIRoot;
        if (root is null || root.Engine.Resources.LoadTemplate(Const.VIDEO_WINDOW) is not { } template) return;
        var engine = root.Engine;
        var go = template.Instantiate(engine.Scene, root.Transform);
        QELUtils.AddChild(root.SceneObject, go);
        trans = go.Transform;
        video = ScreenTree.Find<VideoPlayer>(trans, "video");
        _audio = ScreenTree.Find<SoundSource>(trans, "audio");
        _screen = ScreenTree.Find<ImageWidget>(trans, "video");
        if (ScreenTree.Find<Widget>(trans, "black") is { } black)
            black.Height = (int)(engine.Device.ScreenHeight / (float)Math.Max(1, engine.Device.ScreenWidth) * 1080) + 1;
        if (video is null) return;
        video.Url = (QELDef.AppResPathNoFileProtocol ?? "") + VideoFile;
        video.AudioOutput = _audio;
        video.Prepared += _ => OnPrepared();
        video.ErrorRaised += (_, _) => Release();
        video.EndReached += _ => Release();
    }

    public void PlayVideo(Action? callback)
    {
        mCallback = callback;
        if (video is null || !EngineObject.IsAlive(video))
        {
            Release();
            return;
        }
        QELUtils.LogGameLoginEvent("PlayVideo", 5, "");
        EngineLog.Log("[VideoWindow] playing the opening video " + VideoFile);
        video.Prepare();
        // An error while preparing has already ended the window.
        if (!ReferenceEquals(videoWindow_, this)) return;
        Coroutines.WaitForFrame(300, Release, WaitName);
    }

    void OnPrepared()
    {
        if (!ReferenceEquals(videoWindow_, this) || video is null) return;
        QELUtils.LogGameLoginEvent("Video PrepareCompleted", 6, "");
        if (_screen is not null && EngineObject.IsAlive(_screen))
        {
            _screen.Texture = video.Texture;
            _screen.Color = Color.White;
            // As wide as the design (1080 units), as high as the picture's aspect asks.
            if (video.Width > 0) _screen.Height = 1080f * video.Height / video.Width;
        }
        video.Play();
        _played = true;
        Coroutines.WaitForFrame((int)Math.Min(int.MaxValue - 30, video.FrameCount) + 30, Release, WaitName);
    }

    public static void Release()
    {
        Coroutines.StopWait(WaitName);
        QELUtils.LogGameLoginEvent("Video Release", 7, "");
        var w = videoWindow_;
        videoWindow_ = null;
        w?.Dispose();
    }

    /// <summary>Destroys the window, then runs the callback (once).</summary>
    public void Dispose()
    {
        if (trans is not null && EngineObject.IsAlive(trans.SceneObject)) trans.SceneObject.Destroy();
        trans = null;
        // Shown once: a video that played (to its end or cut short) is not shown at later starts.
        if (_played) Prefs.SetInt(PlayedKey, 1);
        EngineLog.Log(_played ? "[VideoWindow] opening video done" : "[VideoWindow] no opening video");
        var cb = mCallback;
        mCallback = null;
        cb?.Invoke();
    }
}
