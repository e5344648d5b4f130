/*
 * Sends requests from Lua through the host's HTTP client to a RecordingHttpServer, then compares
 * both ends: the script's callback leaves its view in a global, and the server's Seen holds what
 * was received. Each test creates a Rig, runs a script that sends, and calls FramesUntilGlobal to
 * step the engine until the callback has set its global. The signing test recomputes the key and
 * the signature from the received fields. The failure cases check that the callback still runs
 * when no reply comes.
 */
using System.Net;
using qel;
using Qel.Host.Tests.Util;
using Qel.Lua;

namespace Qel.Host.Tests.Bind;

/// <summary>
/// qel.QELUtils.CreateHTTPRequestWithUrl against a real server on 127.0.0.1: what goes over the wire (method,
/// query, form body, headers, the signing fields) and what the script's callback gets back.
/// </summary>
[Collection(HostStateCollection.Name)]
public class ScriptHttpClientTests
{
    /// <summary>
    /// Alphabet and Secret go into the host settings and are also passed to RequestKey by the
    /// signing test, so both sides work from the same inputs.
    /// </summary>
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";
    const string Secret = "AAECAwQFBgcICQoLDA0ODw==";

    /// <summary>
    /// The property initializers run in the order written, before the constructor body, so the Lua
    /// state and the server exist by the time they are used there.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public TempHost Host { get; } = new();
        public SceneFixture Scene { get; } = new();
        public LuaState Lua { get; } = new();
        public RecordingHttpServer Server { get; } = new();

        public Rig()
        {
            HostBindings.RegisterAll(Lua);
            // Url("") gives the address without a trailing slash, so scripts append paths that
            // start with one, such as base .. "/login".
            Lua.SetGlobal("base", Server.Url(""));
            HostSettings.Set(SettingKeys.SignAlphabet, Alphabet);
            HostSettings.Set(SettingKeys.HttpSecretKey, Secret);
        }

