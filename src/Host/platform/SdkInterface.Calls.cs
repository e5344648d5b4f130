/*
 * Forwards requests from the scripts and the host to the platform side's activity by method name,
 * through Call, CallText, CallInt and CallBool; these read Platform, which throws until OnCreated
 * has set it. The operations that take a callback store it in onSdkCallbacks under an operation
 * code before they call, and BeCallFunc2 later finds it by the "opCode" in the answer. A few
 * operations add logic of their own, such as a fallback device id, a remembered system version or
 * a lower-cased language. KeyboardNumbers serves the opposite direction: the keyboard receivers
 * use it to turn message texts into bounded lengths.
 */
using System.Globalization;

namespace qel;

// Every operation of the bridge: the method it calls on the platform side, its arguments in order, its result.
public sealed partial class SdkInterface
{
    /// <summary>Login codes and the method each one calls; any other code is the plain login.</summary>
    static string LoginMethod(int tp) => tp switch
    {
        1 => "fbLogin",
        2 => "googleLogin",
        6 => "lineLogin",
        7 => "amazonLogin",
        8 => "vkLogin",
        9 => "yandexLogin",
        _ => "login",
    };

    /// <summary>
    /// The code only selects the method and is not passed on: 6 calls "lineLogin", while 0 or 3
    /// calls "login".
    /// </summary>
    public void Login(int tp) => Call(LoginMethod(tp));

    /// <summary>
    /// Asks the activity first; without an activity, or when the answer is null or empty, the
    /// engine's own device id is returned instead.
    /// </summary>
    public string GetDeviceID()
    {
        string? id = currentActivity is not null ? CallText("getDeviceID") : "";
        if (string.IsNullOrEmpty(id))
        {
            // Logged before the fallback overwrites the variable, so the message shows what the
            // platform side really answered.
            QELLog.Info(Tag, "Failed to get device id:{0}, using system information.", id);
            id = Engine.Device.DeviceId;
        }
        return id;
    }

    /// <summary>
    /// Null becomes an empty text, and the invariant lower-casing gives "EN" as "en" under any
    /// system culture, so callers can compare the code directly.
    /// </summary>
    public string getLang() => (CallText("getLang") ?? "").ToLowerInvariant();

    /// <summary>
    /// The answer is kept in osVersion, so a non-zero version is asked for only once. Zero means
    /// not known yet: it is returned while there is no activity, and an answer of 0 is asked for
    /// again on the next call.
    /// </summary>
    public int AndroidOSVersion()
    {
        if (currentActivity is not null && osVersion == 0) osVersion = CallInt("androidOSVersion");
        return osVersion;
    }

    /// <summary>
    /// The platform's number is subtracted from the screen height: with a screen of 1920 and an
    /// answer of 1200 the result is 720, and an answer of 0 gives the full 1920.
    /// </summary>
    public int GetKeyboardHeight() => Engine.Device.ScreenHeight - CallInt("getKeyboardHeight");

    /// <summary>
    /// Shares the platform method of the two-argument form, with an empty target domain.
    /// </summary>
    public void ReportMessage(string? message) => ReportMessageToBackupPlatform(message, "");

    /// <summary>
    /// Returns its answer directly; unlike the callback operations it involves no operation code,
    /// and the type travels as the method argument of "getSdkResult".
    /// </summary>
    public string? CallSdkFunc2(string? type, string? jsonParam) => CallAndroidSDKResultFunc(type, jsonParam);

    /// <summary>Asks the platform side to check the network; it answers once through <see cref="BeCallFunc2"/> under the code.</summary>
    public void GetPingRes2(int opCode, string? str, bool inGame, SdkCallback? callback)
    {
        // Registered before the call so that the entry exists whenever the answer arrives. The
        // code is not among the arguments sent, so it must equal the "opCode" the answer carries.
        // A second request under the same code replaces the first callback, and the entry stays
        // after the answer until it is removed or the registry is cleared.
        AddSdkCallback(opCode, callback);
        Call("getPingRes2", str, inGame);
    }

    /// <summary>Asks the platform side to upload the log files; it answers once through <see cref="BeCallFunc2"/> under the code.</summary>
    public void UpLoadGameLogFile2(int opCode, string? playerID, string? logPath, SdkCallback? callback)
    {
        AddSdkCallback(opCode, callback);
        Call("upLoadGameLogFile2", playerID, logPath);
    }

