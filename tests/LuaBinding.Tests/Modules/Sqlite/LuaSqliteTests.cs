using Qel.Lua.Modules.Sqlite;

namespace Qel.Lua.Tests.Modules.Sqlite;

// One class: the database root is a process-wide setting, so these cases must not run side by side.
// There is no differential run here: the distribution packages no lsqlite3 for Lua 5.4, so the cases state the
// documented behaviour against the real SQLite engine instead.
public class LuaSqliteTests
{
    [Fact]
    public void DocumentedBehaviourCasesPassWithAndWithoutARoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "qel-sqlite-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            LuaSqlite.DatabaseRoot = null;
            Assert.Equal(["lsqlite3 cases passed"], ModuleScripts.RunInHost("Sqlite/lsqlite3_behaviour.lua"));

            LuaSqlite.DatabaseRoot = root;
            var lines = ModuleScripts.RunInHost("Sqlite/lsqlite3_behaviour.lua", new Dictionary<string, string> { ["1"] = root });
            Assert.Equal(["lsqlite3 cases passed"], lines);
            Assert.True(File.Exists(Path.Combine(root, "game.db")));
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(root)!, "escape.db")));
        }
        finally
        {
            LuaSqlite.DatabaseRoot = null;
            Directory.Delete(root, true);
        }
    }

    /// <summary>Files that SQL names (attach, vacuum into) and links in the database directory stay inside it.</summary>
    [Fact]
    public void AttachAndVacuumIntoCreateFilesOnlyInsideTheRoot_AndALinkLeadsNowhereElse()
    {
        string top = Path.Combine(Path.GetTempPath(), "qel-sqlite-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(top, "db"), outside = Path.Combine(top, "outside");
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), outside);
        try
        {
            LuaSqlite.DatabaseRoot = root;
            var lines = ModuleScripts.RunInHost("Sqlite/sqlite_confinement.lua", new Dictionary<string, string> { ["1"] = root, ["2"] = outside })
                .Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[1..]);

            const string ok = "0", auth = "23"; // SQLITE_OK, SQLITE_AUTH
            Assert.Equal(ok, lines["attach inside"][0]);
            Assert.Equal(ok, lines["vacuum inside"][0]);
            Assert.Equal(ok, lines["attach memory"][0]);
            foreach (var refused in new[] { "attach outside", "vacuum outside", "attach through a link", "attach uri" })
                Assert.True(lines[refused][0] == auth, refused + ": " + string.Join(" ", lines[refused]));
            Assert.Equal(["nil", "14", "database path 'link/escape.db' is outside the database directory"], lines["open through a link"]);
            Assert.Empty(Directory.GetFiles(outside));
            Assert.True(File.Exists(Path.Combine(root, "side.db")) && File.Exists(Path.Combine(root, "copy.db")));
        }
        finally
        {
            LuaSqlite.DatabaseRoot = null;
            Directory.Delete(top, true);
        }
    }
}
