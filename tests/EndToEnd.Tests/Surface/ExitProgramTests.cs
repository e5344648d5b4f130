/*
 * Runs a one-script game in a child process whose Update handler calls ExitProgram on its third
 * call, then judges the exit code and the printed lines.
 */
namespace Qel.EndToEnd.Tests.Surface;

/// <summary>qel.QELUtils.ExitProgram from a game's script ends `qel run` cleanly, long before its frame limit.</summary>
public sealed class ExitProgramTests
{
    [Fact]
    public void A_script_ends_the_run_with_status_zero()
    {
        using var game = new GameFolder(("src/main.lua", """
            local frames = 0
            LuaLoop.On("Update", function()
              frames = frames + 1
              if frames == 3 then
                print("surface: exiting at frame " .. Engine.Time.frameCount)
                qel.QELUtils.ExitProgram()
              elseif frames > 3 then
                print("surface: still running")
              end
            end)
            """));
        var r = game.Run("--fast", "--frames", "100000");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("surface: exiting at frame", r.Stdout);
        // The script prints this from its fourth Update on, so its absence shows that no Update
        // followed the exit.
        Assert.DoesNotContain("still running", r.Stdout);
    }
}
