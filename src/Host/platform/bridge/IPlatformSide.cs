namespace qel;

/// <summary>
/// What the host needs of the platform side of the application (accounts, purchases, device facts, notifications,
/// clipboard, keyboard, diagnosis): calls by method name with exact parameter types, and messages back to the
/// scene object "SdkInterface" through the <see cref="SdkMessages"/> it was created with. The desktop build brings
/// its own side (<see cref="DesktopSide"/>); tests use a recording one.
/// </summary>
public interface IPlatformSide
{
    /// <summary>
    /// A new reference to the application's activity, the object instance calls normally go to, or null when there
    /// is none. The caller owns the reference and releases it.
    /// </summary>
    PlatformRef? GetActivity();

    /// <summary>
    /// Makes one call. Throws <see cref="PlatformCallException"/> when the side has no method of that name and
    /// parameter list on the target, when the result would be of another type, or when the method fails there.
    /// </summary>
    PlatformValue Invoke(PlatformCall call);

    /// <summary>Gives a reference back; the side may then drop the object. Releasing twice is harmless.</summary>
    void Release(PlatformRef reference);
}

/// <summary>How a platform side is made for an engine: the host's default is the desktop side.</summary>
public static class PlatformSides
{
    public static Func<Qel.Engine.GameEngine, SdkMessages, IPlatformSide> Factory { get; set; } = Desktop;

    public static IPlatformSide Desktop(Qel.Engine.GameEngine engine, SdkMessages messages) =>
        new DesktopSide(engine, messages, DesktopSideOptions.FromSettings());
}
