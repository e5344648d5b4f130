/*
 * Reads the player's loading-screen choices from JSON in the settings store and answers which
 * custom screen applies and which bundle path it needs. ParseConf refills the one shared instance,
 * and the getters, validity checks and path builders then read its fields. The path builders take
 * their format strings from EngineConfig at call time, so both that configuration and ParseConf
 * have to be loaded first. The festival window is worked out afresh on each query from the stored
 * text and the clock.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// The player's loading-screen customisation, written by the scripts as JSON into the settings store under
/// <see cref="EngineConfig.CUSTOM_LOADING_INFO"/> and re-read after the engine configuration at every boot.
/// </summary>
public sealed class CustomConf
{
    private static CustomConf? _instance;

    public int beautyID;
    public string loading3D = "";
    public int dressID = 1;
    public int civilizationID;
    public JsonArray? bundleDependencies;
    public string dayBgPath = "";
    public string nightBgPath = "";
    public string fStartTime = "";
    public string fEndTime = "";
    public string fBundle = "";

    /// <summary>Local time for the festival window; tests set a fixed clock.</summary>
    internal Func<DateTime> Now = () => DateTime.Now;

    public static CustomConf get() => _instance ??= new CustomConf();

    internal static void ResetInstanceForTests() => _instance = null;

    /// <summary>Back to the reset values; <see cref="bundleDependencies"/> keeps its value.</summary>
    public void Reset()
    {
        beautyID = 0;
        loading3D = "";
        dressID = 1;
        civilizationID = 0;
        dayBgPath = nightBgPath = fStartTime = fEndTime = fBundle = "";
    }

    /// <summary>
    /// Resets before reading, so absent, malformed or non-object JSON leaves the reset values
    /// instead of the previous player's choices.
    /// </summary>
    public void ParseConf()
    {
        Reset();
        var text = Prefs.GetString(EngineConfig.Instance.CUSTOM_LOADING_INFO, "");
        if (string.IsNullOrEmpty(text)) return;
        JsonObject? obj;
        try { obj = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return; }
        if (obj == null) return;

        // The type test skips a missing key, a JSON null, an object or an array, which leaves the
        // reset value in place.
        if (obj["beauty_id"] is JsonValue b) beautyID = ToInt(b);
        if (obj.ContainsKey("loading_3d")) loading3D = EngineConfig.AsText(obj["loading_3d"]);
        if (obj["dress_id"] is JsonValue d) dressID = ToInt(d);
        if (obj["civilization_id"] is JsonValue c) civilizationID = ToInt(c);
        if (obj["festival_loading"] is JsonObject f)
        {
            fStartTime = Inner(f, "startTime");
            fEndTime = Inner(f, "endTime");
            dayBgPath = Inner(f, "dayPath");
            nightBgPath = Inner(f, "nightPath");
            fBundle = Inner(f, "bundlePath");
        }
        // A JsonNode can have only one parent, so the clone gives this object an array detached
        // from the parsed tree.
        if (obj["bundle_dependencies"] is JsonArray deps) bundleDependencies = (JsonArray)deps.DeepClone();
    }

    private static string Inner(JsonObject o, string key) => o.ContainsKey(key) ? EngineConfig.AsText(o[key]) : "";

    /// <summary>
    /// A JSON number is cut toward zero, so 3.7 gives 3; other values go through their text form.
    /// </summary>
    private static int ToInt(JsonValue v) =>
        v.GetValueKind() == JsonValueKind.Number ? (int)v.GetValue<double>() : CommonExtensions.ToInt32(EngineConfig.AsText(v));

    public bool IsValidBeautyCustom() => beautyID > 0 && !string.IsNullOrEmpty(loading3D);
    public bool IsValidCivilizationCustom() => civilizationID > 0;

    /// <summary>
    /// With the template "beauty_{0}" and beautyID 7 this gives "beauty_7". With no template it
    /// gives a single space, which an IsNullOrEmpty test does not catch.
    /// </summary>
    public string GetBeautyAbPath()
    {
        var p = EngineConfig.Instance.BeautyAb;
        return p == null ? " " : string.Format(p, beautyID);
    }

    public string GetBeautyDressAbPath()
    {
        var p = EngineConfig.Instance.DressAb;
        return p == null ? "" : string.Format(p, dressID);
    }

    public string GetCivilizationAbPath()
    {
        var p = EngineConfig.Instance.CivilizationAb;
        return p == null ? "" : string.Format(p, civilizationID);
    }

    public string GetFesivalLoaingBgAbPath()
    {
        var p = EngineConfig.Instance.Loadingbg;
        return p == null ? "" : string.Format(p, fBundle);
    }

    /// <summary>Whether now lies in [start, end], both days read as their first moment in local time.</summary>
    public bool IsFestivalLoadingOpen()
    {
        // The invariant culture's format object is read-only, so the patterns are set on a clone.
        var fmt = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
        fmt.ShortDatePattern = "yyyy/MM/dd";
        fmt.DateSeparator = "/";
        var start = SafeConverTime(fStartTime, fmt);
        var end = SafeConverTime(fEndTime, fmt);
        var now = Now();
        return start <= now && now <= end;
    }

    /// <summary>
    /// Unreadable text becomes 1970/1/1 instead of an exception: as an end it closes the window, as
    /// a start it leaves only the end to limit it.
    /// </summary>
    public static DateTime SafeConverTime(string tTime, DateTimeFormatInfo dtFormat)
    {
        try { return Convert.ToDateTime(tTime, dtFormat); }
        catch (FormatException) { return Convert.ToDateTime("1970/1/1", dtFormat); }
    }

    public int GetBeautyID() => beautyID;
    public string GetLoading3D() => loading3D;
    /// <summary>
    /// Hands out the stored array itself, so a caller's edits are seen by later callers.
    /// </summary>
    public JsonArray? GetBundleDependencies() => bundleDependencies;
    public int GetDressID() => dressID;
    public int GetCivilizationID() => civilizationID;
    public string GetFestivalDayLoading() => dayBgPath;
    public string GetFestivalNightLoading() => nightBgPath;
    public string GetFestivalBundle() => fBundle;
}
