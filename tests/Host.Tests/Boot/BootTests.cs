/*
 * Boots a real AppEntry in a headless engine and checks when the main script runs, how a restart
 * replaces the Lua state, and which loading variant and music Core picks. Each test makes a
 * Booted, which writes src/main.lua into a temporary package; Start then adds the entry component
 * and RunFrames moves the boot on. Scripts answer through the engine setting "starts", which the
 * C# side reads back. The AppEntry flags, Prefs and EngineConfig are static, so the tests share
 * the host-state collection and Booted sets the flags it relies on.
 */
using System.Text;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Boot;

/// <summary>The boot and restart order, run by a real entry component in a headless engine on the fixed clock.</summary>
[Collection(HostStateCollection.Name)]
public class BootTests
{
    /// <summary>
    /// Owns the temporary host and the engine. App stays null until Start, so tests that only need
    /// Core can leave the boot out.
    /// </summary>
    sealed class Booted : IDisposable
    {
        public readonly TempHost Host = new();
        public readonly GameEngine Engine;
        public AppEntry App = null!;

        public Booted(string mainLua)
        {
            // The script has to be in the package before Start, because the boot loads it from
            // there.
            new ScriptStoreWriter(Host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes(mainLua));
            Engine = GameEngine.CreateHeadless(Host.Data, Host.Package);
            Prefs.UseEngineSettings(Engine.Settings);
            // Static flags outlive a test: a Restart left over would boot again, and a preload
            // left over would hold a restart back.
            AppEntry.Restart = false;
            AppEntry.preloading = false;
        }

        public void Start() => App = new SceneObject("QEL", Engine.Scene).AddComponent<AppEntry>();

        public int Starts => Engine.Settings.GetInt("starts", 0);

