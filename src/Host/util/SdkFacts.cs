using System.Globalization;

namespace qel;

/// <summary>
/// The few facts and calls the utilities need from the platform SDK bridge (device language, device id, shared
/// storage, login-stage events). The bridge sets these when it starts; the defaults are the desktop's answers.
/// </summary>
public static class SdkFacts
{
    /// <summary>The device language as "xx_yy" in lower case (e.g. "en_us"); empty when unknown.</summary>
    public static Func<string> GetLang { get; set; } = DesktopLang;

    public static Func<string> GetDeviceID { get; set; } = () => Environment.MachineName;

    /// <summary>The application's own version text.</summary>
    public static Func<string> AppVersion { get; set; } = () => HostSettings.Get(SettingKeys.AppVersion, "1.0.0");

    public static Func<string, string> ReadSdcardFile { get; set; } = _ => "";
    public static Func<string, string, bool> WriteSdcardFile { get; set; } = (_, _) => false;
    public static Func<string, bool> DeleteSdcardFile { get; set; } = _ => false;
    public static Func<string> AndroidOSVersion { get; set; } = () => "";

    /// <summary>(description JSON, stage id, application version).</summary>
    public static Action<string, int, string>? LogGameLoginEvent { get; set; }

    /// <summary>Asks the engine to quit.</summary>
    public static Action? ExitProgram { get; set; }

    internal static string DesktopLang()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        if (string.IsNullOrEmpty(name)) return "en_us";
        return name.Replace('-', '_').ToLowerInvariant();
    }
}
