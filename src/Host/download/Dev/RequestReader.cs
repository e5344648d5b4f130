/*
 * Received bytes gather in one fixed buffer until a blank line ends a request head, which is then
 * cut out and parsed into a RequestHead. Bytes behind it stay buffered for the next call, so
 * requests sent back to back are read in order. The buffer and its fill count are unguarded, so a
 * connection needs its own reader and one read at a time.
 */
using System.Net.Sockets;
using System.Text;

namespace qel.Dev;

/// <summary>The request line and the headers the content server cares about.</summary>
internal sealed record RequestHead(string Method, string Target, bool KeepAlive, string? Range, string? IfRange = null);

/// <summary>Reads request heads off one keep-alive connection (bodies are not expected: GET and HEAD only).</summary>
internal sealed class RequestReader(Socket socket)
{
    const int MaxHead = 16 * 1024;
    readonly byte[] _buffer = new byte[MaxHead];
    int _filled;

    /// <summary>The next request head, or null when the client closed the connection or sent garbage.</summary>
    public async Task<RequestHead?> ReadHeadAsync(CancellationToken token)
    {
        while (true)
        {
            // Buffered bytes are searched before receiving, since the previous receive may already
            // have brought this whole head.
            int end = IndexOfHeadEnd();
            if (end >= 0)
            {
                var text = Encoding.ASCII.GetString(_buffer, 0, end);
                // The 4 covers the closing CR LF CR LF. With 100 bytes filled and end at 60, 64
                // are consumed and 36 move to the front.
                int consumed = end + 4;
                Buffer.BlockCopy(_buffer, consumed, _buffer, 0, _filled - consumed);
                _filled -= consumed;
                return Parse(text);
            }
            // A full buffer without a blank line means the head exceeds 16 KiB; null makes the
            // server close the connection.
            if (_filled == MaxHead) return null;
            int n = await socket.ReceiveAsync(_buffer.AsMemory(_filled), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0) return null;
            _filled += n;
        }
    }

    int IndexOfHeadEnd() => _buffer.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);

    static RequestHead? Parse(string text)
    {
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        bool http10 = parts[2] == "HTTP/1.0";
        // HTTP/1.1 stays open unless told "close"; 1.0 closes unless told "keep-alive".
        bool keepAlive = !http10;
        string? range = null, ifRange = null;
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon <= 0) continue;
            var name = lines[i].AsSpan(0, colon).Trim();
            var value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Equals("close", StringComparison.OrdinalIgnoreCase)) keepAlive = false;
                else if (value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase)) keepAlive = true;
            }
            else if (name.Equals("Range", StringComparison.OrdinalIgnoreCase))
            {
                range = value;
            }
            else if (name.Equals("If-Range", StringComparison.OrdinalIgnoreCase))
            {
                ifRange = value;
            }
        }
        return new RequestHead(parts[0], parts[1], keepAlive, range, ifRange);
    }
}
