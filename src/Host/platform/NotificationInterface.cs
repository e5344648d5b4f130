using Qel.Engine;

namespace qel;

/// <summary>Local notifications. The desktop has none scheduled yet; the component takes part in the boot order.</summary>
public sealed class NotificationInterface : Component
{
    public static NotificationInterface Instance => SceneService<NotificationInterface>.Instance;

    public void Reset() { }
}
