using System.Security.Cryptography;

/// <summary>
/// The background half of a finished file download: check the MD5, move the file over its target (a rename, so the
/// target is at every moment either the old file or the complete new one), and copy it to every further path the
/// same way. Runs on a worker thread so a large bundle never stalls a frame; only this transfer touches its
/// temporary file. A cancellation (reset, script cancel) stops it before the move and deletes the temporary file.
/// </summary>
internal static class FilePlacement
{
    // Large reads: hashing is bound by the file system, and a repair hashes every installed file.
    const int BlockSize = 1 << 20;

    /// <summary>
    /// Null on success, otherwise the warning line (naming <paramref name="url"/>) that explains the failure. Runs on
    /// the calling thread: the downloader calls it on the worker that saw the transfer end.
    /// </summary>
    public static string? Place(string temp, string md5, string target, string[] copies, string url, CancellationToken cancel)
    {
        try
        {
            if (!File.Exists(temp)) return "Http Request Error: the download file is missing, url: " + url + ".";
            if (md5.Length > 0)
            {
                string? hash;
                try { hash = HashFile(temp, cancel); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return $"Cannot read the download for its md5: {e.Message}, url: {url}.";
                }
                if (!string.Equals(md5, hash, StringComparison.OrdinalIgnoreCase))
                    return "Error: md5 verification failed. url: " + url;
            }
            cancel.ThrowIfCancellationRequested();
            try
            {
                CreateDirectoryOf(target);
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"Cannot move the download to {target}: {e.Message}, url: {url}.";
            }
            return CopyAll(target, temp + ".copy", copies, url);
        }
        catch (OperationCanceledException)
        {
            return "Download cancelled, url: " + url + ".";
        }
        finally
        {
            // Whatever happened, the temporary file is gone afterwards (moved, or deleted here), and with it the
            // record that would have let a later transfer continue it: a whole file that fails its check is wrong.
            DownloadPaths.DeletePiece(temp);
        }
    }

    /// <summary>
    /// Copies <paramref name="target"/> to every path through <paramref name="copy"/> and a rename, so each copy
    /// too is either absent, old or complete. Null on success, else the warning line.
    /// </summary>
    public static string? CopyAll(string target, string copy, string[] copies, string url)
    {
        foreach (var path in copies)
        {
            try
            {
                CreateDirectoryOf(copy);
                CreateDirectoryOf(path);
                File.Copy(target, copy, overwrite: true);
                File.Move(copy, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DownloadPaths.TryDelete(copy);
                return $"Cannot copy the download to {path}: {e.Message}, url: {url}.";
            }
        }
        return null;
    }

    /// <summary>Lower-case hexadecimal MD5 of a file, read in large blocks; checks for cancellation between them.</summary>
    public static string HashFile(string path, CancellationToken cancel)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int n;
            while ((n = stream.Read(block, 0, BlockSize)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                hash.AppendData(block, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    static void CreateDirectoryOf(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
