using Xunit.Abstractions;

namespace Qel.Lua.Tests.Modules.Socket;

public class SocketDifferentialTests(ITestOutputHelper output)
{
    // No accepted differences: every probe line matches the C module.
    static readonly Dictionary<string, string> Accepted = new();

    [Fact]
    public void SameOutputAsTheCModuleUnderLua54()
    {
        // The script goes through the distribution's socket.lua (the pure-Lua layer) on both sides.
        if (!File.Exists(Path.Combine(ModuleScripts.SystemLuaDir, "socket.lua")))
        {
            output.WriteLine("LuaSocket's socket.lua is not installed: differential run skipped");
            return;
        }
        Differential.Compare(output, "Socket/socket_differential.lua", Accepted);
    }

    [Fact]
    public void BehaviourCasesAlsoHoldForTheCModule()
    {
        // The host-side cases state what the reference does; running them there keeps them honest.
        var lua = ModuleScripts.SystemLua();
        if (lua == null || !File.Exists(Path.Combine(ModuleScripts.SystemLuaDir, "socket.lua")))
        {
            output.WriteLine("lua5.4 with LuaSocket is not installed: reference run skipped");
            return;
        }
        Assert.Equal(["socket cases passed"], ModuleScripts.RunInSystemLua(lua, "Socket/socket_behaviour.lua"));
    }
}
