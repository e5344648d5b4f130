using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Runtime.CompilerServices;

namespace Qel.Cli;

/// <summary>Examples at the end of a command's own help page (the list of commands keeps one line each).</summary>
internal static class HelpText
{
    static readonly ConditionalWeakTable<Command, List<(string Command, string What)>> s_examples = new();

    public static T WithExamples<T>(this T command, params (string Command, string What)[] examples) where T : Command
    {
        s_examples.AddOrUpdate(command, examples.ToList());
        return command;
    }

    /// <summary>Makes the help option of <paramref name="root"/> (it serves every command) print the examples after the page.</summary>
    public static void Install(RootCommand root)
    {
        var help = root.Options.OfType<HelpOption>().Single();
        if (help.Action is HelpAction page) help.Action = new PageWithExamples(page);
    }

    sealed class PageWithExamples(HelpAction page) : SynchronousCommandLineAction
    {
        // Like the page it wraps: asking for help is never a mistake, whatever else the command line lacks.
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            int status = page.Invoke(parseResult);
            if (s_examples.TryGetValue(parseResult.CommandResult.Command, out var examples))
            {
                var output = parseResult.InvocationConfiguration.Output;
                output.WriteLine("Examples:");
                foreach (var (command, what) in examples)
                {
                    output.WriteLine("  " + command);
                    output.WriteLine("      " + what);
                }
                output.WriteLine();
            }
            return status;
        }
    }
}
