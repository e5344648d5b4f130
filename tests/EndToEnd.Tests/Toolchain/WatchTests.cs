using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary><c>qel run --watch</c> as a developer uses it: edit a script, see it live; break it, keep the game.</summary>
public sealed class WatchTests
{
    readonly ITestOutputHelper _out;
    readonly List<string> _seen = new();

    public WatchTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void An_edited_script_is_live_within_a_second_and_a_syntax_error_keeps_the_game_running()
    {
        using var game = new GameFolder(("src/main.lua", "print('version 1')\n"));
        var lines = new BlockingCollection<(string Line, TimeSpan At)>();
        var clock = Stopwatch.StartNew();
        var psi = QelProcess.StartInfo(false, null, "run", game.Game, "--headless", "--watch", "--data", game.Data);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Add((l, clock.Elapsed)); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Add((l, clock.Elapsed)); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Wait(lines, "version 1", TimeSpan.FromSeconds(60));

            var edited = clock.Elapsed;
            game.Write("src/main.lua", "print('version 2')\n");
            var live = Wait(lines, "version 2", TimeSpan.FromSeconds(10)) - edited;
            _out.WriteLine($"version 2 live {live.TotalMilliseconds:F0} ms after the save");
            // One second is what the watch promises; the rest is room for a busy test machine.
            Assert.True(live < TimeSpan.FromSeconds(1.5), $"the edit took {live.TotalMilliseconds:F0} ms to show");

            game.Write("src/main.lua", "print('version 3'\n");
            Wait(lines, "error: src/main.lua:2:", TimeSpan.FromSeconds(10));
            game.Write("src/main.lua", "print('version 4')\n");
            Wait(lines, "version 4", TimeSpan.FromSeconds(10));

            // An editor's save: a scratch file written beside the script, then renamed over it. The restart names
            // the script only.
            var scratch = Path.Combine(game.Game, "src", "sedX1b2c3");
            File.WriteAllText(scratch, "print('version 5')\n");
            File.Move(scratch, Path.Combine(game.Game, "src", "main.lua"), overwrite: true);
            Wait(lines, "version 5", TimeSpan.FromSeconds(10));
            Assert.False(p.HasExited, "the game stopped");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        Assert.DoesNotContain(lines.Select(l => l.Line).Concat(_seen), l => l.Contains("version 3"));
        Assert.DoesNotContain(_seen, l => l.Contains("sedX1b2c3"));
        Assert.Equal("changed: src/main.lua; restarting the game", _seen.Last(l => l.StartsWith("changed:", StringComparison.Ordinal)));
    }

    /// <summary>When a line containing <paramref name="text"/> came; fails after <paramref name="limit"/>.</summary>
    TimeSpan Wait(BlockingCollection<(string Line, TimeSpan At)> lines, string text, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (lines.TryTake(out var l, TimeSpan.FromMilliseconds(100)))
            {
                _out.WriteLine(l.Line);
                _seen.Add(l.Line);
                if (l.Line.Contains(text, StringComparison.Ordinal)) return l.At;
            }
        }
        throw new Xunit.Sdk.XunitException($"no line with '{text}' within {limit.TotalSeconds} s");
    }
}
