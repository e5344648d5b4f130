using System.Text;
using Qel.Lua;
using qel;

namespace Qel.Host.Tests.Host;

[Collection(HostStateCollection.Name)]
public class ScriptLookupTests
{
    private const string Script = "result = 'from {0}'\nline = debug.getinfo(1, 'l').currentline\n";

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    private static (string Result, long Line) Run(byte[] chunk)
    {
        using var lua = new LuaState();
        lua.DoBytes(chunk, "@main.lua");
        lua.DoBytes(Bytes("return result .. '|' .. line"), "=check", 1);
        var text = LuaStack.ToString(lua.Handle, -1)!;
        var parts = text.Split('|');
        return (parts[0], long.Parse(parts[1]));
    }

    [Fact]
    public void ScrambledDataScriptKeepsItsHeaderAndRunsWithRightLineNumbers()
    {
        using var host = new TempHost();
        var plain = Bytes(string.Format(Script, "data"));
        var file = ScriptHeader.Scramble(plain, ScriptHeader.Default);
        Assert.NotEqual(plain, file[6..]);
        host.WriteData("src/main.lua", file);

        var bytes = new LuaFileReader().ReadFile("main.lua")!;

        Assert.Equal(ScriptHeader.Default, bytes[..6]);
        Assert.Equal(plain, bytes[6..]);
        Assert.Equal(("from data", 2L), Run(bytes));
    }

    [Fact]
    public void DataScriptWithoutHeaderIsPassedThroughUnchanged()
    {
        using var host = new TempHost();
        var plain = Bytes(string.Format(Script, "plain"));
        host.WriteData("src/main.lua", plain);
        Assert.Equal(plain, new LuaFileReader().ReadFile("main")!);
    }

    [Fact]
    public void ConfiguredHeaderIsTheKey()
    {
        using var host = new TempHost();
        HostSettings.Set(SettingKeys.ScriptHeader, "2d2d5b3d5b5d"); // "--[=[]" is not a header the default reader knows
        var header = ScriptHeader.Current;
        Assert.Equal(Bytes("--[=[]"), header);
        var plain = Bytes("x = 1");
        host.WriteData("src/a.lua", ScriptHeader.Scramble(plain, header));
        Assert.Equal(plain, new LuaFileReader().ReadFile("a")![6..]);
        // A reader with another header leaves the file scrambled.
        Assert.NotEqual(plain, new LuaFileReader(LuaFileReader.DefaultPatterns, ScriptHeader.Default).ReadFile("a")![6..]);
        HostSettings.Set(SettingKeys.ScriptHeader, "12345");
        Assert.Throws<FormatException>(() => ScriptHeader.Current);
    }

    [Fact]
    public void PackageScriptComesThroughPellhamAndLz4()
    {
        using var host = new TempHost();
        var source = string.Concat(Enumerable.Repeat("-- padding that compresses well\n", 200)) + string.Format(Script, "package").Replace("\n", " ");
        var writer = new ScriptStoreWriter(host.Package);
        var stored = writer.Write("src/framework/util.lua", Bytes(source));
        Assert.True(stored < source.Length / 4, $"stored {stored} of {source.Length}");

        var file = File.ReadAllBytes(Path.Combine(host.Package, "Scripts/src/framework/util.lua"));
        Assert.Equal(source.Length, BitConverter.ToInt32(file, file.Length - 4));

        var reader = new LuaFileReader();
        Assert.Equal("src/framework/util.lua", reader.FindFile("util"));
        var bytes = reader.ReadFile("util.lua")!;
        Assert.Equal(source, Encoding.UTF8.GetString(bytes));
        Assert.Equal("from package", Run(bytes).Result);
    }

    [Fact]
    public void DataDirectoryWinsOverThePackageAndPatternsKeepTheirOrder()
    {
        using var host = new TempHost();
        var writer = new ScriptStoreWriter(host.Package);
        writer.Write("src/m.lua", Bytes("return 'package src'"));
        writer.Write("src/framework/m.lua", Bytes("return 'package framework'"));
        host.WriteData("src/framework/m.lua", Bytes("return 'data framework'"));

        // Every data pattern is tried before any package pattern.
        Assert.Equal("return 'data framework'", Encoding.UTF8.GetString(new LuaFileReader().ReadFile("m")!));
        host.WriteData("src/m.lua", Bytes("return 'data src'"));
        Assert.Equal("return 'data src'", Encoding.UTF8.GetString(new LuaFileReader().ReadFile("m")!));
    }

    [Fact]
    public void MissingScriptLogsItsErrorLine()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        var errors = new List<string>();
        QELLog.LogErrorEvent += errors.Add;

        Assert.Null(new LuaFileReader().ReadFile("nowhere.lua"));
        Assert.Null(new LuaFileReader().FindFile("nowhere"));

        Assert.Equal(["Can't find lua file [nowhere].", "Can't find lua file [nowhere]."], errors);
        Assert.All(log, e => Assert.StartsWith("ERROR:[LuaFileUtils]: Can't find lua file [nowhere].", e.Text));
    }

    [Fact]
    public void TruncatedOrCorruptPackageScriptFails()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        host.WritePackage("Scripts/src/short.lua", [1, 2, 3]);
        host.WritePackage("Scripts/src/bad.lua", [0xF0, 0xFF, 0xFF, 0x10, 0, 0, 0]);

        Assert.Null(new LuaFileReader().ReadFile("short"));
        Assert.Contains(log, e => e.Text == "ERROR:negative start in decomress size");
        Assert.Null(new LuaFileReader().ReadFile("bad"));
        Assert.Contains(log, e => e.Text.Contains("src/bad.lua in the package is corrupt"));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    public void NameLeavingTheScriptRootsIsRefused(string name)
    {
        using var host = new TempHost();
        var errors = new List<string>();
        QELLog.LogErrorEvent += errors.Add;
        Assert.Null(new LuaFileReader().ReadFile(name));
        Assert.Contains("refused path", Assert.Single(errors));
    }
}
