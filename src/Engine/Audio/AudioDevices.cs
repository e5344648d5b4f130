using Raylib_cs;

namespace Qel.Engine;

/// <summary>Where mixed sound goes: stereo float frames at <see cref="SampleRate"/>.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    int SampleRate { get; }

    /// <summary>False for the null device: the mixer then only moves positions on.</summary>
    bool IsAudible { get; }

    /// <summary>How many frames the device can take now (0 when its buffers are full).</summary>
    int FramesWanted();

    void Submit(ReadOnlySpan<float> stereo, int frames);
}

/// <summary>No sound device (headless runs, CI, a machine without one): nothing is heard, time still passes.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "none";
    public int SampleRate => 48000;
    public bool IsAudible => false;
    public int FramesWanted() => 0;
    public void Submit(ReadOnlySpan<float> stereo, int frames) { }
    public void Dispose() { }
}

/// <summary>
/// The system's sound output through Raylib: one stereo float stream that the mixer refills from the main thread
/// whenever one of its buffers has been played. Made only next to a window, on the main thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int BufferFrames = 2048;
    private readonly AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>The device, or null (with the reason) when the system has none.</summary>
    public static RaylibAudioDevice? TryOpen(out string? why)
    {
        why = null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                why = "the system reports no sound output";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var s = Raylib.LoadAudioStream(48000, 32, 2);
            Raylib.PlayAudioStream(s);
            return new RaylibAudioDevice(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            why = e.Message;
            return null;
        }
    }

    public string Name => "raylib";
    public int SampleRate => 48000;
    public bool IsAudible => true;

    public int FramesWanted() => !_disposed && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Submit(ReadOnlySpan<float> stereo, int frames)
    {
        fixed (float* p = stereo) Raylib.UpdateAudioStream(_stream, p, frames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
