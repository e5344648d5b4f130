using System.Text.RegularExpressions;
using qel;

namespace Qel.Host.Tests.Bind;

/// <summary>
/// The scripting guide and the pages it links name classes and members scripts can use; each of those names must
/// be registered, so a renamed or dropped class shows up here instead of in a game.
/// </summary>
public partial class DocumentedNamesTests
{
    [GeneratedRegex(@"(?<![\w.])((?:Engine|UI|qel)\.[A-Z][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*)")]
    private static partial Regex ModulePath();

    [GeneratedRegex(@"\]\(([\w-]+\.md)\)")]
    private static partial Regex LocalLink();

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Qel.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Qel.sln above the test binaries");
    }

    // Class names are PascalCase after the module (qel.Core); "qel.settings.json" and the like are file and key names.
    /// <summary>docs/scripting.md and every page of docs/ it links to.</summary>
    static IEnumerable<(string Page, string Text)> Pages()
    {
        var docs = Path.Combine(RepoRoot(), "docs");
        var guide = File.ReadAllText(Path.Combine(docs, "scripting.md"));
        yield return ("scripting.md", guide);
        foreach (var page in LocalLink().Matches(guide).Select(m => m.Groups[1].Value).Distinct())
            if (File.Exists(Path.Combine(docs, page))) yield return (page, File.ReadAllText(Path.Combine(docs, page)));
    }

    [Fact]
    public void EveryClassAndMemberTheDocsNameIsRegistered()
    {
        var classes = HostBindings.Describe().ToDictionary(c => c.Name);
        var wrong = new List<string>();
        int checkedNames = 0;
        foreach (var (page, text) in Pages())
            foreach (var name in ModulePath().Matches(text).Select(m => m.Groups[1].Value).Distinct())
            {
                checkedNames++;
                var parts = name.Split('.');
                // the longest prefix that is a registered class; what follows it must be one of its members
                int len = parts.Length;
                while (len > 1 && !classes.ContainsKey(string.Join('.', parts.Take(len)))) len--;
                if (len <= 1) { wrong.Add($"{page}: {name} (no such class)"); continue; }
                if (len == parts.Length) continue;
                var cls = classes[string.Join('.', parts.Take(len))];
                // (a longer chain reads on through the member's value, which the description does not follow)
                if (!cls.Members.Any(m => m.Name == parts[len]))
                    wrong.Add($"{page}: {name} ({cls.Name} has no member {parts[len]})");
            }
        Assert.True(checkedNames > 50, "the pages name few classes: were they found?");
        Assert.True(wrong.Count == 0, "documented but not registered:\n" + string.Join("\n", wrong));
    }
}
