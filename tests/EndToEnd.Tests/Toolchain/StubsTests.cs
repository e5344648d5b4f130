using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// <c>qel stubs</c> over the whole registered surface. No packaged build of the Lua language server exists here
/// (neither Debian nor npm ships one), so the check is Lua's own: every file compiles, and loaded together they
/// build a table for every registered class, the classes in the stubs being exactly the registered ones.
/// </summary>
public sealed class StubsTests
{
    [Fact]
    public void The_stubs_hold_every_registered_class_and_are_valid_Lua()
    {
        using var game = new GameFolder(("src/main.lua", ""));
        var reference = Path.Combine(game.Root, "reference.md");
        var r = QelProcess.Exec(false, null, "stubs", game.Game, "--reference", reference);
        Assert.True(r.ExitCode == 0, r.ToString());
        var folder = Path.Combine(game.Game, "stubs");
        var files = Directory.GetFiles(folder, "*.lua").Order().ToArray();
        Assert.True(File.Exists(Path.Combine(game.Game, ".luarc.json")));

        foreach (var f in files)
        {
            var (code, output) = Run("luac5.4", "-p", f);
            Assert.True(code == 0, $"{Path.GetFileName(f)} does not compile: {output}");
        }

        var surface = qel.HostBindings.Describe();
        var text = string.Concat(files.Select(File.ReadAllText));
        var classes = Regex.Matches(text, @"^---@class (\S+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value)
            .Concat(Regex.Matches(text, @"^function (\S+)\(fn, self\) end", RegexOptions.Multiline).Select(m => m.Groups[1].Value))
            .Where(n => n is not "LuaLoop" and not "qel.TestAssert" and not "LuaLoop.On")
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(surface.Select(c => c.Name).Order(StringComparer.Ordinal), classes);

        // Loaded together, in any order a language server might read them, they make each class's table and
        // each method's function.
        var check = Path.Combine(game.Root, "check.lua");
        File.WriteAllText(check, """
            local check, files, names = assert, {}, {}   -- the test stubs declare an assert table of their own
            for i = 1, #arg do
              if arg[i] == "--" then for j = i + 1, #arg do names[#names + 1] = arg[j] end break end
              files[#files + 1] = arg[i]
            end
            for _, f in ipairs(files) do dofile(f) end
            for _, n in ipairs(names) do
              local v = _G
              for part in n:gmatch("[^.]+") do v = v and v[part] end
              check(type(v) == "table" or type(v) == "function", n .. " is missing after loading the stubs")
            end
            print(#names .. " names found")
            """);
        var (ok, said) = Run("lua5.4", [check, .. files, "--", .. surface.Select(c => c.Name)]);
        Assert.True(ok == 0, said);
        Assert.Contains($"{surface.Count} names found", said);

        var page = File.ReadAllText(reference);
        foreach (var c in surface) Assert.Contains($"\n### {c.Name}\n", page);
    }

    static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error);
    }
}
