/*
 * Runs the socket behaviour script in the host and expects its success line as the only output.
 */
namespace Qel.Lua.Tests.Modules.Socket;

public class LuaSocketCoreTests
{
    [Fact]
    public void DocumentedBehaviourCasesPassOverLoopback()
    {
        var lines = ModuleScripts.RunInHost("Socket/socket_behaviour.lua");
        Assert.Equal(["socket cases passed"], lines);
    }
}