        public void Dispose()
        {
            // The engine works on the host's folders, so it goes first.
            Engine.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Adds to the stored count instead of setting it. Engine settings outlive the Lua state, so 2
    /// means that the script ran in two boots.
    /// </summary>
    const string CountingMain = """
        Engine.Settings.SetInt("starts", Engine.Settings.GetInt("starts", 0) + 1)
        """;

    [Fact]
    public void ScriptsStartTwoFramesAfterTheBootWithEveryModuleAndClass()
    {
        using var b = new Booted("""
            local names = {}
            for _, m in ipairs({ "pb", "sproto.core", "protobuf.c", "lpeg", "socket.core", "lsqlite3", "cjson", "cjson.safe" }) do
              assert(require(m), m)
            end
            assert(rawget(_G, "cjson") == nil, "modules are not globals")
            assert(qel.Core.Instance ~= nil and qel.Scheduler.Instance ~= nil and QELDef.DataPath ~= nil)
            assert(qel.AppEntry == nil, "registered on demand only")
            assert(require("qel.AppEntry").IsInstance)
            assert(ArabicSupport.ArabicFixer.Fix("") == "")
            Engine.Settings.SetInt("starts", 1)
            """);
        var log = b.Host.CaptureLog();
        b.Start();
        // Adding the component runs no script by itself, and neither does the first frame; by the
        // third frame in all the script has run once.
        Assert.Equal(0, b.Starts);
        b.Engine.RunFrames(1);
        Assert.Equal(0, b.Starts);
        b.Engine.RunFrames(2);
        // A failed assert inside the script leaves the count at 0, so the captured log serves as
        // the failure message.
        Assert.True(1 == b.Starts, string.Join("\n", log.Select(l => l.Text)));
        Assert.NotNull(LuaManager.Instance!.getLuaState());
    }

    [Fact]
    public void RestartRepeatsTheOrderFromTheResetAndCancelsEarlierWaits()
    {
        using var b = new Booted(CountingMain);
        b.Start();
        b.Engine.RunFrames(3);
        Assert.Equal(1, b.Starts);
        var firstState = LuaManager.Instance!.getLuaState();

        bool fired = false;
        // Due 5 frames from here. The test runs 3 + 10 = 13 frames after it, so the callback stays
        // silent only if the restart cancels it.
        Coroutines.WaitForFrame(5, () => fired = true, "before-restart");
        AppEntry.Restart = true;
        AppEntry.preloading = true;
        b.Engine.RunFrames(3);
        Assert.Equal(1, b.App.BootCount); // a running preload holds the restart back

        AppEntry.preloading = false;
        b.Engine.RunFrames(10);
        Assert.Equal(2, b.App.BootCount);
        Assert.False(AppEntry.Restart);
        Assert.False(fired);
        Assert.Equal(2, b.Starts);
        Assert.NotSame(firstState, LuaManager.Instance!.getLuaState());
        Assert.True(firstState!.IsDisposed);
    }

    [Fact]
    public void StartLuaTwiceWithinTwoFramesStartsOneState()
    {
        using var b = new Booted(CountingMain);
        b.Start();
        b.Engine.RunFrames(1);
        // Asks for a second start while the first is still waiting. The 5 frames that follow would
        // let both finish, and a doubled start would count 2.
        b.App.StartLuaForTests();
        b.Engine.RunFrames(5);
        Assert.Equal(1, b.Starts);
    }

    [Fact]
    public void AMissingMainScriptIsLoggedAndTheHostKeepsRunning()
    {
        using var b = new Booted("");
        // The constructor writes the script even for an empty text, so the file is deleted to get
        // a package without one.
        File.Delete(Path.Combine(b.Host.Package, ScriptStore.Folder, "src", "main.lua"));
        var log = b.Host.CaptureLog();
        b.Start();
        b.Engine.RunFrames(5);
        Assert.Contains(log, l => l.Text.Contains("Can't find lua file [main]."));
    }

    [Theory]
    [InlineData(3, -1, -2)]   // no stored id: chosen by the device hash (checked below)
    [InlineData(3, 3, 0)]     // stored id past the list: 0, and 0 is stored
    [InlineData(3, 2, 2)]     // stored id in range: kept
    [InlineData(0, -1, 0)]    // empty list: 0
    public void LoadingVariantChoice(int listCount, int stored, int expected)
    {
        using var b = new Booted("");
        var core = new SceneObject("c", b.Engine.Scene).AddComponent<Core>();
        SdkFacts.GetDeviceID = () => "device-1";
        EngineConfig.Instance.ABTEST_LOADINGS = Enumerable.Range(0, listCount).Select(i => "v" + i).ToList();
        // A stored value of -1 leaves the key absent instead of writing -1.
        if (stored != -1) Prefs.SetInt(EngineConfig.Instance.ABTEST_LOADING_PREFIX, stored);

        core.GenLoadingID();

        // The expected index comes from the same DeviceHash, so this row checks that Core feeds it
        // the device ID and the list length, not which index results.
        int want = expected == -2 ? DeviceHash.Pick(DeviceHash.Of("device-1"), listCount) : expected;
        Assert.Equal(want, core.GetLoadingID());
        // No row expects the default -9, so a choice that was not stored can't pass.
        Assert.Equal(want, Prefs.GetInt(EngineConfig.Instance.ABTEST_LOADING_PREFIX, -9));
    }

    [Fact]
    public void LoadingMusicChoiceKeepsAStoredValueAndOtherwisePicksOneOrTwo()
    {
        using var b = new Booted("");
        var core = new SceneObject("c", b.Engine.Scene).AddComponent<Core>();
        SdkFacts.GetDeviceID = () => "device-2";
        Assert.Contains(core.GetLoadingMusicID(), new[] { 1, 2 });
        // 7 lies outside the choice of 1 or 2, so it comes back only if a stored value is returned
        // without a range check.
        Prefs.SetInt(EngineConfig.Instance.ABTEST_LOADING_MUSIC_PREFIX, 7);
        Assert.Equal(7, core.GetLoadingMusicID());
    }
}
