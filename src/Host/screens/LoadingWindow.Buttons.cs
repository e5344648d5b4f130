using System.Collections;
using Qel.Engine;

namespace qel;

public sealed partial class LoadingWindow
{
    const string ForceUpdateKey = "Talvik.IsForceUpdate";

    /// <summary>Asks whether to update or to repair; the answer starts it (once per window).</summary>
    void OnRepairClick()
    {
        LoadingAlertWindow.get().Show(1, repairTitle, repairDesc, repairBtnLabel1, repairBtnLabel2, true, isUpdate =>
        {
            if (clickRepairBtn || SceneService<ResModule>.Find() is not { } host) return;
            clickRepairBtn = true;
            host.StartRoutine(Repair(isUpdate));
        }, null);
    }

    /// <summary>
    /// The scripts stop, a running preload is waited out, and the next boot updates the resources; a repair also
    /// forgets the recorded version and the custom page and deletes every downloaded resource.
    /// </summary>
    static IEnumerator Repair(bool isUpdate)
    {
        LuaManager.Instance?.ClearLua();
        while (AppEntry.preloading) yield return null;
        AppEntry.Restart = true;
        Prefs.SetInt(ForceUpdateKey, 1);
        if (!isUpdate)
        {
            Prefs.DeleteKey(Core.VersionKey);
            Prefs.DeleteKey(EngineConfig.Instance.CUSTOM_LOADING_INFO);
            PersistFileUtils.Instance.RemoveBundleDirectory("");
        }
        Prefs.Save();
        SceneUtils.UnloadScene("GuiScene", null);
        EngineLog.Log($"[LoadingWindow] {(isUpdate ? "update" : "repair")} requested: restarting");
    }

    /// <summary>{"inGame":false,"urls":["URL"]}, the URL written as a JSON string (a quote in it cannot end it).</summary>
    internal static string DiagnosisRequest(string url) =>
        "{\"inGame\":false,\"urls\":[" + System.Text.Json.JsonSerializer.Serialize(url, RelaxedJson) + "]}";

    static readonly System.Text.Json.JsonSerializerOptions RelaxedJson =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Offers to send the logs; sending runs the network diagnosis, then the upload, then says so.</summary>
    void OnUploadClick()
    {
        LoadingAlertWindow.get().Show(1, "Upload Log", "", "Cancel", "Upload Log", true, cancel =>
        {
            if (cancel) return;
            string urls = DiagnosisRequest(Uri.UnescapeDataString(EngineConfig.Instance.LOG_URL ?? ""));
            AutoRepairWindow.get().CheckAndUploadLog("AUTO-DIAGNOSE", "Diagnosing, please wait with patience.", urls, false, "-1",
                QELDef.DataPath + "/logs", true, "OK", _ =>
                    LoadingAlertWindow.get().Show(0, "AUTO-DIAGNOSE",
                        "Your diagnosis has been sent, please contact GM and provide your continent, name and player ID. We will fix your problem as soon as possible.",
                        "OK", "", false, null, null), null);
        }, null);
    }
}
