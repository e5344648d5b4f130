/*
 * Runs the SDK bridge against the desktop platform side and checks what comes back. Direct results
 * are returned by the call, while logins, purchases and similar requests queue a JSON answer that
 * arrives when the engine runs its next frame; so such a test calls Listen, makes its requests,
 * runs one frame and then reads h.Answers in request order. Accounts, the store and shared storage
 * are files under the platform folder of the data directory, which the tests write or read
 * directly. Two tests use the recording fake instead, to see the exact calls for the app jump and
 * the clipboard.
 */
using System.Text.Json.Nodes;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Bridge;

/// <summary>What the desktop platform side answers: accounts, purchases, files, generic calls, quitting, app jump, clipboard.</summary>
[Collection(HostStateCollection.Name)]
public sealed class DesktopSideTests
{
    /// <summary>
    /// Throws if the text isn't a JSON object, so a malformed answer fails the test at this point.
    /// </summary>
    static JsonObject Json(string s) => JsonNode.Parse(s)!.AsObject();

    /// <summary>
    /// A missing key gives null, but a value that isn't a string throws. Bools such as isNew and
    /// verified are therefore read separately.
    /// </summary>
    static string? S(JsonObject o, string key) => o[key]?.GetValue<string>();

    [Fact]
    public void TheGuestAccountIsMadeOnceAndKeptInTheDataDirectory()
    {
        using var h = new PlatformHarness(desktop: true);
        h.Listen();
        h.Sdk.Login(0);
        Assert.Empty(h.Answers); // answers come in the next frame, never inside the call
        h.Engine.RunFrames(1);
        var first = Json(Assert.Single(h.Answers));
        Assert.Equal(("login", "success", "guest", true), (S(first, "action"), S(first, "result"), S(first, "loginType"), first["isNew"]!.GetValue<bool>()));
        var id = S(first, "accountId")!;
        // The id is "guest-" and 32 lowercase hex digits. It must also be in the file, since later
        // runs find the account there.
        Assert.Matches("^guest-[0-9a-f]{32}$", id);
        Assert.Contains(id, File.ReadAllText(h.DataFile("platform/account.json")));

        // Another login, and a new side on the same directory, find the same account.
        h.Sdk.Login(5);
        h.Engine.RunFrames(1);
        // Answers pile up over frames, so index 1 is the second login. Type 5 ends in the guest
        // login too, and isNew is now false because the account existed already.
        Assert.Equal((id, false), (S(Json(h.Answers[1]), "accountId"), Json(h.Answers[1])["isNew"]!.GetValue<bool>()));
        using var engine2 = GameEngine.CreateHeadless(h.Host.Data);
        var side2 = new DesktopSide(engine2, new SdkMessages(engine2, () => null), h.Options());
        // The new side knows the id without any login, so it can only have come from the shared
        // data directory.
        Assert.Equal(id, side2.Accounts.AccountId);
        side2.Dispose();
    }

    [Fact]
    public void OtherLoginsAnswerThatTheyAreUnavailableAndABrokenAccountFileIsKept()
    {
        using var h = new PlatformHarness(desktop: true);
        h.Listen();
        foreach (var tp in new[] { 1, 2, 6, 7, 8, 9 }) h.Sdk.Login(tp);
        h.Engine.RunFrames(1);
        var kinds = h.Answers.Select(Json).ToList();
        Assert.All(kinds, k => Assert.Equal(("login", "unavailable"), (S(k, "action"), S(k, "result"))));
        // The answers keep the order of the calls, which is what lets the kinds be compared as one
        // list.
        Assert.Equal(["fb", "google", "line", "amazon", "vk", "yandex"], kinds.Select(k => S(k, "loginType")));
        // An unavailable login must not create a guest account as a side effect.
        Assert.False(File.Exists(h.DataFile("platform/account.json")));

        h.WriteData("platform/account.json", "{ broken");
        h.Sdk.Login(0);
        h.Engine.RunFrames(1);
        var failed = Json(h.Answers[^1]);
        Assert.Equal("failed", S(failed, "result"));
        Assert.Contains("unreadable", S(failed, "reason"));
        // The broken file is left exactly as it was. Writing a new account over it would lose
        // whatever id could still be recovered by hand.
        Assert.Equal("{ broken", File.ReadAllText(h.DataFile("platform/account.json")));
    }

