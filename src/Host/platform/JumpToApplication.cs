using Qel.Engine;

namespace qel;

/// <summary>
/// Starts another application, named by its identifier in <see cref="packageName"/>. The platform side gives a
/// launch request only for applications it allows; without one the store page of the messaging application
/// (setting "app_store_page", an https address) opens in the browser instead. Every platform reference taken on
/// the way is given back before returning.
/// </summary>
public sealed class JumpToApplication : Component
{
    public const string StorePageKey = "app_store_page";
    const string DefaultStorePage = "https://store.corvane.example/apps/messenger";

    public string packageName = "";

    public void JumpToAndroidApplication()
    {
        var side = SdkInterface.Instance.Platform;
        var activity = side.GetActivity();
        PlatformRef? manager = null, intent = null;
        try
        {
            manager = side.CallObject(activity, "getPackageManager");
            try
            {
                intent = side.CallObject(manager, "getLaunchIntentForPackage", packageName);
            }
            catch (PlatformCallException e)
            {
                QELLog.Warning("JumpToApplication", "{0} cannot be started: {1}", packageName, e.Message);
            }
            if (intent is null)
            {
                OpenStorePage();
                return;
            }
            side.Call(activity, "startActivity", PlatformValue.Object(intent));
        }
        finally
        {
            foreach (var r in new[] { intent, manager, activity })
                if (r is not null) side.Release(r);
        }
    }

    static void OpenStorePage() => SystemOpener.OpenWebPage(HostSettings.Get(StorePageKey, DefaultStorePage));
}
