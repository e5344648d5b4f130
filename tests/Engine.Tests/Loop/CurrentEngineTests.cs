namespace Qel.Engine.Tests.Loop;

public class CurrentEngineTests
{
    [Fact]
    public void An_engine_disposed_on_another_thread_does_not_stay_current_here()
    {
        using var dir = new TempDir();
        var first = GameEngine.CreateHeadless(dir.File("a"));
        Assert.Same(first, GameEngine.Current);
        // As an async test that resumed on another thread would.
        var t = new Thread(() => first.Dispose());
        t.Start();
        t.Join();
        Assert.Null(GameEngine.Current);
        using var second = GameEngine.CreateHeadless(dir.File("b"));
        Assert.Same(second, GameEngine.Current);
    }

    [Fact]
    public void The_current_engine_belongs_to_the_flow_that_made_it_not_to_the_thread()
    {
        using var dir = new TempDir();
        // Another flow on this very thread (another test between two awaits of its own) that keeps its engine alive.
        GameEngine? other = null;
        ExecutionContext.Run(ExecutionContext.Capture()!, _ => other = GameEngine.CreateHeadless(dir.File("other")), null);
        try
        {
            Assert.Null(GameEngine.Current);
            using var mine = GameEngine.CreateHeadless(dir.File("mine"));
            Assert.Same(mine, GameEngine.Current);
            // Work this flow starts sees its engine; stepping the other engine here borrows the slot for its frame only.
            Assert.Same(mine, Task.Run(() => GameEngine.Current).Result);
            GameEngine? during = null;
            new SceneObject("probe", other!.Scene).AddComponent<Probe>().Frame = () => during = GameEngine.Current;
            other.RunFrame();
            Assert.Same(other, during);
            Assert.Same(mine, GameEngine.Current);
        }
        finally { other?.Dispose(); }
    }

    private sealed class Probe : Component
    {
        public Action? Frame;
        protected override void OnFrame() => Frame?.Invoke();
    }
}
