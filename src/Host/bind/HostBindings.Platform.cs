/*
 * Binds the platform bridge to Lua and converts script arguments for calls that need more care
 * than a typed lambda gives. AddPlatform appends the classes to the list; its Raw entries point to
 * the hand-written functions further down, which read the Lua stack by slot number. Those
 * functions share a few readers: SelfSdk for the object, Text for optional strings, Seconds for
 * times, and FloatColor and ByteColor for colours, both of which fall back on ColorTable. A Raw
 * function checks its arguments, makes one C# call and returns 0, the number of results left for
 * Lua.
 */
using System.Numerics;
using Qel.Lua;
using static Qel.Lua.Native.LuaApi;

namespace qel;

/// <summary>Registration routines of the platform bridge: the SDK bridge, notifications, clipboard, app jump.</summary>
public static partial class HostBindings
{
    static partial void AddPlatform(LuaRegistrationList list)
    {
        // Short calls use typed lambdas, while three long or variable ones go through Raw. The Sig
        // list of a Raw entry only describes the parameters and omits the object itself, so its
        // first item, such as channelID, is read from slot 2. When a parameter is added, the list
        // and the slot numbers in the function must change together. ShowKeyboard has two forms,
        // with no arguments and with four.
        list.Add(LuaClass.Define<SdkInterface>("qel.SdkInterface", c => c
            .StaticProperty("Instance", () => SdkInterface.Instance)
            .Property("onSdkCallback", s => s.onSdkCallback, (s, v) => s.onSdkCallback = v)
            .Delegate<SdkInterface.SdkCallback>("SdkCallback")
            .Method("SetSDKLanguage", s => s.SetSDKLanguage())
            .Method("Login", (SdkInterface s, int tp) => s.Login(tp))
            .Method("DoPurchase", s => s.DoPurchase())
            .Method("DoGooglePurchase", (SdkInterface s, string? ch, string? srv, string? pkg) => s.DoGooglePurchase(ch, srv, pkg))
            .Raw("DoPurchaseWithDefaultMethod", DoPurchaseWithDefaultMethodFn, Sig((Str, "channelID"), (Str, "serverID"), (Str, "packageID"), (Bool, "is_on"), (Bool, "mainPay"), (Str, "packageName"), (Str, "defaultPrice")))
            .Raw("CheckSpecialOrder", CheckSpecialOrderFn, Sig((Str, "channelID"), (Str, "serverID"), (Str, "packageID"), (Str, "packageName"), (Str, "defaultPrice"), (Str, "extra")))
            .Method("OfferSpecialOrder", (SdkInterface s, string? pkg, string? order) => s.OfferSpecialOrder(pkg, order))
            .Method("TpBind", (SdkInterface s, string? t) => s.TpBind(t))
            .Method("TpUnbind", (SdkInterface s, string? t) => s.TpUnbind(t))
            .Method("GetBindTpType", s => s.GetBindTpType())
            .Method("GetKeyboardHeight", s => s.GetKeyboardHeight())
            .Method("ShowKeyboard", s => s.ShowKeyboard())
            .Method("ShowKeyboard", (SdkInterface s, int type, bool autocorrection, bool multiline, bool secure) =>
                s.ShowKeyboard(type, autocorrection, multiline, secure))
            .Method("HideKeyboard", s => s.HideKeyboard())
            .Method("ForceFinishComposing", s => s.ForceFinishComposing())
            .Method("ChangeTopBar", (SdkInterface s, int hide) => s.ChangeTopBar(hide))
            .Method("InitGooglePlayGamesClient", s => s.InitGooglePlayGamesClient())
            .Method("UnlockAchievement", (SdkInterface s, string? id, int step) => s.UnlockAchievement(id, step))
            .Method("GetDeviceType", s => s.GetDeviceType())
            .Method("GetDeviceID", s => s.GetDeviceID())
            .Method("getLang", s => s.getLang())
            .Method("QuitGame", s => s.QuitGame())
            .Raw("FbShare", FbShareFn, Sig((Bool, "useAppLink"), (Str, "homePage"), (Str, "title"), (Str, "link"), (Str, "msg"), (Str, "img_link"), (Str, "tag"), (Str, "quote"), (Str, "player_id"), (Str, "type")))
            .Method("PopLocalIntentMsg", s => s.PopLocalIntentMsg())
            .Method("ShowCorvaneLikesWindow", (SdkInterface s, string? url, string? id) => s.ShowCorvaneLikesWindow(url, id))
            .Method("ReportMessage", (SdkInterface s, string? m) => s.ReportMessage(m))
            .Method("ReportMessageToBackupPlatform", (SdkInterface s, string? m, string? d) => s.ReportMessageToBackupPlatform(m, d))
            .Method("ReportMessageWithPingAddress", (SdkInterface s, string? m, string? a, string? p) => s.ReportMessageWithPingAddress(m, a, p))
            .Method("LogGameLoginEvent", (SdkInterface s, string? info, int stage, string? v) => s.LogGameLoginEvent(info, stage, v))
            .Method("SetServerNotification", (SdkInterface s, bool v) => s.SetServerNotification(v))
            .Method("GetServerNotification", s => s.GetServerNotification())
            .Method("AfterAutoLogin", (SdkInterface s, bool v) => s.AfterAutoLogin(v))
            .Method("RestartGame", s => s.RestartGame())
            .Method("PickupGallery", s => s.PickupGallery())
            .Method("GetImageFromAlbum", s => s.GetImageFromAlbum())
            .Method("ClearAllNotify", s => s.ClearAllNotify())
            .Method("DoBeforeSwitch", (SdkInterface s, string? tp) => s.DoBeforeSwitch(tp))
            .Method("TakePhoto", s => s.TakePhoto())
            .Method("OpenHelperActivity", (SdkInterface s, string? title) => s.OpenHelperActivity(title))
            .Method("GetFbInviteFriendList", s => s.GetFbInviteFriendList())
            .Method("FbInviteFriends", (SdkInterface s, string? m, string? f) => s.FbInviteFriends(m, f))
            .Method("ReadSdcardFile", (SdkInterface s, string? p) => s.ReadSdcardFile(p))
            .Method("WriteSdcardFile", (SdkInterface s, string? p, string? content) => s.WriteSdcardFile(p, content))
            .Method("DeleteSdcardFile", (SdkInterface s, string? p) => s.DeleteSdcardFile(p))
            .Method("FbTracking", (SdkInterface s, string? e, double v, string? j) => s.FbTracking(e, v, j))
            .Method("AfTracking", (SdkInterface s, string? e, string? j) => s.AfTracking(e, j))
            .Method("SetLanguage", (SdkInterface s, string? l) => s.SetLanguage(l))
            .Method("FbLoginToUpdateToke", s => s.FbLoginToUpdateToke())
            .Method("GetPingRes", (SdkInterface s, string? str, bool inGame) => s.GetPingRes(str, inGame))
            .Method("UpLoadGameLogFile", (SdkInterface s, string? player, string? path) => s.UpLoadGameLogFile(player, path))
            .Method("CancelPing", s => s.CancelPing())
            .Method("CheckPermission", (SdkInterface s, int code, string? p) => s.CheckPermission(code, p))
            .Method("RequestPermission", (SdkInterface s, int code, string? p) => s.RequestPermission(code, p))
            .Method("OpenForum", (SdkInterface s, string? title, string? url) => s.OpenForum(title, url))
            .Method("buySubscribe", (SdkInterface s, string? ch, string? srv, string? pkg) => s.buySubscribe(ch, srv, pkg))
            .Method("AddSdkCallback", (SdkInterface s, int code, SdkInterface.SdkCallback? cb) => s.AddSdkCallback(code, cb))
            .Method("RemoveSdkCallback", (SdkInterface s, int code) => s.RemoveSdkCallback(code))
            .Method("RemoveAllSdkCallback", s => s.RemoveAllSdkCallback())
            .Method("TempFunc", (SdkInterface s, string? str) => s.TempFunc(str))
            .Method("AndroidOSVersion", s => s.AndroidOSVersion())
            .Method("CallIosSDKFunc", (SdkInterface s, string? type, string? json) => s.CallIosSDKFunc(type, json))
            .Method("CallIosSDKFunc2", (SdkInterface s, int code, string? type, string? json, SdkInterface.SdkCallback? cb) =>
                s.CallIosSDKFunc2(code, type, json, cb))
            .Method("CallSdkFunc2", (SdkInterface s, string? type, string? json) => s.CallSdkFunc2(type, json))
            .Method("CallAndroidSDKResultFunc", (SdkInterface s, string? m, string? p) => s.CallAndroidSDKResultFunc(m, p))
            .Method("IsAndroidPad", s => s.IsAndroidPad())
            .Method("TrackStart", (SdkInterface s, int player) => s.TrackStart(player))
            .Method("LogEvent", (SdkInterface s, string? str) => s.LogEvent(str))
            .Method("isNotificationEnabled", s => s.isNotificationEnabled())
            .Method("jumpToAppSettings", s => s.jumpToAppSettings())
            .Method("UploadVideo", s => s.UploadVideo())
            .Method("PlayVideo", (SdkInterface s, string? url) => s.PlayVideo(url))
            .Method("shareTextToOtherApp", (SdkInterface s, string? url, string? type) => s.shareTextToOtherApp(url, type))
            .Method("getInviterInfo", s => s.getInviterInfo())
            .Method("QueryRefillGiftbags", (SdkInterface s, string? player) => s.QueryRefillGiftbags(player))
            .Method("CreateRefillOrder", (SdkInterface s, string? bag, string? srv, string? player) => s.CreateRefillOrder(bag, srv, player))
            .Method("UpdateAppBySDK", s => s.UpdateAppBySDK())
            .Method("queryGooglePrice", (SdkInterface s, bool subs) => s.queryGooglePrice(subs))
            .Method("IsAvailableIOS14", s => s.IsAvailableIOS14())
            .Method("IsATTStatusAuthorized", s => s.IsATTStatusAuthorized())
            .Method("InitAPMContext", s => s.InitAPMContext())
            .Method("MarkSceneLoad", (SdkInterface s, string? scene) => s.MarkSceneLoad(scene))
            .Method("MarkSceneFin", s => s.MarkSceneFin())
            .Method("SetTargetFrameRate", (SdkInterface s, int rate) => s.SetTargetFrameRate(rate))
            .Method("SetAPMPingUrl", (SdkInterface s, string? url) => s.SetAPMPingUrl(url))
            .Method("SetAPMPlayerInfo", (SdkInterface s, string? info) => s.SetAPMPlayerInfo(info))
            .Method("SetQualityLevelAndResolution", (SdkInterface s, int q, int r) => s.SetQualityLevelAndResolution(q, r))
            .Method("GetPrivacyState", s => s.GetPrivacyState())
            .Method("UpdatePrivacyState", (SdkInterface s, int p, int m) => s.UpdatePrivacyState(p, m))
            .Equality()));

        // The pause and focus callbacks are plain assignments, so setting one replaces the
        // function held before. The nested delegate type is registered with the class that owns
        // it.
        list.Add(LuaClass.Define<NotificationInterface>("qel.NotificationInterface", c => c
            .StaticProperty("Instance", () => NotificationInterface.Instance)
            .Property("onAppPause", n => n.onAppPause, (n, v) => n.onAppPause = v)
            .Property("onAppFocus", n => n.onAppFocus, (n, v) => n.onAppFocus = v)
            .Delegate<NotificationInterface.NotifyCallback>("NotifyCallback")
            .Method("Reset", n => n.Reset())
            .Equality()));

        // These Raw functions read the id from slot 1, so scripts call them with a dot; a colon
        // would put another value in slot 1 and shift the rest. Here a Sig item and its stack slot
        // have the same number. Forms 2 to 6 share one function and differ by the number passed to
        // it, which must match the Sig list beside it.
        list.Add(LuaClass.Define<LocalNotification>("qel.LocalNotification", c => c
            .Constructor(() => new LocalNotification())
            .Raw("SendNotification", SendNotificationFn, Sig((Int, "id"), (Long, "delay"), (Str, "title"), (Str, "message"), (Str, "subText"), (ByteRgba, "bgColor"), (Str, "summaryJson"), (Str, "frontendParams"), (Str, "soundName"), (Bool, "sound"), (Bool, "vibrate"), (Bool, "lights"), (Str, "bigIcon"), (Int, "executeMode")))
            .Raw("SendNotification2", L => SendShortNotification(L, 2), Sig((Int, "id"), (Long, "delay"), (Str, "title"), (Str, "message"), (FloatRgba, "color"), (Str, "summaryJson")))
            .Raw("SendNotification3", L => SendShortNotification(L, 3), Sig((Int, "id"), (Long, "delay"), (Str, "title"), (Str, "message"), (FloatRgba, "color"), (Str, "summaryJson"), (Str, "frontendParams")))
            .Raw("SendNotification4", L => SendShortNotification(L, 4), Sig((Int, "id"), (Long, "delay"), (Str, "title"), (Str, "message"), (Str, "subText"), (FloatRgba, "color"), (Str, "summaryJson"), (Str, "frontendParams")))
            .Raw("SendNotification5", L => SendShortNotification(L, 5), Sig((Int, "id"), (Long, "delay"), (Str, "title"), (Str, "message"), (Str, "subText"), (FloatRgba, "color"), (Str, "summaryJson"), (Str, "frontendParams"), (Str, "soundName")))
            .Raw("SendNotification6", L => SendShortNotification(L, 6), Sig((Int, "id"), (Long, "delay"), (Str, "title"), (Str, "message"), (Str, "subText"), (FloatRgba, "color"), (Str, "summaryJson"), (Str, "frontendParams"), (Str, "soundName"), (Str, "bigIcon")))
            .Raw("SendRepeatingNotification", SendRepeatingNotificationFn, Sig((Int, "id"), (Long, "delay"), (Long, "timeout"), (Str, "title"), (Str, "message"), (Str, "subText"), (ByteRgba, "bgColor"), (Str, "summaryJson"), (Str, "frontendParams"), (Str, "soundName"), (Bool, "sound"), (Bool, "vibrate"), (Bool, "lights"), (Str, "bigIcon")))
            .Static("CancelAllNotifications", () => LocalNotification.CancelAllNotifications())));

        // Both clipboard calls are static, so they work without an instance even though a
        // constructor is bound.
        list.Add(LuaClass.Define<UniClipboard>("qel.UniClipboard", c => c
            .Constructor(() => new UniClipboard())
            .Static("SetText", (string? s) => UniClipboard.SetText(s))
            .Static("GetText", () => UniClipboard.GetText())));

        // The setter replaces null with a string, so a script that assigns nil does not leave
        // packageName null. No constructor is bound, so scripts have to receive the object from
        // elsewhere.
        list.Add(LuaClass.Define<JumpToApplication>("qel.JumpToApplication", c => c
            .Property("packageName", j => j.packageName, (j, v) => j.packageName = v ?? "")
            .Method("JumpToAndroidApplication", j => j.JumpToAndroidApplication())
            .Equality()));
    }

