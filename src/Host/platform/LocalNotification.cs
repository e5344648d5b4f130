/*
 * Schedules and cancels local notifications by calling static methods on a platform class whose
 * name comes from the settings. A request passes through a full form, which recodes its texts on
 * old platform levels, converts units, flags and colour to plain numbers, and makes one platform
 * call with positional arguments. The class keeps no record of what it scheduled, so the caller's
 * id is the only handle for cancelling a single notification later. Nothing here catches a failing
 * platform call, so its exception reaches the caller.
 */
using System.Numerics;
using Qel.Engine;

namespace qel;

/// <summary>
/// The numeric value is what crosses to the platform side, through the cast in the full one-off
/// form, so renumbering a member changes what is requested there. Repeating notifications send no
/// mode.
/// </summary>
public enum NotificationExecuteMode
{
    Inexact = 0,
    Exact = 1,
    ExactAndAllowWhileIdle = 2,
}

/// <summary>
/// Local notifications: the short forms fill in the defaults and all end in the two full forms, which call the
/// platform side's notification class (setting "notification_class") by its static methods. Delays and
/// time-outs are seconds here and milliseconds there; colours go as red × 65536 + green × 256 + blue.
/// </summary>
public sealed class LocalNotification
{
    const string SmallIcon = "ic_stat_name";

    /// <summary>
    /// Each 0.5 channel becomes 127.5 and rounds to 128, so the colour sent is 128 × 65536 + 128 ×
    /// 256 + 128 = 8421504.
    /// </summary>
    static readonly Vector4 DefaultColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The platform side's notification class.</summary>
    public static string fullClassName => HostSettings.Get("notification_class", DesktopSide.NotificationClass);

    public static void SendNotification(int id, long delay, string? title, string? message) =>
        SendNotification(id, delay, title, message, "", ToColor32(DefaultColor), "", "", "", true, true, true, "", NotificationExecuteMode.Inexact);

    public static void SendNotification2(int id, long delay, string? title, string? message, Vector4 color, string? summaryJson) =>
        SendNotification(id, delay, title, message, "", ToColor32(color), summaryJson, "", "", true, true, true, "", NotificationExecuteMode.Inexact);

    public static void SendNotification3(int id, long delay, string? title, string? message, Vector4 color, string? summaryJson,
        string? frontendParams) =>
        SendNotification(id, delay, title, message, "", ToColor32(color), summaryJson, frontendParams, "", true, true, true, "",
            NotificationExecuteMode.Inexact);

    public static void SendNotification4(int id, long delay, string? title, string? message, string? subText, Vector4 color,
        string? summaryJson, string? frontendParams) =>
        SendNotification(id, delay, title, message, subText, ToColor32(color), summaryJson, frontendParams, "", true, true, true, "",
            NotificationExecuteMode.Inexact);

    public static void SendNotification5(int id, long delay, string? title, string? message, string? subText, Vector4 color,
        string? summaryJson, string? frontendParams, string? soundName) =>
        SendNotification(id, delay, title, message, subText, ToColor32(color), summaryJson, frontendParams, soundName, true, true, true, "",
            NotificationExecuteMode.Inexact);

    public static void SendNotification6(int id, long delay, string? title, string? message, string? subText, Vector4 color,
        string? summaryJson, string? frontendParams, string? soundName, string? bigIcon) =>
        SendNotification(id, delay, title, message, subText, ToColor32(color), summaryJson, frontendParams, soundName, true, true, true,
            bigIcon, NotificationExecuteMode.Inexact);

    public static void SendNotification(int id, long delay, string? title, string? message, string? subText, Color bgColor,
        string? summaryJson, string? frontendParams, string? soundName, bool sound, bool vibrate, bool lights, string? bigIcon,
        NotificationExecuteMode executeMode)
    {
        // Has to run before the call below, since it replaces the parameters themselves. The sound
        // and icon names are left as they came.
        Recode(ref title, ref message, ref subText, ref summaryJson, ref frontendParams);
        // The arguments are matched by position, so their order must stay in step with the
        // platform method. The message fills two neighbouring places. A delay of 5 goes out as
        // 5000.
        SdkInterface.Instance.Platform.CallStatic(fullClassName, "SetNotification",
            id, Millis(delay), title, message, message, subText, Flag(sound), Flag(vibrate), Flag(lights), bigIcon, SmallIcon,
            ColorInt(bgColor), (int)executeMode, summaryJson, frontendParams, soundName);
    }

    /// <summary>
    /// Differs from the full form only in turning sound, vibration and lights on.
    /// </summary>
    public static void SendRepeatingNotification(int id, long delay, long timeout, string? title, string? message, string? subText,
        Color bgColor, string? summaryJson, string? frontendParams, string? soundName, string? bigIcon) =>
        SendRepeatingNotification(id, delay, timeout, title, message, subText, bgColor, summaryJson, frontendParams, soundName,
            true, true, true, bigIcon);

    public static void SendRepeatingNotification(int id, long delay, long timeout, string? title, string? message, string? subText,
        Color bgColor, string? summaryJson, string? frontendParams, string? soundName, bool sound, bool vibrate, bool lights,
        string? bigIcon)
    {
        Recode(ref title, ref message, ref subText, ref summaryJson, ref frontendParams);
        // The order is not that of SetNotification: the time-out in milliseconds sits between the
        // sub-text and the flags, and no execute mode follows the colour.
        SdkInterface.Instance.Platform.CallStatic(fullClassName, "SetRepeatingNotification",
            id, Millis(delay), title, message, message, subText, Millis(timeout), Flag(sound), Flag(vibrate), Flag(lights), bigIcon,
            SmallIcon, ColorInt(bgColor), summaryJson, frontendParams, soundName);
    }

    /// <summary>
    /// Takes the id that was given when sending.
    /// </summary>
    public static void CancelNotification(int id) => SdkInterface.Instance.Platform.CallStatic(fullClassName, "CancelNotification", id);

    public static void CancelAllNotifications() => SdkInterface.Instance.Platform.CallStatic(fullClassName, "CancelAll");

    /// <summary>A float colour's channels as bytes (each clamped to 0..1 and rounded).</summary>
    public static Color ToColor32(Vector4 c) => new(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W));

    /// <summary>
    /// NaN is turned into 0 first because Math.Clamp would let it through and its cast to byte has
    /// no defined value. Clamping before scaling keeps the result within 0 to 255: 1.2 gives 255
    /// and -0.3 gives 0.
    /// </summary>
    static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    /// <summary>red × 65536 + green × 256 + blue; alpha is dropped.</summary>
    public static int ColorInt(Color c) => c.R * 65536 + c.G * 256 + c.B;

    // Seconds to milliseconds, saturating instead of wrapping for absurd values.
    static long Millis(long seconds) => seconds > long.MaxValue / 1000 ? long.MaxValue : seconds < long.MinValue / 1000 ? long.MinValue : seconds * 1000;

    static int Flag(bool b) => b ? 1 : 0;

    /// <summary>
    /// Works by reference so that both full forms share one list of texts to convert. Above the
    /// last legacy level it leaves them untouched, and a null text stays null.
    /// </summary>
    static void Recode(ref string? title, ref string? message, ref string? subText, ref string? summaryJson, ref string? frontendParams)
    {
        if (!LegacyText.Applies()) return;
        title = LegacyText.Recode(title);
        message = LegacyText.Recode(message);
        subText = LegacyText.Recode(subText);
        summaryJson = LegacyText.Recode(summaryJson);
        frontendParams = LegacyText.Recode(frontendParams);
    }
}
