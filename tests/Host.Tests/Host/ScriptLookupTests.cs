/*
 * Covers how LuaFileReader finds, decodes and refuses Lua scripts. A lookup goes through the data
 * directory first, where a script may be plain or scrambled behind a six-byte header, and then
 * through the package store, where ScriptStoreWriter puts compressed scripts with a length trailer
 * and a checksum list. ReadFile answers a failure with null and a logged error, while ReadScript
 * throws ScriptStoreException for a damaged or unlisted package script. Each test lays out its
 * files in a fresh TempHost before reading, and some run the bytes in a LuaState to show that they
 * still execute.
 */
using System.Text;
using Qel.Lua;
using qel;

namespace Qel.Host.Tests.Host;

[Collection(HostStateCollection.Name)]
public class ScriptLookupTests
{
    private const string Script = "result = 'from {0}'\nline = debug.getinfo(1, 'l').currentline\n";

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Runs the chunk, which leaves its answers in the Lua globals result and line, then runs a
    /// second chunk in the same state that joins them, as in "from data|2". The joined string is
    /// read from the top of the stack and split at the bar, so result must not contain one.
    /// </summary>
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
        // Skipping the six header bytes shows that the body itself is scrambled on disk; otherwise
        // the later comparison would prove nothing.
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
        // Twelve hex digits give six bytes, for example 2d is "-" and 5b is "[".
        Assert.Equal(Bytes("--[=[]"), header);
        var plain = Bytes("x = 1");
        host.WriteData("src/a.lua", ScriptHeader.Scramble(plain, header));
        Assert.Equal(plain, new LuaFileReader().ReadFile("a")![6..]);
        // A reader with another header leaves the file scrambled.
        Assert.NotEqual(plain, new LuaFileReader(LuaFileReader.DefaultPatterns, ScriptHeader.Default).ReadFile("a")![6..]);
        // Five digits cannot form whole bytes. Setting the value succeeds; the FormatException
        // comes when Current parses it.
        HostSettings.Set(SettingKeys.ScriptHeader, "12345");
        Assert.Throws<FormatException>(() => ScriptHeader.Current);
    }

    [Fact]
    public void PackageScriptComesThroughPellhamAndLz4()
    {
        using var host = new TempHost();
        // 200 repeated lines of 32 characters give 6,400 bytes of easily compressed text, enough
        // for the one-quarter limit below. Replacing the newlines puts the real statements on one
        // line after the padding, so only Result is checked here.
        var source = string.Concat(Enumerable.Repeat("-- padding that compresses well\n", 200)) + string.Format(Script, "package").Replace("\n", " ");
        var writer = new ScriptStoreWriter(host.Package);
        var stored = writer.Write("src/framework/util.lua", Bytes(source));
        Assert.True(stored < source.Length / 4, $"stored {stored} of {source.Length}");

        var file = File.ReadAllBytes(Path.Combine(host.Package, "Scripts/src/framework/util.lua"));
        // The last four bytes of a stored script hold its uncompressed length.
        Assert.Equal(source.Length, BitConverter.ToInt32(file, file.Length - 4));

        var reader = new LuaFileReader();
        // The bare name is found through the src/framework pattern, and FindFile returns the path
        // relative to the script root with its extension.
        Assert.Equal("src/framework/util.lua", reader.FindFile("util"));
        var bytes = reader.ReadFile("util.lua")!;
        Assert.Equal(source, Encoding.UTF8.GetString(bytes));
        Assert.Equal("from package", Run(bytes).Result);
    }

    [Fact]
    public void DataDirectoryWinsOverThePackageAndPatternsKeepTheirOrder()
    {
        using var host = new TempHost();
        // The package holds the name under both patterns, the data directory only under the later
        // one. If patterns were walked before roots, 'package src' would win.
        var writer = new ScriptStoreWriter(host.Package);
        writer.Write("src/m.lua", Bytes("return 'package src'"));
        writer.Write("src/framework/m.lua", Bytes("return 'package framework'"));
        host.WriteData("src/framework/m.lua", Bytes("return 'data framework'"));

        // Every data pattern is tried before any package pattern.
        Assert.Equal("return 'data framework'", Encoding.UTF8.GetString(new LuaFileReader().ReadFile("m")!));
        // With both copies in the data directory the pattern order decides, and src/ comes before
        // src/framework/.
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

        // The extension is dropped before the message is built, so "nowhere.lua" and "nowhere" log
        // the same text. The event receives the bare message, while the log callback receives it
        // with the level and source in front.
        Assert.Null(new LuaFileReader().ReadFile("nowhere.lua"));
        Assert.Null(new LuaFileReader().FindFile("nowhere"));

        Assert.Equal(["Can't find lua file [nowhere].", "Can't find lua file [nowhere]."], errors);
        Assert.All(log, e => Assert.StartsWith("ERROR:[LuaFileUtils]: Can't find lua file [nowhere].", e.Text));
    }

    // Each kind of damage to a stored script: a flipped byte in the LZ4 block, a flipped byte in the length
    // trailer, a byte cut off, a byte added. The checksum list catches every one before anything is decoded.
    [Theory]
    [InlineData("flip-block")]
    [InlineData("flip-trailer")]
    [InlineData("cut")]
    [InlineData("extra")]
    public void ADamagedPackageScriptIsRefusedNamingIt(string damage)
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        new ScriptStoreWriter(host.Package).Write("src/main.lua", Bytes("print('should never run')"));
        var path = Path.Combine(host.Package, "Scripts/src/main.lua");
        var file = File.ReadAllBytes(path);
        // Index 2 lies in the compressed block and Length - 2 in the four-byte trailer. The last
        // two cases change the file's size instead of a byte's value.
        file = damage switch
        {
            "flip-block" => Flip(file, 2),
            "flip-trailer" => Flip(file, file.Length - 2),
            "cut" => file[..^1],
            _ => [.. file, 0],
        };
        File.WriteAllBytes(path, file);

        // ReadScript logs the reason and also throws it, whereas ReadFile turns the same failure
        // into null. Callers that need the reason must use ReadScript.
        var e = Assert.Throws<ScriptStoreException>(() => new LuaFileReader().ReadScript("main"));
        Assert.Equal("script src/main.lua in the package is damaged: its checksum does not match", e.Message);
        Assert.Contains(log, l => l.Text == "ERROR:" + e.Message);
        Assert.Null(new LuaFileReader().ReadFile("main"));
    }

    [Fact]
    public void RequireOfADamagedScriptFailsWithTheReasonAndAnUnlistedScriptIsRefused()
    {
        using var host = new TempHost();
        var writer = new ScriptStoreWriter(host.Package);
        writer.Write("src/good.lua", Bytes("return 'good'"));
        writer.Write("src/bad.lua", Bytes("return 'bad'"));
        var bad = Path.Combine(host.Package, "Scripts/src/bad.lua");
        // Write has already recorded the checksum of the good bytes, so changing the file
        // afterwards makes the two disagree.
        File.WriteAllBytes(bad, Flip(File.ReadAllBytes(bad), 1));
        // A file put into the store by hand, without its line in the list.
        host.WritePackage("Scripts/src/stray.lua", ScriptStore.Encode(Bytes("return 'stray'")));

        var reader = new LuaFileReader();
        using var lua = new LuaState();
        // A null from the resolver means that no such script exists. A ScriptStoreException is
        // left to pass through, so that require fails with the actual reason.
        lua.ScriptResolver = (name, _) => reader.ReadScript(name) is { } s ? new LuaScript(s.Path, s.Bytes) : null;
        // The final true in err:find asks for a plain search; without it the dots in the message
        // would act as Lua pattern characters.
        lua.DoString("""
            assert(require('good') == 'good')
            local ok, err = pcall(require, 'bad')
            assert(not ok and err:find('script src/bad.lua in the package is damaged: its checksum does not match', 1, true), err)
            ok, err = pcall(require, 'stray')
            assert(not ok and err:find("script src/stray.lua in the package is not in the store's checksum list", 1, true), err)
            """, "@test.lua");
        string? reported = null;
        lua.ScriptError = (m, _) => reported = m;
        // DoFile does not throw: it returns false and hands ScriptError the reason prefixed with
        // the script's name.
        Assert.False(lua.DoFile("bad.lua"));
        Assert.Equal("cannot run script bad.lua: script src/bad.lua in the package is damaged: its checksum does not match", reported);
    }

    // Without a checksum list (a store packed before lists were kept) the trailer is all there is: a length no
    // block of that size can produce is refused before anything is allocated for it.
    [Fact]
    public void AnUnlistedStoreStillLoadsButATrailerClaimingTooMuchIsRefused()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        host.WritePackage("Scripts/src/old.lua", ScriptStore.Encode(Bytes("return 'old'")));
        var huge = ScriptStore.Encode(Bytes("return 1"));
        // Only the trailer is overwritten, so the block stays valid and the claimed length of
        // 2,147,483,647 is the sole reason for refusal.
        BitConverter.TryWriteBytes(huge.AsSpan(huge.Length - 4), int.MaxValue);
        host.WritePackage("Scripts/src/huge.lua", huge);

        var reader = new LuaFileReader();
        Assert.Equal("return 'old'", Encoding.UTF8.GetString(reader.ReadFile("old")!));
        Assert.Single(log, l => l.Text.Contains("script store has no checksum list"));
        // The counter covers this thread's allocations only. The limit of 1 << 20 is one mebibyte,
        // leaving room for the exception and file bytes but not for a buffer of the claimed size.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ScriptStoreException>(() => reader.ReadScript("huge"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "nothing the size of the claim was allocated");
        Assert.Equal($"script src/huge.lua in the package claims {int.MaxValue} bytes, more than its {huge.Length - 4}-byte block can hold", e.Message);
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays intact. XOR with a non-zero mask changes the
    /// byte whatever its value was.
    /// </summary>
    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    [Fact]
    public void TruncatedOrCorruptPackageScriptFails()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        // Three bytes cannot hold a four-byte trailer: its start would be 3 - 4 = -1, hence the
        // "negative start" message.
        host.WritePackage("Scripts/src/short.lua", [1, 2, 3]);
        // The trailer claims 16 bytes, few enough to get past the size check, so this script fails
        // while its three-byte block is being decoded.
        host.WritePackage("Scripts/src/bad.lua", [0xF0, 0xFF, 0xFF, 0x10, 0, 0, 0]);

        Assert.Null(new LuaFileReader().ReadFile("short"));
        Assert.Contains(log, e => e.Text == "ERROR:negative start in decomress size");
        Assert.Null(new LuaFileReader().ReadFile("bad"));
        Assert.Contains(log, e => e.Text.Contains("src/bad.lua in the package is corrupt"));
    }

    /// <summary>
    /// One name climbs out with "..", the other is absolute. Both must give null and exactly one
    /// "refused path" error, not an exception.
    /// </summary>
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
