namespace qel;

/// <summary>
/// The opening video. Until the video player lands, playing completes at once, so the completion callback (the
/// start of the scripts) runs right away.
/// </summary>
public sealed class VideoWindow
{
    static VideoWindow? _instance;

    public static VideoWindow Get() => _instance ??= new VideoWindow();

    public void PlayVideo(Action? onFinished) => onFinished?.Invoke();
}