    // ---- forms with more arguments than the typed ones ----

    static readonly Type Str = typeof(string), Bool = typeof(bool), Int = typeof(int), Long = typeof(long);
    /// <summary>
    /// These two types serve the descriptions only and show which colour scale a method expects:
    /// floats for Vector4, 8-bit channels for Color. The functions also accept a plain table, which
    /// the description does not show.
    /// </summary>
    static readonly Type FloatRgba = typeof(Vector4), ByteRgba = typeof(Qel.Engine.Color);

    /// <summary>The longest form of a hand-written method, for the surface description (the shorter forms leave arguments out).</summary>
    static LuaSignature Sig(params (Type Type, string Name)[] ps) => new(ps.Select(p => p.Type).ToArray(), ps.Select(p => p.Name).ToArray(), []);

    /// <summary>
    /// Fetches the object a colon call puts in slot 1. With a dot call the first real argument
    /// would sit there and the later ones would be read one slot off, so a wrong type or a null
    /// object raises an error that names the method and the right way to call it.
    /// </summary>
    static SdkInterface SelfSdk(IntPtr L, string method) =>
        LuaValue.Is<SdkInterface>(L, 1) && LuaValue.Read<SdkInterface>(L, 1) is { } s
            ? s
            : throw new LuaScriptException($"{method}: call it with a colon on qel.SdkInterface.Instance");

