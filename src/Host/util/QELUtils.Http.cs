using Qel.Engine;

namespace qel;

public static partial class QELUtils
{
    /// <summary>
    /// A request of the engine's HTTP client for <paramref name="url"/> with the method number
    /// <paramref name="methodType"/> (<see cref="HttpVerb"/>), not yet sent; when it finishes the callback gets the
    /// request and its reply. The scripts add fields and headers, sign it with AddSignAndKey, then send it.
    /// </summary>
    public static HttpFormRequest CreateHTTPRequestWithUrl(string url, int methodType, Action<HttpFormRequest, HttpReply>? callback)
    {
        if (!Enum.IsDefined(typeof(HttpVerb), methodType)) throw new ArgumentException($"unknown request method {methodType}");
        return new HttpFormRequest(url, (HttpVerb)methodType, callback);
    }

    /// <summary>The same, with the form usage (<see cref="HttpFormUsage"/>) stored when above 0.</summary>
    public static HttpFormRequest CreateHTTPRequestWithUrl(string url, int methodType, Action<HttpFormRequest, HttpReply>? callback, int formUsage)
    {
        var request = CreateHTTPRequestWithUrl(url, methodType, callback);
        if (formUsage > 0)
        {
            if (!Enum.IsDefined(typeof(HttpFormUsage), formUsage)) throw new ArgumentException($"unknown form usage {formUsage}");
            request.FormUsage = (HttpFormUsage)formUsage;
        }
        return request;
    }

    /// <summary>Signs a request of the engine's HTTP client (see <see cref="RequestSigning"/>).</summary>
    public static void AddSignAndKey(HttpFormRequest request) => RequestSigning.AddSignAndKey(new SignableFormRequest(request));

    readonly struct SignableFormRequest(HttpFormRequest request) : ISignableRequest
    {
        public bool IsInInitialState => request.IsInInitialState;
        public IEnumerable<(string Name, string? Text, byte[]? Bytes)> FormFields => request.FormFields;
        public void AddField(string name, string value) => request.AddField(name, value);
    }
}
