using System.Text;

namespace qel;

/// <summary>
/// Texts for platforms of API level 25 or lower, whose notification and clipboard plug-ins read texts in the
/// platform's default encoding: the text is encoded with that encoding and decoded again as UTF-8 first.
/// </summary>
internal static class LegacyText
{
    public const int LastLegacyLevel = 25;

    public static bool Applies() => SdkInterface.Instance.AndroidOSVersion() <= LastLegacyLevel;

    public static string? Recode(string? s) => s is null ? null : Encoding.UTF8.GetString(Encoding.Default.GetBytes(s));
}
