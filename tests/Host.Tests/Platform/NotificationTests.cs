/*
 * Checks local notifications from the script-facing calls down to the desktop's schedule. With the
 * recording side, the tests compare the exact signature and arguments of each call sent. With the
 * desktop side, they step the fixed clock to just before and just after a due time and look for
 * the notice in the engine log or the scene. The schedule is a file in the data directory, so a
 * second engine on the same directory plays a restart. Tests that start an outside process wait in
 * real time instead, with a limit.
 */
using System.Numerics;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Bridge;

/// <summary>Local notifications: what the short and full forms send, and the desktop's schedule on the fixed clock.</summary>
[Collection(HostStateCollection.Name)]
public sealed class NotificationTests
{
    /// <summary>
    /// Callers give delays in seconds and the platform gets milliseconds as a long, so 60 arrives
    /// as 60000. Flags arrive as 0 or 1 and the colour as red * 65536 + green * 256 + blue. The
    /// platform side finds its method by such a signature, so both the order and the types of the
    /// arguments matter.
    /// </summary>
    [Fact]
    public void TheFullFormsSendMillisecondsTheColourAsOneIntegerAndTheirDefaults()
    {
        using var h = new PlatformHarness();
        var fake = h.Fake!;
        fake.Clear();
        LocalNotification.SendNotification(5, 60, "T", "M");
        var c = fake.Last;
        Assert.Equal((DesktopSide.NotificationClass, "SetNotification"), (c.ClassName, c.Method));
        Assert.Equal("SetNotification(int, long, text, text, text, text, int, int, int, text, text, int, int, text, text, text)", c.Signature);
        // The short form fills in the defaults: the message is sent twice, the three flags are on
        // and the colour is a middle grey, 128 in each channel.
        Assert.Equal(new object?[] { 5, 60000L, "T", "M", "M", "", 1, 1, 1, "", "ic_stat_name", 128 * 65536 + 128 * 256 + 128, 0, "", "", "" },
            c.Args.Select(a => a.Value));

        // Red 255, green 128, blue 0 arrive as 16744448, whatever the alpha.
        LocalNotification.SendNotification6(6, 2, "T", "M", "S", new Vector4(1, 0.5f, 0, 0.1f), "{s}", "{f}", "ding", "big");
        // A channel of 0.5 is 127.5 on the 255 scale and must be rounded up to 128, not cut to
        // 127: 255 * 65536 + 128 * 256 = 16744448.
        Assert.Equal(new object?[] { 6, 2000L, "T", "M", "M", "S", 1, 1, 1, "big", "ic_stat_name", 16744448, 0, "{s}", "{f}", "ding" },
            fake.Last.Args.Select(a => a.Value));
        LocalNotification.SendNotification(7, 3, "T", "M", "S", new Color(255, 128, 0, 7), "s", "f", "n", false, true, false, "b",
            NotificationExecuteMode.ExactAndAllowWhileIdle);
        // The mixed flags false, true, false show that each one lands in its own place, and the
        // execute mode is sent as the number 2.
        Assert.Equal(new object?[] { 7, 3000L, "T", "M", "M", "S", 0, 1, 0, "b", "ic_stat_name", 16744448, 2, "s", "f", "n" },
            fake.Last.Args.Select(a => a.Value));

        LocalNotification.SendRepeatingNotification(8, 10, 3600, "T", "M", "S", new Color(0, 0, 255), "s", "f", "n", "b");
        c = fake.Last;
        Assert.Equal("SetRepeatingNotification(int, long, text, text, text, text, long, int, int, int, text, text, int, text, text, text)", c.Signature);
        // The repeat interval is converted as well, 3600 s to 3600000 ms, and stands right after
        // the texts. This form has no execute mode, so the colour is followed directly by the last
        // three texts.
        Assert.Equal(new object?[] { 8, 10000L, "T", "M", "M", "S", 3600000L, 1, 1, 1, "b", "ic_stat_name", 255, "s", "f", "n" },
            c.Args.Select(a => a.Value));

        LocalNotification.CancelAllNotifications();
        Assert.Equal("CancelAll()", fake.Last.Signature);
        LocalNotification.CancelNotification(8);
        Assert.Equal(("CancelNotification(int)", 8), (fake.Last.Signature, fake.Last.Args[0].Value));
    }