        // The reply arrives on the network's own time; frames are free on the fixed clock, so they are stepped
        // until the callback has run, bounded by a real-time limit only a lost reply reaches.
        public void FramesUntilGlobal(string name)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // A global that was never assigned reads as null, so the name waited for must not be
            // set before the callback runs.
            while (Lua.GetGlobal(name) is null)
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"{name} never set");
                Scene.Engine.RunFrames(1);
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            // Disposal runs in the reverse order of creation, so the temporary host goes last.
            Server.Dispose();
            Lua.Dispose();
            Scene.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void ASignedPostCarriesItsFormAndHeadersAndTheCallbackGetsTheReply()
    {
        using var rig = new Rig();
        // The callback joins its findings into one string, so a single comparison covers them. It
        // asks for "x-echo" while the server sends "X-Echo", which shows that header lookup
        // ignores case. AddField after Send has to raise an error; pcall catches it so the chunk
        // can finish and leave the message in lateError.
        rig.Lua.DoString("""
            local req = qel.QELUtils.CreateHTTPRequestWithUrl(base .. "/login", Engine.HttpVerb.Post:ToInt(), function(r, reply)
              result = table.concat({ reply.statusCode, reply.text, reply:GetHeader("x-echo"), tostring(r.state),
                tostring(reply.isSuccess), r.downloadProgress, r.uploadProgress }, "|")
            end)
            req:AddField("uid", "7")
            req:AddField("name", "a b&c")
            req:SetHeader("X-Game", "demo")
            req.timeout = 10
            req:AddSignAndKey()
            assert(req.state == Engine.HttpFormState.Initial and req.isInInitialState)
            req:Send()
            local ok, err = pcall(req.AddField, req, "late", "x")
            lateError = err
            """, "post");
        rig.FramesUntilGlobal("result");

        Assert.Equal("200|ok:POST /login|1|Finished|true|1.0|1.0", rig.Lua.GetGlobal("result"));
        Assert.Contains("already sent", (string?)rig.Lua.GetGlobal("lateError"));
        // The server records a request before it answers, so once the callback has run this Take
        // does not have to wait.
        var seen = rig.Server.Seen.Take();
        Assert.Equal("demo", seen.Headers["X-Game"]);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // Pairs are split before decoding, because the value "a b&c" contains an ampersand that is
        // still escaped at this point; decoding first would cut it in two.
        var form = seen.BodyText.Split('&').Select(p => p.Split('=')).Select(p => (WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1]))).ToList();
        // The script's own fields keep the order they were added in, and AddSignAndKey appends its
        // three after them.
        Assert.Equal(["uid", "name", "rtime", "rkey", "sign"], form.Select(f => f.Item1));
        Assert.Equal("a b&c", form[1].Item2);
        // the signature as the back-end recomputes it: MD5 of the sorted name=value pairs before "sign"
        long t = long.Parse(form[2].Item2);
        // The key is recomputed from the time found in the form, so the check does not depend on
        // the clock when the test runs.
        Assert.Equal(RequestSigning.RequestKey(Secret, Alphabet, t), form[3].Item2);
        // The first four fields are sorted by name and joined with their decoded values: name=a
        // b&c, then rkey, rtime and uid=7. The sign field is left out because it holds the hash of
        // the others.
        var pairs = form.Take(4).OrderBy(f => f.Item1, StringComparer.CurrentCulture).Select(f => f.Item1 + "=" + f.Item2);
        Assert.Equal(Hashes.Md5Hex(string.Join("&", pairs)), form[4].Item2);
    }

    [Fact]
    public void GetPutsTheFieldsInTheQueryAndRawPostsSendTheirBody()
    {
        using var rig = new Rig();
        // Method number 0 is a GET, as the reply text confirms. The address already has a query,
        // so the field is joined with "&" instead of "?", and its space is sent as %20.
        rig.Lua.DoString("""
            local U = qel.QELUtils
            local get = U.CreateHTTPRequestWithUrl(base .. "/list?page=2", 0, function(r, reply) got = reply.text end)
            get:AddField("q", "x y")
            get:Send()
            local raw = U.CreateHTTPRequestWithUrl(base .. "/json", 2, function(r, reply) posted = reply.text end, Engine.HttpFormUsage.Raw:ToInt())
            raw.rawBody, raw.rawContentType = '{"a":1}', "application/json"
            raw:Send()
            """, "get");
        rig.FramesUntilGlobal("got");
        rig.FramesUntilGlobal("posted");
        Assert.Equal("ok:GET /list?page=2&q=x%20y", rig.Lua.GetGlobal("got"));
        // Both requests are in Seen and may have arrived in either order, so this one is picked by
        // its target.
        var json = rig.Server.Seen.Single(s => s.Target == "/json");
        Assert.Equal("{\"a\":1}", json.BodyText);
        Assert.Equal("application/json", json.Headers["Content-Type"]);
    }

    /// <summary>
    /// The setup text is pasted after "req." in the script, so "timeout = 0.2" becomes an
    /// assignment to req.timeout, and further statements may follow it. The doubled backslashes
    /// leave \r\n for Lua to turn into a real line break inside the header value.
    /// </summary>
    [Theory]
    [InlineData("/silent", "timeout = 0.2", "TimedOut", "timed out")]
    [InlineData("/silent", "", "Aborted", "aborted")]
    [InlineData(null, "", "ConnectionError", "")]
    [InlineData("/login", "timeout = 0 req:SetHeader('X-Bad', 'a\\r\\nInjected: 1')", "ConnectionError", "line break")] // never sent
    public void FailuresStillCallBackWithTheirState(string? path, string setup, string state, string error)
    {
        using var rig = new Rig();
        // a closed port: refused at once
        var url = path == null ? "http://127.0.0.1:1/x" : rig.Server.Url(path);
        rig.Lua.SetGlobal("url", url);
        rig.Lua.DoString($$"""
            req = qel.QELUtils.CreateHTTPRequestWithUrl(url, 0, function(r, reply)
              result = tostring(r.state) .. "|" .. reply.statusCode .. "|" .. tostring(reply.error)
            end)
            req.{{(setup.Length > 0 ? setup : "timeout = 0")}}
            req:Send()
            """, "fail");
        if (state == "Aborted")
        {
            // Waiting for the server to record the request means Abort hits one in flight. Its
            // timeout is 0 and "/silent" sends no answer, so it is still open then.
            rig.Server.Seen.Take(); // the request reached the server
            rig.Lua.DoString("req:Abort()", "abort");
        }
        rig.FramesUntilGlobal("result");
        var result = ((string)rig.Lua.GetGlobal("result")!).Split('|');
        Assert.Equal(state, result[0]);
        // No response was received in any of these cases, so the status code stays 0.
        Assert.Equal("0", result[1]);
        Assert.Contains(error, result[2]);
    }

    [Fact]
    public void UnknownMethodNumbersAndBadOverloadsAreErrors()
    {
        // Both mistakes raise an error from the create call itself, before there is a request to
        // send: 9 is not a known method number, and a lone address matches no overload.
        using var rig = new Rig();
        Assert.Contains("unknown request method 9",
            Assert.Throws<LuaRuntimeException>(() => rig.Lua.DoString("qel.QELUtils.CreateHTTPRequestWithUrl('http://x', 9, nil)")).Message);
        Assert.Contains("invalid arguments to method: qel.QELUtils.CreateHTTPRequestWithUrl",
            Assert.Throws<LuaRuntimeException>(() => rig.Lua.DoString("qel.QELUtils.CreateHTTPRequestWithUrl('http://x')")).Message);
    }
}
