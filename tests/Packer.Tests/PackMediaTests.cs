/*
 * Packs small games written into temporary folders and checks how sounds, animator graphs, their
 * clips and scenes come out. The first test builds its audio with ffmpeg, packs, then opens the
 * resulting bundles through a local loader that records each one for unloading at the end. The
 * second packs one broken source at a time and expects a failing exit code with the culprit's name
 * in the output. Both need only the exit code and output text from the pack, plus the files it
 * leaves under the output folder.
 */
using System.Diagnostics;
using Qel.Engine;

namespace Qel.Packer.Tests;

public class PackMediaTests
{
    /// <summary>
    /// Needs ffmpeg on the search path. The extension of the file name decides the encoding, so
    /// "t.ogg" and "h.mp3" give two formats from one command line.
    /// </summary>
    private static byte[] Tone(TempDir dir, string file)
    {
        var path = dir.Sub(file);
        var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i sine=frequency=330:duration=0.5 {path}");
        // The encoder must have exited before the bytes are read, or the file could still be
        // partly written.
        using (var p = Process.Start(psi)!) p.WaitForExit();
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void Compressed_sounds_and_animator_graphs_with_their_clips_are_packed()
    {
        using var game = new TempDir();
        using var tmp = new TempDir();
        game.Write("config.json", """{"name": "m", "version": "1.0.0"}""");
        game.Write("src/main.lua", "print('m')\n");
        game.Write("BundleResources/sounds/theme.ogg", Tone(tmp, "t.ogg"));
        game.Write("BundleResources/sounds/hit.mp3", Tone(tmp, "h.mp3"));
        game.Write("BundleResources/anim/wave.anim", """{"length": 1, "wrap": "loop", "curves": [{"property": "rotation.z", "keys": [[0, 0], [1, 30]]}]}""");
        game.Write("BundleResources/anim/girl.animator", """
            {"parameters": {"bow": "trigger"},
             "states": [{"name": "idle", "clip": "res:anim/wave.anim"}, {"name": "bow", "clip": {"length": 2}}],
             "transitions": [{"from": "idle", "to": "bow", "when": [{"param": "bow"}]}]}
            """);
        game.Write("BundleResources/textures/moss.png", PackFixtures.Png(4, 4));
        game.Write("BundleResources/levels/forest.scene", """
            {"roots": [{"name": "tree", "components": [{"type": "QuadSprite", "fields": {"Texture": "res:textures/moss.png"}}]},
                       {"name": "rock", "children": [{"name": "pebble"}]}]}
            """);
        var (code, output) = PackFixtures.Pack(game.Path, game.Sub("out"));
        Assert.True(code == 0, output);
        var dir = game.Sub($"out/package/Bundles/{PackFixtures.Platform}");
        var opened = new List<AssetBundle>();
        // Each opened bundle goes into the list before its asset is loaded, so the finally block
        // unloads it even when the load or a later assertion fails.
        T Load<T>(string bundle, string name) where T : class
        {
            var b = AssetBundle.Open(Path.Combine(dir, bundle))!;
            opened.Add(b);
            return b.LoadAsset<T>(name)!;
        }
        try
        {
            Assert.Equal(AudioFormat.Ogg, Load<AudioClip>("sounds/theme.ogg.bytes", "theme").Format);
            Assert.Equal(AudioFormat.Mp3, Load<AudioClip>("sounds/hit.mp3.bytes", "hit").Format);
            var graph = Load<AnimatorGraph>("anim/girl.animator.bytes", "girl");
            Assert.Equal(new[] { "idle", "bow" }, graph.States.Select(s => s.Name));
            // The clip's keys are (0, 0) and (1, 30), so halfway through, at 0.5, linear
            // interpolation gives 15. This also shows that the "res:" clip reference was resolved
            // into the graph.
            Assert.Equal(15f, graph.States[0].Clip.Curves[0].Evaluate(0.5f));
            Assert.Equal(ClipWrap.Loop, graph.States[0].Wrap);
            var forest = Load<SceneAsset>("levels/forest.scene.bytes", "forest");
            // Children count as well as roots: tree, rock and rock's child pebble make 3.
            Assert.Equal(3, forest.ObjectCount);
            Assert.Equal(("textures/moss.png.bytes", "moss"), (forest.References.Single().Bundle, forest.References.Single().Asset));
            var manifest = Load<BundleManifest>(PackFixtures.Platform, BundleManifest.AssetName);
            Assert.Equal(new[] { "textures/moss.png.bytes" }, manifest.GetDirectDependencies("levels/forest.scene.bytes"));
        }
        finally
        {
            foreach (var b in opened) b.Unload(true);
        }
    }

    [Theory]
    [InlineData("BundleResources/sounds/bad.ogg", "OggS and then nothing", "bad.ogg")]
    [InlineData("BundleResources/anim/bad.animator", """{"states": [{"name": "a", "clip": "res:anim/none.anim"}]}""", "none.anim")]
    public void A_broken_sound_or_graph_stops_the_pack_naming_it(string file, string content, string named)
    {
        using var game = new TempDir();
        game.Write("config.json", """{"name": "m", "version": "1.0.0"}""");
        game.Write("src/main.lua", "print('m')\n");
        game.Write(file, content);
        var (code, output) = PackFixtures.Pack(game.Path, game.Sub("out"));
        Assert.NotEqual(0, code);
        Assert.Contains(named, output);
    }
}
