namespace Qel.Engine;

/// <summary>
/// Plays a video file on the system's FFmpeg. <see cref="Prepare"/> probes the file off the main thread and raises
/// <see cref="Prepared"/> (or <see cref="ErrorRaised"/>) in a later frame; <see cref="Play"/> starts decoding on
/// worker threads: frames go into a small ring, and each frame the one due at the player's time (unscaled game
/// time since play) becomes the pixels of <see cref="Texture"/>, older ones dropped, so a slow frame never makes the
/// video lag or the ring grow. The first sound track goes, decoded to 48 kHz stereo, to <see cref="AudioOutput"/>
/// through a feed clip. <see cref="EndReached"/> comes once per pass when every frame has been shown or dropped.
/// Without a decoder the error is raised at once, inside the call. Events are raised on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoInfo? _info;
    private VideoFrameReader? _frames;
    private AudioTrackReader? _audio;
    private CancellationTokenSource? _probing;
    private bool _playWhenPrepared;
    private bool _playing, _paused;
    private double _time;
    private string? _ffmpeg;

    /// <summary>The video file (a full path; the host confines what scripts may name).</summary>
    public string? Url { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>Receives the first sound track, when the file has one.</summary>
    public SoundSource? AudioOutput { get; set; }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer, string>? ErrorRaised;
    public event Action<VideoPlayer>? EndReached;

    public bool IsPrepared => _info is not null;
    public bool IsPreparing => _probing is not null;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    public long FrameCount => _info?.FrameCount ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public double Length => _info?.Duration ?? 0;

    /// <summary>Seconds played in this pass.</summary>
    public double PlayTime => _time;

    /// <summary>Index of the frame in <see cref="Texture"/>, -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    public long FramesShown { get; private set; }
    public long FramesDropped { get; private set; }

    /// <summary>The current frame (made when prepared; RGBA, rows top to bottom).</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The last error raised, or null.</summary>
    public string? LastError { get; private set; }

    public void Prepare()
    {
        if (_info is not null || _probing is not null) return;
        if (string.IsNullOrEmpty(Url)) { Fail("no video file was given"); return; }
        _ffmpeg = MediaTools.Locate(MediaTools.FfmpegPath);
        var probe = MediaTools.Locate(MediaTools.FfprobePath);
        if (_ffmpeg is null || probe is null)
        {
            Fail($"no video decoder: '{(_ffmpeg is null ? MediaTools.FfmpegPath : MediaTools.FfprobePath)}' was not found");
            return;
        }
        if (!File.Exists(Url)) { Fail("the file does not exist"); return; }
        var cancel = _probing = new CancellationTokenSource();
        var engine = Engine;
        var file = Url;
        Task.Run(() =>
        {
            VideoInfo? info = null;
            string? error = null;
            try { info = MediaTools.Probe(probe, file, cancel.Token); }
            catch (OperationCanceledException) { return; }
            catch (Exception e) { error = e.Message; }
            engine.Post(() => Probed(cancel, info, error));
        });
    }

    private void Probed(CancellationTokenSource which, VideoInfo? info, string? error)
    {
        if (!ReferenceEquals(which, _probing) || IsDestroyed) return;
        _probing = null;
        which.Dispose();
        if (info is null) { Fail(error ?? "it could not be read"); return; }
        _info = info;
        Texture = new Texture($"video:{Path.GetFileName(Url)}", info.Width, info.Height, new byte[info.Width * info.Height * 4]);
        Raise(() => Prepared?.Invoke(this));
        if (_playWhenPrepared && !IsDestroyed) Play();
    }

    /// <summary>Plays (preparing first when needed) or resumes after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (_info is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        _playWhenPrepared = false;
        if (_playing)
        {
            if (_paused) AudioOutput?.Resume();
            _paused = false;
            return;
        }
        StartPass();
    }

    public void Pause()
    {
        if (!_playing) return;
        _paused = true;
        AudioOutput?.Pause();
    }

    /// <summary>Stops decoding and goes back to the start; the last frame stays in the texture.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        _playing = _paused = false;
        _time = 0;
        EndDecoders();
    }

    private void StartPass()
    {
        EndDecoders();
        _time = 0;
        Frame = -1;
        _frames = new VideoFrameReader(_ffmpeg!, Url!, _info!.Width, _info.Height);
        if (AudioOutput is not null && _info.HasAudio && EngineObject.IsAlive(AudioOutput))
        {
            var clip = AudioClip.CreateFeed($"video sound:{Path.GetFileName(Url)}", 2, AudioTrackReader.Rate, AudioTrackReader.Rate);
            AudioOutput.Clip = clip;
            _audio = new AudioTrackReader(_ffmpeg!, Url!, clip.Feed!);
            AudioOutput.Play();
        }
        _playing = true;
        _paused = false;
    }

    private void EndDecoders()
    {
        _frames?.Dispose();
        _frames = null;
        _audio?.Dispose();
        _audio = null;
        if (AudioOutput is not null && EngineObject.IsAlive(AudioOutput) && AudioOutput.Clip?.Format == AudioFormat.Feed) AudioOutput.Stop();
    }

    protected override void OnFrame()
    {
        if (!_playing || _paused || _frames is null) return;
        _time += Time.UnscaledDeltaTime;
        long due = (long)Math.Floor(_time * _info!.FrameRate + 1e-6);
        byte[]? show = null;
        long shown = -1;
        while (_frames.TryPeek(out var index) && index <= due && _frames.TryTake(out index, out var px))
        {
            if (show is not null)
            {
                FramesDropped++;
                _frames.GiveBack(show);
            }
            show = px;
            shown = index;
        }
        if (show is not null)
        {
            // The decoded frame becomes the texture's pixels; the array it replaces goes back to the decoder's ring.
            _frames.GiveBack(Texture!.SwapPixels(show));
            Frame = shown;
            FramesShown++;
        }
        if (_frames.Finished && !_frames.TryPeek(out _))
        {
            var error = _frames.Error;
            if (error is not null)
            {
                Stop();
                Fail(error);
                return;
            }
            if (IsLooping) StartPass();
            else
            {
                // The pictures are done; the sound track plays out (its decoder ends by itself).
                _playing = false;
                _frames.Dispose();
                _frames = null;
            }
            Raise(() => EndReached?.Invoke(this));
        }
    }

    private void Fail(string why)
    {
        LastError = $"video '{Url}': {why}";
        EngineLog.Error(LastError);
        Raise(() => ErrorRaised?.Invoke(this, LastError));
    }

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    protected override void OnDisabled()
    {
        if (_playing) Pause();
    }

    protected override void OnDestroyed()
    {
        _probing?.Cancel();
        _probing = null;
        Stop();
        Texture?.Dispose();
    }
}
