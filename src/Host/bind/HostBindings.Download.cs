/*
 * Puts the host's download types and calls within reach of scripts. AddDownload appends one
 * enumeration and two callback types to the list it is given. AddResManagerDownloads instead
 * chains onto a class builder that is passed in and returns it, so its caller can go on adding
 * members. Each transfer call has two forms under one name, with and without a progress callback,
 * and both forward to the ResManager overload that takes the same arguments.
 */
using Qel.Lua;

namespace qel;

public static partial class HostBindings
{
    /// <summary>
    /// Implements a partial method of the class, so the signature has to match its declaration
    /// exactly. The result is what gets appended to the list.
    /// </summary>
    static partial void AddDownload(LuaRegistrationList list)
    {
        // These unqualified names are other types than the DownloadStatus and DownloadDelegate
        // nested in ResManager, so registering one set does not cover the other.
        list.Add(LuaClass.Enum<DownloadStatus>("qel.DownloadStatus"));
        list.Add(LuaClass.Delegate<DownloadDelegate>("qel.DownloadDelegate"));
        list.Add(LuaClass.Delegate<DownloadDelegate2>("qel.DownloadDelegate2"));
    }

    /// <summary>
    /// The resource manager's download calls with their nested status and callback types. Kept apart so the
    /// resource manager's full registration can take them in.
    /// </summary>
    internal static LuaClassBuilder<LuaStatic> AddResManagerDownloads(LuaClassBuilder<LuaStatic> c) => c
        .NestedEnum<ResManager.DownloadStatus>("DownloadStatus")
        .Delegate<ResManager.DownloadDelegate>("DownloadDelegate")
        .Delegate<ResManager.DownloadBytesDelegate>("DownloadBytesDelegate")
        .Delegate<ResManager.DownloadStringDelegate>("DownloadStringDelegate")
        .Delegate<ResManager.DownloadProgressDelegate>("DownloadProgressDelegate")
        .Delegate<ResManager.DownloadGroupProgressDelegate>("DownloadGroupProgressDelegate")
        .Static("DownloadRes", (string url, string md5, string filePath, ResManager.DownloadDelegate? cb) =>
            ResManager.DownloadRes(url, md5, filePath, cb))
        .Static("DownloadRes", (string url, string md5, string filePath, ResManager.DownloadDelegate? cb, ResManager.DownloadProgressDelegate? p) =>
            ResManager.DownloadRes(url, md5, filePath, cb, p))
        .Static("DownloadFile", (string url, string md5, string filePath, ResManager.DownloadDelegate? cb) =>
            ResManager.DownloadFile(url, md5, filePath, cb))
        .Static("DownloadFile", (string url, string md5, string filePath, ResManager.DownloadDelegate? cb, ResManager.DownloadProgressDelegate? p) =>
            ResManager.DownloadFile(url, md5, filePath, cb, p))
        .Static("DownloadBytes", (string url, ResManager.DownloadBytesDelegate? cb) => ResManager.DownloadBytes(url, cb))
        .Static("DownloadBytes", (string url, ResManager.DownloadBytesDelegate? cb, ResManager.DownloadProgressDelegate? p) =>
            ResManager.DownloadBytes(url, cb, p))
        .Static("DownloadString", (string url, ResManager.DownloadStringDelegate? cb) => ResManager.DownloadString(url, cb))
        .Static("DownloadString", (string url, ResManager.DownloadStringDelegate? cb, ResManager.DownloadProgressDelegate? p) =>
            ResManager.DownloadString(url, cb, p))
        .Static("CancelDownload", (string url) => ResManager.CancelDownload(url));
}
