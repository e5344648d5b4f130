/*
 * Writes the editor annotation files for a game folder. Execute asks the host bindings for the
 * script surface once and feeds that same description to StubWriter and, on request, to
 * ReferencePage, so both outputs agree. It also creates a language server settings file, but only
 * where the game has none.
 */
using System.CommandLine;
using Qel.Cli.Stubs;

namespace Qel.Cli;

/// <summary><c>qel stubs GAMEDIR [--out DIR] [--reference FILE]</c>: editor annotations of the whole script surface.</summary>
internal static class StubsCommand
{
    /// <summary>
    /// Shared by the help texts and by Execute, so the documented default and the real one cannot
    /// drift apart.
    /// </summary>
    public const string DefaultFolder = "stubs";

    public static Command Build()
    {
        var gameDir = new Argument<DirectoryInfo>("GAMEDIR") { Description = "the game's folder" };
        var outDir = new Option<DirectoryInfo?>("--out") { Description = $"where the annotation files go (default: GAMEDIR/{DefaultFolder})", HelpName = "DIR" };
        var reference = new Option<FileInfo?>("--reference") { Description = "also write the Markdown reference page of the surface to FILE", HelpName = "FILE" };
        var cmd = new Command("stubs", "write annotation files of every class, enumeration, delegate and global the host registers, for the Lua language server") { gameDir, outDir, reference }.WithExamples(("qel stubs mygame", $"writes mygame/{DefaultFolder}/*.lua and, when it has none, mygame/.luarc.json pointing the language server at them"),
            ("qel stubs mygame --out ../types", "the same files into another folder"),
            ("qel stubs mygame --reference docs/script-reference.md", "also the reference page of the whole surface"));
        cmd.SetAction(parse => Execute(parse.GetValue(gameDir)!, parse.GetValue(outDir), parse.GetValue(reference)));
        return cmd;
    }

    static int Execute(DirectoryInfo gameDir, DirectoryInfo? outDir, FileInfo? reference)
    {
        // Checked first because CreateDirectory below makes missing parents too: a mistyped
        // GAMEDIR would otherwise come into being with stubs inside it.
        if (!gameDir.Exists)
        {
            Console.Error.WriteLine($"qel stubs: game directory '{gameDir.FullName}' does not exist");
            return 1;
        }
        var surface = qel.HostBindings.Describe();
        // A relative --out is resolved against the current directory, not against GAMEDIR.
        var folder = outDir?.FullName ?? Path.Combine(gameDir.FullName, DefaultFolder);
        Directory.CreateDirectory(folder);
        var files = StubWriter.Write(surface);
        // Files of the same name are overwritten; others already in the folder stay.
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name), text);

        // The language server reads its settings from the workspace: point it at the stubs unless the game has
        // settings of its own.
        var luarc = Path.Combine(gameDir.FullName, ".luarc.json");
        // An existing settings file is never touched, so a later run with another --out leaves its
        // library path as it was.
        if (!File.Exists(luarc))
        {
            // Relative, so that the game folder can move together with its stubs: for /w/mygame
            // and /w/types this gives "../types", and by default just "stubs". Backslashes are
            // turned round because they start an escape in JSON.
            var library = Path.GetRelativePath(gameDir.FullName, folder).Replace('\\', '/');
            // With two dollar signs single braces are literal JSON and only the double ones insert
            // a value.
            File.WriteAllText(luarc, $$"""
                {
                  "runtime.version": "Lua 5.4",
                  "workspace.library": ["{{library}}"]
                }

                """);
        }
        if (reference is not null)
        {
            // Lets the page go into a folder that does not exist yet, such as docs; for an
            // existing one the call does nothing.
            Directory.CreateDirectory(reference.DirectoryName!);
            File.WriteAllText(reference.FullName, ReferencePage.Write(surface));
        }
        Console.WriteLine($"{surface.Count} classes in {files.Count} files under {folder}");
        return 0;
    }
}
