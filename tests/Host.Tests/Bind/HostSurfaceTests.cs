/*
 * Runs Lua scripts against the host's registered members and checks in C# what came back. The
 * first two tests use a ScriptHost, which brings its own Lua state and engine; the other two pair
 * a ResHost with a separate LuaState, so they call HostBindings.RegisterAll themselves before any
 * script runs. Results travel through Lua globals such as records, calls and got, which C# reads
 * after stepping engine frames. The tests touch process-wide objects (EngineConfig.Instance,
 * ResourceLoader.UtcNow), so they sit in the shared host-state collection, whose tests xUnit does
 * not run in parallel.
 */
using qel;
using Qel.Engine;
using Qel.Host.Tests.Diag;
using Qel.Host.Tests.Res;
using Qel.Lua;

namespace Qel.Host.Tests.Bind;

/// <summary>Host members that were missing or stand-ins, as a script running in the host's own Lua state uses them.</summary>
[Collection(HostStateCollection.Name)]
public class HostSurfaceTests
{
    [Fact]
    public void EngineConfigRootIsTheParsedConfigurationAsTables()
    {
        using var host = new ScriptHost();
        // The configuration is parsed from C#, and the script below then reads it through the same
        // EngineConfig.Instance. An object made with New() has parsed nothing, so its Root is nil.
        EngineConfig.Instance.InitConfig("""
            { "name": "demo", "version": "1.2.3", "langs": ["en_us", "zh_tw"],
              "servers": { "main": { "host": "127.0.0.1", "port": 9000, "weight": 0.5 } },
              "flags": [true, null, false], "nothing": null, "empty": {} }
            """);
        // JSON null has to arrive as cjson.null: a real nil inside flags would leave a hole, and
        // #root.flags could no longer be relied on to be 3. Numbers keep their kind, so 9000 is a
        // Lua integer while 0.5 is a float.
        host.Do("""
            local root = qel.EngineConfig.Instance.Root
            local null = require("cjson").null
            assert(root.name == "demo" and root.version == "1.2.3", "strings")
            assert(#root.langs == 2 and root.langs[2] == "zh_tw", "arrays are sequences")
            assert(math.type(root.servers.main.port) == "integer" and root.servers.main.weight == 0.5, "numbers")
            assert(#root.flags == 3 and root.flags[1] == true and root.flags[2] == null and root.flags[3] == false, "null keeps its place")
            assert(root.nothing == null and next(root.empty) == nil, "null and an empty object")
            root.name = "changed"
            assert(qel.EngineConfig.Instance.Root.name == "demo", "each read is a fresh copy")
            assert(qel.EngineConfig.New().Root == nil, "nothing read yet")
            """);
    }

    [Fact]
    public void ExitProgramEndsTheRunAndBigDataRecordsReachTheScripts()
    {
        using var host = new ScriptHost();
        // The host finds this function by its global name. math.type is recorded as well, because
        // a kind passed as a float would read "float|30.0" instead of "integer|30".
        host.Do("""
            records = {}
            function __G__BIGDATA_RECORD__(kind, action, position, note)
              records[#records + 1] = table.concat({ math.type(kind), kind, action, position, note }, "|")
            end
            """);
        QELUtils.BigDataRecord(30, 1, "Root/Window/button", "buy");
        Assert.Equal(["integer|30|1|Root/Window/button|buy"], host.Strings("records"));

        // a click the widget toolkit hands to a listener is a record too: (30, 1, the object's path, the note)
        QELUtils.RelayClicks();
        // The image is 200 by 100 and keeps its default position under the 1280 by 720 root, so
        // the touch at (640, 360), the middle of the root, is expected to land on it.
        var root = Qel.Engine.UI.WidgetRoot.Create(host.Engine.Scene, 1280, 720);
        var window = new SceneObject("Window", host.Engine.Scene);
        window.Transform.SetParent(root.Transform);
        window.AddComponent<Qel.Engine.UI.Panel>();
        var buy = new SceneObject("buy", host.Engine.Scene);
        buy.Transform.SetParent(window.Transform);
        var image = buy.AddComponent<Qel.Engine.UI.ImageWidget>();
        (image.Width, image.Height, image.RaycastTarget) = (200, 100, true);
        var listener = buy.AddComponent<Qel.Engine.UI.PointerEvents>();
        listener.Note = "shop";
        // The handler does nothing; the record checked below comes from RelayClicks and carries
        // the listener's Note.
        listener.Click = _ => { };
        host.Engine.RunFrames(2);
        // Press and release are queued with a frame between them, so the engine sees a touch go
        // down and then up.
        host.Engine.Input.QueueTouchDown(0, new System.Numerics.Vector2(640, 360));
        host.Engine.RunFrames(1);
        host.Engine.Input.QueueTouchUp(0);
        host.Engine.RunFrames(1);
        // The record from the direct call above is still first in the table, hence Last().
        Assert.Equal("integer|30|1|" + QELUtils.GetFullPath(buy) + "|shop", host.Strings("records").Last());
        // The path runs from the object up to its ancestors, so the leaf comes first: "buy/Window"
        // and then the rest.
        Assert.StartsWith("buy/Window", QELUtils.GetFullPath(buy));

        host.Do("qel.QELUtils.ExitProgram()");
        // The quit is checked after one more frame, not straight after the script call.
        host.Engine.RunFrames(1);
        Assert.True(host.Engine.HasQuit);
        Assert.Equal(0, host.Engine.ExitCode);

        host.Do("__G__BIGDATA_RECORD__ = nil");
        QELUtils.BigDataRecord(1, 2, "x", "y"); // no function: nothing happens
    }

