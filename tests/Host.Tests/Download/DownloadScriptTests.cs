/*
 * Runs the download calls from a Lua script against the test server and checks, by evaluating
 * further Lua, that the callbacks fill a results table with the right statuses. The script only
 * starts the transfers; stepping frames delivers the callbacks, so results are read after
 * RunUntil.
 */
using qel;
using Qel.Lua;

namespace Qel.Host.Tests.Download;

/// <summary>The scripts' download calls through the real Lua VM: callbacks arrive with the numbered statuses.</summary>
[Collection(HostStateCollection.Name)]
public sealed class DownloadScriptTests
{
    [Fact]
    public void Scripts_DownloadStringsAndFiles_AndRefusedPathsFailWithoutWriting()
    {
        using var h = new DownloadHarness();
        var body = "script body"u8.ToArray();
        h.Server.Set("s.txt", new Reply.Ok(body));
        using var lua = new LuaState();
        // Must come before the script, which uses the ResManager and qel tables.
        HostBindings.RegisterAll(lua);
        lua.SetGlobal("URL", h.Server.Url("s.txt"));
        lua.DoString("""
            results = {}
            ResManager.DownloadString(URL, function(status, text) results.text = text; results.textStatus = status end)
            ResManager.DownloadFile(URL, "", "scripts/s.txt", function(status) results.file = status end,
                function(status, p) results.progress = p end)
            ResManager.DownloadFile(URL, "", "../../outside.txt", function(status) results.refused = status end)
            results.failed = qel.DownloadStatus.DOWNLOAD_FAILED
            """, "dl");
        // Asks the Lua state again until all three callbacks have stored something.
        h.RunUntil(() => lua.DoStringReturns("return results.text ~= nil and results.file ~= nil and results.refused ~= nil"));
        Assert.Equal("script body", lua.DoStringReturnsText("return results.text"));
        Assert.True(lua.DoStringReturns("return results.textStatus == ResManager.DownloadStatus.Success"));
        Assert.True(lua.DoStringReturns("return results.file == ResManager.DownloadStatus.Success"));
        Assert.True(lua.DoStringReturns("return results.refused == ResManager.DownloadStatus.Failed"));
        Assert.True(lua.DoStringReturns("return results.failed == qel.DownloadStatus.IntToEnum(1)"));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(h.Data, "scripts/s.txt")));
        Assert.False(File.Exists(Path.Combine(h.Host.Root, "outside.txt")));
        // The string and file calls send one request each, although they share a URL; the refused
        // path sends none.
        Assert.Equal(2, h.Server.TotalRequests);
    }
}

/// <summary>
/// Each helper wraps the code in a function, so the code needs its own return, and passes the
/// result through the global __probe, which the next call overwrites.
/// </summary>
static class LuaStateTestExtensions
{
    public static bool DoStringReturns(this LuaState lua, string code)
    {
        lua.DoString("__probe = (function() " + code + " end)()", "probe");
        // Only a real boolean true counts: nil, numbers and strings give false, although Lua
        // treats the last two as true.
        return lua.GetGlobal("__probe") is true;
    }

    public static object? DoStringReturnsValue(this LuaState lua, string code)
    {
        lua.DoString("__probe = (function() " + code + " end)()", "probe");
        return lua.GetGlobal("__probe");
    }

    public static string? DoStringReturnsText(this LuaState lua, string code)
    {
        lua.DoString("__probe = (function() " + code + " end)()", "probe");
        // Null for nil and for results that do not arrive as a string.
        return lua.GetGlobal("__probe") as string;
    }
}
