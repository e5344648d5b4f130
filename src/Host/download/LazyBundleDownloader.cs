/*
 * Starts a bundle download and returns a handle that the downloader's callback completes later. If
 * no downloader is obtained, the handle comes back already completed as failed, so callers never
 * get null.
 */
using qel;

/// <summary>The resource system's lazy downloads of missing bundles, carried out by the downloader core.</summary>
public sealed class LazyBundleDownloader : IBundleDownloader
{
    public IBundleDownload Download(string url, string md5, string targetFile, string progressKey, int priority)
    {
        var transfer = new Transfer();
        var downloader = ResDownloader.Loader(url, md5, targetFile, progressKey, priority);
        if (downloader is null)
        {
            transfer.Finish(false);
            return transfer;
        }
        downloader.AddCallback((status, _) =>
        {
            transfer.Finish(status == ResManager.DownloadStatus.Success);
            downloader.Release();
        });
        // Started only after the callback is attached, so an early end still reaches the handle.
        downloader.Start();
        return transfer;
    }

    sealed class Transfer : IBundleDownload
    {
        public bool IsCompleted { get; private set; }
        public bool IsSuccess { get; private set; }

        public void Finish(bool success)
        {
            // Set before IsCompleted, which signals that the result can be read.
            IsSuccess = success;
            IsCompleted = true;
        }
    }
}
