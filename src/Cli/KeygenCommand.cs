/*
 * Builds the command that writes a new signing key pair as two text files, refusing with exit code
 * 1 when the private key file is already there.
 */
using System.CommandLine;

namespace Qel.Cli;

/// <summary>
/// <c>qel keygen [--out DIR] [--name NAME]</c>: a key pair for signed manifests, NAME.key (private: keep it out of
/// the repository, readable by its owner only) and NAME.pub.pem (public; <c>qel pack --sign NAME.key</c> puts it in
/// the package).
/// </summary>
internal static class KeygenCommand
{
    public static Command Build()
    {
        var outDir = new Option<DirectoryInfo?>("--out") { Description = "where to write the keys (default: the current folder)", HelpName = "DIR" };
        var name = new Option<string>("--name") { Description = "file name of the keys (default: manifest)", HelpName = "NAME", DefaultValueFactory = _ => "manifest" };
        var cmd = new Command("keygen", "make a key pair for signing version manifests") { outDir, name }.WithExamples(
            ("qel keygen --out keys", "writes keys/manifest.key (keep it secret) and keys/manifest.pub.pem"),
            ("qel pack mygame --sign keys/manifest.key", "signs the packed version.json with it"));
        cmd.SetAction(parse =>
        {
            var dir = parse.GetValue(outDir)?.FullName ?? Directory.GetCurrentDirectory();
            var n = parse.GetValue(name)!;
            var privatePath = Path.Combine(dir, n + ".key");
            var publicPath = Path.Combine(dir, n + ".pub.pem");
            // Only the private key is checked, because it cannot be made again from anything else.
            // A public key file of the same name is overwritten below.
            if (File.Exists(privatePath))
            {
                Console.Error.WriteLine($"qel keygen: {privatePath} exists; a new key would make every manifest signed with it unverifiable");
                return 1;
            }
            Directory.CreateDirectory(dir);
            var (privatePem, publicPem) = qel.ManifestSignature.NewKeyPair();
            // CreateNew makes the open fail if the file has appeared since the check above, so an
            // existing private key is never overwritten.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // The mode is given at creation, so the key is at no moment readable by group or
            // others. Windows is left out because setting this property there throws.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The braces close the private key file before the public one is written; if this
            // write throws, an existing public key stays as it was.
            using (var w = new StreamWriter(privatePath, System.Text.Encoding.ASCII, options)) w.Write(privatePem);
            File.WriteAllText(publicPath, publicPem, System.Text.Encoding.ASCII);
            Console.Out.WriteLine($"qel keygen: private key {privatePath}, public key {publicPath}");
            return 0;
        });
        return cmd;
    }
}