    /// <summary>
    /// Calls the same platform method as CallIosSDKFunc with the same arguments; the only
    /// difference is the callback registered for the answer.
    /// </summary>
    public void CallIosSDKFunc2(int opCode, string? type, string? jsonParam, SdkCallback? callback)
    {
        AddSdkCallback(opCode, callback);
        Call("engineCallSdk", type, jsonParam);
    }

    public void RestartGame() { }
    /// <summary>
    /// This query and the next are answered here with a constant, without a platform call.
    /// </summary>
    public bool IsAvailableIOS14() => false;
    public bool IsATTStatusAuthorized() => false;

    // ---- plain calls: arguments passed on in order, the result unchanged ----

    public void DoGooglePurchase(string? channelID, string? serverID, string? packageID) => Call("doGooglePurchase", channelID, serverID, packageID);
    public void OfferSpecialOrder(string? packageID, string? orderSn) => Call("offerSpecialOrder", packageID, orderSn);
    public void TpBind(string? tpType) => Call("tpBind", tpType);
    public void TpUnbind(string? tpType) => Call("tpUnbind", tpType);
    public void ShowKeyboard(int keyboardType, bool autocorrection, bool multiline, bool secure) =>
        Call("showKeyboard", keyboardType, autocorrection, multiline, secure);
    public void ChangeTopBar(int hide) => Call("changeTopBar", hide);
    public void UnlockAchievement(string? achievementID, int step) => Call("unlockGooglePlayGamesAchievement", achievementID, step);
    public string? GetDeviceType() => CallText("getDeviceType");

    public void FbShare(bool useAppLink, string? homePage, string? title, string? link, string? msg, string? img_link,
        string? tag, string? quote, string? player_id, string? type) =>
        Call("fbShare", useAppLink, homePage, title, link, msg, img_link, tag, quote, player_id, type);

    public string? PopLocalIntentMsg() => CallText("popLocalIntentMsg");
    public void ShowCorvaneLikesWindow(string? pageUrl, string? pageId) => Call("showCorvaneLikesWindow", pageUrl, pageId);
    public void ReportMessageToBackupPlatform(string? message, string? targetDomain) => Call("reportMessageToBackupPlatform", message, targetDomain);
    public void ReportMessageWithPingAddress(string? message, string? address, string? port) =>
        Call("reportMessageWithPingAddress", message, address, port);
    public void SetServerNotification(bool value) => Call("setServerNotification", value);
    public void AfterAutoLogin(bool value) => Call("afterAutoLogin", value);
    public bool GetServerNotification() => CallBool("getServerNotification");
    /// <summary>
    /// The platform name differs from the member's name here and in several other operations, so
    /// the quoted text is what must match the platform side when either is renamed.
    /// </summary>
    public void DoBeforeSwitch(string? tpStr) => Call("getTpUserGameInfo", tpStr);
    public void OpenHelperActivity(string? title) => Call("openHelperActivity", title);
    public void FbInviteFriends(string? message, string? friends) => Call("fbInviteFriends", message, friends);
    public string? ReadSdcardFile(string? path) => CallText("readSdcardFile", path);
    public bool WriteSdcardFile(string? path, string? content) => CallBool("writeSdcardFile", path, content);
    public bool DeleteSdcardFile(string? path) => CallBool("deleteSdcardFile", path);
    public void FbTracking(string? eventName, double valueToSum, string? jsonParams) => Call("fbTracking", eventName, valueToSum, jsonParams);
    public void AfTracking(string? eventName, string? jsonParams) => Call("afTracking", eventName, jsonParams);
    /// <summary>
    /// Passes on even a null or empty language, whereas SetSDKLanguage skips the call for those.
    /// </summary>
    public void SetLanguage(string? lang) => Call("setLanguage", lang);
    public void GetPingRes(string? str, bool inGame) => Call("getPingRes", str, inGame);
    public void UpLoadGameLogFile(string? playerID, string? logPath) => Call("upLoadGameLogFile", playerID, logPath);
    public void CheckPermission(int requestCode, string? permissions) => Call("checkPermission", requestCode, permissions);
    public void RequestPermission(int requestCode, string? permissions) => Call("requestPermission", requestCode, permissions);
    public void OpenForum(string? title, string? url) => Call("openForum", title, url);
    public void TempFunc(string? str) => Call("tempFunc", str);
    public void CallIosSDKFunc(string? type, string? jsonParam) => Call("engineCallSdk", type, jsonParam);
    public string? CallAndroidSDKResultFunc(string? method, string? param) => CallText("getSdkResult", method, param);
    public bool IsAndroidPad() => CallBool("isPad");
    public void TrackStart(int playerID) => Call("trackStart", playerID);
    public void LogEvent(string? str) => Call("logEvent", str);
    public bool isNotificationEnabled() => CallBool("isNotificationEnabled");
    public void PlayVideo(string? url) => Call("playVideo", url);
    // The platform side takes the type first.
    public void shareTextToOtherApp(string? url, string? type) => Call("shareTextToOtherApp", type, url);
    public void QueryRefillGiftbags(string? playerID) => Call("queryRefillGiftbags", playerID);
    public void CreateRefillOrder(string? giftbagId, string? serverId, string? playerId) => Call("createRefillOrder", giftbagId, serverId, playerId);
    public void MarkSceneLoad(string? sceneName) => Call("markSceneLoad", sceneName);
    public void SetTargetFrameRate(int targetFrameRate) => Call("setTargetFrameRate", targetFrameRate);
    public void SetAPMPingUrl(string? url) => Call("setAPMPingUrl", url);
    public void SetAPMPlayerInfo(string? playerInfo) => Call("setAPMPlayerInfo", playerInfo);
    public void SetQualityLevelAndResolution(int qualityLevel, int resolution) => Call("setQualityLevelAndResolution", qualityLevel, resolution);
    public void UpdatePrivacyState(int performanceCookieState, int marketingCookieState) =>
        Call("updatePrivacyState", performanceCookieState, marketingCookieState);

