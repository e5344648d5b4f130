namespace Qel.Packer.Tests;

public class PackStampTests
{
    static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-1);

    /// <summary>Every input of the game written an hour ago: older than any window of doubt about its time.</summary>
    static void Age(TempDir game)
    {
        foreach (var f in Directory.EnumerateFiles(game.Path, "*", SearchOption.AllDirectories))
            if (!f.StartsWith(game.Sub("out") + Path.DirectorySeparatorChar, StringComparison.Ordinal)) File.SetLastWriteTimeUtc(f, LongAgo);
    }

    static PackSummary? PackUnlessCurrent(TempDir game) => PackCommand.PackUnlessCurrent(game.Path, game.Sub("out"), TextWriter.Null);

    /// <summary>The output a full pack of the game into a fresh folder gives (the stamp aside).</summary>
    static void AssertOutputIsWhatAFreshPackWrites(TempDir game)
    {
        using var fresh = new TempDir();
        Assert.Equal(0, PackFixtures.Pack(game.Path, fresh.Path).Code);
        var want = PackFixtures.Snapshot(fresh.Path);
        var got = PackFixtures.Snapshot(game.Sub("out"));
        got.Remove(PackStamp.FileName);
        Assert.Equal(want.Keys, got.Keys);
        foreach (var (path, (bytes, _)) in want) Assert.True(bytes.AsSpan().SequenceEqual(got[path].Bytes), path);
    }

    public static TheoryData<string, Action<TempDir>> Changes => new()
    {
        // Same size, another time: an editor's save of a same-length edit.
        { "script edited", g => { g.Write("src/main.lua", "print('HELLO')\n"); File.SetLastWriteTimeUtc(g.Sub("src/main.lua"), LongAgo.AddMinutes(5)); } },
        { "resource added", g => g.Write("BundleResources/textures/extra.png", PackFixtures.Png(2, 2)) },
        { "resource removed", g => File.Delete(g.Sub("BundleResources/sounds/click.wav")) },
        { "config edited", g => g.Write("config.json", """{"name": "t", "version": "2.3.5", "ab_dirs": ["ui", "fx"]}""") },
        { "built-in removed", g => File.Delete(g.Sub("Resources/loading/bg.png")) },
        { "video added", g => g.Write("videos/intro.mp4", new byte[] { 0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70 }) },
        { "package file damaged", g => File.AppendAllText(Directory.GetFiles(g.Sub("out/package/Bundles"), "*.bytes", SearchOption.AllDirectories)[0], "x") },
        { "served file removed", g => File.Delete(Directory.GetFiles(g.Sub("out/cdn"), "*.*", SearchOption.AllDirectories).First(f => !f.EndsWith("version.json"))) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_either_side_packs_again_and_an_unchanged_game_is_not_read(string change, Action<TempDir> apply)
    {
        using var game = new TempDir();
        PackFixtures.WriteEveryKindGame(game);
        Age(game);
        Assert.NotNull(PackUnlessCurrent(game));
        Assert.Null(PackUnlessCurrent(game));

        apply(game);
        Assert.True(PackUnlessCurrent(game) is not null, change);
        AssertOutputIsWhatAFreshPackWrites(game);
        // Once every input is old enough to trust, a stamp vouches for the repaired output.
        Age(game);
        PackUnlessCurrent(game);
        Assert.Null(PackUnlessCurrent(game));
    }

    [Fact]
    public void Hidden_files_are_not_inputs_and_a_just_edited_input_leaves_no_stamp()
    {
        using var game = new TempDir();
        PackFixtures.WriteEveryKindGame(game);
        Age(game);
        Assert.NotNull(PackUnlessCurrent(game));
        Assert.Null(PackUnlessCurrent(game));

        // An editor's swap file is not part of the game.
        game.Write("src/.main.lua.swp", "swap");
        Assert.Null(PackUnlessCurrent(game));

        // Written this very moment: a second write within the file system's time resolution could keep its time,
        // so no stamp vouches for it and every start checks in full until it is older.
        game.Write("src/main.lua", "print('later')\n");
        Assert.NotNull(PackUnlessCurrent(game));
        Assert.False(File.Exists(game.Sub("out/" + PackStamp.FileName)));
        Assert.NotNull(PackUnlessCurrent(game));
        AssertOutputIsWhatAFreshPackWrites(game);
    }
}
