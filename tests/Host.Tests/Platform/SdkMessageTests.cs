/*
 * Checks how texts sent by the platform side reach the SDK and keyboard objects.
 * `SdkMessages.Send` accepts or refuses a receiver name at once, but the handler runs on the main
 * thread in a later frame, so the tests send, run a frame and then look. `BeCallFunc2` is also
 * called directly, where its effect is immediate. The last test builds its own engine instead of
 * using the harness, because it has to restart the host while a message is waiting.
 */
using System.Text;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Bridge;

/// <summary>Messages from the platform side: the eight receivers, the refusal of any other name, the next-frame hand-over.</summary>
[Collection(HostStateCollection.Name)]
public sealed class SdkMessageTests
{
    [Fact]
    public void TheEightReceiversEachReachTheirHandlerAndNoOtherNameGetsThrough()
    {
        using var h = new PlatformHarness();
        var messages = h.Fake!.Messages;
        var k = KeyboardWrapper.Instance;
        KeyboardWrapper.Open("");
        k.Reset();
        // Registers the listeners that fill `Answers` and, for code 4, `Answers2[4]`; without them
        // the first two messages would leave nothing to compare.
        h.Listen(4);

        Assert.True(messages.Send("BeCallFunc", "{\"a\":1}"));
        Assert.True(messages.Send("BeCallFunc2", "{\"opCode\":4}"));
        Assert.True(messages.Send("ComposingTextEvent", "ab"));
        Assert.True(messages.Send("KeyboardCommitText", "xyz"));
        Assert.True(messages.Send("ComposingTextEvent", "q"));
        Assert.True(messages.Send("ComposingRegionEvent", "1"));
        Assert.True(messages.Send("finishComposingTextEvent", "ignored"));
        Assert.True(messages.Send("DeleteSurroundingText", "2:0"));
        Assert.True(messages.Send("KeyboardVisiabilityChanged", "true"));
        // A ninth name, one of the component's own public methods, and one that differs only in case.
        Assert.False(messages.Send("Reset", ""));
        Assert.False(messages.Send("QuitGame", ""));
        Assert.False(messages.Send("becallfunc", "{}"));
        h.Engine.RunFrames(1);

        Assert.Equal(["{\"a\":1}"], h.Answers);
        Assert.Equal(["{\"opCode\":4}"], h.Answers2[4]);
        // Traced through: "ab" is composing, "xyz" replaces it, "q" makes "xyzq", finishing keeps
        // that text, and "2:0" removes two characters before the cursor, leaving "xy".
        Assert.Equal("xy", k.text); // "ab" replaced by the commit, "q" composed then finished, two deleted
        Assert.Equal(0, k.composingLen);
        Assert.True(k.visible && k.active && !k.done);
        Assert.Empty(h.Fake.CallsOf("quitGame"));
        // One warning for each of the three refused names; the `quitGame` check above shows that a
        // refused name did not reach the platform either.
        Assert.Equal(3, h.Log.Count(l => l.Text.Contains("refused a message to") && l.Level == QELLogLevel.Warning));
        Assert.Contains(h.Log, l => l.Text.Contains("\"Reset\""));
    }

    [Fact]
    public void BeCallFunc2SelectsTheCallbackByOpCodeAndBadTextsSelectMinusOne()
    {
        using var h = new PlatformHarness();
        h.Listen(-1, 7);
        var replaced = new List<string>();
        h.Sdk.AddSdkCallback(8, j => replaced.Add("old " + j));
        h.Sdk.AddSdkCallback(8, j => replaced.Add("new " + j));
        // Only a numeric `opCode` selects a callback: 7 and 7.0 both reach 7, while the string
        // "7", a missing field, an array and unparsable text go to -1. Code 8 was registered twice
        // and reaches the later callback alone; 9 has no callback and is dropped.
        foreach (var text in new[] { "not json", "{\"x\":1}", "[1,2]", "{\"opCode\":\"7\"}", "{\"opCode\":7}", "{\"opCode\":7.0}", "{\"opCode\":8}", "{\"opCode\":9}", "" })
            h.Sdk.BeCallFunc2(text);
        Assert.Equal(["not json", "{\"x\":1}", "[1,2]", "{\"opCode\":\"7\"}", ""], h.Answers2[-1]);
        Assert.Equal(["{\"opCode\":7}", "{\"opCode\":7.0}"], h.Answers2[7]);
        Assert.Equal(["new {\"opCode\":8}"], replaced);

        // The entry stays until it is removed; then messages for it are dropped without a line.
        h.Sdk.BeCallFunc2("{\"opCode\":7}");
        h.Sdk.RemoveSdkCallback(7);
        h.Sdk.BeCallFunc2("{\"opCode\":7}");
        // Two deliveries from the loop plus the one before `RemoveSdkCallback` make three; the one
        // after it adds nothing.
        Assert.Equal(3, h.Answers2[7].Count);
        h.Sdk.Reset();
        Assert.Empty(h.Sdk.onSdkCallbacks);
        Assert.Null(h.Sdk.onSdkCallback);
    }

