/*
 * Pins down which platform method the SDK bridge calls for an operation, and with what. One table
 * drives two theories: the first runs an operation against a recording fake and compares the
 * single call it caught, the second looks the same signature up among those the desktop side
 * declares. The remaining tests cover what the table can't: returned values, fallbacks when the
 * platform gives no device id or there is no activity, and the choice of purchase methods by
 * edition. Editions come from HostSettings, which is shared state, so the class runs in the host
 * state collection.
 */
using qel;

namespace Qel.Host.Tests.Bridge;

/// <summary>
/// Every operation of the SDK bridge against the recording platform side: the exact method name, parameter types
/// and argument values that reach it, and that the desktop side declares each of those methods.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class BridgeCallTableTests
{
    /// <summary>
    /// Signature is the platform method name with its parameter types, and Args holds the values in
    /// the order the platform receives them, which can differ from the order Op passes them in.
    /// </summary>
    sealed record Row(Action<SdkInterface> Op, string Signature, object?[] Args);

    /// <summary>
    /// With no further arguments, args is an empty array, which matches a call without parameters.
    /// A lone null would be taken as the array itself, so a row expecting one null value has to
    /// cast it to object.
    /// </summary>
    static Row R(Action<SdkInterface> op, string sig, params object?[] args) => new(op, sig, args);

    /// <summary>
    /// The keys double as test case names. The indexer form overwrites a repeated key without an
    /// error, which would silently drop a case, so an overload needs a key of its own, as in
    /// "CheckSpecialOrder/5". Some rows record a changed argument list: CheckSpecialOrder turns c,
    /// s, p into p, s, c; shareTextToOtherApp swaps its two texts; ReportMessage adds an empty
    /// second text; DoPurchaseWithDefaultMethod passes on four of its seven values. Login types 3
    /// and 10 end in the same login() as type 0.
    /// </summary>
    static readonly Dictionary<string, Row> Table = new()
    {
        ["Login(0)"] = R(s => s.Login(0), "login()"),
        ["Login(1)"] = R(s => s.Login(1), "fbLogin()"),
        ["Login(2)"] = R(s => s.Login(2), "googleLogin()"),
        ["Login(3)"] = R(s => s.Login(3), "login()"),
        ["Login(6)"] = R(s => s.Login(6), "lineLogin()"),
        ["Login(7)"] = R(s => s.Login(7), "amazonLogin()"),
        ["Login(8)"] = R(s => s.Login(8), "vkLogin()"),
        ["Login(9)"] = R(s => s.Login(9), "yandexLogin()"),
        ["Login(10)"] = R(s => s.Login(10), "login()"),
        ["getLang"] = R(s => s.getLang(), "getLang()"),
        ["GetKeyboardHeight"] = R(s => s.GetKeyboardHeight(), "getKeyboardHeight()"),
        ["ReportMessage"] = R(s => s.ReportMessage("m"), "reportMessageToBackupPlatform(text, text)", "m", ""),
        ["CallSdkFunc2"] = R(s => s.CallSdkFunc2("t", "{}"), "getSdkResult(text, text)", "t", "{}"),
        ["GetPingRes2"] = R(s => s.GetPingRes2(20, "h", true, null), "getPingRes2(text, bool)", "h", true),
        ["UpLoadGameLogFile2"] = R(s => s.UpLoadGameLogFile2(21, "p", "l", null), "upLoadGameLogFile2(text, text)", "p", "l"),
        ["CallIosSDKFunc2"] = R(s => s.CallIosSDKFunc2(5, "t", "{}", null), "engineCallSdk(text, text)", "t", "{}"),
        ["DoPurchaseWithDefaultMethod"] = R(s => s.DoPurchaseWithDefaultMethod("c", "s", "p", true, false, "n", "1"),
            "doPurchaseWithDefaultMethod(text, text, text, bool)", "c", "s", "p", true),
        ["CheckSpecialOrder"] = R(s => s.CheckSpecialOrder("c", "s", "p", "n", "1", "x"), "checkSpecialOrder(text, text, text, text)", "p", "s", "c", "x"),
        ["CheckSpecialOrder/5"] = R(s => s.CheckSpecialOrder("c", "s", "p", "n", "1"), "checkSpecialOrder(text, text, text, text)", "p", "s", "c", ""),
        ["LogGameLoginEvent"] = R(s => s.LogGameLoginEvent("i", 3, "1.0"), "logGameLoginEvent(text, int, text)", "i", 3, "1.0"),
        ["buySubscribe"] = R(s => s.buySubscribe("c", "s", "p"), "buySubscribe(text, text, text)", "c", "s", "p"),
        ["queryGooglePrice"] = R(s => s.queryGooglePrice(true), "queryGooglePrice(bool)", true),
        ["UpdateAppBySDK"] = R(s => s.UpdateAppBySDK(), "update()"),
        ["DoGooglePurchase"] = R(s => s.DoGooglePurchase("c", "s", "p"), "doGooglePurchase(text, text, text)", "c", "s", "p"),
        ["OfferSpecialOrder"] = R(s => s.OfferSpecialOrder("p", "o"), "offerSpecialOrder(text, text)", "p", "o"),
        ["TpBind"] = R(s => s.TpBind("fb"), "tpBind(text)", "fb"),
        ["TpUnbind"] = R(s => s.TpUnbind("fb"), "tpUnbind(text)", "fb"),
        ["ShowKeyboard/4"] = R(s => s.ShowKeyboard(2, true, false, true), "showKeyboard(int, bool, bool, bool)", 2, true, false, true),
        ["ChangeTopBar"] = R(s => s.ChangeTopBar(1), "changeTopBar(int)", 1),
        ["UnlockAchievement"] = R(s => s.UnlockAchievement("a", 4), "unlockGooglePlayGamesAchievement(text, int)", "a", 4),
        ["GetDeviceType"] = R(s => s.GetDeviceType(), "getDeviceType()"),
        ["FbShare"] = R(s => s.FbShare(true, "h", "t", "l", "m", "i", "g", "q", "p", "y"),
            "fbShare(bool, text, text, text, text, text, text, text, text, text)", true, "h", "t", "l", "m", "i", "g", "q", "p", "y"),
        ["PopLocalIntentMsg"] = R(s => s.PopLocalIntentMsg(), "popLocalIntentMsg()"),
        ["ShowCorvaneLikesWindow"] = R(s => s.ShowCorvaneLikesWindow("u", "i"), "showCorvaneLikesWindow(text, text)", "u", "i"),
        ["ReportMessageToBackupPlatform"] = R(s => s.ReportMessageToBackupPlatform("m", "d"), "reportMessageToBackupPlatform(text, text)", "m", "d"),
        ["ReportMessageWithPingAddress"] = R(s => s.ReportMessageWithPingAddress("m", "a", "80"),
            "reportMessageWithPingAddress(text, text, text)", "m", "a", "80"),
        ["SetServerNotification"] = R(s => s.SetServerNotification(true), "setServerNotification(bool)", true),
        ["AfterAutoLogin"] = R(s => s.AfterAutoLogin(false), "afterAutoLogin(bool)", false),
        ["GetServerNotification"] = R(s => s.GetServerNotification(), "getServerNotification()"),
        ["DoBeforeSwitch"] = R(s => s.DoBeforeSwitch("fb"), "getTpUserGameInfo(text)", "fb"),
        ["OpenHelperActivity"] = R(s => s.OpenHelperActivity("t"), "openHelperActivity(text)", "t"),
        ["FbInviteFriends"] = R(s => s.FbInviteFriends("m", "f"), "fbInviteFriends(text, text)", "m", "f"),
        ["ReadSdcardFile"] = R(s => s.ReadSdcardFile("a"), "readSdcardFile(text)", "a"),
        ["WriteSdcardFile"] = R(s => s.WriteSdcardFile("a", "b"), "writeSdcardFile(text, text)", "a", "b"),
        ["DeleteSdcardFile"] = R(s => s.DeleteSdcardFile("a"), "deleteSdcardFile(text)", "a"),
        ["FbTracking"] = R(s => s.FbTracking("e", 1.5, "{}"), "fbTracking(text, double, text)", "e", 1.5, "{}"),
        ["AfTracking"] = R(s => s.AfTracking("e", "{}"), "afTracking(text, text)", "e", "{}"),
        ["SetLanguage"] = R(s => s.SetLanguage("en_EN"), "setLanguage(text)", "en_EN"),
        ["GetPingRes"] = R(s => s.GetPingRes("h", false), "getPingRes(text, bool)", "h", false),
        ["UpLoadGameLogFile"] = R(s => s.UpLoadGameLogFile("p", "l"), "upLoadGameLogFile(text, text)", "p", "l"),
        ["CheckPermission"] = R(s => s.CheckPermission(7, "cam"), "checkPermission(int, text)", 7, "cam"),
        ["RequestPermission"] = R(s => s.RequestPermission(8, "mic"), "requestPermission(int, text)", 8, "mic"),
        ["OpenForum"] = R(s => s.OpenForum("t", "u"), "openForum(text, text)", "t", "u"),
        ["TempFunc"] = R(s => s.TempFunc("x"), "tempFunc(text)", "x"),
        ["CallIosSDKFunc"] = R(s => s.CallIosSDKFunc("t", "{}"), "engineCallSdk(text, text)", "t", "{}"),
        ["CallAndroidSDKResultFunc"] = R(s => s.CallAndroidSDKResultFunc("m", "p"), "getSdkResult(text, text)", "m", "p"),
        ["IsAndroidPad"] = R(s => s.IsAndroidPad(), "isPad()"),
        ["TrackStart"] = R(s => s.TrackStart(42), "trackStart(int)", 42),
        ["LogEvent"] = R(s => s.LogEvent("e"), "logEvent(text)", "e"),
        ["isNotificationEnabled"] = R(s => s.isNotificationEnabled(), "isNotificationEnabled()"),
        ["PlayVideo"] = R(s => s.PlayVideo("u"), "playVideo(text)", "u"),
        ["shareTextToOtherApp"] = R(s => s.shareTextToOtherApp("U", "T"), "shareTextToOtherApp(text, text)", "T", "U"),
        ["QueryRefillGiftbags"] = R(s => s.QueryRefillGiftbags("p"), "queryRefillGiftbags(text)", "p"),
        ["CreateRefillOrder"] = R(s => s.CreateRefillOrder("g", "s", "p"), "createRefillOrder(text, text, text)", "g", "s", "p"),
        ["MarkSceneLoad"] = R(s => s.MarkSceneLoad("s"), "markSceneLoad(text)", "s"),
        ["SetTargetFrameRate"] = R(s => s.SetTargetFrameRate(30), "setTargetFrameRate(int)", 30),
        ["SetAPMPingUrl"] = R(s => s.SetAPMPingUrl("u"), "setAPMPingUrl(text)", "u"),
        ["SetAPMPlayerInfo"] = R(s => s.SetAPMPlayerInfo("i"), "setAPMPlayerInfo(text)", "i"),
        ["SetQualityLevelAndResolution"] = R(s => s.SetQualityLevelAndResolution(2, 720), "setQualityLevelAndResolution(int, int)", 2, 720),
        ["UpdatePrivacyState"] = R(s => s.UpdatePrivacyState(1, 0), "updatePrivacyState(int, int)", 1, 0),
        ["DoPurchase"] = R(s => s.DoPurchase(), "doPurchase()"),
        ["GetBindTpType"] = R(s => s.GetBindTpType(), "getBindTpType()"),
        ["ShowKeyboard"] = R(s => s.ShowKeyboard(), "showKeyboard()"),
        ["HideKeyboard"] = R(s => s.HideKeyboard(), "hideKeyboard()"),
        ["ForceFinishComposing"] = R(s => s.ForceFinishComposing(), "forceFinishComposing()"),
        ["ToggleKeyboard"] = R(s => s.ToggleKeyboard(), "toggleKeyboard()"),
        ["InitGooglePlayGamesClient"] = R(s => s.InitGooglePlayGamesClient(), "initGooglePlayGamesClient()"),
        ["QuitGame"] = R(s => s.QuitGame(), "quitGame()"),
        ["PickupGallery"] = R(s => s.PickupGallery(), "pickupGallery()"),
        ["GetImageFromAlbum"] = R(s => s.GetImageFromAlbum(), "getImageFromAlbum()"),
        ["ClearAllNotify"] = R(s => s.ClearAllNotify(), "clearAllNotify()"),
        ["TakePhoto"] = R(s => s.TakePhoto(), "takePhoto()"),
        ["GetFbInviteFriendList"] = R(s => s.GetFbInviteFriendList(), "getInvitableFriendList()"),
        ["FbLoginToUpdateToke"] = R(s => s.FbLoginToUpdateToke(), "fbLoginToUpdateToke()"),
        ["CancelPing"] = R(s => s.CancelPing(), "shutdownPingAction()"),
        ["jumpToAppSettings"] = R(s => s.jumpToAppSettings(), "jumpToAppSettings()"),
        ["UploadVideo"] = R(s => s.UploadVideo(), "uploadVideo()"),
        ["getInviterInfo"] = R(s => s.getInviterInfo(), "getInviterInfo()"),
        ["InitAPMContext"] = R(s => s.InitAPMContext(), "initContext()"),
        ["MarkSceneFin"] = R(s => s.MarkSceneFin(), "markSceneFin()"),
        ["GetPrivacyState"] = R(s => s.GetPrivacyState(), "getPrivacyState()"),
    };

    /// <summary>
    /// Only the key is handed to the theories, since a plain string can be shown and serialised as
    /// a test case, while a Row holds a delegate. The test looks the row up again by that key.
    /// </summary>
    public static TheoryData<string> Operations() => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationReachesItsPlatformMethodWithExactTypesAndValues(string operation)
    {
        using var h = new PlatformHarness();
        var row = Table[operation];
        // Drops whatever was recorded while the harness was set up, so that the count below covers
        // the operation alone.
        h.Fake!.Clear();
        row.Op(h.Sdk);
        // Single fails on a second call as well as on none, so an operation that gains an extra
        // platform call breaks its row.
        var call = Assert.Single(h.Fake.Calls);
        Assert.Equal(row.Signature, call.Signature);
        // The call must go to the activity object and not to a static platform class.
        Assert.Equal("activity", call.Target?.Kind);
        Assert.Equal(row.Args, call.Args.Select(a => a.Value).ToArray());
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void TheDesktopSideDeclaresEveryMethodTheBridgeCalls(string operation)
    {
        using var h = new PlatformHarness(desktop: true);
        // Nothing is invoked here: the signature text is only looked up in the declared list.
        // Changing a parameter type on one side therefore fails this test even if the method name
        // still matches.
        Assert.Contains(Table[operation].Signature, h.Desktop!.ActivitySignatures);
    }

    [Fact]
    public void ResultsComeBackUnchangedAndAreCheckedForTheirType()
    {
        using var h = new PlatformHarness();
        var fake = h.Fake!;
        // Answers are keyed by full signature, and the function receives the recorded call, so an
        // answer can depend on the arguments.
        fake.Answers["getDeviceType()"] = _ => "desk-1";
        fake.Answers["getSdkResult(text, text)"] = c => (string?)c.Args[0].Value + "!";
        fake.Answers["isPad()"] = _ => true;
        fake.Answers["getLang()"] = _ => "EN_us";
        fake.Answers["getKeyboardHeight()"] = _ => 100;
        Assert.Equal("desk-1", h.Sdk.GetDeviceType());
        // The "m" sent out comes back as "m!", which shows that the argument arrived and that the
        // result was returned from that same call.
        Assert.Equal("m!", h.Sdk.CallAndroidSDKResultFunc("m", ""));
        Assert.True(h.Sdk.IsAndroidPad());
        // Two results are converted on the way back: the language is lowercased, and the keyboard
        // height is the screen height minus the platform's value, so 100 on a screen 1080 high
        // would give 980.
        Assert.Equal("en_us", h.Sdk.getLang());
        Assert.Equal(h.Engine.Device.ScreenHeight - 100, h.Sdk.GetKeyboardHeight());

        // A side answering another type than the call expects fails the call.
        fake.Answers["isPad()"] = _ => "yes";
        Assert.Throws<PlatformCallException>(() => h.Sdk.IsAndroidPad());
    }

    [Fact]
    public void TheDeviceIdFallsBackToTheSystemsAndTheOsLevelIsAskedOnce()
    {
        using var h = new PlatformHarness();
        var fake = h.Fake!;
        // An empty id counts as a failure, and the engine's own device id is used in its place.
        fake.Answers["getDeviceID()"] = _ => "";
        // The level is set so that the fallback message reaches the log, where it is counted
        // below.
        QELLog.LogLevel = QELLogLevel.Info;
        Assert.Equal(h.Engine.Device.DeviceId, h.Sdk.GetDeviceID());
        Assert.Equal(h.Engine.Device.DeviceId, h.Sdk.GetDeviceID());
        // Two calls give two messages, so the fallback isn't remembered: the platform is asked
        // again each time, and that is why "abc" gets through afterwards.
        Assert.Equal(2, h.Log.Count(l => l.Text.Contains("Failed to get device id:")));
        fake.Answers["getDeviceID()"] = _ => "abc";
        Assert.Equal("abc", h.Sdk.GetDeviceID());

        fake.Answers["androidOSVersion()"] = _ => 24;
        Assert.Equal(24, h.Sdk.AndroidOSVersion());
        // The second result comes from the value kept after the first call. CallsOf takes the bare
        // method name, whereas Answers takes the full signature.
        Assert.Equal(24, h.Sdk.AndroidOSVersion());
        Assert.Single(fake.CallsOf("androidOSVersion"));
    }

    [Fact]
    public void WithoutAnActivityOnlyTheGuardedOperationsWork()
    {
        using var h = new PlatformHarness(hasActivity: false);
        Assert.Null(h.Sdk.currentActivity);
        // The guarded operations replace the missing answer: the device id comes from the engine,
        // the OS level is 0, and the login event is dropped without an error.
        Assert.Equal(h.Engine.Device.DeviceId, h.Sdk.GetDeviceID());
        Assert.Equal(0, h.Sdk.AndroidOSVersion());
        h.Sdk.LogGameLoginEvent("i", 1, "v");
        // Calls on a static platform class, with a class name and no target, are allowed. What
        // must not appear is a call on an object, or one with neither.
        Assert.Empty(h.Fake!.Calls.Where(c => c.Target is not null || c.ClassName is null));
        // A purchase has no such guard, so it throws with a message that names the missing
        // activity.
        var e = Assert.Throws<PlatformCallException>(() => h.Sdk.DoPurchase());
        Assert.Contains("no platform activity", e.Message);
    }

    /// <summary>
    /// An empty string means that the operation makes no platform call at all in that edition.
    /// "other" stands for an application id that matches none of the four configured ones.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Editions() => new()
    {
        // edition, DoPurchaseWithDefaultMethod, CheckSpecialOrder, buySubscribe, UpdateAppBySDK
        { "main", "doPurchaseWithDefaultMethod(text, text, text, bool)", "checkSpecialOrder(text, text, text, text)", "buySubscribe(text, text, text)", "update()" },
        { "ru", "doVerticalPay(text, text, text, text, text, text, bool, text)", "doVerticalPay(text, text, text, text, text, text, bool, text)", "buySubscribe(text, text, text)", "update()" },
        { "outside", "doVerticalPay(text, text, text, text, text, text, bool, text)", "doVerticalPay(text, text, text, text, text, text, bool, text)", "", "updateAppBySDK()" },
        { "amazon", "doAmazonPurchase(text, text, text, text)", "doAmazonPurchase(text, text, text, text)", "", "" },
        { "other", "doPurchaseWithDefaultMethod(text, text, text, bool)", "checkSpecialOrder(text, text, text, text)", "", "" },
    };

    [Theory]
    [MemberData(nameof(Editions))]
    public void EditionsChooseTheirPurchaseSubscriptionAndUpdateMethods(string edition, string purchase, string special, string subscribe, string update)
    {
        using var h = new PlatformHarness();
        // The running application is "test.app". Only the edition under test gets that id and the
        // other keys get ids that don't match, so at most one edition applies; for "other" none
        // does.
        HostSettings.Set(SdkEditions.MainKey, edition == "main" ? "test.app" : "main.app");
        HostSettings.Set(SdkEditions.RussianKey, edition == "ru" ? "test.app" : "ru.app");
        HostSettings.Set(SdkEditions.OutsidePaymentKey, edition == "outside" ? "test.app" : "out.app");
        HostSettings.Set(SdkEditions.AmazonKey, edition == "amazon" ? "test.app" : "amz.app");
        var fake = h.Fake!;
        // Returns the signature of the one call that act makes, or an empty string if it makes
        // none. It clears the record first, so the checks below don't see each other's calls, and
        // Single throws if there are several.
        string? Sig(Action act)
        {
            fake.Clear();
            act();
            return fake.Calls.Count == 0 ? "" : fake.Calls.Single().Signature;
        }
        Assert.Equal(purchase, Sig(() => h.Sdk.DoPurchaseWithDefaultMethod("c", "s", "p", true, true, "n", "9")));
        Assert.Equal(special, Sig(() => h.Sdk.CheckSpecialOrder("c", "s", "p", "n", "9")));
        Assert.Equal(subscribe, Sig(() => h.Sdk.buySubscribe("c", "s", "p")));
        // The price query follows the subscription: an edition without buySubscribe makes no query
        // either.
        Assert.Equal(subscribe.Length > 0 ? "queryGooglePrice(bool)" : "", Sig(() => h.Sdk.queryGooglePrice(false)));
        Assert.Equal(update, Sig(() => h.Sdk.UpdateAppBySDK()));
        // The login event is sent only in the main, ru and outside editions.
        Assert.Equal(edition is "amazon" or "other" ? "" : "logGameLoginEvent(text, int, text)", Sig(() => h.Sdk.LogGameLoginEvent("i", 1, "v")));
        if (edition == "amazon")
        {
            // Both purchases with an empty channel, the sandbox flag last.
            h.Sdk.CheckSpecialOrder("c", "s", "p", "n", "9");
            // The signature is the same for both purchase operations, so the values are checked as
            // well: the channel "c" that was passed in must not reach the platform.
            Assert.Equal(new object?[] { "", "s", "p", h.Sdk.amazonPurchaseSendBox }, fake.Last.Args.Select(a => a.Value));
        }
        if (edition == "ru")
        {
            // The two flags differ on purpose. The platform receives true, which shows that the
            // second flag is passed on and the first is not; in the table's main edition row it is
            // the first.
            h.Sdk.DoPurchaseWithDefaultMethod("c", "s", "p", false, true, "n", "9");
            Assert.Equal(new object?[] { "c", "third", "s", "p", "n", "9", true, "" }, fake.Last.Args.Select(a => a.Value));
        }
    }

    [Fact]
    public void WithoutConfiguredEditionsTheApplicationIsTheMainEdition()
    {
        using var h = new PlatformHarness();
        h.Sdk.buySubscribe("c", "s", "p");
        Assert.Equal("buySubscribe", h.Fake!.Last.Method);
        // The edition is worked out when the operation runs: setting one key on a live harness is
        // enough to turn the main edition into the amazon one, where buySubscribe makes no call.
        HostSettings.Set(SdkEditions.AmazonKey, "test.app");
        h.Fake.Clear();
        h.Sdk.buySubscribe("c", "s", "p");
        Assert.Empty(h.Fake.Calls);
    }
}