    /// <summary>
    /// Reads an optional string with null as the fallback, so the functions below can pass on
    /// arguments a script left out instead of rejecting the call.
    /// </summary>
    static string? Text(IntPtr L, int i) => LuaStack.OptString(L, i, null);

    // DoPurchaseWithDefaultMethod(channelID, serverID, packageID, is_on, mainPay, packageName, defaultPrice);
    // mainPay is not used, whatever its type.
    static readonly LuaHostFunction DoPurchaseWithDefaultMethodFn = L =>
    {
        // Checked before the other slots are read, so a call without the object fails with the
        // colon hint.
        var s = SelfSdk(L, "DoPurchaseWithDefaultMethod");
        // Slot 1 is the object, so channelID starts at 2. lua_toboolean accepts a value of
        // whatever type: nil, false and a missing argument give false, and everything else, even
        // the number 0, gives true. mainPay is converted and passed in its place all the same.
        s.DoPurchaseWithDefaultMethod(Text(L, 2), Text(L, 3), Text(L, 4), lua_toboolean(L, 5) != 0, lua_toboolean(L, 6) != 0,
            Text(L, 7), Text(L, 8));
        // The return value counts the results pushed for Lua; nothing was pushed, so it is 0.
        return 0;
    };

    // CheckSpecialOrder(channelID, serverID, packageID, packageName, defaultPrice[, extra]).
    static readonly LuaHostFunction CheckSpecialOrderFn = L =>
    {
        var s = SelfSdk(L, "CheckSpecialOrder");
        // The object in slot 1 is taken off the count: a stack of 7 gives n = 6, the form with
        // extra.
        int n = lua_gettop(L) - 1;
        // Five or six arguments are accepted. An explicit nil counts as an argument in Lua, so
        // optional text may be nil but must still be written out.
        if (n is not (5 or 6)) throw new LuaScriptException("invalid arguments to method: qel.SdkInterface.CheckSpecialOrder");
        // With five arguments slot 7 is not read and extra takes a fixed default. A sixth argument
        // given as nil still makes n equal 6, so it goes through Text and not to that default.
        s.CheckSpecialOrder(Text(L, 2), Text(L, 3), Text(L, 4), Text(L, 5), Text(L, 6), n == 6 ? Text(L, 7) : "");
        return 0;
    };

