/*
 * Runs the cjson behaviour script in the host and requires its success message as the sole printed
 * line.
 */
namespace Qel.Lua.Tests.Modules.Json;

public class CJsonTests
{
    [Fact]
    public void DocumentedBehaviourCasesPass()
    {
        var lines = ModuleScripts.RunInHost("Json/cjson_behaviour.lua");
        Assert.Equal(["cjson cases passed"], lines);
    }
}
