using Xunit.Abstractions;

namespace Qel.Lua.Tests.Modules;

/// <summary>
/// Compares the probe lines ("name | results") of one script run under the system's lua5.4 (C modules) and under
/// the host (our modules). A line may differ only when its probe is listed as an accepted difference.
/// </summary>
internal static class Differential
{
    /// <summary>A rewrite applied to both lines of a differing probe: when the rewritten lines agree, the difference is accepted for <paramref name="Reason"/>.</summary>
    public sealed record Rule(Func<string, string> Normalise, string Reason);

    public static void Compare(ITestOutputHelper output, string script, IReadOnlyDictionary<string, string> accepted, params string[] args) =>
        Compare(output, script, accepted, [], args);

    public static void Compare(ITestOutputHelper output, string script, IReadOnlyDictionary<string, string> accepted, IReadOnlyList<Rule> rules, params string[] args)
    {
        var lua = ModuleScripts.SystemLua();
        if (lua == null)
        {
            // Without the reference interpreter there is nothing to compare against; the host-only cases still run.
            output.WriteLine($"lua5.4 is not installed: differential run of {script} skipped");
            return;
        }
        var reference = ModuleScripts.RunInSystemLua(lua, script, args);
        var argMap = args.Select((a, i) => (a, i)).ToDictionary(x => (x.i + 1).ToString(), x => x.a);
        var ours = ModuleScripts.RunInHost(script, argMap);

        var unexpected = new List<string>();
        int acceptedCount = 0;
        for (int i = 0; i < Math.Max(reference.Count, ours.Count); i++)
        {
            string r = i < reference.Count ? reference[i] : "<missing>";
            string o = i < ours.Count ? ours[i] : "<missing>";
            if (r == o) continue;
            string name = ProbeName(r.Length > 0 && r != "<missing>" ? r : o);
            string? why = accepted.TryGetValue(name, out var w) ? w : null;
            why ??= rules.FirstOrDefault(x => x.Normalise(r) == x.Normalise(o))?.Reason;
            if (why != null)
            {
                acceptedCount++;
                output.WriteLine($"accepted [{why}]\n  lua5.4: {r}\n  host:   {o}");
            }
            else unexpected.Add($"line {i + 1}\n  lua5.4: {r}\n  host:   {o}");
        }
        output.WriteLine($"{script}: {reference.Count} reference lines, {acceptedCount} accepted differences, {unexpected.Count} unexpected");
        Assert.True(unexpected.Count == 0, $"{unexpected.Count} difference(s) from lua5.4:\n" + string.Join("\n", unexpected));
        foreach (var name in accepted.Keys)
            Assert.True(reference.Any(l => ProbeName(l) == name), $"accepted difference '{name}' names no probe");
    }

    static string ProbeName(string line)
    {
        int bar = line.IndexOf(" | ", StringComparison.Ordinal);
        return bar < 0 ? line : line[..bar];
    }
}
