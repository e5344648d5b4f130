/*
 * Starts the qel command line as a process and checks its exit code and text: 2 with a two-line
 * error on stderr for a mistake, 0 with named placeholders on stdout for help.
 */
namespace Qel.EndToEnd.Tests;

/// <summary>The command line itself: what a mistyped command says, and what the help pages name.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and the exact first line expected on stderr.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["run", "somewhere", "--frobnicate"], "qel run: unknown option '--frobnicate'" },
        { ["run", "somewhere", "--frames", "ten"], "qel run: --frames needs a whole number (N), not 'ten'" },
        { ["pack", "a", "b"], "qel pack: unexpected argument 'b'" },
        { ["serve", "--port", "1.5"], "qel serve: --port needs a whole number (PORT), not '1.5'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_reported_in_one_line_without_the_help_page(string[] args, string message)
    {
        var r = QelProcess.Exec(false, null, args);
        Assert.True(r.ExitCode == 2, r.ToString());
        // The second line is built from the text before the message's first colon: "qel run:
        // unknown option" gives "see 'qel run --help'".
        Assert.Equal([message, $"see '{message[..message.IndexOf(':')]} --help'"], r.Stderr.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("Usage:", r.Output);
    }

    [Theory]
    [InlineData("run", "--data <DIR>", "--frames <N>", "--screenshot <FILE>")]
    [InlineData("serve", "--port <PORT>", "--game-port <PORT>", "[<DIR>]")]
    [InlineData("pack", "--out <DIR>", "<GAMEDIR>", "GAMEDIR/Product")]
    public void Help_pages_name_values_by_what_they_are(string command, params string[] placeholders)
    {
        var r = QelProcess.Exec(false, null, command, "--help");
        Assert.True(r.ExitCode == 0, r.ToString());
        // Matching is by substring, so layout and wording around a placeholder may change freely.
        foreach (var p in placeholders) Assert.Contains(p, r.Stdout);
    }
}
