using System.Collections.Concurrent;
using System.Diagnostics;

namespace Qel.Engine;

/// <summary>
/// Decodes a file's video to RGBA frames on its own thread into a small ring: at most <see cref="RingSize"/> frames
/// wait; the decoder blocks while the ring is full, so memory never grows with a slow consumer. The main thread
/// takes frames and gives their buffers back. ffmpeg writes the frames to its standard output as planar 4:2:0, 1.5
/// bytes a pixel instead of 4, and this thread turns them into RGBA (<see cref="YuvToRgba"/>): the pipe carries
/// less than half, and the conversion runs beside ffmpeg's decoding instead of after it in ffmpeg's own thread.
/// </summary>
internal sealed class VideoFrameReader : IDisposable
{
    public const int RingSize = 3;

    private readonly Process _process;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<(long Index, byte[] Pixels)> _ready = new();
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly SemaphoreSlim _free = new(RingSize);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _frameBytes;
    private readonly int _width, _height;
    private readonly byte[] _planar;
    private readonly Task<string> _stderr;
    private volatile bool _finished;
    private string? _error;

    public VideoFrameReader(string ffmpeg, string file, int width, int height)
    {
        _width = width;
        _height = height;
        _frameBytes = width * height * 4;
        _planar = new byte[YuvToRgba.FrameBytes(width, height)];
        _process = MediaTools.StartDecoder(ffmpeg, "-v", "error", "-nostdin", "-i", file, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-");
        _process.StandardInput.Close();
        _stderr = _process.StandardError.ReadToEndAsync();
        _thread = new Thread(Run) { IsBackground = true, Name = "video decode" };
        _thread.Start();
    }

    /// <summary>Frames decoded so far.</summary>
    public long Decoded { get; private set; }

    /// <summary>The decoder has ended (all frames are in the ring or were taken).</summary>
    public bool Finished => _finished;

    /// <summary>Why decoding failed, once <see cref="Finished"/>; null for a clean end.</summary>
    public string? Error => _finished ? _error : null;

    public bool TryPeek(out long index)
    {
        if (_ready.TryPeek(out var f)) { index = f.Index; return true; }
        index = -1;
        return false;
    }

    public bool TryTake(out long index, out byte[] pixels)
    {
        if (_ready.TryDequeue(out var f))
        {
            _free.Release();
            (index, pixels) = f;
            return true;
        }
        index = -1;
        pixels = Array.Empty<byte>();
        return false;
    }

    public void GiveBack(byte[] pixels)
    {
        if (pixels.Length == _frameBytes) _spare.Add(pixels);
    }

    private void Run()
    {
        var output = _process.StandardOutput.BaseStream;
        try
        {
            for (long index = 0; ; index++)
            {
                _free.Wait(_stop.Token);
                int got = output.ReadAtLeast(_planar, _planar.Length, throwOnEndOfStream: false);
                if (got < _planar.Length)
                {
                    _free.Release();
                    break;
                }
                var buf = _spare.TryTake(out var b) ? b : new byte[_frameBytes];
                YuvToRgba.Convert(_planar, _width, _height, buf);
                _ready.Enqueue((index, buf));
                Decoded = index + 1;
            }
            _process.WaitForExit();
            var err = _stderr.GetAwaiter().GetResult();
            if (_process.ExitCode != 0 || !string.IsNullOrWhiteSpace(err))
                _error = MediaTools.FirstLine(err, $"ffmpeg exited with {_process.ExitCode}");
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { _error = e.Message; }
        finally { _finished = true; }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _thread.Join(5000);
        _process.Dispose();
        _stop.Dispose();
    }
}

/// <summary>Decodes a file's first sound track to 48 kHz stereo floats into an <see cref="AudioFeed"/>.</summary>
internal sealed class AudioTrackReader : IDisposable
{
    public const int Rate = 48000;

    private readonly Process _process;
    private readonly Thread _thread;
    private readonly AudioFeed _feed;
    private volatile bool _stop;

    public AudioTrackReader(string ffmpeg, string file, AudioFeed feed)
    {
        _feed = feed;
        _process = MediaTools.StartDecoder(ffmpeg, "-v", "error", "-nostdin", "-i", file, "-map", "0:a:0", "-f", "f32le", "-ac", "2", "-ar", Rate.ToString(), "-");
        _process.StandardInput.Close();
        _ = _process.StandardError.ReadToEndAsync();
        _thread = new Thread(Run) { IsBackground = true, Name = "video sound decode" };
        _thread.Start();
    }

    private void Run()
    {
        var output = _process.StandardOutput.BaseStream;
        var bytes = new byte[4096 * 8];
        var samples = new float[4096 * 2];
        try
        {
            while (!_stop)
            {
                int got = output.ReadAtLeast(bytes, 8, throwOnEndOfStream: false);
                got -= got % 8;
                if (got == 0) break;
                Buffer.BlockCopy(bytes, 0, samples, 0, got);
                int offset = 0, total = got / 4;
                while (offset < total && !_stop)
                {
                    int frames = _feed.Write(samples.AsSpan(offset, total - offset));
                    offset += frames * 2;
                    if (frames == 0) Thread.Sleep(5); // the feed is full: playback is behind the decoder
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally { _feed.Complete(); }
    }

    public void Dispose()
    {
        _stop = true;
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _thread.Join(5000);
        _process.Dispose();
    }
}
