/*
 * Fills the desktop side's call tables: each entry pairs an exact signature string with a handler
 * that reads its arguments by position. The constructor runs AddActivityMethods and
 * AddAppLaunchMethods once and stores the notification and clipboard tables under their class
 * names; Invoke then picks a table by class name or by the reference a call is made on. Text, Int
 * and Bool entries return their value to the caller, while Void entries that have a result send it
 * as a JSON message through Answer or Answer2. Handlers use Store, Notifications and the other
 * services only when called, on the instance whose constructor registered them.
 */
using System.Text.Json.Nodes;

namespace qel;

// Every method the desktop side offers, by exact signature, and what each does on the desktop.
public sealed partial class DesktopSide
{
    /// <summary>The operation codes the diagnosis and the log upload answer under (the start-up dialogs register these).</summary>
    public const int PingOpCode = 20;
    /// <summary>
    /// Must differ from PingOpCode: Answer2 sends both kinds of answer over the same message, with
    /// the code in "opCode".
    /// </summary>
    public const int LogUploadOpCode = 21;

    /// <summary>
    /// Bare method names: AddActivityMethods appends "()" to each, whereas s_logged and
    /// s_unavailable hold whole signatures.
    /// </summary>
    static readonly (string Method, string Kind)[] s_otherLogins =
    [
        ("fbLogin", "fb"), ("googleLogin", "google"), ("lineLogin", "line"),
        ("amazonLogin", "amazon"), ("vkLogin", "vk"), ("yandexLogin", "yandex"),
    ];

    // Calls the desktop has nothing to do for but write down: sharing, invitations, tracking, analytics.
    static readonly string[] s_logged =
    [
        "fbShare(bool, text, text, text, text, text, text, text, text, text)",
        "showCorvaneLikesWindow(text, text)",
        "fbInviteFriends(text, text)",
        "shareTextToOtherApp(text, text)",
        "fbTracking(text, double, text)",
        "afTracking(text, text)",
        "logEvent(text)",
        "trackStart(int)",
        "logGameLoginEvent(text, int, text)",
        "markSceneLoad(text)",
        "markSceneFin()",
        "initContext()",
        "setAPMPingUrl(text)",
        "setAPMPlayerInfo(text)",
        "reportMessageToBackupPlatform(text, text)",
        "reportMessageWithPingAddress(text, text, text)",
        "unlockGooglePlayGamesAchievement(text, int)",
        "initGooglePlayGamesClient()",
        "changeTopBar(int)",
        "setTargetFrameRate(int)",
        "setQualityLevelAndResolution(int, int)",
        "afterAutoLogin(bool)",
        "jumpToAppSettings()",
    ];

    // Calls the scripts expect an answer to, which the desktop cannot give: they are told so.
    static readonly string[] s_unavailable =
    [
        "tpBind(text)", "tpUnbind(text)", "getTpUserGameInfo(text)", "fbLoginToUpdateToke()",
        "getInvitableFriendList()", "getInviterInfo()", "pickupGallery()", "getImageFromAlbum()", "takePhoto()",
        "uploadVideo()", "playVideo(text)", "openHelperActivity(text)", "openForum(text, text)", "update()",
        "updateAppBySDK()",
    ];