    /// <summary>
    /// CancelAll is counted after each step: once at creation, still once after the pause, twice
    /// after the resume. A handler on onAppPause hears both changes, although only the resume
    /// clears anything.
    /// </summary>
    [Fact]
    public void ItIsClearedAtCreationAndOnEveryResumeButNotOnAPause()
    {
        using var h = new PlatformHarness();
        var fake = h.Fake!;
        Assert.Single(fake.CallsOf("CancelAll")); // at creation
        var paused = new List<bool>();
        NotificationInterface.Instance.onAppPause = paused.Add;
        h.Engine.SetPause(true);
        Assert.Single(fake.CallsOf("CancelAll"));
        h.Engine.SetPause(false);
        Assert.Equal(2, fake.CallsOf("CancelAll").Count);
        Assert.Equal([true, false], paused);
        Assert.Contains("OnApplicationPause", h.EngineLines);
        Assert.Contains("clear all ", h.EngineLines);
        var focus = new List<bool>();
        NotificationInterface.Instance.onAppFocus = focus.Add;
        h.Engine.SetFocus(false);
        // Reset drops the handlers, so the focus gained afterwards is not recorded and the list
        // keeps its single false.
        NotificationInterface.Instance.Reset();
        h.Engine.SetFocus(true);
        Assert.Equal([false], focus);
    }

    /// <summary>
    /// Reads shown notices from the engine log. The log is never emptied during a test, so the
    /// counts are totals since the start.
    /// </summary>
    static List<string> Shown(PlatformHarness h) => h.EngineLines.Where(l => l.StartsWith("[desktop] notification ")).ToList();

    [Fact]
    public void ADueNotificationIsShownInTheWindowAtItsTimeOnTheFixedClock()
    {
        using var h = new PlatformHarness(desktop: true);
        LocalNotification.SendNotification(1, 60, "Energy full", "Come back");
        // The due time is 60 s. The clock stops at 59.9 s, where nothing may show, and then at
        // 60.1 s, where the notice must be there.
        h.Engine.RunSeconds(59.9);
        Assert.Empty(Shown(h));
        h.Engine.RunSeconds(0.2);
        Assert.Equal(["[desktop] notification 1: Energy full - Come back"], Shown(h));
        Assert.NotNull(h.Engine.Scene.Find("notification 1"));
        Assert.Empty(h.Desktop!.Notifications.Scheduled);
        h.Engine.RunSeconds(6);
        Assert.Null(h.Engine.Scene.Find("notification 1")); // the notice leaves the window again
    }

    /// <summary>
    /// Due times are stored as wall-clock times, not as remaining delays. The notification is due
    /// 600 s after the start and the second side begins 100 s after it, so 500 s remain, checked at
    /// 499.9 s and 500.1 s. The first engine is not stepped any more and can't show the notice
    /// itself.
    /// </summary>
    [Fact]
    public void TheScheduleSurvivesARestartOfTheDesktopSideAndFiresAtItsDueTime()
    {
        using var h = new PlatformHarness(desktop: true);
        LocalNotification.SendNotification(2, 600, "Build done", "Your tower is ready");
        LocalNotification.SendNotification(3, 900, "Second", "one");
        LocalNotification.CancelNotification(3);
        h.Engine.RunSeconds(100);
        Assert.True(File.Exists(h.DataFile("platform/notifications.json")));

        // A new side on the same data directory, 100 s later on the wall clock: the remaining 500 s still count.
        using var engine2 = GameEngine.CreateHeadless(h.Host.Data);
        var side2 = new DesktopSide(engine2, new SdkMessages(engine2, () => null), h.Options(PlatformHarness.StartMillis + 100_000));
        var lines = new List<string>();
        // A list of its own, started here, holds only lines logged from the second side's start
        // on.
        LogHook hook = (m, _, _) => { lock (lines) lines.Add(m); };
        EngineLog.AddHook(hook);
        try
        {
            // Number 3 was cancelled before the restart and must not come back from the file.
            Assert.Equal([2], side2.Notifications.Scheduled.Select(n => n.Id));
            engine2.RunSeconds(499.9);
            Assert.DoesNotContain(lines, l => l.Contains("notification 2:"));
            engine2.RunSeconds(0.2);
            Assert.Contains("[desktop] notification 2: Build done - Your tower is ready", lines);
        }
        finally
        {
            EngineLog.RemoveHook(hook);
            side2.Dispose();
        }
    }

