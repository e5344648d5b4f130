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
}
