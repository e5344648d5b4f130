/*
 * Checks a list of script-visible names against what HostBindings registers. The test loads the
 * list and runs the Walker over it inside one Lua chunk, which leaves three newline-joined strings
 * in globals. Missing names fail the test, classes that need __eq are checked against
 * HostBindings.Describe, and names listed as pending that now resolve are merely printed.
 */
using qel;
using Qel.Host.Tests.Util;
using Qel.Lua;
using Xunit.Abstractions;

namespace Qel.Host.Tests.Bind;

/// <summary>
/// Walks the list of names game scripts call (script_surface.lua) in a fresh state, the way a script reaches them:
/// module path, require for the on-demand classes, then every member read on the class table.
/// </summary>
[Collection(HostStateCollection.Name)]
public class ScriptSurfaceListTests(ITestOutputHelper output)
{
    /// <summary>
    /// The text is the body of a vararg function that takes the class list and the pending table. A
    /// pending entry is either true for a whole class or a table of member names. An on-demand name
    /// such as "a.b.C" is split into module "a.b" and short name "C", and rawget looks for C
    /// without running an __index handler, so the look itself cannot load the class. After require,
    /// a delegate has to be a function and any other kind a table. Pending names go to landed when
    /// found and are not reported when absent.
    /// </summary>
    const string Walker = """
        local classes, pending = ...
        local missing, equality, landed = {}, {}, {}
        local function lookup(path)
          local t = _G
          for part in path:gmatch("[^.]+") do
            if type(t) ~= "table" then return nil end
            local ok, v = pcall(function() return t[part] end)
            if not ok then return nil end
            t = v
          end
          return t
        end
        local function isPending(class, member)
          local p = pending[class]
          return p == true or (member ~= nil and type(p) == "table" and p[member] == true)
        end
        local function exists(class, member)
          -- only an unknown member is an error of its own; instance variables, write-only ones and getters that
          -- fail (nothing set up in this bare state) exist
          local ok, v = pcall(function() return class[member] end)
          return ok or not tostring(v):find("attempt to read unknown member", 1, true)
        end
        for _, c in ipairs(classes) do
          local name, kind, members = c[1], c[2], c[3]
          if kind == "ondemand" then
            local module, short = name:match("^(.*)%.([^.]+)$")
            if rawget(lookup(module) or {}, short) ~= nil then missing[#missing + 1] = name .. " (there before require)" end
            if not pcall(require, name) and not isPending(name) then missing[#missing + 1] = name .. " (require failed)" end
          end
          local class = lookup(name)
          local ok = kind == "delegate" and type(class) == "function" or kind ~= "delegate" and type(class) == "table"
          if isPending(name) then
            if ok then landed[#landed + 1] = name end
          elseif not ok then
            missing[#missing + 1] = name
          else
            for _, m in ipairs(members) do
              if m == "__eq" then equality[#equality + 1] = name
              elseif isPending(name, m) then
                if exists(class, m) then landed[#landed + 1] = name .. "." .. m end
              elseif not exists(class, m) then
                missing[#missing + 1] = name .. "." .. m
              end
            end
          end
        end
        return table.concat(missing, "\n"), table.concat(equality, "\n"), table.concat(landed, "\n")
        """;

    [Fact]
    public void EveryNameGameScriptsCallResolves()
    {
        using var f = new SceneFixture();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        var list = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Bind", "script_surface.lua"));
        // The list file is wrapped in a function so that its return statement yields the two
        // tables, and the Walker in a vararg function so that its "..." receives them. The results
        // are globals because C# reads them by name.
        lua.DoString($"""
            local classes, pending = (function() {list} end)()
            missing, equality, landed = (function(...) {Walker} end)(classes, pending)
            """, "surface list");

        var missing = Lines(lua.GetGlobal("missing"));
        // The names are gathered first and reported together, so one run shows the full set of
        // gaps.
        Assert.True(missing.Count == 0, "not registered:\n" + string.Join("\n", missing));

        // __eq cannot be seen without an object; the description says whether the class has it
        var described = HostBindings.Describe().ToDictionary(c => c.Name);
        var noEquality = Lines(lua.GetGlobal("equality"))
            .Where(c => !described[c].Members.Any(m => m.Kind == "metamethod" && m.Name == "__eq")).ToList();
        Assert.True(noEquality.Count == 0, "no __eq:\n" + string.Join("\n", noEquality));

        // A landed name does not fail the test; the message tells the maintainer which pending
        // entries can be removed from the list.
        foreach (var name in Lines(lua.GetGlobal("landed")))
            output.WriteLine($"registered now, still listed as pending in script_surface.lua: {name}");
    }

    /// <summary>
    /// An empty join means no names. Splitting it would give a list with one blank entry, and the
    /// Count == 0 checks would then fail.
    /// </summary>
    static List<string> Lines(object? joined) =>
        joined is string s && s.Length > 0 ? s.Split('\n').ToList() : [];
}