    void AddActivityMethods(DesktopMethods m)
    {
        // Accounts.
        m.Void("login()", _ => Answer("login", Accounts.GuestLogin()));
        // These answer under the action "login", as the guest login does, so a script needs one
        // handler for both. The loop variables are new in each pass, so each handler keeps its own
        // kind.
        foreach (var (method, kind) in s_otherLogins)
            m.Void(method + "()", _ => Answer("login", Accounts.Unavailable(kind)));
        // Success with an empty list: the request worked and no account is bound.
        m.Void("getBindTpType()", _ => Answer("getBindTpType", new JsonObject { ["result"] = "success", ["bound"] = new JsonArray() }));

        // Purchases, from the store file.
        m.Void("doPurchase()", _ => Answer("purchase", Store.Purchase("doPurchase", null, null, null)));
        // Store.Purchase takes channel, server, package in that order, and the package is the key
        // looked up under "products". The purchase calls share the action "purchase"; the "method"
        // field tells them apart.
        m.Void("doGooglePurchase(text, text, text)", a => Answer("purchase", Store.Purchase("doGooglePurchase", a.Text(0), a.Text(1), a.Text(2))));
        m.Void("doPurchaseWithDefaultMethod(text, text, text, bool)", a =>
            Answer("purchase", Store.Purchase("doPurchaseWithDefaultMethod", a.Text(0), a.Text(1), a.Text(2))));
        // The arguments arrive in reverse here: ("gems_100", "s1", "c1", "x") gives package
        // gems_100, server s1, channel c1 and extra x.
        m.Void("checkSpecialOrder(text, text, text, text)", a =>
            Answer("purchase", Store.Purchase("checkSpecialOrder", a.Text(2), a.Text(1), a.Text(0), extra: a.Text(3))));
        m.Void("doAmazonPurchase(text, text, text, text)", a =>
            Answer("purchase", Store.Purchase("doAmazonPurchase", a.Text(0), a.Text(1), a.Text(2))));
        // Index 1 is skipped: channel, server and package are arguments 0, 2 and 3.
        m.Void("doVerticalPay(text, text, text, text, text, text, bool, text)", a =>
            Answer("purchase", Store.Purchase("doVerticalPay", a.Text(0), a.Text(2), a.Text(3))));
        // No channel or server is given, so both are null in the answer; the order number is
        // echoed as "orderSn".
        m.Void("offerSpecialOrder(text, text)", a => Answer("purchase", Store.Purchase("offerSpecialOrder", null, null, a.Text(0), orderSn: a.Text(1))));
        m.Void("buySubscribe(text, text, text)", a => Answer("purchase", Store.Purchase("buySubscribe", a.Text(0), a.Text(1), a.Text(2))));
        // The flag selects one group or the other: true lists only subscriptions, false only
        // products that are not. An item without a boolean "subscription" counts as not one.
        m.Void("queryGooglePrice(bool)", a => Answer("queryGooglePrice", Store.Prices(a.Bool(0))));
        m.Void("queryRefillGiftbags(text)", a => Answer("queryRefillGiftbags", Store.Giftbags()));
        // Looks in "giftbags" rather than "products", and answers under its own action instead of
        // "purchase".
        m.Void("createRefillOrder(text, text, text)", a =>
            Answer("createRefillOrder", Store.BuyGiftbag(a.Text(0), a.Text(1), a.Text(2))));

        // Device facts.
        m.Text("getDeviceID()", _ => _engine.Device.DeviceId);
        m.Text("getLang()", _ => DesktopFacts.Language());
        m.Int("androidOSVersion()", _ => 0);
        m.Int("getKeyboardHeight()", _ => 0);
        m.Text("getDeviceType()", _ => DesktopFacts.DeviceType());
        m.Bool("isPad()", _ => false);
        m.Bool("isNotificationEnabled()", _ => true);
        // On by default: the setting reads as 1 until setServerNotification(false) stores 0.
        m.Bool("getServerNotification()", _ => _engine.Settings.GetInt("desktop.serverNotification", 1) != 0);
        m.Void("setServerNotification(bool)", a => _engine.Settings.SetInt("desktop.serverNotification", a.Bool(0) ? 1 : 0));
        m.Void("setLanguage(text)", a => Log("language set to " + a.Text(0)));
        m.Text("getSdkResult(text, text)", a => DesktopFacts.SdkResult(this, a.Text(0), a.Text(1)));
        m.Void("tempFunc(text)", a => DesktopFacts.TempFunc(this, a.Text(0)));
        m.Void("getPrivacyState()", _ => Answer("getPrivacyState", new JsonObject
        {
            ["result"] = "success",
            ["performanceCookieState"] = _engine.Settings.GetInt("desktop.privacy.performance", 0),
            ["marketingCookieState"] = _engine.Settings.GetInt("desktop.privacy.marketing", 0),
        }));
        m.Void("updatePrivacyState(int, int)", a =>
        {
            // Same keys and order as getPrivacyState reads, which reports 0 for a state not yet
            // stored. The update itself sends no answer.
            _engine.Settings.SetInt("desktop.privacy.performance", a.Int(0));
            _engine.Settings.SetInt("desktop.privacy.marketing", a.Int(1));
        });
        // A desktop asks no permissions of its user: every one is granted.
        foreach (var name in new[] { "checkPermission", "requestPermission" })
            m.Void(name + "(int, text)", a => Answer(name, new JsonObject
            {
                ["result"] = "success", ["requestCode"] = a.Int(0), ["permissions"] = a.Text(1), ["granted"] = true,
            }));

        // The soft keyboard.
        m.Void("showKeyboard(int, bool, bool, bool)", _ => InputMethod.Show());
        m.Void("showKeyboard()", _ => InputMethod.Show());
        m.Void("hideKeyboard()", _ => InputMethod.Hide());
        m.Void("toggleKeyboard()", _ => InputMethod.Toggle());
        m.Void("forceFinishComposing()", _ => InputMethod.FinishComposing());

        // Files on the shared storage: the side's own folder in the data directory, nothing outside it.
        m.Text("readSdcardFile(text)", a => Storage.Read(a.Text(0)));
        // Returns false when the disk refuses the write; a name that is not allowed throws
        // PathRefusedException instead.
        m.Bool("writeSdcardFile(text, text)", a => Storage.Write(a.Text(0), a.Text(1)));
        // False also when there is no such file.
        m.Bool("deleteSdcardFile(text)", a => Storage.Delete(a.Text(0)));

        // Notifications (the schedule itself is reached through the notification class).
        m.Void("clearAllNotify()", _ => Notifications.CancelAll());
        // Nothing on the desktop opens the game from a notification, so there is never an intent to hand over.
        m.Text("popLocalIntentMsg()", _ => "");

        // Network diagnosis and log upload.
        m.Void("getPingRes(text, bool)", a => Diagnosis.Start(a.Text(0), a.Bool(1), r => Answer("getPingRes", r)));
        // Same diagnosis as getPingRes; only the route back differs, through the callback
        // registered under PingOpCode.
        m.Void("getPingRes2(text, bool)", a => Diagnosis.Start(a.Text(0), a.Bool(1), r => Answer2(PingOpCode, "getPingRes2", r)));
        m.Void("shutdownPingAction()", _ => Diagnosis.Cancel());
        m.Void("upLoadGameLogFile(text, text)", a => Upload.Start(a.Text(0), a.Text(1), r => Answer("upLoadGameLogFile", r)));
        m.Void("upLoadGameLogFile2(text, text)", a => Upload.Start(a.Text(0), a.Text(1), r => Answer2(LogUploadOpCode, "upLoadGameLogFile2", r)));
        m.Void("engineCallSdk(text, text)", a => EngineCallSdk(a.Text(0), a.Text(1)));

        // Ending the game: the engine quits at the end of the frame, saving what it keeps.
        m.Void("quitGame()", _ =>
        {
            Log("quitGame: the run ends");
            _engine.Quit();
        });

        foreach (var sig in s_logged)
        {
            // The name is the signature up to its bracket: "fbTracking(text, double, text)" gives
            // "fbTracking". An entry without "(" would make IndexOf return -1 and the slice throw
            // while the side is being constructed.
            var name = sig[..sig.IndexOf('(')];
            m.Void(sig, a => Log($"{name}({a})"));
        }
        foreach (var sig in s_unavailable)
        {
            var name = sig[..sig.IndexOf('(')];
            m.Void(sig, a =>
            {
                Log($"{name}({a}): not offered on the desktop");
                // The answer goes out under the call's own name with the result "unavailable", so
                // a waiting script is not left without a reply.
                Answer(name, Unavailable(name));
            });
        }
    }

