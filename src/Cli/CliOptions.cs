using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Qel.Cli;

/// <summary>Options shared by the commands, with messages that say what the value should have been.</summary>
internal static class CliOptions
{
    /// <summary>A whole-number option shown as <paramref name="helpName"/> in the help.</summary>
    public static Option<int> Number(string name, string description, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result => ParseNumber(result, name, helpName),
    };

    /// <summary>The same, for an option whose absence means something (null when not given).</summary>
    public static Option<int?> OptionalNumber(string name, string description, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result => ParseNumber(result, name, helpName),
    };

    static int ParseNumber(ArgumentResult result, string name, string helpName)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        result.AddError($"{name} needs a whole number ({helpName}), not '{text}'");
        return 0;
    }
}
