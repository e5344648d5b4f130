using System.Text;

namespace qel;

/// <summary>A script HTTP request as far as signing needs it.</summary>
public interface ISignableRequest
{
    /// <summary>Whether the request has not been sent yet; only then are fields added.</summary>
    bool IsInInitialState { get; }

    /// <summary>The form fields so far, in order: name, text, bytes.</summary>
    IEnumerable<(string Name, string? Text, byte[]? Bytes)> FormFields { get; }

    void AddField(string name, string value);
}

/// <summary>
/// The signing fields of script HTTP requests ("rtime", "rkey", "sign"). The key and the 65-character alphabet
/// are shared with the back-end and come from <see cref="HostSettings"/> ("http_secret_key", "sign_alphabet").
/// </summary>
public static class RequestSigning
{
    public const int AlphabetLength = 65;

    // The alphabet and its lookup, swapped together so a reader never pairs one alphabet with another's lookup.
    private static Tuple<string, Dictionary<char, int>>? _lookup;

    /// <summary>The configured alphabet; an error naming the setting when it is missing or malformed.</summary>
    public static string Alphabet
    {
        get
        {
            var a = HostSettings.Get(SettingKeys.SignAlphabet);
            if (string.IsNullOrEmpty(a))
                throw new InvalidOperationException("request signing needs the setting \"sign_alphabet\" (QEL_SIGN_ALPHABET)");
            if (a.Length != AlphabetLength || a.Distinct().Count() != AlphabetLength)
                throw new InvalidOperationException($"the setting \"sign_alphabet\" must hold {AlphabetLength} distinct characters");
            return a;
        }
    }

    public static void AddSignAndKey(ISignableRequest request)
    {
        if (!request.IsInInitialState) return;
        var t = QELUtils.GetNowTicks();
        request.AddField("rtime", t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.AddField("rkey", RequestKey(EngineConfig.Instance.HTTPSecretKey, Alphabet, t));
        request.AddField("sign", Signature(request.FormFields));
    }

    /// <summary>The key with its last 13 characters moved along the alphabet by the digits of the time.</summary>
    public static string RequestKey(string key, string alphabet, long ticks)
    {
        var index = IndexOf(alphabet);
        var digits = ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var chars = key.ToCharArray();
        int n = chars.Length;
        for (int i = 0; i < n; i++)
        {
            int j = n - 1 - i;
            if (j > 12 || j >= digits.Length) continue;
            int at = index.TryGetValue(chars[i], out var k) ? k : 0;
            chars[i] = alphabet[(at + (digits[j] - '0')) % alphabet.Length];
        }
        return new string(chars);
    }

    /// <summary>MD5 of "name=value" pairs sorted by name (culture-aware order) joined with "&amp;".</summary>
    public static string Signature(IEnumerable<(string Name, string? Text, byte[]? Bytes)> fields)
    {
        var pairs = fields
            .Select(f => (f.Name, Value: string.IsNullOrEmpty(f.Text) && f.Bytes != null ? Encoding.UTF8.GetString(f.Bytes) : f.Text ?? ""))
            .OrderBy(p => p.Name, StringComparer.CurrentCulture)
            .ToList();
        if (pairs.Count == 0) return "";
        return Hashes.Md5Hex(string.Join("&", pairs.Select(p => p.Name + "=" + p.Value)));
    }

    private static Dictionary<char, int> IndexOf(string alphabet)
    {
        var cached = Volatile.Read(ref _lookup);
        if (cached != null && cached.Item1 == alphabet) return cached.Item2;
        var d = new Dictionary<char, int>();
        for (int i = 0; i < alphabet.Length; i++) d.TryAdd(alphabet[i], i);
        Volatile.Write(ref _lookup, Tuple.Create(alphabet, d));
        return d;
    }
}