    // Platform-specific SDK calls have no desktop counterpart; when the caller waits under a code, it hears so.
    void EngineCallSdk(string? type, string? json)
    {
        Log($"engineCallSdk({type}): not offered on the desktop");
        int code = SdkInterface.OpCodeOf(json);
        // A code of -1 means there is no callback to answer, so the log line is then the only
        // trace of the call.
        if (code != -1) Answer2(code, "engineCallSdk", Unavailable("engineCallSdk " + type));
    }

    /// <summary>
    /// A negative delay counts as zero: at time 1000000, a delay of 5000 falls due at 1005000 and
    /// one of -200 at once. Integer flags are on when not 0. In the repeating form the interval at
    /// index 6 moves sound to color up by one; it has no execute mode, so the texts from index 13
    /// line up again. Changing a signature means recounting these indexes.
    /// </summary>
    DesktopMethods NotificationMethods() => new DesktopMethods(NotificationClass)
        .Void("SetNotification(int, long, text, text, text, text, int, int, int, text, text, int, int, text, text, text)", a =>
            Notifications.Set(new ScheduledNotification
            {
                Id = a.Int(0), DueMillis = NowMillis() + Math.Max(0, a.Long(1)), Title = a.TextOrEmpty(2),
                Message = a.TextOrEmpty(3), SubText = a.TextOrEmpty(5), Sound = a.Int(6) != 0, Vibrate = a.Int(7) != 0,
                Lights = a.Int(8) != 0, BigIcon = a.TextOrEmpty(9), Color = a.Int(11), ExecuteMode = a.Int(12),
                SummaryJson = a.TextOrEmpty(13), FrontendParams = a.TextOrEmpty(14), SoundName = a.TextOrEmpty(15),
            }))
        .Void("SetRepeatingNotification(int, long, text, text, text, text, long, int, int, int, text, text, int, text, text, text)", a =>
            Notifications.Set(new ScheduledNotification
            {
                Id = a.Int(0), DueMillis = NowMillis() + Math.Max(0, a.Long(1)), Title = a.TextOrEmpty(2),
                Message = a.TextOrEmpty(3), SubText = a.TextOrEmpty(5), RepeatMillis = DesktopNotifications.RepeatInterval(a.Long(6)),
                Sound = a.Int(7) != 0, Vibrate = a.Int(8) != 0, Lights = a.Int(9) != 0, BigIcon = a.TextOrEmpty(10),
                Color = a.Int(12), SummaryJson = a.TextOrEmpty(13), FrontendParams = a.TextOrEmpty(14), SoundName = a.TextOrEmpty(15),
            }))
        .Void("CancelNotification(int)", a => Notifications.Cancel(a.Int(0)))
        .Void("CancelAll()", _ => Notifications.CancelAll());

