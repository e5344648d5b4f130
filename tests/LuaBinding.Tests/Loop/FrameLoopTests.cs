/*
 * Tests how script event handlers and coroutine waits advance with the host's frames. The first
 * two tests drive a LuaFrameLoop by hand, calling its phases in frame order, so the log or error
 * list can be predicted exactly. The last two use a headless engine with a LuaLooper component,
 * one to step scripts through real engine frames and one to check what scripts see of a destroyed
 * component. Loop stepping has to be started explicitly, although handlers and coroutines may be
 * registered earlier.
 */
using Qel.Engine;
using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Loop;

public class FrameLoopTests
{
    [Fact]
    public void EventsAndWaitsFollowTheSteppedFrames()
    {
        using var s = TestBindings.NewState();
        var loop = new LuaFrameLoop(s);
        LuaAssert.Run(s, """
            log = {}
            local function add(x) log[#log + 1] = x end
            local owner = { name = 'o' }
            function owner:late() add('late:' .. self.name) end
            LuaLoop.On('Update', function(dt) add('update') end)
            LuaLoop.On('LateUpdate', owner.late, owner)
            LuaLoop.On('FixedUpdate', function(dt) add('fixed') end)
            LuaLoop.Start(function()
              add('start')
              LuaLoop.WaitForFrames(2) add('after 2 frames')
              LuaLoop.WaitForSeconds(0.25) add('after 0.25 s')
              LuaLoop.WaitForFixedUpdate() add('after fixed')
              LuaLoop.WaitForEndOfFrame() add('end of frame')
              LuaLoop.WaitUntil(function() return flag end) add('until')
            end)
            """);
        loop.Update(0.1, 0.1); // not started: nothing happens
        // LuaLoop.Start runs the coroutine up to its first wait at once, so "start" is logged
        // before the loop itself has started.
        Assert.Equal("start", LuaAssert.Eval(s, "table.concat(log, ',')"));
        loop.Start();
        // Seven frames are needed: the 0.25 s wait ends in the fifth Update, after that frame's
        // FixedUpdate, so the next two waits finish in the sixth frame. WaitUntil then begins at
        // the end of that frame and is first satisfied in the seventh Update.
        for (int frame = 0; frame < 7; frame++)
        {
            loop.FixedUpdate(0.02);
            loop.Update(0.1, 0.1);
            loop.LateUpdate();
            loop.EndOfFrame();
            // The flag is set while the coroutine is still waiting for a fixed update, so the
            // condition already holds when WaitUntil starts; "until" still appears only at the
            // next Update.
            if (frame == 4) s.DoString("flag = true");
        }
        string log = LuaAssert.Eval(s, "table.concat(log, ',')")!;
        Assert.Equal(
            // the 0.25 s wait starts at 0.2 s, so it ends on the frame at 0.5 s
            "start,fixed,update,late:o,fixed,update,after 2 frames,late:o,fixed,update,late:o,fixed,update,late:o,fixed,update,after 0.25 s,late:o," +
            "fixed,after fixed,update,late:o,end of frame,fixed,update,until,late:o", log);
    }

    [Fact]
    public void ErrorsInHandlersAndCoroutinesReachTheSinkAndTheLoopGoesOn()
    {
        using var s = TestBindings.NewState();
        var errors = new List<(string Message, string Stack)>();
        s.ScriptError = (m, st) => errors.Add((m, st));
        var loop = new LuaFrameLoop(s);
        loop.Start();
        s.DoString("""
            n = 0
            LuaLoop.On('Update', function() n = n + 1 error('handler broke') end)
            LuaLoop.Start(function() LuaLoop.WaitForFrames(1) error('coroutine broke') end)
            """, "@src/loop.lua");
        loop.Update(0.1, 0.1);
        loop.Update(0.1, 0.1);
        // The handler increments n before failing, so 2 shows that an error does not unregister
        // it.
        Assert.Equal(2L, s.GetGlobal("n"));
        // Two handler failures, one per Update, plus one from the coroutine, which is dead after
        // its error and is not resumed again.
        Assert.Equal(3, errors.Count);
        Assert.Equal("src/loop.lua:2: handler broke", errors[0].Message);
        Assert.Contains("stack traceback:", errors[0].Stack);
        Assert.Contains(errors, e => e.Message == "src/loop.lua:3: coroutine broke" && e.Stack.Contains("src/loop.lua:3"));
        // ErrorOf runs the call under pcall on the main thread, where there is no coroutine to
        // suspend.
        Assert.Contains("must be called inside a coroutine", LuaAssert.ErrorOf(s, "LuaLoop.WaitForSeconds(1)"));
    }

    [Fact]
    public void LooperComponentStepsTheScriptsWithTheEngineFrames()
    {
        string dir = Directory.CreateTempSubdirectory("qel-looper").FullName;
        try
        {
            // Both using variables are disposed when the try block ends, state first and then
            // engine, so the finally block deletes the folder after they are gone.
            using var engine = GameEngine.CreateHeadless(dir);
            using var s = TestBindings.NewState();
            s.DoString("frames = 0 LuaLoop.On('Update', function() frames = frames + 1 end) LuaLoop.Start(function() LuaLoop.WaitForSeconds(1) done = LuaLoop.time.frameCount end)");
            var host = new SceneObject("LuaManager");
            var looper = host.AddComponent<LuaLooper>();
            looper.StartLoop(s);
            engine.RunFrames(45);
            // An exact match means one Update per engine frame, counted from StartLoop even though
            // the handler was registered before it.
            Assert.Equal(45L, s.GetGlobal("frames"));
            Assert.InRange((long)s.GetGlobal("done")!, 30L, 32L); // 30 frames a second on the fixed clock
            looper.StopLoop();
            // Frames run after StopLoop must leave the counter at 45.
            engine.RunFrames(2);
            Assert.Equal(45L, s.GetGlobal("frames"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void DestroyedEngineObjectsAreDeadForScripts()
    {
        string dir = Directory.CreateTempSubdirectory("qel-alive").FullName;
        try
        {
            using var engine = GameEngine.CreateHeadless(dir);
            using var s = TestBindings.NewState();
            var go = new SceneObject("thing");
            var looper = go.AddComponent<LuaLooper>();
            s.SetGlobal("c", looper);
            LuaAssert.Run(s, "assert(c ~= nil) held = c");
            looper.DestroyNow();
            // The same looper was non-nil as c before DestroyNow, so the destruction is what turns
            // this second push into nil.
            s.SetGlobal("again", looper);
            LuaAssert.Run(s, "assert(again == nil)");
        }
        finally { Directory.Delete(dir, true); }
    }
}
