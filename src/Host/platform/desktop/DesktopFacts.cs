using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// Device facts from the operating system, and the two generic calls (<c>getSdkResult</c>, <c>tempFunc</c>),
/// which on the desktop answer only a fixed list of actions: their texts come from scripts, and are never taken
/// as anything to run.
/// </summary>
internal static class DesktopFacts
{
    /// <summary>What <c>getSdkResult</c> answers, by action name.</summary>
    public static readonly IReadOnlyList<string> SdkResultActions =
        ["appVersion", "deviceInfo", "networkType", "timeZone", "freeDiskSpace", "guestAccountId"];

    /// <summary>What <c>tempFunc</c> does, by action name.</summary>
    public static readonly IReadOnlyList<string> TempActions = ["log", "ping"];

    /// <summary>The user interface language as "xx_YY" ("en_US" when the system has none).</summary>
    public static string Language()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(name) ? "en_US" : name.Replace('-', '_');
    }

    public static string DeviceType() =>
        $"desktop {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";

    public static string? SdkResult(DesktopSide side, string? action, string? param)
    {
        switch (action)
        {
            case "appVersion": return SdkFacts.AppVersion();
            case "deviceInfo": return DeviceInfo(side).ToJsonString();
            case "networkType": return NetworkType();
            case "timeZone": return TimeZoneInfo.Local.Id;
            case "freeDiskSpace": return FreeDiskSpace(QELDef.DataPath).ToString(CultureInfo.InvariantCulture);
            case "guestAccountId": return side.Accounts.AccountId ?? "";
            default:
                DesktopSide.Warn($"getSdkResult(\"{action}\"): the desktop answers only {string.Join(", ", SdkResultActions)}");
                return "";
        }
    }

    public static void TempFunc(DesktopSide side, string? text)
    {
        // Either a bare action name or a JSON object with "action".
        string? action = text;
        JsonObject? args = null;
        if (text is { Length: > 0 } && text.TrimStart().StartsWith('{'))
        {
            try
            {
                args = JsonNode.Parse(text) as JsonObject;
                action = JsonFiles.Str(args, "action");
            }
            catch (JsonException) { action = null; }
        }
        switch (action)
        {
            case "log":
                DesktopSide.Log("tempFunc log: " + (JsonFiles.Str(args, "message") ?? ""));
                break;
            case "ping":
                side.Answer("tempFunc", new JsonObject { ["result"] = "pong" });
                break;
            default:
                DesktopSide.Warn($"tempFunc: \"{Short(text)}\" is none of the desktop's actions ({string.Join(", ", TempActions)})");
                break;
        }
    }

    static string Short(string? s) => s is null ? "" : s.Length <= 80 ? s : s[..80] + "...";

    static JsonObject DeviceInfo(DesktopSide side)
    {
        var device = side.Engine.Device;
        return new JsonObject
        {
            ["os"] = RuntimeInformation.OSDescription,
            ["arch"] = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(),
            ["cpus"] = Environment.ProcessorCount,
            ["memoryMB"] = device.SystemMemoryMB,
            ["screenWidth"] = device.ScreenWidth,
            ["screenHeight"] = device.ScreenHeight,
            ["dpi"] = device.Dpi,
            ["lang"] = Language(),
            ["deviceId"] = device.DeviceId,
        };
    }

    /// <summary>"wifi", "ethernet" or "none", from the interfaces that are up (loopback aside).</summary>
    static string NetworkType()
    {
        try
        {
            var up = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .ToList();
            if (up.Count == 0) return "none";
            return up.Any(n => n.NetworkInterfaceType == NetworkInterfaceType.Wireless80211) ? "wifi" : "ethernet";
        }
        catch (NetworkInformationException)
        {
            return "none";
        }
    }

    static long FreeDiskSpace(string path)
    {
        try { return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return -1; }
    }
}
