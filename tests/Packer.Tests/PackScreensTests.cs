namespace Qel.Packer.Tests;

/// <summary>The start-up screens' built-in files go into every package unless the game brings its own of the same name.</summary>
public class PackScreensTests
{
    [Fact]
    public void Every_package_gets_the_screens_and_a_game_file_of_the_same_name_replaces_its_own()
    {
        using var game = new TempDir();
        using var outDir = new TempDir();
        game.Write("src/main.lua", "print('m')\n");
        // The game's own alert (a picture with the template's name, another extension, still replaces it) and video.
        game.Write("Resources/Loading/Windows/loading_alert_window.json", """{"name": "mine"}""");
        game.Write("Resources/Loading/Sounds/loading_music.wav", PackFixtures.Wav());
        game.Write("videos/opening_video.mp4", "not really a video");
        var summary = PackCommand.Pack(game.Path, outDir.Path, TextWriter.Null);

        string Res(string rel) => outDir.Sub("package/Resources/" + rel);
        Assert.True(File.Exists(Res("Loading/Windows/loading_window_en.json")));
        Assert.True(File.Exists(Res("Splash/Effect/splash_effect.json")));
        Assert.True(File.Exists(Res("Loading/Textures/screens.atlas")));
        Assert.True(File.Exists(Res("Loading/Sounds/bellow_loading.wav")));
        Assert.Equal("""{"name": "mine"}""", File.ReadAllText(Res("Loading/Windows/loading_alert_window.json")));
        Assert.False(File.Exists(Res("Loading/Sounds/loading_music.ogg"))); // the game's .wav of that name wins
        Assert.True(File.Exists(Res("Loading/Sounds/loading_music.wav")));
        var video = outDir.Sub($"package/Bundles/{PackFixtures.Platform}/videos/opening_video.mp4");
        Assert.Equal("not really a video", File.ReadAllText(video));
        Assert.True(summary.BuiltIns > 10);

        // Without a video of its own the game gets the host's, beside the bundles.
        File.Delete(game.Sub("videos/opening_video.mp4"));
        PackCommand.Pack(game.Path, outDir.Path, TextWriter.Null);
        Assert.True(new FileInfo(video).Length > 10_000);
        var again = PackCommand.Pack(game.Path, outDir.Path, TextWriter.Null);
        Assert.False(again.Rewrote); // the built-in files are as stable as the game's
    }
}
