/*
 * Checks how a request is signed: a key is shifted by the digits of the time, the fields are
 * hashed as sorted pairs, and AddSignAndKey puts both on the request. RequestKey and Signature are
 * first tested alone with values worked out by hand. The last test then uses them to recompute
 * what AddSignAndKey added, so it relies on the first two. The alphabet and secret key come from
 * HostSettings and must be set before signing.
 */
using qel;

namespace Qel.Host.Tests.Util;

[Collection(HostStateCollection.Name)]
public class RequestSigningTests
{
    // A test alphabet: 65 distinct characters, as a deployment would configure.
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    /// <summary>
    /// Keeps fields in call order and never replaces one of the same name, so signing twice shows
    /// up as extra entries.
    /// </summary>
    private sealed class FakeRequest : ISignableRequest
    {
        public bool IsInInitialState { get; set; } = true;
        public List<(string Name, string? Text, byte[]? Bytes)> Fields { get; } = new();
        public IEnumerable<(string Name, string? Text, byte[]? Bytes)> FormFields => Fields;
        public void AddField(string name, string value) => Fields.Add((name, value, null));
    }

    [Fact]
    public void RequestKeyMovesTheLast13CharactersByTheDigitsOfTheTime()
    {
        // Key of 16 "A": positions 3..15 (j = 12..0) move by digit j of the time; 0..2 stay.
        var key = new string('A', 16);
        var r = RequestSigning.RequestKey(key, Alphabet, 1234567890123);
        // digits 1 2 3 4 5 6 7 8 9 0 1 2 3 (j = 0..12); position 15 takes j = 0, position 3 takes j = 12.
        Assert.Equal("AAA" + "DCBAJIHGFEDCB", r);
        // Past the end of the alphabet it wraps; a character not in it counts as index 0.
        Assert.Equal("A", RequestSigning.RequestKey("=", Alphabet, 1));
        // The "=" above has index 64, so 64 + 1 wraps to 0, which is A. Here 0 + 9 gives J.
        Assert.Equal("J", RequestSigning.RequestKey("!", Alphabet, 9));
        // Fewer digits than 13: only as many positions move.
        Assert.Equal("AAB", RequestSigning.RequestKey("AAA", Alphabet, 1));
    }

    [Fact]
    public void SignatureIsTheMd5OfSortedPairs()
    {
        // Given out of order to show the sorting. Bytes are used as the value where present, a
        // null value becomes empty text, and no fields at all give an empty signature rather than
        // the hash of nothing.
        var fields = new (string, string?, byte[]?)[] { ("b", "2", null), ("a", "", "1"u8.ToArray()), ("c", null, null) };
        Assert.Equal(Hashes.Md5Hex("a=1&b=2&c="), RequestSigning.Signature(fields));
        Assert.Equal("", RequestSigning.Signature([]));
    }

    [Fact]
    public void SigningAddsThreeFieldsOnlyBeforeSendingAndNeedsTheAlphabetSetting()
    {
        using var host = new TempHost();
        var req = new FakeRequest();
        req.AddField("uid", "7");
        var e = Assert.Throws<InvalidOperationException>(() => QELUtils.AddSignAndKey(req));
        Assert.Contains("sign_alphabet", e.Message);

        HostSettings.Set(SettingKeys.SignAlphabet, Alphabet);
        HostSettings.Set(SettingKeys.HttpSecretKey, "AAECAwQFBgcICQoLDA0ODw==");
        req.Fields.Clear();
        req.AddField("uid", "7");
        QELUtils.AddSignAndKey(req);
        Assert.Equal(["uid", "rtime", "rkey", "sign"], req.Fields.Select(f => f.Name));
        var t = long.Parse(req.Fields[1].Text!);
        Assert.Equal(RequestSigning.RequestKey("AAECAwQFBgcICQoLDA0ODw==", Alphabet, t), req.Fields[2].Text);
        // The signature covers the three fields before it, so sign has to be added last.
        Assert.Equal(RequestSigning.Signature(req.Fields.Take(3)), req.Fields[3].Text);

        // A second call in the initial state appends three more fields, 4 + 3 = 7; once the
        // request has left that state the count stays at 7.
        QELUtils.AddSignAndKey(req);
        Assert.Equal(7, req.Fields.Count);
        req.IsInInitialState = false;
        QELUtils.AddSignAndKey(req);
        Assert.Equal(7, req.Fields.Count);

        HostSettings.Set(SettingKeys.SignAlphabet, "ABC");
        Assert.Throws<InvalidOperationException>(() => QELUtils.AddSignAndKey(new FakeRequest()));
    }
}
