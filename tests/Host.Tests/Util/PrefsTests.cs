/*
 * Checks that Prefs keeps strings, integers and floats in the engine's SettingsStore and that they
 * outlast the store object.
 */
using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Util;

[Collection(HostStateCollection.Name)]
public class PrefsTests
{
    [Fact]
    public void EngineStoreBacksPrefsAndPersists()
    {
        using var host = new TempHost();
        Prefs.UseEngineSettings(new SettingsStore(host.Data));
        Prefs.SetString("__version__", "1.2.0");
        Prefs.SetInt("Talvik.IsOpeningVideoPlayed", 1);
        Prefs.SetFloat("f", 0.5f);
        Assert.Equal(-1, Prefs.GetInt("__version__", -1)); // one kind per key
        Prefs.Save();

        // A second store over the same directory replaces the first, so the values read below must
        // come from what Save wrote and not from memory.
        Prefs.UseEngineSettings(new SettingsStore(host.Data));
        Assert.Equal("1.2.0", Prefs.GetString("__version__"));
        Assert.Equal(1, Prefs.GetInt("Talvik.IsOpeningVideoPlayed"));
        Assert.Equal(0.5f, Prefs.GetFloat("f"));
        Assert.False(QELUtils.IsFirstStart);
        Prefs.DeleteKey("f");
        Assert.False(Prefs.HasKey("f"));
    }
}