    // FbShare(useAppLink, homePage, title, link, msg, img_link, tag, quote, player_id, type).
    static readonly LuaHostFunction FbShareFn = L =>
    {
        // Ten arguments follow the object; their number is not checked, and the ones left out fall
        // to the defaults of the readers.
        var s = SelfSdk(L, "FbShare");
        // Only useAppLink is a boolean; homePage to type are texts in slots 3 to 11, in the order
        // of the signature.
        s.FbShare(lua_toboolean(L, 2) != 0, Text(L, 3), Text(L, 4), Text(L, 5), Text(L, 6), Text(L, 7), Text(L, 8), Text(L, 9),
            Text(L, 10), Text(L, 11));
        return 0;
    };

    // SendNotification(id, delay, title, message) and the full form of fourteen arguments.
    static readonly LuaHostFunction SendNotificationFn = L =>
    {
        // No object is subtracted here, since the function is called with a dot and slot 1 already
        // holds the id.
        int n = lua_gettop(L);
        int id = (int)LuaStack.CheckInteger(L, 1);
        // Math.Round sends an exact half to the even neighbour, so a delay of 2.5 becomes 2 and
        // 3.5 becomes 4; 0.4 becomes 0. The argument must be a number, because CheckNumber has no
        // fallback.
        long delay = Seconds(L, 2);
        // The count selects the C# overload, so it has to be exact: a call with five arguments is
        // not treated as the short form with one extra.
        if (n == 4)
        {
            LocalNotification.SendNotification(id, delay, Text(L, 3), Text(L, 4));
            return 0;
        }
        // Counts between the two forms are refused, since a shifted slot could otherwise be read
        // as the wrong parameter. Callers of the full form write nil for texts they do not need.
        if (n != 14) throw new LuaScriptException("invalid arguments to method: qel.LocalNotification.SendNotification");
        // Slot 6 must hold a colour, as ByteColor has no default for a missing one. Slots 10 to 12
        // are sound, vibrate and lights by Lua truth rules, so nil means off. The execute mode in
        // the last slot falls back to 0 when it is nil.
        LocalNotification.SendNotification(id, delay, Text(L, 3), Text(L, 4), Text(L, 5), ByteColor(L, 6), Text(L, 7), Text(L, 8),
            Text(L, 9), lua_toboolean(L, 10) != 0, lua_toboolean(L, 11) != 0, lua_toboolean(L, 12) != 0, Text(L, 13),
            (NotificationExecuteMode)LuaStack.OptInteger(L, 14, 0));
        return 0;
    };

