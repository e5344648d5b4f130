/*
 * Checks that the settings store keeps typed values across restarts and copes with damaged files.
 * A restart is imitated by opening a second SettingsStore on the same directory, which sees only
 * what was saved to disk. A file that cannot be read as a whole is moved aside, while a single bad
 * key is dropped and the file copied aside, so that the readable keys stay in use. The remaining
 * tests cover an engine starting on a damaged file, a leftover temporary file and parallel
 * writers.
 */
namespace Qel.Engine.Tests;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_restart_of_the_store_with_their_kinds()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        s.SetInt("__IOS__FIRST__UPDATE__", 0);
        s.SetInt("count", -42);
        s.SetFloat("volume", 0.1f);
        // A float without a fraction looks like an int as a bare number, so this value shows that
        // the kind is stored with it.
        s.SetFloat("whole", 3f);
        s.SetString("__version__", "1.2.0");
        s.SetString("unicode", "繁體 \"quoted\"\n");
        s.Save();
        Assert.False(File.Exists(s.FilePath + ".tmp"));

        var again = new SettingsStore(dir.Path);
        Assert.Equal(-42, again.GetInt("count"));
        // The fallback of 7 must not be used: a stored zero is a value, not a missing key.
        Assert.Equal(0, again.GetInt("__IOS__FIRST__UPDATE__", 7));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(3f, again.GetFloat("whole"));
        Assert.Equal(-1, again.GetInt("whole", -1)); // a float is not an int
        Assert.Equal("1.2.0", again.GetString("__version__"));
        Assert.Equal("繁體 \"quoted\"\n", again.GetString("unicode"));
        Assert.Equal("dflt", again.GetString("missing", "dflt"));
        Assert.True(again.HasKey("count"));
        again.DeleteKey("count");
        // Saves the deletion, which the new store on the next line must then see in the file.
        again.Save();
        Assert.False(new SettingsStore(dir.Path).HasKey("count"));
    }

    /// <summary>
    /// Broken JSON, valid JSON that is not an object, and an empty file must all be treated as
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_set_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, SettingsStore.DefaultFileName);
        File.WriteAllText(path, content);
        using var log = new LogCapture(path);

        var s = new SettingsStore(dir.Path);
        Assert.False(s.HasKey("k"));
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        // The file was moved, not copied, so the later Save writes a new one at the usual path.
        Assert.False(File.Exists(path));
        Assert.Contains(log.Seen, m => m.Level == LogLevel.Error && m.Message.Contains("unreadable"));

        s.SetInt("k", 1);
        s.Save();
        Assert.Equal(1, new SettingsStore(dir.Path).GetInt("k"));
    }

    /// <summary>
    /// The cases are a bare number, text for an int, a fraction, a number above the int maximum of
    /// 2147483647, and an entry without any kind.
    /// </summary>
    [Theory]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"int\": \"five\"}}")]
    [InlineData("{\"k\": {\"int\": 1.5}}")]
    [InlineData("{\"k\": {\"int\": 99999999999}}")]
    [InlineData("{\"k\": {}}")]
    public void A_key_of_the_wrong_shape_is_named_and_copied_aside_and_every_readable_key_stays(string badKey)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, SettingsStore.DefaultFileName);
        // The slice cuts off the outer braces, so {"k": 5} becomes "k": 5 and fits between two
        // good keys. The key after it shows that reading goes on past the bad one.
        var content = "{\"before\": {\"text\": \"kept\"}, " + badKey[1..^1] + ", \"after\": {\"int\": 7}}";
        File.WriteAllText(path, content);
        using var log = new LogCapture(path);

        var s = new SettingsStore(dir.Path);
        Assert.Equal("kept", s.GetString("before"));
        Assert.Equal(7, s.GetInt("after"));
        Assert.False(s.HasKey("k"));
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Contains(log.Seen, m => m.Level == LogLevel.Error && m.Message.Contains("'k'"));

        s.SetInt("k", 1);
        s.Save();
        var again = new SettingsStore(dir.Path);
        Assert.Equal((1, "kept", 7), (again.GetInt("k"), again.GetString("before"), again.GetInt("after")));
        // Saving replaced the bad entry, so the next store finds nothing to set aside.
        Assert.Null(again.SetAsidePath);
    }

    [Fact]
    public void A_corrupt_store_does_not_stop_an_engine_from_starting()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(Path.Combine(dir.Path, SettingsStore.DefaultFileName), new byte[] { 0xFF, 0x00, 0x7B });
        using var e = GameEngine.CreateHeadless(dir.Path);
        e.Settings.SetString("a", "b");
        // Save is not called here; the value can reach the disk only through the engine's own
        // saving.
        e.RunFrames(40); // the engine saves a changed store on its own (at most once a second)
        Assert.Equal("b", new SettingsStore(dir.Path).GetString("a"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crashed_save_does_not_affect_loading()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        s.SetInt("good", 1);
        s.Save();
        // Half-written text lies beside a complete file; loading must read only the complete one.
        File.WriteAllText(s.FilePath + ".tmp", "{ half a fi");
        Assert.Equal(1, new SettingsStore(dir.Path).GetInt("good"));
    }

    [Fact]
    public void Concurrent_writers_do_not_lose_keys()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.Path);
        // Each of the eight writers has its own key prefix and saves while others may still be
        // writing, so saves overlap with changes.
        Parallel.For(0, 8, i =>
        {
            for (int k = 0; k < 100; k++) s.SetInt($"t{i}.{k}", k);
            s.Save();
        });
        s.Save();
        var again = new SettingsStore(dir.Path);
        // Key 99 is the last one each writer sets, hence the one most exposed to an overlapping
        // save.
        for (int i = 0; i < 8; i++) Assert.Equal(99, again.GetInt($"t{i}.99"));
    }
}
