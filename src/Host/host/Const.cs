namespace qel;

/// <summary>
/// Constant table shared with the scripts (they may read and write every field). The four edition identifiers are
/// deployment values taken from <see cref="HostSettings"/>.
/// </summary>
public static class Const
{
    public static string PACKAGE_NAME = "corvane";
    public static int FRAME_RATE = 30;
    public static string PACKAGE_TW = HostSettings.Get(SettingKeys.PackageTw, "");
    public static string PACKAGE_TW_3RD = HostSettings.Get(SettingKeys.PackageTw3rd, "");
    public static string PACKAGE_EN = HostSettings.Get(SettingKeys.PackageEn, "");
    public static string PACKAGE_EN_3RD = HostSettings.Get(SettingKeys.PackageEn3rd, "");
    public static string GAME_LANGUAGE_TW = "zh_tw";
    public static string GAME_LANGUAGE_EN = "en_us";
    public static string LOADING_TW = "Loading/Windows/loading_window_tw";
    public static string LOADING_TW_PAD = "Loading/Windows/loading_window_tw_pad";
    public static string LOADING_EN = "Loading/Windows/loading_window_en";
    public static string LOADING_EN_PAD = "Loading/Windows/loading_window_en_pad";
    public static string LOADING_TW_CUSTOM = "Loading/Windows/loading_window_tw_custom";
    public static string LOADING_TW_CUSTOM_PAD = "Loading/Windows/loading_window_tw_custom_pad";
    public static string LOADING_EN_CUSTOM = "Loading/Windows/loading_window_en_custom";
    public static string LOADING_EN_CUSTOM_PAD = "Loading/Windows/loading_window_en_custom_pad";
    public static string VIDEO_WINDOW = "Loading/Windows/video_window";

    /// <summary>Re-reads the edition identifiers after the package settings changed (a new package root).</summary>
    public static void ReloadEditionIds()
    {
        PACKAGE_TW = HostSettings.Get(SettingKeys.PackageTw, "");
        PACKAGE_TW_3RD = HostSettings.Get(SettingKeys.PackageTw3rd, "");
        PACKAGE_EN = HostSettings.Get(SettingKeys.PackageEn, "");
        PACKAGE_EN_3RD = HostSettings.Get(SettingKeys.PackageEn3rd, "");
    }
}
