/*
 * Runs the sample game in child processes and judges it by exit codes, printed lines and saved
 * pictures. The two-player test needs both children alive at once, so it uses the nested Player,
 * which gathers output in the background; the other tests call QelProcess.Exec and read one
 * finished result. The tapping test plays an altered copy made by PlayedCopy, while the others run
 * the sample folder itself. Runs that are given a data folder each get their own under one temp
 * folder, which Dispose deletes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using qel.Dev;
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// samples/pebbles played by its own automated mode: two headless qel processes meet on one development game
/// server in broadcast mode and play whole matches against each other; and one windowed process playing the robot,
/// whose title, match and result screens are compared with the references next to this file
/// (QEL_UPDATE_PEBBLES_REFERENCE=1 rewrites them).
/// </summary>
public sealed class PebblesSampleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own folder and no saved
    /// data passes from one to the next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("qel-pebbles-").FullName;
    readonly ITestOutputHelper _out;

    public PebblesSampleTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The compiler fills in this source file's path, so the sample and the reference pictures are
    /// found in the source tree, not in the build output. The tree must still be where it was
    /// compiled.
    /// </summary>
    static string Here([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;
    static string Sample => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", "samples", "pebbles"));

    /// <summary>A running qel child whose output lines are gathered as they come.</summary>
    sealed class Player : IDisposable
    {
        readonly Process _process;
        /// <summary>
        /// The output events arrive on other threads while the test reads. The queue is thread-safe
        /// and keeps the order of the lines; the StringWriter is not thread-safe, so each use of it
        /// takes the lock.
        /// </summary>
        readonly ConcurrentQueue<string> _lines = new();
        readonly StringWriter _err = new();

        public Player(string name, IReadOnlyDictionary<string, string> env, params string[] args)
        {
            Name = name;
            _process = Process.Start(QelProcess.StartInfo(false, env, args))!;
            // Both handlers are attached before reading begins, so no line is missed, and both
            // pipes are drained, so the child can't block on a full one. A null Data marks the end
            // of the stream.
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.WriteLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Name { get; }
        /// <summary>
        /// A snapshot of the lines so far; it is complete only once WaitForExit has returned.
        /// </summary>
        public string[] Lines => _lines.ToArray();
        public string Stderr { get { lock (_err) return _err.ToString(); } }

        /// <summary>
        /// Returns the exit code, or kills the child with its descendants and throws with the lines
        /// gathered so far. The wait with a limit can return while output events are still pending;
        /// the second wait, without one, lasts until both streams have ended, so later asserts see
        /// every line.
        /// </summary>
        public int WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Name} did not finish within {limit.TotalSeconds} s:\n{string.Join("\n", Lines)}");
            }
            _process.WaitForExit(); // the output readers are done too
            return _process.ExitCode;
        }

        public override string ToString() => $"--- {Name}\n{string.Join("\n", Lines)}\n--- {Name} stderr\n{Stderr}";

        public void Dispose()
        {
            // Reached with a live child when an assert or a timeout ends the test early; without
            // the kill it could outlive the test and keep files in the temp folder open.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>
    /// Keeps the whole lines, so comparing two players' results also compares the scores and the
    /// board text in them.
    /// </summary>
    static string[] Results(Player p) =>
        p.Lines.Where(l => l.StartsWith("pebbles: match ") && l.Contains(" over on ")).ToArray();

    [Fact]
    public void Two_headless_players_play_whole_matches_on_one_server_and_agree_on_every_result()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Broadcast);
        var address = "127.0.0.1:" + server.Port;
        Dictionary<string, string> Env(string mode, string seed, string name) => new()
        {
            ["QEL_GAME_SERVER"] = address, ["PEBBLES_AUTOPLAY"] = mode, ["PEBBLES_MATCHES"] = "2",
            ["PEBBLES_SEED"] = seed, ["PEBBLES_NAME"] = name, ["PEBBLES_THINK"] = "0.2",
        };
        // Both players start before either is waited for, since neither can finish a match alone.
        using var host = new Player("host", Env("host", "5", "Ada"), "run", Sample, "--headless", "--fast", "--data", Path.Combine(_dir, "host"));
        using var guest = new Player("guest", Env("join", "6", "李雷"), "run", Sample, "--headless", "--fast", "--data", Path.Combine(_dir, "guest"));
        int hostExit = host.WaitForExit(TimeSpan.FromSeconds(120));
        // This limit starts only after the host has exited, so the two waits together can take up
        // to 240 seconds.
        int guestExit = guest.WaitForExit(TimeSpan.FromSeconds(120));
        _out.WriteLine(host.ToString());
        _out.WriteLine(guest.ToString());
        Assert.Equal(0, hostExit);
        Assert.Equal(0, guestExit);

        foreach (var p in new[] { host, guest })
        {
            Assert.Equal("", p.Stderr);
            Assert.DoesNotContain(p.Lines, l => l.StartsWith("error") || l.Contains("script error"));
            // Both played on the one server the test started, not on one of their own.
            Assert.Contains(p.Lines, l => l.Contains($"game server from QEL_GAME_SERVER: {address}"));
            Assert.Contains(p.Lines, l => l.StartsWith("pebbles: board pack ready: "));
            Assert.Contains("pebbles: autoplay done after 2 match(es)", p.Lines);
        }
        // The same two matches, seen from both sides: same boards, same scores, same final board, agreed.
        var results = Results(host);
        // The count comes first so that the indexing below can't run past the end.
        Assert.Equal(2, results.Length);
        Assert.Equal(results, Results(guest));
        Assert.All(results, r => Assert.Contains("; agreed; ", r));
        Assert.Contains("match 1 over on Cove: Ada ", results[0]);   // the host opens the first match
        Assert.Contains("match 2 over on Spit: 李雷 ", results[1]);  // and the guest the second, on the next board

        // What travelled besides the moves: the room code to the clipboard, the chat both ways, the turn's notice.
        Assert.Contains(host.Lines, l => l.StartsWith("pebbles: code ") && l.EndsWith(" copied to the clipboard"));
        // Each message is looked for in the other player's output, so it must have crossed the
        // server with its Chinese and Arabic text intact.
        Assert.Contains("pebbles: chat 李雷: Thanks, you too! 谢谢 شكرا", host.Lines);
        Assert.Contains("pebbles: chat Ada: Good luck! 祝你好运 بالتوفيق", guest.Lines);
        Assert.Contains(host.Lines, l => l.StartsWith("[desktop] notification 1: Pebbles - Your turn against 李雷"));
        Assert.Contains(guest.Lines, l => l.StartsWith("[desktop] notification 1: Pebbles - Your turn against Ada"));
        // One connection for each player, kept through both matches; a third would mean that
        // somebody had connected again.
        Assert.Equal(2, server.ClientsAccepted);
    }

    /// <summary>A copy of the sample whose main.lua ends with a few lines that play it as a finger and a keyboard
    /// would: the sample stays as a reader finds it.</summary>
    string PlayedCopy(string lines)
    {
        // Works once per test, because File.Copy throws if the target already exists.
        var copy = Path.Combine(_dir, "pebbles");
        foreach (var f in Directory.EnumerateFiles(Sample, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Sample, f);
            // Compares only the start of the relative path, so a root entry named ProductNotes
            // would be left out as well.
            if (rel.StartsWith("Product")) continue;
            var to = Path.Combine(copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var main = Path.Combine(copy, "src", "main.lua");
        // Makes app a global, so the added lines reach it whatever its scope was. The searched
        // text must match main.lua exactly: otherwise Replace changes nothing and reports nothing.
        // The added text must begin with a line break to stay clear of the script's last line.
        File.WriteAllText(main, File.ReadAllText(main).Replace("local app = require(\"app.app\")", "app = require(\"app.app\")") + lines);
        return copy;
    }

    [Fact]
    public void A_player_taps_into_a_match_against_the_robot_places_a_pebble_and_chats()
    {
        // Screen pixels, y down, on the 1280x720 headless screen: "Play the robot" under the title, the board's
        // top-left cell, the chat's input line.
        var game = PlayedCopy("""

            LuaLoop.Start(function()
              local function tap(x, y)
                Engine.Input.QueueTouchDown(0, x, y); LuaLoop.WaitForFrames(2)
                Engine.Input.QueueTouchUp(0); LuaLoop.WaitForFrames(2)
              end
              LuaLoop.WaitUntil(function() return app.session.state == "idle" end)
              tap(640, 452)
              LuaLoop.WaitUntil(function() return app.kind == "match" and app.session:isMyTurn() end)
              tap(236, 206)
              print("played: cell 1 is " .. tostring(app.session.match.state.owner[1]))
              tap(980, 640)
              Engine.Input.QueueText("hi 你好 مرحبا <b>")
              LuaLoop.WaitForFrames(3)
              Engine.Input.QueueKeyDown(Engine.Key.Enter); LuaLoop.WaitForFrames(1); Engine.Input.QueueKeyUp(Engine.Key.Enter)
              LuaLoop.WaitUntil(function() return app.view.chat.field.value == "" end)
              print("played: chat says " .. app.view.chat.entries[#app.view.chat.entries])
              Engine.Screen.Quit()
            end)
            """);
        // No frame limit is passed: the script's own Quit is what ends a good run.
        var r = QelProcess.Exec(false, null, "run", game, "--headless", "--fast", "--data", Path.Combine(_dir, "tapped"));
        _out.WriteLine(r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("pebbles: Robot joined room ", r.Stdout);
        // Lua counts from 1, so the top-left cell is owner[1]; the last 1 is the owner recorded
        // after the tap.
        Assert.Contains("played: cell 1 is 1", r.Stdout);
        // This run sets no PEBBLES_NAME, so only the start of the name is checked.
        Assert.Contains("played: chat says <font color=#f0a03c><b>Player ", r.Stdout);
        // What a player types is text, never markup.
        Assert.Contains("</b></font>: hi 你好 مرحبا &lt;b&gt;", r.Stdout);
        Assert.DoesNotContain("script error", r.Stdout);
    }

    [Fact]
    public void The_games_own_rule_and_protocol_tests_pass_under_qel_test()
    {
        var r = QelProcess.Exec(false, null, "test", Sample);
        _out.WriteLine(r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        // Trim removes the final line break, so the last piece is the summary and not an empty
        // string.
        Assert.Matches(@"^\d+ passed, 0 failed$", r.Stdout.Trim().Split('\n').Last());
    }

    [Fact]
    public void In_a_window_the_title_a_match_and_the_result_look_like_their_references()
    {
        // Without a display the test passes with only this note in its log.
        if (!QelProcess.HasDisplay && QelProcess.XvfbRun is null)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var data = Path.Combine(_dir, "window");
        var env = new Dictionary<string, string>
        {
            ["PEBBLES_AUTOPLAY"] = "solo", ["PEBBLES_SEED"] = "42", ["PEBBLES_NAME"] = "Ada", ["PEBBLES_SHOTS"] = "shots",
        };
        var r = QelProcess.Exec(true, env, "run", Sample, "--fast", "--data", data);
        _out.WriteLine(r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("script error", r.Stdout);
        bool update = Environment.GetEnvironmentVariable("QEL_UPDATE_PEBBLES_REFERENCE") == "1";
        var written = new List<string>();
        foreach (var name in new[] { "title", "match", "result" })
        {
            // The game puts its pictures in the data folder, with the PEBBLES_SHOTS value as the
            // prefix, as in shots-title.png.
            var shot = ImageCodec.Decode(name, File.ReadAllBytes(Path.Combine(data, $"shots-{name}.png")));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            string reference = Path.Combine(Here(), $"pebbles_{name}.png");
            // A missing reference is treated like an update: it is written into the source tree
            // and the loop goes on, so one run can write all three.
            if (update || !File.Exists(reference))
            {
                File.WriteAllBytes(reference, ImageCodec.EncodePng(shot.Width, shot.Height, shot.Pixels));
                written.Add(reference);
                continue;
            }
            var expected = ImageCodec.Decode("reference", File.ReadAllBytes(reference));
            int differing = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var p = expected.GetPixel(x, y);
                    var q = shot.GetPixel(x, y);
                    // A pixel counts when its most different colour channel is off by more than
                    // 24: 100 against 124 passes, 100 against 125 counts. Alpha is not compared.
                    if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 24) differing++;
                }
            // Allows half a percent of the picture: 1280 * 720 / 200 = 4608 pixels.
            Assert.True(differing <= shot.Width * shot.Height / 200, $"{name}: {differing} pixels differ from {reference}");
        }
        // A run that wrote a reference fails at the end, so a new picture never counts as a match;
        // with the update variable set, this happens each time.
        if (written.Count > 0) Assert.Fail("reference images written: " + string.Join(", ", written) + "; check them and run again");
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the folder may
        // stay behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