    [Fact]
    public void AMessageFromAnotherThreadArrivesAtTheStartOfTheNextFrameInOrder()
    {
        using var h = new PlatformHarness();
        h.Listen();
        var messages = h.Fake!.Messages;
        var t = new Thread(() =>
        {
            for (int i = 0; i < 50; i++) messages.Send("BeCallFunc", i.ToString());
        });
        t.Start();
        // Joining first guarantees that all 50 messages are waiting before the frame runs. The
        // empty list that follows shows that no handler ran on the sending thread.
        t.Join();
        Assert.Empty(h.Answers);
        h.Engine.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), h.Answers);
    }

    /// <summary>Sends one message from a worker thread in the frame in which the host restarts, after the restart.</summary>
    sealed class SendDuringRestart : Component
    {
        public int BootSeen;
        public bool Sent;

        protected override void OnFrame()
        {
            var app = AppEntry.Instance;
            // Boot 1 is the normal start, so the probe waits for boot 2 and then acts once. It is
            // added after `AppEntry`, and the test relies on it seeing the new count within the
            // restart frame.
            if (Sent || app.BootCount < 2) return;
            BootSeen = app.BootCount;
            // The new boot's callback, registered right after the restart ...
            SdkInterface.Instance.AddSdkCallback(3, json => Engine.Settings.SetString("got", json));
            // ... and a message sent from another thread before the next frame.
            var side = (RecordingPlatformSide)SdkInterface.Instance.Platform;
            var t = new Thread(() => side.Messages.Send("BeCallFunc2", "{\"opCode\":3}"));
            t.Start();
            t.Join();
            Sent = true;
        }
    }

    [Fact]
    public void AMessageSentWhileTheHostRestartsArrivesAfterTheRestart()
    {
        var fake = new List<RecordingPlatformSide>();
        using var host = new TempHost();
        new ScriptStoreWriter(host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes("Engine.Settings.SetInt('starts', Engine.Settings.GetInt('starts', 0) + 1)"));
        using var engine = GameEngine.CreateHeadless(host.Data, host.Package);
        Prefs.UseEngineSettings(engine.Settings);
        AppEntry.Restart = false;
        AppEntry.preloading = false;
        // Collecting the created sides lets the test prove that the restart did not build a second
        // one. The factory is static, so the `finally` block puts the desktop one back for later
        // tests.
        PlatformSides.Factory = (e, m) => { var f = new RecordingPlatformSide(m); fake.Add(f); return f; };
        try
        {
            var root = new SceneObject("QEL", engine.Scene);
            root.AddComponent<AppEntry>();
            var probe = new SceneObject("probe", engine.Scene).AddComponent<SendDuringRestart>();
            engine.RunFrames(3);
            AppEntry.Restart = true;
            engine.RunFrames(1);
            Assert.True(probe.Sent);
            Assert.Equal(2, probe.BootSeen);
            // Still empty after the restart frame: the message is waiting, and the next frame
            // delivers it to the callback registered by the new boot.
            Assert.Equal("", engine.Settings.GetString("got", ""));
            engine.RunFrames(1);
            Assert.Equal("{\"opCode\":3}", engine.Settings.GetString("got", ""));
            Assert.Single(fake); // the bridge and its platform side outlive restarts
            engine.RunFrames(3);
            Assert.Equal(2, engine.Settings.GetInt("starts", 0));
        }
        finally
        {
            PlatformSides.Factory = PlatformSides.Desktop;
        }
    }
}