    [Fact]
    public void TheEnginesLowMemoryNoticeRunsTheFacadesReactionOnce()
    {
        using var host = new ResHost();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The clock is a closure over now, so assigning now moves the loader's time without
        // waiting. UtcNow is static, which is why the finally block puts the real clock back even
        // when an assertion fails.
        ResourceLoader.UtcNow = () => now;
        try
        {
            host.Frames(1); // the facade starts and subscribes
            lua.DoString("""
                calls = 0
                qel.ResourceLoader.Instance.OnLowMem = function() calls = calls + 1 end
                """, "lowmem");
            // ReadUsage reads this variable through a closure, so assigning used changes what the
            // engine measures next. With a limit of 1000, the starting value of 100 is well below
            // it.
            long used = 100;
            host.Engine.Memory.ReadUsage = () => used;
            host.Engine.Memory.LimitBytes = 1000;
            host.Engine.RunSeconds(2);
            Assert.Equal(0L, lua.GetGlobal("calls"));

            used = 1500; // crosses the limit
            host.Engine.RunSeconds(2);
            Assert.Equal(1L, lua.GetGlobal("calls"));
            Assert.True(AbstractLoader.IsLowMemory);
            Assert.True(host.Logged("============OnLowMemory============"));
            Assert.True(host.Logged("Total Reserved Memory: "));

            // Ten minutes is past the five-minute window, so the unchanged count shows that
            // staying above the limit raises no second notice, rather than that the time window
            // held it back.
            now = now.AddMinutes(10);
            host.Engine.RunSeconds(3); // still above: told once per crossing
            Assert.Equal(1L, lua.GetGlobal("calls"));

            // 500 is under 900, nine tenths of the limit, which arms the notice again; 1200 then
            // counts as a new crossing. The clock already stands ten minutes after the first call,
            // so the script's callback may run a second time.
            used = 500;
            host.Engine.RunSeconds(2);
            used = 1200; // back under nine tenths, then over again
            host.Engine.RunSeconds(2);
            Assert.Equal(2L, lua.GetGlobal("calls"));

            // now has not moved since the second call, so no time has passed for the loader and
            // the count stays at 2.
            host.Engine.Memory.Raise(); // what a platform's own warning or a test does; inside five minutes: flag and log only
            Assert.Equal(2L, lua.GetGlobal("calls"));
        }
        finally { ResourceLoader.UtcNow = () => DateTime.UtcNow; }
    }

    [Fact]
    public void TheLoadEnumeratorsRunAsRoutinesAScriptStarts()
    {
        using var host = new ResHost("{\"use_rescache\": true, \"ab_dirs\": [\"ui\"]}");
        host.Manifest(("ui/icons.bytes", Array.Empty<string>()));
        // The asset names in the bundle match the file names the script asks for, without folder
        // and extension: hero_01 serves "ui/icons/hero_01.png".
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "one"), ("hero_02", "two")));
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        // keep(what) builds a callback that notes whether it received a value, giving entries such
        // as "one:true". The four routines start in one chunk and finish during later frames,
        // while the bad asset type makes Load raise at once, which pcall turns into badType.
        lua.DoString("""
            local loader = qel.ResourceLoader.Instance
            local C = qel.LoaderCacheConsts
            got = {}
            local function keep(what) return function(x) got[#got + 1] = what .. ":" .. tostring(x ~= nil) end end
            loader:StartRoutine(loader:LoadAsyncEnumerator("ui/icons/hero_01.png", nil, keep("one"), nil, C.AUTO))
            loader:StartRoutine(loader:LoadAllAsyncEnumerator({ "ui/icons/hero_01.png", "ui/icons/hero_02.png" }, nil,
              function(list) got[#got + 1] = "all:" .. #list end, C.AUTO, nil))
            loader:StartRoutine(loader:LoadAssetBundleAsyncEnumerator("ui/icons/hero_01.png", keep("bundle"), nil, C.AUTO))
            loader:StartRoutine(loader:LoadUAtlasAsyncEnumerator("ui/icons/any", function(list) got[#got + 1] = "atlas:" .. #list end, C.AUTO, nil))
            local ok, err = pcall(loader.Load, loader, "ui/icons/hero_01.png", "Texture2D")
            badType = err
            """, "enumerators");
        // Four callbacks are expected, one per routine. A Lua integer arrives in C# as a long, so
        // the pattern has to be 4L; an int pattern would not match.
        host.Until(() => { lua.DoString("count = #got", "count"); return lua.GetGlobal("count") is 4L; });
        // Sorting removes any dependence on the order in which the routines finish. "atlas:0"
        // means that callback got an empty list, since taking the length of nil would have raised
        // an error.
        lua.DoString("table.sort(got) joined = table.concat(got, ',')", "join");
        Assert.Equal("all:2,atlas:0,bundle:true,one:true", lua.GetGlobal("joined"));
        Assert.Contains("unknown asset type 'Texture2D'", (string?)lua.GetGlobal("badType"));
    }
}
