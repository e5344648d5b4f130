using Qel.Engine;

namespace qel;

/// <summary>The bridge to the platform side. On the desktop the device facts come from the engine.</summary>
public sealed class SdkInterface : Component
{
    public static SdkInterface Instance => SceneService<SdkInterface>.Instance;

    public void Reset() { }
    public void Run() { }

    /// <summary>The device identifier (stable per machine and user).</summary>
    public static string GetDeviceID() => SdkFacts.GetDeviceID();

    protected override void OnCreated() => SdkFacts.GetDeviceID = () => Engine.Device.DeviceId;
}
