using System.Security.Cryptography;

/// <summary>
/// The MD5 of a downloaded file, computed a slice at a time so a large bundle never stalls a frame: each
/// <see cref="Step"/> hashes at most <see cref="BlocksPerStep"/> blocks of <see cref="BlockSize"/> bytes (4 MiB).
/// </summary>
internal sealed class FileMd5Check : IDisposable
{
    public const int BlockSize = 16 * 1024;
    public const int BlocksPerStep = 256;

    readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    readonly byte[] _block = new byte[BlockSize];
    FileStream? _stream;

    public FileMd5Check(string path)
    {
        try { _stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error = e.Message; }
    }

    /// <summary>Lower-case hexadecimal digest once the whole file is hashed.</summary>
    public string? Hex { get; private set; }

    /// <summary>Why the file could not be read, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Hashes the next slice; true once <see cref="Hex"/> or <see cref="Error"/> is set.</summary>
    public bool Step()
    {
        if (Hex != null || Error != null) return true;
        try
        {
            for (int i = 0; i < BlocksPerStep; i++)
            {
                int n = _stream!.ReadAtLeast(_block, BlockSize, throwOnEndOfStream: false);
                if (n > 0) _hash.AppendData(_block, 0, n);
                if (n < BlockSize)
                {
                    Hex = Convert.ToHexStringLower(_hash.GetHashAndReset());
                    Close();
                    return true;
                }
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
            Close();
            return true;
        }
    }

    void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }

    public void Dispose()
    {
        Close();
        _hash.Dispose();
    }
}