    // SendNotification2..6: (id, delay, title, message[, subText], color, summaryJson[, frontendParams[, soundName[, bigIcon]]]).
    static int SendShortNotification(IntPtr L, int form)
    {
        // Slots 1 to 4 mean the same in forms 2 to 6, so they are read once before the switch. The
        // argument count is not tested: the form number alone decides which slots are read.
        int id = (int)LuaStack.CheckInteger(L, 1);
        long delay = Seconds(L, 2);
        string? title = Text(L, 3), message = Text(L, 4);
        // The forms differ in where the colour sits. Forms 2 and 3 have no subText, so the colour
        // is in slot 5; from form 4 on, subText takes slot 5 and moves the colour and all that
        // follows one slot up. For form 2, a call (7, 60, "a", "b", {r=1}, "j") reads the table
        // from slot 5 and the summary from slot 6.
        switch (form)
        {
            case 2: LocalNotification.SendNotification2(id, delay, title, message, FloatColor(L, 5), Text(L, 6)); break;
            case 3: LocalNotification.SendNotification3(id, delay, title, message, FloatColor(L, 5), Text(L, 6), Text(L, 7)); break;
            case 4: LocalNotification.SendNotification4(id, delay, title, message, Text(L, 5), FloatColor(L, 6), Text(L, 7), Text(L, 8)); break;
            case 5:
                LocalNotification.SendNotification5(id, delay, title, message, Text(L, 5), FloatColor(L, 6), Text(L, 7), Text(L, 8), Text(L, 9));
                break;
            // Handles form 6, the one remaining number registered. A new form needs its own case,
            // or it would be sent as form 6.
            default:
                LocalNotification.SendNotification6(id, delay, title, message, Text(L, 5), FloatColor(L, 6), Text(L, 7), Text(L, 8), Text(L, 9),
                    Text(L, 10));
                break;
        }
        return 0;
    }

