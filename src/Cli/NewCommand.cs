/*
 * Writes a small starter game into a new or empty folder. Execute refuses a folder with anything
 * in it, then passes each path and content that Files yields to Write, which creates the parent
 * folders. The generated files depend on each other: main.lua and the test both load the greeting
 * module and the picture's path, and the test also checks the greeting's wording and the picture's
 * width. Change one of them and the others have to follow.
 */
using System.CommandLine;
using System.Text;
using Qel.Engine;

namespace Qel.Cli;

/// <summary><c>qel new DIR</c>: a game folder that <c>qel run</c> and <c>qel test</c> run as it is.</summary>
internal static class NewCommand
{
    public static Command Build()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "the new game's folder (must not exist, or be empty)" };
        var cmd = new Command("new", "make a new game folder: src/main.lua, config.json, a bundle with a picture, a test") { dir }.WithExamples(("qel new mygame", "then: qel run mygame, qel test mygame"));
        cmd.SetAction(parse => Execute(parse.GetValue(dir)!));
        return cmd;
    }

    static int Execute(DirectoryInfo dir)
    {
        // A missing folder passes, as does an empty one. Any entry counts, hidden files and
        // subfolders included, so Write cannot overwrite a file that was there before.
        if (dir.Exists && dir.EnumerateFileSystemInfos().Any())
        {
            Console.Error.WriteLine($"qel new: {dir.FullName} is not empty; give a new folder");
            return 1;
        }
        var name = dir.Name;
        // Files is a lazy iterator, so each file is on disk before the next one's content is made.
        foreach (var (path, bytes) in Files(name)) Write(dir.FullName, path, bytes);
        Console.WriteLine($"new game in {dir.FullName}");
        Console.WriteLine($"  run it:  qel run {dir.FullName}");
        Console.WriteLine($"  test it: qel test {dir.FullName}");
        return 0;
    }

    static void Write(string root, string relative, byte[] bytes)
    {
        var full = Path.Combine(root, relative);
        // For config.json the parent is the game folder itself, so this call also creates that
        // folder when it is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    static IEnumerable<(string, byte[])> Files(string name)
    {
        // Raw string literals carry the line endings of this source file; normalising them gives
        // the same bytes wherever the program was built. GetBytes adds no byte order mark.
        static byte[] Text(string s) => Encoding.UTF8.GetBytes(s.ReplaceLineEndings("\n"));
        // With $$ a single brace is plain JSON and a double one inserts a value. Backslashes and
        // quotes are dropped from the name because either would break the JSON string: my"game
        // becomes mygame.
        yield return ("config.json", Text($$"""
            {
              "name": "{{name.Replace("\\", "").Replace("\"", "")}}",
              "version": "0.1.0",
              "ab_dirs": ["images"]
            }

            """));
        yield return ("src/greeting.lua", Text("""
            -- A module of the game: main.lua uses it, tests/greeting_test.lua tests it.
            local greeting = {}

            function greeting.text(name)
              return "Hello, " .. name .. "!"
            end

            return greeting

            """));
        // The name goes into a Lua string literal here, so it loses the same two characters as in
        // config.json. The folder itself keeps its full name.
        yield return ("src/main.lua", Text($$"""
            -- The entry file: runs once per start. See docs/scripting.md in the qel repository.
            local greeting = require("greeting")

            local root = UI.WidgetRoot.Create(1280, 720)          -- (0, 0) is the screen's centre, y up
            local screen = Engine.SceneObject.New("screen")
            screen.transform:SetParent(root.transform)
            screen:AddComponent("Panel")

            local function widget(kind, x, y, w, h)
              local o = Engine.SceneObject.New(kind)
              o.transform:SetParent(screen.transform)
              o.transform:SetLocalPosition(x, y, 0)
              local c = o:AddComponent(kind)
              c.width, c.height = w, h
              return c
            end

            local title = widget("Label", 0, 150, 900, 60)
            title.font, title.fontSize, title.alignment = UI.Font.System(36), 36, 1
            title.text = greeting.text("{{name.Replace("\\", "").Replace("\"", "")}}")

            local picture = widget("ImageWidget", 0, -40, 128, 128)
            qel.ResourceLoader.Instance:LoadAsync("images/square.png", "Texture", function(texture)
              picture.texture = texture
            end, picture.sceneObject, qel.LoaderCacheConsts.AUTO)

            print(title.text)

            -- The host's loading window covers the screen from before main.lua until the game's first screen is
            -- ready: take it away now.
            qel.LoadingWindow.Release()

            """));
        // No value is inserted, so this literal needs no $ and its braces would be plain text. The
        // expected width of 64 is the size constant in Square.
        yield return ("tests/greeting_test.lua", Text("""
            -- Run with: qel test GAMEDIR (docs/testing.md in the qel repository).
            local greeting = require("greeting")

            describe("greeting", function()
              it("greets by name", function()
                assert.equal("Hello, Ada!", greeting.text("Ada"))
              end)

              it("finds the picture in its bundle", function()
                local texture
                qel.ResourceLoader.Instance:LoadAsync("images/square.png", "Texture", function(t) texture = t end)
                wait_until(function() return texture ~= nil end)
                assert.equal(64, texture.width)
              end)
            end)

            """));
        // The scripts ask for images/square.png, the path below BundleResources, and ab_dirs in
        // config.json names the same images folder.
        yield return ("BundleResources/images/square.png", Square());
    }

    /// <summary>A 64x64 picture: a blue square with a lighter frame.</summary>
    static byte[] Square()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The frame is 6 pixels wide: columns and rows 0 to 5 and 58 to 63, leaving a
                // 52x52 inside.
                bool frame = x < 6 || y < 6 || x >= size - 6 || y >= size - 6;
                // Four bytes a pixel, row by row from y = 0: pixel (10, 2) starts at (2 * 64 + 10)
                // * 4 = 552. The fourth byte is 255 throughout, so the picture is opaque.
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = frame ? ((byte)140, (byte)190, (byte)255, (byte)255) : ((byte)40, (byte)90, (byte)200, (byte)255);
            }
        return ImageCodec.EncodePng(size, size, px);
    }
}
