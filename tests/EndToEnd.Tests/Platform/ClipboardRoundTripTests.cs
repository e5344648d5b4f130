using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// The scripts' clipboard is the window system's: a game in a real window reads what another program (xclip) put
/// on the clipboard, and what the game copies, that other program reads back while the game runs. The test has a
/// virtual X server of its own, so windowed tests running beside it cannot take the clipboard over.
/// </summary>
public sealed class ClipboardRoundTripTests : IDisposable
{
    const string FromOutside = "put there by another program: ünïcödé ✓";
    const string FromGame = "copied by the game: 友情 ✓";

    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("qel-clip-").FullName;

    public ClipboardRoundTripTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [Fact]
    public void TheGameReadsAndWritesTheSystemClipboard()
    {
        var xvfb = OnPath("Xvfb");
        if (xvfb is null)
        {
            _out.WriteLine("No Xvfb on this machine: the clipboard round trip was not tried.");
            return;
        }
        var xclip = OnPath("xclip") ?? throw new InvalidOperationException("xclip is needed for the clipboard test (.ci/run installs it)");
        using var server = Start(null, xvfb, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
        try
        {
            // Xvfb writes the display it took once it accepts clients.
            var number = server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && number.Result is { Length: > 0 }, "Xvfb did not start");
            RoundTrip(":" + number.Result!.Trim(), xclip);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }

    void RoundTrip(string display, string xclip)
    {
        var game = Path.Combine(_dir, "game");
        var marker = Path.Combine(_dir, "read-back");
        Directory.CreateDirectory(Path.Combine(game, "src"));
        File.WriteAllText(Path.Combine(game, "src", "main.lua"), $$"""
            print("clipboard read: [" .. tostring(qel.UniClipboard.GetText()) .. "]")
            qel.UniClipboard.SetText("{{FromGame}}")
            print("clipboard set")
            local frames = 0
            LuaLoop.On("Update", function()
              frames = frames + 1
              local f = io.open("{{marker}}", "r")
              if f or frames > 3000 then
                if f then f:close() end
                Engine.Screen.Quit()
              end
            end)
            """);

        // Another program owns the clipboard first; it serves it until the game takes it over.
        using var owner = Start(display, xclip, "-quiet", "-selection", "clipboard", "-i");
        owner.StandardInput.Write(FromOutside);
        owner.StandardInput.Close();
        WaitUntilServed(display, xclip, FromOutside, owner);

        using var qel = Start(display, "dotnet", QelProcess.QelDll, "run", game, "--data", Path.Combine(_dir, "data"), "--frames", "5000");
        var output = new StringBuilder();
        var set = new ManualResetEventSlim();
        qel.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("clipboard set")) set.Set();
        };
        qel.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        qel.BeginOutputReadLine();
        qel.BeginErrorReadLine();
        try
        {
            Assert.True(set.Wait(TimeSpan.FromSeconds(60)), "the game never copied: " + output);
            using var reader = Start(display, xclip, "-selection", "clipboard", "-o");
            var readBack = reader.StandardOutput.ReadToEndAsync();
            Assert.True(reader.WaitForExit(TimeSpan.FromSeconds(20)), "xclip -o did not finish");
            File.WriteAllText(marker, "done");
            Assert.True(qel.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit");
            qel.WaitForExit();
            _out.WriteLine(output.ToString());
            Assert.Equal(0, qel.ExitCode);
            Assert.Contains($"clipboard read: [{FromOutside}]", output.ToString());
            Assert.Equal(FromGame, readBack.Result);
        }
        finally
        {
            if (!qel.HasExited) qel.Kill(entireProcessTree: true);
            if (!owner.HasExited) owner.Kill();
        }
    }

    /// <summary>Asks the clipboard until it holds <paramref name="text"/>: xclip takes the selection once it has read its input.</summary>
    static void WaitUntilServed(string display, string xclip, string text, Process owner)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            using var probe = Start(display, xclip, "-selection", "clipboard", "-o");
            var got = probe.StandardOutput.ReadToEndAsync();
            var error = probe.StandardError.ReadToEndAsync();
            bool exited = probe.WaitForExit(TimeSpan.FromSeconds(5));
            if (exited && got.Result == text) return;
            if (DateTime.UtcNow > until)
            {
                // Say which side failed: the owner gone (and why), or a reader that saw something else.
                string ownerState = owner.HasExited ? $"exited with {owner.ExitCode}: {owner.StandardError.ReadToEnd()}" : "still running";
                throw new TimeoutException($"xclip never served the clipboard on {display}: the owner {ownerState}; " +
                                           (exited ? $"the last read gave [{got.Result}] [{error.Result}]" : "the last read did not finish"));
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>A child on the given X display (null: the server itself, which needs none).</summary>
    static Process Start(string? display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8, StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }
}
