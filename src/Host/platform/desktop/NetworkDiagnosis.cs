using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// The network diagnosis behind the repair dialog. For each host it resolves the name, opens a TCP connection and
/// makes an HTTP request, each step with its own time-out, all hosts side by side on worker threads, and reports
/// once with what every step found. The hosts are the ones the text names (URLs or "host[:port]", separated by
/// spaces, commas, semicolons or "|", a JSON array of them, or an object whose "urls" is such an array); an empty
/// text checks the configured servers.
/// A new diagnosis, or a cancel, stops the running one, which then reports nothing.
/// </summary>
internal sealed class NetworkDiagnosis(DesktopSideOptions options)
{
    public const int MaxTargets = 16;

    readonly object _lock = new();
    CancellationTokenSource? _running;

    internal sealed record Target(string Text, Uri? Url, string? Error);

    public void Start(string? text, bool inGame, Action<JsonObject> report)
    {
        var cts = new CancellationTokenSource();
        lock (_lock)
        {
            _running?.Cancel();
            _running = cts;
        }
        var targets = Targets(text);
        _ = Task.Run(async () =>
        {
            using var handler = new SocketsHttpHandler { ConnectTimeout = options.ConnectTimeout, AllowAutoRedirect = false, UseCookies = false };
            using var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            var hosts = await Task.WhenAll(targets.Select(t => Check(t, http, cts.Token))).ConfigureAwait(false);
            bool ok = hosts.Length > 0 && hosts.All(h => h["ok"]!.GetValue<bool>());
            var arr = new JsonArray();
            foreach (var h in hosts) arr.Add(h);
            var answer = new JsonObject { ["result"] = ok ? "success" : "failed", ["inGame"] = inGame, ["hosts"] = arr };
            // Under the lock, so a cancel either comes first and silences the report or comes too late to.
            lock (_lock)
            {
                if (cts.IsCancellationRequested) return;
                if (_running == cts) _running = null;
                report(answer);
            }
        });
    }

    public void Cancel()
    {
        lock (_lock)
        {
            _running?.Cancel();
            _running = null;
        }
    }

    internal static List<Target> Targets(string? text)
    {
        var items = new List<string>();
        if (!string.IsNullOrWhiteSpace(text) && (text.TrimStart().StartsWith('[') || text.TrimStart().StartsWith('{')))
        {
            try
            {
                // A JSON array of hosts, or the start-up screens' request object {"inGame": ..., "urls": [...]}.
                using var doc = JsonDocument.Parse(text);
                var list = doc.RootElement.ValueKind == JsonValueKind.Object
                    ? doc.RootElement.TryGetProperty("urls", out var urls) && urls.ValueKind == JsonValueKind.Array ? urls : default
                    : doc.RootElement;
                if (list.ValueKind == JsonValueKind.Array)
                    items.AddRange(list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { items.Add(text); }
        }
        else if (!string.IsNullOrWhiteSpace(text))
        {
            items.AddRange(text.Split([' ', '\t', '\r', '\n', ',', ';', '|'], StringSplitOptions.RemoveEmptyEntries));
        }
        if (items.Count == 0)
        {
            var config = EngineConfig.Instance;
            items.AddRange(new[] { config.CDN_URL, config.VERSION_CHECK_URL, config.LOG_URL }.Where(u => !string.IsNullOrWhiteSpace(u)));
        }
        return items.Distinct(StringComparer.Ordinal).Take(MaxTargets).Select(Parse).ToList();
    }

    static Target Parse(string item)
    {
        var t = item.Trim();
        if (t.Contains("://", StringComparison.Ordinal))
        {
            return Uri.TryCreate(t, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
                ? new Target(t, u, null)
                : new Target(t, null, "only http and https addresses are checked");
        }
        return Uri.TryCreate("http://" + t + "/", UriKind.Absolute, out var plain) && plain.Host.Length > 0
            ? new Target(t, plain, null)
            : new Target(t, null, "not a host name or address");
    }

    async Task<JsonObject> Check(Target target, HttpClient http, CancellationToken cancel)
    {
        var result = new JsonObject { ["target"] = target.Text, ["ok"] = false };
        if (target.Url is not { } url)
        {
            result["error"] = target.Error;
            return result;
        }
        result["host"] = url.IdnHost;
        result["port"] = url.Port;

        // 1. The name.
        var watch = Stopwatch.StartNew();
        IPAddress[] addresses = [];
        var dns = await Step(options.DnsTimeout, cancel, async token =>
        {
            addresses = IPAddress.TryParse(url.IdnHost.Trim('[', ']'), out var literal)
                ? [literal]
                : await Dns.GetHostAddressesAsync(url.IdnHost, token).WaitAsync(options.DnsTimeout, token).ConfigureAwait(false);
            return addresses.Length > 0 ? null : "the name has no address";
        }).ConfigureAwait(false);
        dns["ms"] = watch.ElapsedMilliseconds;
        dns["addresses"] = new JsonArray(addresses.Select(a => (JsonNode)a.ToString()).ToArray());
        result["dns"] = dns;
        if (!dns["ok"]!.GetValue<bool>()) return result;

        // 2. A TCP connection: the addresses in turn (IPv4 first) until one takes it.
        watch.Restart();
        var tcp = await Step(options.ConnectTimeout, cancel, async token =>
        {
            SocketException? last = null;
            foreach (var address in addresses.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1))
            {
                using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(address, url.Port, token).ConfigureAwait(false);
                    return null;
                }
                catch (SocketException e) { last = e; }
            }
            throw last!;
        }).ConfigureAwait(false);
        tcp["ms"] = watch.ElapsedMilliseconds;
        result["tcp"] = tcp;
        if (!tcp["ok"]!.GetValue<bool>()) return result;

        // 3. An HTTP request: any answer means the server is reached; the status says how it is.
        watch.Restart();
        int status = 0;
        var httpStep = await Step(options.HttpTimeout, cancel, async token =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            return null;
        }).ConfigureAwait(false);
        httpStep["ms"] = watch.ElapsedMilliseconds;
        if (status != 0) httpStep["status"] = status;
        result["http"] = httpStep;
        result["ok"] = httpStep["ok"]!.GetValue<bool>();
        return result;
    }

    /// <summary>Runs one step under its time-out: {"ok": true} or {"ok": false, "error": why} ("timeout" when it took too long).</summary>
    static async Task<JsonObject> Step(TimeSpan timeout, CancellationToken cancel, Func<CancellationToken, Task<string?>> step)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        string? error;
        try
        {
            error = await step(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
            error = cancel.IsCancellationRequested ? "cancelled" : "timeout";
        }
        catch (Exception e) when (e is SocketException or HttpRequestException or IOException)
        {
            error = e is SocketException se ? se.SocketErrorCode.ToString() : e.Message;
        }
        var o = new JsonObject { ["ok"] = error is null };
        if (error is not null) o["error"] = error;
        return o;
    }
}
