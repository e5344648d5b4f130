using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// The scripts' clipboard is the window system's: a game in a real window reads what another program (xclip) put
/// on the clipboard, and what the game copies, that other program reads back while the game runs.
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

    static string? Xclip => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xclip")).FirstOrDefault(File.Exists);

    [Fact]
    public void TheGameReadsAndWritesTheSystemClipboard()
    {
        if (!QelProcess.HasDisplay)
        {
            _out.WriteLine("No display (./test.sh runs the tests under xvfb-run): the clipboard round trip was not tried.");
            return;
        }
        var xclip = Xclip ?? throw new InvalidOperationException("xclip is needed for the clipboard test (.ci/run installs it)");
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
        using var owner = Start(xclip, "-quiet", "-selection", "clipboard", "-i");
        owner.StandardInput.Write(FromOutside);
        owner.StandardInput.Close();
        WaitUntilServed(xclip, FromOutside);

        using var qel = Start("dotnet", QelProcess.QelDll, "run", game, "--data", Path.Combine(_dir, "data"), "--frames", "5000");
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
            using var reader = Start(xclip, "-selection", "clipboard", "-o");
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
    static void WaitUntilServed(string xclip, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            using var probe = Start(xclip, "-selection", "clipboard", "-o");
            var got = probe.StandardOutput.ReadToEndAsync();
            if (probe.WaitForExit(TimeSpan.FromSeconds(5)) && got.Result == text) return;
            if (DateTime.UtcNow > until) throw new TimeoutException("xclip never served the clipboard");
            Thread.Sleep(50);
        }
    }

    static Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8, StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