    // ---- calls without arguments or result ----

    public void DoPurchase() => Call("doPurchase");
    public void GetBindTpType() => Call("getBindTpType");
    /// <summary>
    /// Uses the same platform name as the four-argument form, so the two differ for the platform
    /// side only by their arguments.
    /// </summary>
    public void ShowKeyboard() => Call("showKeyboard");
    public void HideKeyboard() => Call("hideKeyboard");
    public void ForceFinishComposing() => Call("forceFinishComposing");
    public void ToggleKeyboard() => Call("toggleKeyboard");
    public void InitGooglePlayGamesClient() => Call("initGooglePlayGamesClient");
    public void QuitGame() => Call("quitGame");
    public void PickupGallery() => Call("pickupGallery");
    public void GetImageFromAlbum() => Call("getImageFromAlbum");
    public void ClearAllNotify() => Call("clearAllNotify");
    public void TakePhoto() => Call("takePhoto");
    public void GetFbInviteFriendList() => Call("getInvitableFriendList");
    public void FbLoginToUpdateToke() => Call("fbLoginToUpdateToke");
    public void CancelPing() => Call("shutdownPingAction");
    public void jumpToAppSettings() => Call("jumpToAppSettings");
    public void UploadVideo() => Call("uploadVideo");
    public void getInviterInfo() => Call("getInviterInfo");
    public void InitAPMContext() => Call("initContext");
    public void MarkSceneFin() => Call("markSceneFin");
    public void GetPrivacyState() => Call("getPrivacyState");
}

/// <summary>
/// Numbers in keyboard messages. The input method is outside the host, so its texts are read leniently: anything
/// that is no decimal number counts as 0, negative values as 0, and lengths stop at <see cref="MaxLength"/>, so a
/// bad message can neither throw in the receiver nor overflow the edit counters.
/// </summary>
public static class KeyboardNumbers
{
    /// <summary>
    /// 1,048,576. It caps each number separately, so even the two lengths of a pair added together
    /// stay far below the int limit.
    /// </summary>
    public const int MaxLength = 1 << 20;

    /// <summary>
    /// Examples: " 12 " gives 12, "-3" gives 0, "1.5" and "abc" give 0, and twenty nines give
    /// MaxLength.
    /// </summary>
    public static int Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        // Trimmed first because the number style below admits a leading sign but no white space.
        var t = text.Trim();
        if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            // Digits too many for a long are still a (huge) non-negative number.
            return t.Length > 0 && t.All(char.IsAsciiDigit) ? MaxLength : 0;
        }
        // Clamped while still a long, so the cast cannot wrap: 5000000000 becomes MaxLength.
        return (int)Math.Clamp(v, 0, MaxLength);
    }

    /// <summary>"before:after"; a missing part is 0.</summary>
    public static (int Before, int After) Pair(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (0, 0);
        int colon = text.IndexOf(':');
        // Splits at the first colon: "3:2" gives (3, 2), ":2" gives (0, 2) and "3" gives (3, 0).
        // In "1:2:3" the second part is "2:3", which is no number, so the result is (1, 0).
        return colon < 0 ? (Length(text), 0) : (Length(text[..colon]), Length(text[(colon + 1)..]));
    }
}
