/*
 * Checks that text messages reach a component method by object name and method name. SendMessage
 * delivers during the call and reports whether a receiver was found, while PostMessage may be
 * called from other threads and is delivered when the next frame runs.
 */
namespace Qel.Engine.Tests;

public class MessageTests
{
    private sealed class SdkReceiver : Component
    {
        public readonly List<string?> Got = new();
        /// <summary>
        /// Private on purpose of the check: the lookup by name must also reach non-public methods.
        /// </summary>
        private void OnLoginResult(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void A_message_reaches_the_named_object_by_method_name_with_or_without_text()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var r = new SceneObject("SdkInterface", e.Scene).AddComponent<SdkReceiver>();
        Assert.True(e.SendMessage("SdkInterface", "OnLoginResult", "{\"ok\":true}"));
        Assert.True(e.SendMessage("SdkInterface", "Ping"));
        Assert.False(e.SendMessage("SdkInterface", "Missing"));
        Assert.False(e.SendMessage("Nobody", "Ping"));
        Assert.Equal(new[] { "{\"ok\":true}", "ping" }, r.Got);
    }

    [Fact]
    public void Messages_posted_from_other_threads_arrive_on_the_main_thread_at_the_next_frame()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var r = new SceneObject("SdkInterface", e.Scene).AddComponent<SdkReceiver>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (int k = 0; k < 25; k++) e.PostMessage("SdkInterface", "OnLoginResult", $"{i}:{k}");
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        Assert.Empty(r.Got);
        e.RunFrames(1);
        Assert.Equal(100, r.Got.Count);
        // Four threads post 25 messages each, 100 in all. Only the order within one thread is
        // checked, because the threads may interleave freely.
        for (int i = 0; i < 4; i++)
            Assert.Equal(Enumerable.Range(0, 25).Select(k => $"{i}:{k}"), r.Got.Where(g => g!.StartsWith($"{i}:")));
    }
}
