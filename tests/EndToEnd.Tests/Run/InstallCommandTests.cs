using qel;
using qel.Dev;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// The installation commands as a game team uses them: keys, a signed pack, an update of an installed package from
/// the content server, a repair; output in plain lines when it goes to a file or a pipe.
/// </summary>
public sealed class InstallCommandTests
{
    [Fact]
    public void KeygenSignedPackUpdateAndRepair_FromTheCommandLine()
    {
        using var game = new GameFolder(("src/main.lua", "print('v')"), ("BundleResources/ui/notes.txt", "first"));
        var served = Directory.CreateDirectory(Path.Combine(game.Root, "served")).FullName;
        using var server = DevContentServer.Start(served);
        void Config(string version) => game.Write("config.json",
            $$"""{"version": "{{version}}", "ab_dirs": ["ui"], "cdn_url": "{{server.BaseUrl}}"}""");
        string keys = Path.Combine(game.Root, "keys"), v1 = Path.Combine(game.Root, "v1"), v2 = Path.Combine(game.Root, "v2");

        var keygen = QelProcess.Exec(false, null, "keygen", "--out", keys);
        Assert.True(keygen.ExitCode == 0, keygen.ToString());
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(Path.Combine(keys, "manifest.key")));
        Assert.NotEqual(0, QelProcess.Exec(false, null, "keygen", "--out", keys).ExitCode); // never overwrites a key

        Config("1.0.0");
        var pack1 = QelProcess.Exec(false, null, "pack", game.Game, "--out", v1, "--sign", Path.Combine(keys, "manifest.key"));
        Assert.True(pack1.ExitCode == 0, pack1.ToString());
        Assert.True(File.Exists(Path.Combine(v1, "package", ManifestSignature.PublicKeyFile)));
        var sig = Path.Combine(v1, "cdn", "version.json.sig");
        var firstSig = File.ReadAllText(sig);
        Assert.Equal(0, QelProcess.Exec(false, null, "pack", game.Game, "--out", v1, "--sign", Path.Combine(keys, "manifest.key")).ExitCode);
        Assert.Equal(firstSig, File.ReadAllText(sig)); // the same input signs the same

        game.Write("BundleResources/ui/notes.txt", "second");
        Config("1.0.1");
        Assert.Equal(0, QelProcess.Exec(false, null, "pack", game.Game, "--out", v2, "--sign", Path.Combine(keys, "manifest.key")).ExitCode);
        CopyTree(Path.Combine(v2, "cdn"), served);

        var update = QelProcess.Exec(false, null, "update", Path.Combine(v1, "package"), "--data", game.Data);
        Assert.True(update.ExitCode == 0, update.ToString());
        Assert.Contains("qel update: updated from version 1.0.0 to 1.0.1", update.Stdout);
        Assert.Contains("qel update: download 100%", update.Stdout);
        Assert.DoesNotContain("\u001b[", update.Stdout, StringComparison.Ordinal); // not a terminal: no colour or cursor codes

        var platform = PlayerOsFacts.BuildPlatformName(PlayerOsFacts.Current);
        var installed = Path.Combine(game.Data, "Bundles", platform, "ui.bytes");
        var bytes = File.ReadAllBytes(installed);
        bytes[^1] ^= 0x20;
        File.WriteAllBytes(installed, bytes);
        var repair = QelProcess.Exec(false, null, "repair", Path.Combine(v1, "package"), "--data", game.Data);
        Assert.True(repair.ExitCode == 0, repair.ToString());
        Assert.Contains("1 bad, 1 fetched again", repair.Stdout);
        Assert.Contains("qel repair: verify 100%", repair.Stdout);
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "package", "Bundles", platform, "ui.bytes")), File.ReadAllBytes(installed));

        // A content server whose manifest is not signed with the package's key: refused, nothing changes.
        File.WriteAllText(Path.Combine(served, "version.json"), File.ReadAllText(Path.Combine(served, "version.json")).Replace("1.0.1", "1.0.2"));
        var refused = QelProcess.Exec(false, null, "update", Path.Combine(v1, "package"), "--data", game.Data);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("signature does not match", refused.Stderr);
    }

    [Fact]
    public void OnATerminal_PackDrawsABar_InAFileItWritesPlainLines()
    {
        var script = new[] { "/usr/bin/script", "/bin/script" }.FirstOrDefault(File.Exists);
        if (script == null) return; // util-linux's script gives the child a terminal
        using var game = new GameFolder(("src/main.lua", "print('v')"), ("BundleResources/ui/notes.txt", "n"),
            ("config.json", "{\"version\": \"1.0.0\", \"ab_dirs\": [\"ui\"]}"));
        var psi = new System.Diagnostics.ProcessStartInfo(script) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-qec", $"dotnet {QelProcess.QelDll} pack {game.Game} --out {game.Root}/tty", "/dev/null" }) psi.ArgumentList.Add(a);
        psi.Environment["TERM"] = "xterm-256color";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var tty = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("\u001b[", tty, StringComparison.Ordinal);
        Assert.Contains("100%", tty);
        Assert.Contains("qel pack: 1 bundle(s)", tty);

        var plain = QelProcess.Exec(false, null, "pack", game.Game, "--out", game.Root + "/plain");
        Assert.Equal(0, plain.ExitCode);
        Assert.DoesNotContain("\u001b[", plain.Stdout, StringComparison.Ordinal);
        Assert.Contains("  [1/1] ui.bytes", plain.Stdout);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
