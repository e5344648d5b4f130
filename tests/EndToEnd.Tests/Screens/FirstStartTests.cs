namespace Qel.EndToEnd.Tests;

/// <summary>
/// A game's first start and its second, headless through the real executable with the built-in screens packed:
/// the opening video, then the loading window, then main.lua (which shows the splash); the second start goes
/// straight to the loading window, sends no first-start reports, and its splash can be skipped.
/// </summary>
public sealed class FirstStartTests
{
    const string Main = """
        local n = Engine.Settings.GetInt("starts", 0) + 1
        Engine.Settings.SetInt("starts", n)
        print("main.lua: start " .. n)
        -- The scripts record the version they run: the next start is no longer the first.
        Engine.Settings.SetString("__version__", "1.0.0")
        qel.QELSplash.get():StartSplash(function()
          print("main.lua: splash over")
          qel.QELSplash.Release()
          qel.LoadingWindow.Release()
          Engine.Screen.Quit()
        end)
        """;

    static readonly Dictionary<string, string> WithVideo = new() { ["QEL_OPENING_VIDEO"] = "on" };

    static string Log(GameFolder game) =>
        string.Concat(Directory.GetFiles(Path.Combine(game.Data, "logs"), "game_*.log").Order().Select(File.ReadAllText));

    static int At(string text, string what, int from = 0)
    {
        int i = text.IndexOf(what, from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"'{what}' is missing after position {from} of:\n{text[from..]}");
        return i;
    }

    [Fact]
    public void The_first_start_shows_the_video_then_the_loading_window_then_runs_main_lua_and_the_second_skips_the_video()
    {
        using var game = new GameFolder(("src/main.lua", Main));
        // Paced in real time (not --fast): the video decoder and the splash's seconds run as in a game.
        var first = QelProcess.Exec(false, WithVideo, "run", game.Game, "--headless", "--frames", "900", "--data", game.Data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = Log(game);
        int video = At(log, "[VideoWindow] playing the opening video videos/opening_video.mp4");
        int videoDone = At(log, "[VideoWindow] opening video done", video);
        int window = At(log, "[LoadingWindow] shown (standard page)", videoDone);
        int main = At(log, "main.lua: start 1", window);
        int splash = At(log, "[QELSplash] started", main);
        Assert.DoesNotContain("(skippable)", log[splash..(splash + 40)]);
        At(log, "main.lua: splash over", splash);
        Assert.Contains("logGameLoginEvent", log); // first-start reports to the platform

        var second = QelProcess.Exec(false, WithVideo, "run", game.Game, "--headless", "--frames", "20", "--data", game.Data);
        Assert.True(second.ExitCode == 0, second.ToString());
        var more = Log(game)[log.Length..];
        Assert.DoesNotContain("[VideoWindow]", more);
        int window2 = At(more, "[LoadingWindow] shown (standard page)");
        int main2 = At(more, "main.lua: start 2", window2);
        At(more, "[QELSplash] started (skippable)", main2);
        Assert.DoesNotContain("logGameLoginEvent", more);
    }
}
