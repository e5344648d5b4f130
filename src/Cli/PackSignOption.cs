using System.CommandLine;

namespace Qel.Cli;

/// <summary>
/// <c>qel pack --sign KEY</c>: after packing, "version.json" (of the package and of the content-server folder) is
/// signed with the private key (from <c>qel keygen</c>) and the public key goes into the package, so the host
/// refuses manifests and files that do not come from whoever holds the key.
/// </summary>
internal static class PackSignOption
{
    public static Option<FileInfo?> Create() => new("--sign")
    {
        Description = "sign version.json with this private key (from 'qel keygen'); the package gets the public key",
        HelpName = "KEY",
    };

    /// <summary>Signs the output of a pack that succeeded (<paramref name="code"/> 0); returns the command's status.</summary>
    public static int SignAfter(int code, string gameDir, string? outDir, FileInfo? key)
    {
        if (code != 0 || key == null) return code;
        if (!key.Exists)
        {
            Console.Error.WriteLine($"qel pack: no key file {key.FullName} (make one with 'qel keygen')");
            return 1;
        }
        var root = outDir ?? Path.Combine(gameDir, "Product");
        try
        {
            qel.ManifestSignature.SignPackOutput(root, qel.PlayerOsFacts.BuildPlatformName(qel.PlayerOsFacts.Current), File.ReadAllText(key.FullName));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"qel pack: cannot sign with {key.FullName}: {e.Message}");
            return 1;
        }
        Console.Out.WriteLine($"qel pack: version.json signed with {key.Name}; the package carries its public key ({qel.ManifestSignature.PublicKeyFile})");
        return 0;
    }
}
