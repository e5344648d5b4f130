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
}
