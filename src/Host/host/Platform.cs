namespace qel;

/// <summary>The run platforms a script can be told about. Values are part of the script surface and of log lines.</summary>
public enum Platform
{
    UNKNOWN = 0,
    WIN_EDITOR = 1,
    WIN_PLAYER = 2,
    OSX_EDITOR = 3,
    OSX_PLAYER = 4,
    ANDROID_WIN = 5,
    IOS_WIN = 6,
    ANDROID_OSX = 7,
    IOS_OSX = 8,
    ANDROID = 9,
    IOS = 10,
}
