/// <summary>The downloader of resource files, script-requested files and raw bytes.</summary>
public class ResDownloader : AbstractDownloader
{
    /// <summary>
    /// The downloader for this request (see <see cref="AbstractDownloader.AutoNew{T}"/>): merged with a running one
    /// of the same URL and target kind, or new. Null for an empty URL.
    /// </summary>
    public static ResDownloader? Loader(string url, string md5, string filePath, string progressKey, int priority) =>
        AutoNew<ResDownloader>(url, md5, filePath, progressKey, priority);

    protected override void Init(string url, string md5, string filePath, string progressKey, int priority) =>
        base.Init(url, md5, filePath, progressKey, priority);

    protected override void DoDispose() => base.DoDispose();
}
