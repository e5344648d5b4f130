using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Globalization;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>What a probe found in a video file; <see cref="Matrix"/> says how its decoded levels become colours.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration, bool HasAudio,
    YuvMatrix Matrix = YuvMatrix.Bt601);

/// <summary>
/// The system's FFmpeg tools, run as child processes: ffprobe reads a file's streams, ffmpeg decodes them to raw
/// frames and samples on its standard output. <see cref="FfmpegPath"/> and <see cref="FfprobePath"/> name the tools
/// (searched on PATH unless a path is given).
/// </summary>
public static class MediaTools
{
    public static string FfmpegPath { get; set; } = "ffmpeg";
    public static string FfprobePath { get; set; } = "ffprobe";

    /// <summary>The full path of a tool, or null when it cannot be found.</summary>
    public static string? Locate(string tool)
    {
        if (tool.Contains('/') || tool.Contains('\\')) return File.Exists(tool) ? Path.GetFullPath(tool) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
            if (OperatingSystem.IsWindows() && File.Exists(p + ".exe")) return p + ".exe";
        }
        return null;
    }

    /// <summary>Probes a file (blocking: call it off the main thread). Throws <see cref="InvalidDataException"/> with
    /// ffprobe's reason when the file has no readable video stream.</summary>
    public static VideoInfo Probe(string probe, string file, CancellationToken cancel)
    {
        var (code, stdout, stderr) = Run(probe, cancel, "-v", "error", "-show_entries",
            "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration,pix_fmt,color_space,color_range:format=duration", "-of", "json", file);
        if (code != 0) throw new InvalidDataException(FirstLine(stderr, $"ffprobe exited with {code}"));
        using var doc = JsonDocument.Parse(stdout);
        JsonElement? video = null;
        bool audio = false;
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
            if (type == "video" && video is null) video = s;
            if (type == "audio") audio = true;
        }
        if (video is not { } v) throw new InvalidDataException("it has no video stream");
        int w = v.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0, h = v.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
        double fps = Rate(v, "avg_frame_rate");
        if (fps <= 0) fps = Rate(v, "r_frame_rate");
        double duration = Number(v, "duration");
        if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var fmt)) duration = Number(fmt, "duration");
        long frames = v.TryGetProperty("nb_frames", out var nf) && long.TryParse(nf.GetString(), out var n) ? n : (long)Math.Round(duration * fps);
        if (w <= 0 || h <= 0 || fps <= 0) throw new InvalidDataException($"its video stream is unreadable ({w}x{h} at {fps} fps)");
        return new VideoInfo(w, h, fps, frames, duration, audio, MatrixOf(v));
    }

    /// <summary>
    /// The colour space and range a stream is tagged with, as ffmpeg's own conversion to RGB reads them: untagged
    /// video counts as standard definition, studio range; "yuvj" pixel formats are full range.
    /// </summary>
    private static YuvMatrix MatrixOf(JsonElement stream)
    {
        string Text(string name) => stream.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
        bool full = Text("color_range") is "pc" or "jpeg" || Text("pix_fmt").StartsWith("yuvj", StringComparison.Ordinal);
        return Text("color_space") switch
        {
            "bt709" => full ? YuvMatrix.Bt709Full : YuvMatrix.Bt709,
            "bt2020nc" or "bt2020c" => full ? YuvMatrix.Bt2020Full : YuvMatrix.Bt2020,
            _ => full ? YuvMatrix.Bt601Full : YuvMatrix.Bt601,
        };
    }

    /// <summary>Starts a tool with its standard output as a pipe; on Linux the pipe is widened to 1 MiB, so a
    /// raw video frame crosses in a few writes instead of dozens of 64 KiB ones.</summary>
    internal static Process StartDecoder(string ffmpeg, params string[] args)
    {
        var p = Start(ffmpeg, args);
        if (OperatingSystem.IsLinux()) WidenPipe(p.StandardOutput.BaseStream);
        return p;
    }

    private static void WidenPipe(Stream s)
    {
        SafeHandle? h = s switch
        {
            FileStream fs => fs.SafeFileHandle,
            System.IO.Pipes.PipeStream ps => ps.SafePipeHandle,
            _ => null,
        };
        if (h is null || h.IsInvalid) return;
        bool added = false;
        try
        {
            h.DangerousAddRef(ref added);
            const int F_SETPIPE_SZ = 1031;
            _ = Fcntl((int)h.DangerousGetHandle(), F_SETPIPE_SZ, 1 << 20); // a refusal (limits) leaves the default
        }
        finally { if (added) h.DangerousRelease(); }
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int cmd, int arg);

    private static Process Start(string ffmpeg, string[] args)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException($"{ffmpeg} could not be started");
    }

    private static (int Code, string Out, string Err) Run(string tool, CancellationToken cancel, params string[] args)
    {
        using var p = StartDecoder(tool, args);
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync(cancel);
        var output = p.StandardOutput.ReadToEndAsync(cancel);
        try { p.WaitForExitAsync(cancel).GetAwaiter().GetResult(); }
        catch (OperationCanceledException)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        return (p.ExitCode, output.GetAwaiter().GetResult(), err.GetAwaiter().GetResult());
    }

    internal static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }

    private static double Rate(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var r)) return 0;
        var parts = (r.GetString() ?? "").Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return 0;
    }

    private static double Number(JsonElement s, string key) =>
        s.TryGetProperty(key, out var d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