    /// <summary>
    /// Boots the whole host and restarts it within one engine. The restart falls between 10 s and
    /// 110 s, and the notification is due at 120 s, so it must be absent at 110 s and logged
    /// exactly once at 125 s.
    /// </summary>
    [Fact]
    public void TheScheduleSurvivesARestartOfTheHost()
    {
        var options = new DesktopSideOptions { StartUnixMillis = PlatformHarness.StartMillis, UseSystemNotifier = false };
        // The script runs again on the second boot. The stored "scheduled" setting keeps it from
        // scheduling a second time, so the notice can only come from the schedule that survived.
        using var b = new BootedHost("""
            if Engine.Settings.GetInt("scheduled", 0) == 0 then
              Engine.Settings.SetInt("scheduled", 1)
              qel.LocalNotification.SendNotification(11, 120, "Troops trained", "Ready")
            end
            """, (e, m) => new DesktopSide(e, m, options));
        b.Engine.RunSeconds(10);
        AppEntry.Restart = true;
        b.Engine.RunSeconds(100);
        Assert.Equal(2, b.App.BootCount);
        Assert.DoesNotContain(b.EngineLines, l => l.Contains("notification 11:"));
        b.Engine.RunSeconds(15);
        Assert.Single(b.EngineLines, l => l.Contains("[desktop] notification 11: Troops trained - Ready"));
    }

    /// <summary>
    /// The first notice is due at 10 s and the next at 10 + 120 = 130 s. After 130.1 s two have
    /// been shown and the third is planned for 250 s, which is the 250,000 ms checked below.
    /// </summary>
    [Fact]
    public void RepeatingOnesComeAgainAndCancelAllEmptiesTheSchedule()
    {
        using var h = new PlatformHarness(desktop: true);
        LocalNotification.SendRepeatingNotification(4, 10, 120, "Daily", "gift", "", new Color(1, 2, 3), "", "", "", "");
        LocalNotification.SendNotification(5, 1000, "Later", "never");
        h.Engine.RunSeconds(10.1);
        Assert.Single(Shown(h));
        h.Engine.RunSeconds(120);
        Assert.Equal(2, Shown(h).Count);
        var next = h.Desktop!.Notifications.Scheduled.Single(n => n.Id == 4);
        Assert.Equal(PlatformHarness.StartMillis + 250_000, next.DueMillis);

        // A repeat interval below a minute is raised to one.
        LocalNotification.SendRepeatingNotification(6, 0, 1, "Spam", "?", "", new Color(1, 2, 3), "", "", "", "");
        Assert.Equal(DesktopNotifications.MinRepeatMillis, h.Desktop.Notifications.Scheduled.Single(n => n.Id == 6).RepeatMillis);

        LocalNotification.CancelAllNotifications();
        Assert.Empty(h.Desktop.Notifications.Scheduled);
        // Runs well past the 250 s mark, where the cancelled repeat would have come again, so an
        // unchanged count of 2 proves that it is gone.
        h.Engine.RunSeconds(300);
        Assert.Equal(2, Shown(h).Count);
    }

    /// <summary>
    /// The notification is set while the engine is paused, and the resume empties the schedule
    /// before its 30 s are over. Running 40 s afterwards shows that nothing was left to fire.
    /// </summary>
    [Fact]
    public void AResumeClearsWhatTheScriptsScheduledJustBeforeThePause()
    {
        using var h = new PlatformHarness(desktop: true);
        h.Engine.SetPause(true);
        LocalNotification.SendNotification(9, 30, "While away", "x");
        Assert.Single(h.Desktop!.Notifications.Scheduled);
        h.Engine.SetPause(false);
        Assert.Empty(h.Desktop.Notifications.Scheduled);
        h.Engine.RunSeconds(40);
        Assert.Empty(Shown(h));
    }

