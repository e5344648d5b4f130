using System.Net;
using System.Net.Http;

namespace Qel.Engine;

/// <summary>
/// The one <see cref="HttpClient"/> every engine request goes through, so connections to a content server are pooled
/// and reused across downloads instead of paying a new TCP handshake per file.
/// </summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Client = Create();

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Bounded lifetime so that a DNS change of the content server is picked up by long sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            // Bodies are stored byte for byte: their MD5 is checked against the manifest.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 8,
            UseCookies = false,
        };
        // Each request carries its own time-out; the client-wide one would cap every transfer at 100 s.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
