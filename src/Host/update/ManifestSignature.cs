using System.Text;
using NSec.Cryptography;

namespace qel;

/// <summary>
/// Signed version manifests, opt-in: Ed25519 (NSec on libsodium). The packer signs "version.json" with a private
/// key and ships the public key in the package; a host whose package has that key refuses any manifest without a
/// valid signature. Ed25519 signatures are deterministic, so packing the same input twice still gives identical
/// files. Keys are PEM text (PKCS#8 private, SubjectPublicKeyInfo public); a signature is the Base64 of its 64
/// bytes, in "version.json.sig".
/// </summary>
public static class ManifestSignature
{
    /// <summary>The public key's file at the package root.</summary>
    public const string PublicKeyFile = "manifest_key.pem";

    /// <summary>The signature beside a manifest.</summary>
    public const string SignatureSuffix = ".sig";

    static SignatureAlgorithm Algorithm => SignatureAlgorithm.Ed25519;

    /// <summary>A new key pair: (private key PEM, public key PEM).</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var key = Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Text(key.Export(KeyBlobFormat.PkixPrivateKeyText)), Text(key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText)));
    }

    /// <summary>The public key PEM that goes with a private key PEM.</summary>
    public static string PublicOf(string privatePem)
    {
        using var key = ImportPrivate(privatePem);
        return Text(key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText));
    }

    /// <summary>The signature text of <paramref name="data"/> under <paramref name="privatePem"/>.</summary>
    public static string Sign(byte[] data, string privatePem)
    {
        using var key = ImportPrivate(privatePem);
        return Convert.ToBase64String(Algorithm.Sign(key, data));
    }

    /// <summary>Whether <paramref name="signature"/> (the text of a ".sig" file) signs <paramref name="data"/> under the key.</summary>
    public static bool Verify(byte[] data, string signature, string publicPem, out string why)
    {
        byte[] sig;
        try { sig = Convert.FromBase64String(signature.Trim()); }
        catch (FormatException)
        {
            why = "the signature is not Base64 text";
            return false;
        }
        if (!PublicKey.TryImport(Algorithm, Encoding.ASCII.GetBytes(publicPem), KeyBlobFormat.PkixPublicKeyText, out var key) || key == null)
        {
            why = "the package's key cannot be read";
            return false;
        }
        if (Algorithm.Verify(key, data, sig))
        {
            why = "";
            return true;
        }
        why = "the signature does not match the manifest under the package's key (altered, or signed with another key)";
        return false;
    }

    /// <summary>The public key the package ships, or null when manifests are not signed for this game.</summary>
    public static string? ShippedKey()
    {
        var root = QELDef.AppPath;
        if (string.IsNullOrEmpty(root)) return null;
        var path = Path.Combine(root, PublicKeyFile);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.ASCII) : null;
    }

    /// <summary>
    /// Signs the packer's output folder: "version.json" of the package and of the content-server folder get their
    /// ".sig", and the public key goes to the package root. Files are written only when their bytes change.
    /// </summary>
    public static void SignPackOutput(string outDir, string platform, string privatePem)
    {
        foreach (var manifest in new[] { Path.Combine(outDir, "package", "Bundles", platform, VersionManifest.FileName), Path.Combine(outDir, "cdn", VersionManifest.FileName) })
        {
            if (!File.Exists(manifest)) throw new FileNotFoundException("no manifest to sign", manifest);
            WriteIfChanged(manifest + SignatureSuffix, Sign(File.ReadAllBytes(manifest), privatePem));
        }
        WriteIfChanged(Path.Combine(outDir, "package", PublicKeyFile), PublicOf(privatePem));
    }

    static void WriteIfChanged(string path, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    static Key ImportPrivate(string pem)
    {
        if (!Key.TryImport(Algorithm, Encoding.ASCII.GetBytes(pem), KeyBlobFormat.PkixPrivateKeyText, out var key,
                new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }) || key == null)
            throw new FormatException("not an Ed25519 private key in PEM form (make one with 'qel keygen')");
        return key;
    }

    static string Text(byte[] pem) => Encoding.ASCII.GetString(pem);
}