    /// <summary>
    /// A product without an outcome succeeds; "failed" and "cancelled" force that result. The
    /// subscription flag decides what queryGooglePrice(true) lists, and giftbags are a section of
    /// their own, used by CreateRefillOrder.
    /// </summary>
    const string StoreFile = """
        { "currency": "EUR",
          "products": {
            "gems_100": { "title": "100 gems", "price": "0.99" },
            "vip": { "title": "VIP", "price": "4.99", "subscription": true },
            "gems_bad": { "price": "1.99", "outcome": "failed" },
            "gems_back": { "price": "2.99", "outcome": "cancelled" } },
          "giftbags": { "starter": { "title": "Starter", "price": "9.99" } } }
        """;

    [Fact]
    public void PurchasesAreAnsweredFromTheStoreFileWithUnverifiedReceipts()
    {
        using var h = new PlatformHarness(desktop: true);
        h.WriteData("platform/store.json", StoreFile);
        h.Listen();
        // Logging in first gives the receipts an account to name. It also takes a[0], so the
        // purchase answers start at a[1].
        h.Sdk.Login(0);
        h.Sdk.DoGooglePurchase("ch", "s1", "gems_100");
        h.Sdk.CheckSpecialOrder("ch", "s1", "gems_bad", "n", "1.99");
        h.Sdk.DoPurchaseWithDefaultMethod("ch", "s1", "gems_back", true, false, "n", "2.99");
        h.Sdk.OfferSpecialOrder("nope", "o-1");
        h.Sdk.queryGooglePrice(true);
        h.Sdk.CreateRefillOrder("starter", "s1", "p9");
        h.Engine.RunFrames(1);
        var a = h.Answers.Select(Json).ToList();
        var account = S(a[0], "accountId");

        Assert.Equal(("purchase", "success", "gems_100", "0.99", "EUR"), (S(a[1], "action"), S(a[1], "result"), S(a[1], "packageID"), S(a[1], "price"), S(a[1], "currency")));
        // Even a successful purchase is marked unverified, both in the answer and inside its
        // receipt, so game code can't mistake it for a checked payment.
        Assert.False(a[1]["verified"]!.GetValue<bool>());
        var receipt = a[1]["receipt"]!.AsObject();
        Assert.Equal(("desktop", false, account, S(a[1], "orderId")), (S(receipt, "store"), receipt["verified"]!.GetValue<bool>(), S(receipt, "accountId"), S(receipt, "orderId")));
        Assert.Equal(("failed", "checkSpecialOrder"), (S(a[2], "result"), S(a[2], "method")));
        Assert.Equal("cancelled", S(a[3], "result"));
        // An id that isn't in the store file still gets an answer: it fails with a reason, and
        // carries the order number so that the caller can match it.
        Assert.Equal(("failed", "o-1"), (S(a[4], "result"), S(a[4], "orderSn")));
        Assert.Contains("no product \"nope\"", S(a[4], "reason"));
        // Of the four products only vip has the subscription flag, so it alone is listed.
        Assert.Equal(["vip"], a[5]["items"]!.AsArray().Select(i => S(i!.AsObject(), "id")));
        Assert.Equal(("createRefillOrder", "success", "starter"), (S(a[6], "action"), S(a[6], "result"), S(a[6], "giftbagId")));
    }