    // SendRepeatingNotification(id, delay, timeout, title, message, subText, bgColor, summaryJson, frontendParams, soundName,
    // [sound, vibrate, lights,] bigIcon).
    static readonly LuaHostFunction SendRepeatingNotificationFn = L =>
    {
        // The count is taken first because slot 11 has two meanings: it is bigIcon in the short
        // form and the sound switch in the long one.
        int n = lua_gettop(L);
        int id = (int)LuaStack.CheckInteger(L, 1);
        // Both times are rounded separately to whole seconds, so 1.5 and 2.5 both end up as 2.
        long delay = Seconds(L, 2), timeout = Seconds(L, 3);
        // Eleven arguments are the form without the three switches, which leaves bigIcon directly
        // after soundName.
        if (n == 11)
        {
            LocalNotification.SendRepeatingNotification(id, delay, timeout, Text(L, 4), Text(L, 5), Text(L, 6), ByteColor(L, 7), Text(L, 8),
                Text(L, 9), Text(L, 10), Text(L, 11));
            return 0;
        }
        // Twelve or thirteen arguments would mean that some of the switches were given, and it
        // would be unclear whether the last slot is a switch or the icon, so they are refused.
        if (n != 14) throw new LuaScriptException("invalid arguments to method: qel.LocalNotification.SendRepeatingNotification");
        // Identical up to slot 10; the three switches then fill slots 11 to 13 and push bigIcon to
        // 14.
        LocalNotification.SendRepeatingNotification(id, delay, timeout, Text(L, 4), Text(L, 5), Text(L, 6), ByteColor(L, 7), Text(L, 8),
            Text(L, 9), Text(L, 10), lua_toboolean(L, 11) != 0, lua_toboolean(L, 12) != 0, lua_toboolean(L, 13) != 0, Text(L, 14));
        return 0;
    };

