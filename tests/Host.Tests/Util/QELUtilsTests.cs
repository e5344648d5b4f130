/*
 * Checks the QELUtils helpers, from version order and time texts to language choice, file
 * shortcuts and surrogate-aware substrings. The pure helpers run on inline data; those that read
 * host state get a TempHost first, and the test sets EngineConfig, Prefs or SdkFacts before it
 * calls them. The chosen language is cached until RunTime.Instance.Reset, so the order of steps in
 * that test is part of what it proves. Sharing one xUnit collection keeps this class from running
 * in parallel with others that change the same static state.
 */
using System.Text;
using qel;

namespace Qel.Host.Tests.Util;

[Collection(HostStateCollection.Name)]
public class QELUtilsTests
{
    /// <summary>
    /// Parts compare as numbers, so 2 is below 10. When one version runs out first the longer one
    /// is greater, even if its extra part is 0. An empty part counts as 0, which makes 1..2 equal
    /// to 1.0.2.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.10", -1)]
    [InlineData("2.0", "2", 1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("10.0", "9.9.9", 1)]
    [InlineData("1..2", "1.0.2", 0)]
    [InlineData("0.9.12", "0.10", -1)]
    public void VersionComparison(string a, string b, int expected)
    {
        Assert.Equal(expected, QELUtils.CompareVersion(a, b));
        Assert.Equal(-expected, QELUtils.CompareVersion(b, a));
    }

    [Fact]
    public void VersionPartThatIsNotANumberIsAnError() =>
        Assert.Throws<FormatException>(() => QELUtils.CompareVersion("1.x", "1.0"));

    /// <summary>
    /// The day prefix appears only from 86400 seconds on: 90061 = 86400 + 3600 + 60 + 1 gives
    /// 1d:01:01:01, while 3725 = 3600 + 2·60 + 5 has none.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86400, "1d:00:00:00")]
    [InlineData(90061, "1d:01:01:01")]
    [InlineData(36000 + 600 + 10, "10:10:10")]
    public void TimeTexts(long seconds, string text) => Assert.Equal(text, QELUtils.SecondsToTimeString(seconds));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5HexDigests(string input, string hex)
    {
        Assert.Equal(hex, QELUtils.GetMd5Hash(Encoding.UTF8.GetBytes(input)));
        Assert.Equal(hex, PersistFileUtils.GetMd5Hash(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>
    /// Little-endian order puts the fourth byte on top, so 0x98500190 lies above int.MaxValue: the
    /// expected constant needs the unchecked cast and the hash is negative.
    /// </summary>
    [Fact]
    public void DeviceHashIsTheDigestsFirstFourBytesLittleEndian()
    {
        // md5("abc") starts 90 01 50 98.
        Assert.Equal(unchecked((int)0x98500190), Hashes.Md5Int32("abc"));
    }

    [Fact]
    public void GameLanguageIsChosenOnceUntilARestart()
    {
        using var host = new TempHost();
        EngineConfig.Instance.InitConfig("""{"langs":["en_us","zh_tw"]}""");
        // en_gb is not in the configured list; en_us is chosen because it shares the language
        // part.
        SdkFacts.GetLang = () => "en_gb";
        Assert.Equal("en_us", QELUtils.Lang());
        SdkFacts.GetLang = () => "fr_fr";
        Assert.Equal("en_us", QELUtils.Lang()); // cached
        RunTime.Instance.Reset();
        Assert.Equal("en_us", QELUtils.Lang()); // fr is not configured: the default
        RunTime.Instance.Reset();
        // After the reset the stored preference wins over the device's fr_fr. SdkLang gives the
        // same choice with its region in upper case.
        Prefs.SetString(QELDef.PrefLangKey, "zh_tw");
        Assert.Equal("zh_tw", QELUtils.Lang());
        Assert.Equal("zh_TW", QELUtils.SdkLang());
        RunTime.Instance.Reset();
        SdkFacts.ReadSdcardFile = name => name == "__test.app__language__" ? "zh_hk" : "";
        // The hook is static, so finally sets it back even when the assertion fails.
        try { Assert.Equal("zh_tw", QELUtils.Lang()); }
        finally { SdkFacts.ReadSdcardFile = _ => ""; }
    }

    [Fact]
    public void SupportedLanguages()
    {
        using var host = new TempHost();
        Assert.False(QELUtils.SupportLang("en_us"));
        EngineConfig.Instance.InitConfig("""{"langs":["en_us"]}""");
        Assert.True(QELUtils.SupportLang("en_us"));
        Assert.True(QELUtils.SupportLang("en_gb"));
        // A bare language code is refused here, yet SupportDeviceLang accepts a device that
        // reports just that code.
        Assert.False(QELUtils.SupportLang("en"));
        Assert.False(QELUtils.SupportLang(""));
        SdkFacts.GetLang = () => "en";
        Assert.True(QELUtils.SupportDeviceLang());
        SdkFacts.GetLang = () => "de_de";
        Assert.False(QELUtils.SupportDeviceLang());
        SdkFacts.GetLang = () => "zh_tw";
        Assert.True(QELUtils.IsTWPkg());
        Assert.Equal("zh_tw", EngineConfig.Instance.getDefaultLang());
    }

    [Fact]
    public void TextHelpers()
    {
        // The angle brackets are escaped but the image tag is not, so escaping must not run over
        // the inserted tag.
        Assert.Equal("a&lt;b&gt;<img src='Emoji/smile.gif' width=34 height=34>", QELUtils.HandleHtmlStr("a<b>:)", true));
        Assert.Equal("a&lt;b&gt;:)", QELUtils.HandleHtmlStr("a<b>:)", false));
        Assert.Equal("<img src='Emoji/cool.gif' width=34 height=34>", QELUtils.HandleHtmlStr("\U0001F417", true));
        // The replacement makes the text four characters long, two of them outside ASCII, and each
        // of those becomes one question mark.
        Assert.Equal("a??b"u8.ToArray(), QELUtils.Str2Byte("aéb".Replace("é", "é\u00e8")));
    }

    [Fact]
    public void FirstStartAndPackageFileShortcuts()
    {
        using var host = new TempHost();
        Assert.True(QELUtils.IsFirstStart);
        Prefs.SetString("__version__", "1.0");
        Assert.True(QELUtils.IsFirstStart); // fixed for the process

        // The leading U+FEFF has to come back as part of the text, so the reader must not strip it
        // as a byte order mark.
        host.WritePackageRes("version.json", "\uFEFF{}");
        Assert.Equal("\uFEFF{}", QELUtils.ReadFile("version.json"));
        Assert.Equal("\uFEFF{}", QELUtils.ReadVersionFile());
        Assert.True(QELUtils.ExistsFile("version.json"));
        var e = Assert.Throws<QELAssertException>(() => QELUtils.ReadBytes("nothing.json"));
        Assert.Equal("Assert Failed! This File nothing.json Is Null!", e.Message);
        Assert.Equal(host.Data.Replace('\\', '/') + "/", QELUtils.DBPath());
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted. Trailing letters, null and a number beyond the
    /// int range give the default.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 7, 42)]
    [InlineData("-3", 7, -3)]
    [InlineData("4x", 7, 7)]
    [InlineData(null, 7, 7)]
    [InlineData("99999999999", 7, 7)]
    public void StringToIntNeverThrows(string? text, int def, int expected) => Assert.Equal(expected, text.ToInt32(def));

    /// <summary>
    /// In UTF-16 the text has four units: a at 0, the pair at 1 and 2, b at 3. A length past the
    /// end is cut to what is there, and a start at the end gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "\U0001F600")]   // start inside the pair moves back and takes it whole
    [InlineData(0, 2, "a")]            // a cut after the high surrogate is pulled in
    [InlineData(1, 2, "\U0001F600")]
    [InlineData(3, 5, "b")]
    [InlineData(4, 1, "")]
    public void SafeSubstringNeverSplitsAPair(int start, int length, string expected) =>
        Assert.Equal(expected, "a\U0001F600b".SafeSubstring(start, length));
}