    [Fact]
    public void WithoutAStoreFileThePackagesIsCopiedInOrThePurchaseFails()
    {
        // Neither the data directory nor the package has a store file here, so the purchase fails
        // with a reason.
        using (var h = new PlatformHarness(desktop: true))
        {
            h.Listen();
            h.Sdk.DoGooglePurchase("ch", "s1", "gems_100");
            h.Engine.RunFrames(1);
            var a = Json(Assert.Single(h.Answers));
            Assert.Equal("failed", S(a, "result"));
            Assert.Contains("no store file", S(a, "reason"));
        }
        using (var h = new PlatformHarness(desktop: true))
        {
            h.Host.WritePackage("Resources/platform/store.json", StoreFile);
            h.Listen();
            h.Sdk.DoGooglePurchase("ch", "s1", "gems_100");
            h.Engine.RunFrames(1);
            Assert.Equal("success", S(Json(Assert.Single(h.Answers)), "result"));
            // The package's file is copied unchanged into the data directory, where it can then be
            // edited.
            Assert.Equal(StoreFile, File.ReadAllText(h.DataFile("platform/store.json")));
        }
    }

    [Fact]
    public void SharedStorageFilesStayInTheSidesFolder()
    {
        using var h = new PlatformHarness(desktop: true);
        // Reading a file that doesn't exist gives an empty text, not an error.
        Assert.Equal("", h.Sdk.ReadSdcardFile("__test.app__language__"));
        Assert.True(h.Sdk.WriteSdcardFile("__test.app__language__", "de_de"));
        Assert.True(h.Sdk.WriteSdcardFile("sub/dir/note.txt", "héllo"));
        Assert.Equal("de_de", h.Sdk.ReadSdcardFile("__test.app__language__"));
        // Missing subfolders are made on write, and the text is stored as UTF-8. The file on disk
        // is read directly to show where it lands.
        Assert.Equal("héllo", File.ReadAllText(h.DataFile("platform/storage/sub/dir/note.txt")));
        Assert.Equal("de_de", QELUtils.ReadSdcardFile("__test.app__language__"));
        Assert.True(h.Sdk.DeleteSdcardFile("sub/dir/note.txt"));
        // The second delete finds nothing and reports false.
        Assert.False(h.Sdk.DeleteSdcardFile("sub/dir/note.txt"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../b.txt")]
    [InlineData("a/..\\..\\b.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void SharedStorageRefusesPathsThatClimbOrAreAbsolute(string path)
    {
        using var h = new PlatformHarness(desktop: true);
        File.WriteAllText(Path.Combine(h.Host.Data, "escape.txt"), "outside");
        // The name is judged as written: "a/../b.txt" would end up inside the folder and is still
        // refused, as are drive, share and URL forms and the empty name. Backslashes count as
        // separators on every system.
        var read = Assert.Throws<PathRefusedException>(() => h.Sdk.ReadSdcardFile(path));
        Assert.StartsWith("refused path", read.Message);
        Assert.Throws<PathRefusedException>(() => h.Sdk.WriteSdcardFile(path, "x"));
        Assert.Throws<PathRefusedException>(() => h.Sdk.DeleteSdcardFile(path));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(h.Host.Data, "escape.txt")));
        // The storage folder may exist, but it must be empty: a refused write may not leave a file
        // or a subfolder such as "a" behind.
        Assert.False(Directory.Exists(h.DataFile("platform/storage")) && Directory.EnumerateFileSystemEntries(h.DataFile("platform/storage")).Any());
    }

    [Fact]
    public void SharedStorageRefusesNamesThatALinkCarriesOutside()
    {
        using var h = new PlatformHarness(desktop: true);
        var outside = Directory.CreateTempSubdirectory("qel-outside-storage-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "kept.txt"), "outside");
            Directory.CreateDirectory(h.DataFile("platform/storage"));
            // The name "shared/kept.txt" has no climbing part, so a check of the text alone would
            // accept it. Only following the link shows that it leads outside the storage folder.
            Directory.CreateSymbolicLink(h.DataFile("platform/storage/shared"), outside);
            Assert.Throws<PathRefusedException>(() => h.Sdk.WriteSdcardFile("shared/kept.txt", "overwritten"));
            Assert.Throws<PathRefusedException>(() => h.Sdk.ReadSdcardFile("shared/kept.txt"));
            Assert.Throws<PathRefusedException>(() => h.Sdk.DeleteSdcardFile("shared/kept.txt"));
            Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "kept.txt")));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void GenericCallsAnswerOnlyTheirFixedActions()
    {
        using var h = new PlatformHarness(desktop: true);
        h.Listen();
        Assert.Equal("1.0.0", h.Sdk.CallAndroidSDKResultFunc("appVersion", ""));
        var info = Json(h.Sdk.CallAndroidSDKResultFunc("deviceInfo", "")!);
        Assert.Equal(h.Engine.Device.DeviceId, S(info, "deviceId"));
        Assert.Contains(h.Sdk.CallSdkFunc2("networkType", ""), new[] { "wifi", "ethernet", "none" });
        // An action that isn't in the fixed set gives an empty text and a log line, and nothing is
        // run.
        Assert.Equal("", h.Sdk.CallAndroidSDKResultFunc("rm -rf /", ""));
        Assert.Contains(h.EngineLines, l => l.Contains("getSdkResult(\"rm -rf /\")"));

        // tempFunc takes a bare word or a JSON object with an action. Of these three only ping is
        // answered; the other two show up only in the engine's log, hence the Single below.
        h.Sdk.TempFunc("ping");
        h.Sdk.TempFunc("{\"action\":\"log\",\"message\":\"hello\"}");
        h.Sdk.TempFunc("shutdown -h now");
        h.Engine.RunFrames(1);
        Assert.Equal("pong", S(Json(Assert.Single(h.Answers)), "result"));
        Assert.Contains("[desktop] tempFunc log: hello", h.EngineLines);
        Assert.Contains(h.EngineLines, l => l.Contains("tempFunc: \"shutdown -h now\" is none"));
    }

    [Fact]
    public void DeviceFactsShareAndTrackingAndTheServerNotificationSwitch()
    {
        using var h = new PlatformHarness(desktop: true);
        Assert.Equal(0, h.Sdk.AndroidOSVersion());
        Assert.False(h.Sdk.IsAndroidPad());
        Assert.True(h.Sdk.isNotificationEnabled());
        // The bridge subtracts the platform's value from the screen height, so the full height
        // here means that the desktop side reported 0.
        Assert.Equal(h.Engine.Device.ScreenHeight, h.Sdk.GetKeyboardHeight());
        Assert.StartsWith("desktop ", h.Sdk.GetDeviceType());
        Assert.Equal(h.Engine.Device.DeviceId, h.Sdk.GetDeviceID());
        Assert.Matches("^[a-z]{2}(_[a-z0-9]+)*$", h.Sdk.getLang());
        Assert.True(h.Sdk.GetServerNotification());
        h.Sdk.SetServerNotification(false);
        Assert.False(h.Sdk.GetServerNotification());

        h.Sdk.FbTracking("level_up", 2.5, "{\"lv\":3}");
        h.Sdk.shareTextToOtherApp("https://example.org/x", "text/plain");
        // Tracking and sharing leave a log line with the arguments in platform order, so the
        // shared text comes before the address. Inner quotes aren't escaped.
        Assert.Contains("[desktop] fbTracking(\"level_up\", 2.5, \"{\"lv\":3}\")", h.EngineLines);
        Assert.Contains("[desktop] shareTextToOtherApp(\"text/plain\", \"https://example.org/x\")", h.EngineLines);
    }

    [Fact]
    public void QuitGameEndsTheRunCleanlyAtTheEndOfTheFrame()
    {
        using var h = new PlatformHarness(desktop: true);
        h.Engine.Settings.SetInt("kept", 1);
        h.Sdk.QuitGame();
        // Quitting is only requested by the call. The frame finishes first, and the settings are
        // written to disk by the time it has, without an explicit save.
        Assert.False(h.Engine.HasQuit);
        h.Engine.RunFrames(1);
        Assert.True(h.Engine.HasQuit);
        Assert.Contains("\"kept\"", File.ReadAllText(Path.Combine(h.Host.Data, "settings.json")));
    }

    [Fact]
    public void AppJumpStartsOnlyAllowedApplicationsAndReleasesEveryReference()
    {
        var opened = new List<string>();
        var runner = SystemOpener.Runner;
        // The runner is static and shared by the whole process. It is replaced so that the test
        // opens nothing for real, and put back in the finally block even when an assertion fails.
        SystemOpener.Runner = uri => { opened.Add(uri); return true; };
        try
        {
            var options = new DesktopSideOptions
            {
                AppJumpTargets = DesktopSideOptions.ReadTargets("""{ "com.chat.app": "chatapp://open", "bad": "file:///bin/sh", "worse": "rm -rf" }"""),
            };
            using var h = new PlatformHarness(desktop: true, options: options);
            var jump = h.SdkObject.AddComponent<JumpToApplication>();
            // Counted after the component is added, so the comparison below covers only what the
            // jumps themselves take and release.
            int refs = h.Desktop!.LiveReferences;
            jump.packageName = "com.chat.app";
            jump.JumpToAndroidApplication();
            jump.packageName = "bad";
            jump.JumpToAndroidApplication();
            jump.packageName = "$(reboot)";
            jump.JumpToAndroidApplication();
            // Only the first name has a usable target. "bad" has one with a file scheme and
            // "$(reboot)" has none, so both fall back to the store page.
            Assert.Equal(["chatapp://open", "https://store.corvane.example/apps/messenger", "https://store.corvane.example/apps/messenger"], opened);
            Assert.Equal(refs, h.Desktop.LiveReferences);

            // The store page must be an https page.
            HostSettings.Set(JumpToApplication.StorePageKey, "javascript:alert(1)");
            jump.JumpToAndroidApplication();
            // packageName still has no target, so this jump needs the store page. With that
            // refused nothing is opened, and the count stays at 3.
            Assert.Equal(3, opened.Count);
        }
        finally
        {
            SystemOpener.Runner = runner;
        }
    }

    [Fact]
    public void AppJumpCallsTheLaunchSequenceOnThePlatformSide()
    {
        using var h = new PlatformHarness();
        var fake = h.Fake!;
        fake.Clear();
        int before = fake.LiveReferences;
        var jump = h.SdkObject.AddComponent<JumpToApplication>();
        jump.packageName = "com.chat.app";
        jump.JumpToAndroidApplication();
        Assert.Equal(["getPackageManager()", "getLaunchIntentForPackage(text)", "startActivity(object)"], fake.Calls.Select(c => c.Signature));
        // A reference's Kind is the name of the method that returned it. This shows the chain: the
        // activity gives the package manager, that gives the launch intent, and the intent is what
        // startActivity receives.
        Assert.Equal(("activity", "getPackageManager", "getLaunchIntentForPackage"),
            (fake.Calls[0].Target!.Kind, fake.Calls[1].Target!.Kind, ((PlatformRef)fake.Calls[2].Args[0].Value!).Kind));
        // The package manager and the intent must both be released once the jump is done.
        Assert.Equal(before, fake.LiveReferences);
    }

    [Fact]
    public void TheClipboardGoesThroughThePlatformSidesClipboardClass()
    {
        using (var h = new PlatformHarness())
        {
            h.Fake!.Clear();
            h.Fake.Answers["getText()"] = _ => "pasted";
            UniClipboard.SetText("copied ✓");
            Assert.Equal("pasted", UniClipboard.GetText());
            // Clipboard calls go to a static class, so they are picked out by ClassName. getText
            // has no arguments, and its missing first value reads as null.
            Assert.Equal([(DesktopSide.ClipboardClass, "setText(text)", "copied ✓"), (DesktopSide.ClipboardClass, "getText()", null)],
                h.Fake.Calls.Where(c => c.ClassName is not null).Select(c => (c.ClassName, c.Signature, c.Args.FirstOrDefault().Value as string)));
            Assert.Contains("SetText", h.EngineLines);
        }
        using (var h = new PlatformHarness(desktop: true))
        {
            // Headless, the desktop side keeps the clipboard in the process.
            UniClipboard.SetText("дружба 友情");
            Assert.Equal("дружба 友情", UniClipboard.GetText());
        }
    }
}