    /// <summary>Whole seconds; a fraction is rounded.</summary>
    static long Seconds(IntPtr L, int i) => (long)Math.Round(LuaStack.CheckNumber(L, i));

    /// <summary>An Engine.Vector4, or a colour table {r, g, b, a} (or {1: r, 2: g, 3: b, 4: a}) of floats 0..1; alpha defaults to 1.</summary>
    static Vector4 FloatColor(IntPtr L, int i)
    {
        // The extra test for userdata keeps tables out of this branch, whatever Is accepts, so
        // that a table goes through ColorTable with its key rules and alpha default.
        if (LuaValue.Is<Vector4>(L, i) && lua_type(L, i) == LUA_TUSERDATA) return LuaValue.Read<Vector4>(L, i);
        // Channels are narrowed to float but not limited to 0..1. A table {r=1, g=0.5} gives (1,
        // 0.5, 0, 1).
        var (r, g, b, a) = ColorTable(L, i, 1.0);
        return new Vector4((float)r, (float)g, (float)b, (float)a);
    }

    /// <summary>An Engine.Color, or a colour table of 8-bit channels 0..255; alpha defaults to 255.</summary>
    static Qel.Engine.Color ByteColor(IntPtr L, int i)
    {
        // Same double test as in FloatColor: only a real colour object is read directly, and a
        // table goes on to be read channel by channel.
        if (LuaValue.Is<Qel.Engine.Color>(L, i) && lua_type(L, i) == LUA_TUSERDATA) return LuaValue.Read<Qel.Engine.Color>(L, i);
        var (r, g, b, a) = ColorTable(L, i, 255);
        // Clamping comes before the cast, because a byte cannot hold a value such as 300 and would
        // not saturate by itself. So 300 becomes 255, -5 becomes 0 and 127.6 becomes 128.
        static byte B(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
        return new Qel.Engine.Color(B(r), B(g), B(b), B(a));
    }

    /// <summary>
    /// Returns the channels as doubles in the scale the table uses, so one reader serves both
    /// colour kinds; the caller supplies the matching full alpha and does the conversion. The index
    /// i must be a positive slot number, since Channel pushes onto the stack and a negative index
    /// would then point at another value.
    /// </summary>
    static (double R, double G, double B, double A) ColorTable(IntPtr L, int i, double alpha)
    {
        // The raw reads below need a real table and do no check of their own, so the type is
        // settled here first. This also makes a missing colour an error.
        LuaStack.CheckType(L, i, LUA_TTABLE);
        double Channel(string name, int index, double fallback)
        {
            // lua_rawget takes the key from the top of the stack and leaves the value in its
            // place. Being a raw read, it ignores metatables, so a colour inherited through
            // __index is not seen.
            LuaStack.PushString(L, name);
            lua_rawget(L, i);
            // The number index is tried only when the named key is absent, so {0.9, r=0.2} gives
            // red 0.2. The nil is popped first so that one value is on the stack in either case.
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                lua_rawgeti(L, i, index);
            }
            // Lua converts numeric strings too, so "0.5" counts as 0.5. For nil or something not
            // numeric, ok is 0 and the fallback applies; a named key with such a value does not
            // lead back to the number index.
            double v = lua_tonumberx(L, -1, out int ok);
            // Removes the one value left by either path, so the stack is as high as before and the
            // next channel starts clean.
            lua_pop(L, 1);
            return ok != 0 ? v : fallback;
        }
        // Colour channels that are missing become 0, while alpha takes the caller's full value, so
        // a table without alpha is opaque. For example {255, 128} with alpha 255 gives (255, 128,
        // 0, 255).
        return (Channel("r", 1, 0), Channel("g", 2, 0), Channel("b", 3, 0), Channel("a", 4, alpha));
    }
}