    /// <summary>
    /// A small shell script stands in for the notification service, and the three titles choose its
    /// behaviour: success, exit code 3, or no end at all. The harness itself runs the recording
    /// side, so only the desktop side created here starts the script.
    /// </summary>
    [Fact]
    public void TheDesktopsNotificationServiceGetsTheTextsAsPlainArgumentsAndAFailingOneFallsBackToTheWindow()
    {
        using var h = new PlatformHarness();
        var dir = Path.Combine(h.Host.Root, "bin");
        Directory.CreateDirectory(dir);
        var args = Path.Combine(dir, "args");
        var service = Path.Combine(dir, "notify");
        var hung = Path.Combine(dir, "hung.pid");
        // Records its arguments one per line; fails for a title starting with "fail"; for "hang" it writes its
        // process id and never ends.
        File.WriteAllText(service, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{args}'; done\n"
            + $"case \"$3\" in fail*) exit 3;; hang*) echo $$ > '{hung}'; exec sleep 60;; esac\n");
        // Without the execute permission the script could not be started as a program.
        File.SetUnixFileMode(service, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var engine = GameEngine.CreateHeadless(h.Host.Data);
        // The harness's options switch the system notifier off, so it is turned on here. The 500
        // ms limit ends the hanging script long before its 60 s sleep would.
        var options = h.Options() with { UseSystemNotifier = true, NotificationService = service, NotifierTimeout = TimeSpan.FromMilliseconds(500) };
        var side = new DesktopSide(engine, new SdkMessages(engine, () => null), options);
        try
        {
            // The title looks like an option and both texts contain shell syntax. They must arrive
            // letter for letter, with "--" before them to mark the end of the options.
            side.Notifications.Set(new ScheduledNotification { Id = 1, DueMillis = PlatformHarness.StartMillis, Title = "--help; rm -rf ~", Message = "$(reboot)" });
            engine.RunFrames(1);
            var until = DateTime.UtcNow.AddSeconds(20);
            // The script appends one line per argument, so the file can exist before it is
            // complete; the loop waits for all four lines. Later runs append to the same file,
            // which is why it is compared before the next notification is set.
            while (!File.Exists(args) || File.ReadAllLines(args).Length < 4)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the service never ran");
                Thread.Sleep(10);
            }
            Assert.Equal(["--app-name=test.app", "--", "--help; rm -rf ~", "$(reboot)"], File.ReadAllLines(args));
            Assert.Null(engine.Scene.Find("notification 1"));

            side.Notifications.Set(new ScheduledNotification { Id = 2, DueMillis = PlatformHarness.StartMillis, Title = "fail now", Message = "m" });
            until = DateTime.UtcNow.AddSeconds(20);
            // The failure becomes known outside the frame loop, so frames must go on being stepped
            // while waiting for the notice to appear in the scene.
            while (engine.Scene.Find("notification 2") is null)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("no notice in the window");
                engine.RunFrames(1);
                Thread.Sleep(10);
            }
            // The harness's log hook is not tied to one engine, so it also hears this second one.
            // The 3 is the script's exit code.
            Assert.Contains(h.EngineLines, l => l.Contains("failed (3)"));

            // A service that never ends is ended at its time-out, and the window shows the notice.
            side.Notifications.Set(new ScheduledNotification { Id = 3, DueMillis = PlatformHarness.StartMillis, Title = "hang", Message = "m" });
            until = DateTime.UtcNow.AddSeconds(20);
            while (engine.Scene.Find("notification 3") is null)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("no notice in the window for the hung service");
                engine.RunFrames(1);
                Thread.Sleep(10);
            }
            // The script writes its own process id and then uses exec, so the sleep runs under
            // that same id. A folder for it in /proc would mean that the process still exists.
            int pid = int.Parse(File.ReadAllText(hung).Trim());
            Assert.False(Directory.Exists($"/proc/{pid}"), $"the hung notification service (pid {pid}) is still running");
        }
        finally
        {
            side.Dispose();
        }
    }

    /// <summary>
    /// The harness has already created its own desktop side when the broken file is written, so it
    /// is the second side that reads it. The bad content must not stop that side from starting: it
    /// logs a warning and begins with an empty schedule.
    /// </summary>
    [Fact]
    public void AnUnreadableScheduleStartsEmptyWithAWarning()
    {
        using var h = new PlatformHarness(desktop: true);
        h.WriteData("platform/notifications.json", "{ not json");
        using var engine2 = GameEngine.CreateHeadless(h.Host.Data);
        var side = new DesktopSide(engine2, new SdkMessages(engine2, () => null), h.Options());
        Assert.Empty(side.Notifications.Scheduled);
        Assert.Contains(h.EngineLines, l => l.Contains("notification schedule") && l.Contains("unreadable"));
        side.Dispose();
    }
}
