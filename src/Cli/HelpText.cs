namespace Qel.Cli;

/// <summary>A command's description followed by examples, as its help page shows them.</summary>
internal static class HelpText
{
    public static string With(string description, params (string Command, string What)[] examples)
    {
        var lines = new List<string> { description, "", "Examples:" };
        foreach (var (command, what) in examples)
        {
            lines.Add("  " + command);
            lines.Add("      " + what);
        }
        return string.Join(Environment.NewLine, lines);
    }
}
