using Spectre.Console;

namespace Qel.Cli;

/// <summary>
/// Progress of long work on the console: bars when the output is a terminal, plain lines otherwise (a log, a pipe,
/// CI): one when a stage starts and one per tenth of it, without colour codes.
/// </summary>
internal sealed class ConsoleProgress
{
    readonly string _title;
    readonly ProgressContext? _context;
    readonly Dictionary<string, ProgressTask> _tasks = new(StringComparer.Ordinal);
    string? _lastStage;
    int _lastTenth = -1;

    ConsoleProgress(string title, ProgressContext? context)
    {
        _title = title;
        _context = context;
    }

    /// <summary>Whether bars can be drawn: standard output is an interactive terminal.</summary>
    public static bool IsTerminal => !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;

    /// <summary>Runs <paramref name="work"/>, which reports through the given progress, and returns its result.</summary>
    public static T Run<T>(string title, Func<ConsoleProgress, T> work)
    {
        if (!IsTerminal) return work(new ConsoleProgress(title, null));
        T result = default!;
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx => result = work(new ConsoleProgress(title, ctx)));
        return result;
    }

    /// <summary>One step: <paramref name="done"/> of <paramref name="total"/> units of <paramref name="stage"/>, at <paramref name="item"/>.</summary>
    public void Report(string stage, long done, long total, string? item)
    {
        if (_context != null)
        {
            if (!_tasks.TryGetValue(stage, out var task))
                _tasks[stage] = task = _context.AddTask($"{_title}: {stage}", maxValue: Math.Max(1, total));
            task.MaxValue = Math.Max(1, total);
            task.Value = Math.Min(done, task.MaxValue);
            task.Description = Markup.Escape(item is null ? $"{_title}: {stage}" : $"{_title}: {stage} {item}");
            return;
        }
        int tenth = total <= 0 ? 10 : (int)Math.Min(10, done * 10 / total);
        if (stage == _lastStage && tenth <= _lastTenth) return;
        _lastStage = stage;
        _lastTenth = tenth;
        Console.Out.WriteLine($"{_title}: {stage} {tenth * 10}% ({done} of {total}){(item is null ? "" : " " + item)}");
    }
}