    /// <summary>
    /// A null text is set as an empty one.
    /// </summary>
    static DesktopMethods ClipboardMethods() => new DesktopMethods(ClipboardClass)
        .Void("setText(text)", a => Qel.Engine.SystemClipboard.SetText(a.TextOrEmpty(0)))
        .Text("getText()", _ => Qel.Engine.SystemClipboard.GetText());

    // The app jump: the activity's package manager gives a launch request only for an allowed application;
    // starting it hands the allowed target to the system opener.
    void AddAppLaunchMethods()
    {
        // Each call adds a new entry to _refs, which stays until Release removes it.
        _activity.Object("getPackageManager()", _ => NewRef("packageManager", _packageManager, null));
        _packageManager.Object("getLaunchIntentForPackage(text)", a =>
        {
            // A dictionary lookup throws ArgumentNullException on a null key; this way a missing
            // name gets the refusal below.
            var id = a.Text(0) ?? "";
            if (!_options.AppJumpTargets.TryGetValue(id, out var target))
                throw new PlatformCallException($"\"{id}\" is not among the applications the desktop may start ({DesktopSideOptions.AppJumpTargetsKey})");
            // The target is kept as the reference's state on this side, so the script holds only a
            // handle and cannot alter what will be opened.
            return NewRef("intent", _intent, target);
        });
        _activity.Void("startActivity(object)", a =>
        {
            // Throws for a null or released reference.
            var (_, methods, state) = Resolve(a.Object(0));
            // Activity and package manager references resolve too, so the method table is compared
            // to accept launch requests only.
            if (!ReferenceEquals(methods, _intent) || state is not string target)
                throw new PlatformCallException("startActivity needs a launch request from getLaunchIntentForPackage");
            Log("starting " + target);
            // A failed open becomes an exception, since a Void call has no return value to report
            // it.
            if (!Qel.Engine.SystemOpener.Open(target))
                throw new PlatformCallException($"the system opener could not open {target}");
        });
    }
}
