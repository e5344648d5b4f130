using System.Diagnostics;

namespace Qel.Engine.Tests;

/// <summary>Makes media fixtures with the system's ffmpeg (tests build their own files, nothing is shipped).</summary>
public static class Ffmpeg
{
    /// <summary>Runs ffmpeg with the arguments, writing <paramref name="output"/>; returns its bytes.</summary>
    public static byte[] Make(string output, params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(output);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err.Result}");
        return File.ReadAllBytes(output);
    }

    /// <summary>A sine tone of <paramref name="seconds"/> in the container the file name says (.ogg, .mp3, .wav).</summary>
    public static byte[] Tone(string output, double seconds, int rate = 44100, int channels = 1, int hz = 440) =>
        Make(output, "-f", "lavfi", "-i", $"sine=frequency={hz}:sample_rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-ac", channels.ToString());
}
