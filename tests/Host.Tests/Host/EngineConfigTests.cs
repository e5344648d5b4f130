/*
 * Checks how JSON text ends up in EngineConfig's fields, and which copy of config.json the loader
 * settles on. EngineConfigTests hand text straight to InitConfig, which may be called repeatedly
 * on one object and leaves fields alone whose keys are absent. EngineConfigLoaderTests write
 * copies into the data and package places and call the loader, which tries the data copy, then the
 * package's, then the built-in defaults, and reports its choice in Source and Error. Every test
 * creates its TempHost first, because settings, preferences and EngineConfig.Instance are static
 * state.
 */
using qel;

namespace Qel.Host.Tests.Host;

[Collection(HostStateCollection.Name)]
public class EngineConfigTests
{
    [Fact]
    public void OnlyTheGivenKeysChange()
    {
        using var _ = new TempHost();
        var c = new EngineConfig();
        // The defaults are taken from the object itself, so the test holds whatever they are and
        // fails only if InitConfig touches them.
        var defaults = (c.VERSION_CHECK_URL, c.AVATAR_URL, c.LOG_URL, c.LAZY_DOWNLOAD_PREFIX);
        c.InitConfig("""{"cdn_url":"http://cdn.test/res/"}""");
        Assert.Equal("http://cdn.test/res/", c.CDN_URL);
        Assert.Equal(defaults, (c.VERSION_CHECK_URL, c.AVATAR_URL, c.LOG_URL, c.LAZY_DOWNLOAD_PREFIX));
        Assert.Null(c.Langs);

        // A second file without "cdn_url" keeps the first file's value.
        c.InitConfig("""{"debug":true}""");
        Assert.Equal("http://cdn.test/res/", c.CDN_URL);
        Assert.True(c.DEBUG);
    }

    [Fact]
    public void EveryKeyReachesItsField()
    {
        using var _ = new TempHost();
        var c = new EngineConfig();
        // A few values are shaped to test conversion: the number 5 in special_langs must become
        // the text "5", the inner threshold arrays differ in length, and "extra" is no known key,
        // so it can only be reached through Root.
        c.InitConfig("""
        {"name":"demo","lazy_download_prefix":"__lz__","debug":true,"test":true,"vc_url":"https://vc/api/v1",
         "cdn_url":"http://cdn/res/","avatar_url":"https://av/avatars/","log_url":"log.host","version":"1.2.3",
         "ab_dirs":["ui","maps"],"cache_abs":["ui/common.bytes"],"preload_abs":["a.bytes","b.bytes"],
         "default_lang":"en_us","langs":["en_us","zh_tw"],"special_langs":{"ar":"ar_sa","n":5},
         "abtest_loadings":["l1","l2","l3"],
         "custom_loading":{"beauty_ab":"beauty_{0}","dress_ab":"dress_{0}","civilization_ab":"civ_{0}","Loadingbg":"bg_{0}"},
         "use_rescache":true,"loader_dispose_threshold":[[1,2],[3,4,5]],"extra":{"x":1}}
        """);
        Assert.Equal("demo", c.Name);
        Assert.Equal("__lz__", c.LAZY_DOWNLOAD_PREFIX);
        Assert.True(c.DEBUG && c.TEST && c.UseResCache);
        Assert.Equal(("https://vc/api/v1", "http://cdn/res/", "https://av/avatars/", "log.host"), (c.VERSION_CHECK_URL, c.CDN_URL, c.AVATAR_URL, c.LOG_URL));
        Assert.Equal("1.2.3", c.Version);
        Assert.Equal(["ui", "maps"], c.AbDirs!);
        Assert.True(c.CacheAbs!.Contains("ui/common.bytes"));
        Assert.Equal(["a.bytes", "b.bytes"], c.PreloadAbs!);
        Assert.Equal("en_us", c.DefaultLang);
        Assert.Equal(["en_us", "zh_tw"], c.Langs!);
        Assert.Equal("ar_sa", c.SpecialLangs!["ar"]);
        Assert.Equal("5", c.SpecialLangs!["n"]);
        Assert.Equal(["l1", "l2", "l3"], c.ABTEST_LOADINGS!);
        Assert.Equal(("beauty_{0}", "dress_{0}", "civ_{0}", "bg_{0}"), (c.BeautyAb, c.DressAb, c.CivilizationAb, c.Loadingbg));
        Assert.Equal([[1, 2], [3, 4, 5]], c.LoaderDisposeThreshold!);
        Assert.Equal(1, (int)c.Root!["extra"]!["x"]!);
    }

    /// <summary>
    /// Empty text, blanks, broken JSON and a trailing comma all end in the same exception and
    /// message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("{\"a\":1,}")]
    public void UnusableTextThrowsJsonRootIsNullAndChangesNothing(string text)
    {
        using var _ = new TempHost();
        var c = new EngineConfig();
        // A good text comes first so that both effects of the failure can be seen: Root is reset
        // to null, while the field read earlier keeps its value.
        c.InitConfig("""{"cdn_url":"http://kept/"}""");
        var e = Assert.Throws<EngineConfigException>(() => c.InitConfig(text));
        Assert.Equal("Json root is null", e.Message);
        Assert.Null(c.Root);
        Assert.Equal("http://kept/", c.CDN_URL);
    }

    /// <summary>
    /// This failure comes partway, unlike unusable text. The second "en_us" throws when "cdn_url"
    /// and "ab_dirs" are already stored, and "abtest_loadings" is not reached, so a caller that
    /// catches the exception holds a half-filled object.
    /// </summary>
    [Fact]
    public void RepeatedNameThrowsAfterTheKeysBeforeIt()
    {
        using var _ = new TempHost();
        var c = new EngineConfig();
        var e = Assert.Throws<EngineConfigException>(() =>
            c.InitConfig("""{"cdn_url":"http://new/","ab_dirs":["a"],"langs":["en_us","en_us"],"abtest_loadings":["x"]}"""));
        Assert.Contains("langs", e.Message);
        Assert.Equal("http://new/", c.CDN_URL);
        Assert.Equal(["a"], c.AbDirs!);
        Assert.Null(c.ABTEST_LOADINGS);
    }

    [Fact]
    public void SecretKeyIsASettingNeverALiteral()
    {
        using var _ = new TempHost();
        Assert.Equal("", new EngineConfig().HTTPSecretKey);
        // The key comes from HostSettings, so setting it there is enough for the shared instance
        // to return it, with no InitConfig call in between.
        HostSettings.Set(SettingKeys.HttpSecretKey, "AAECAwQFBgcICQoLDA0ODw==");
        Assert.Equal("AAECAwQFBgcICQoLDA0ODw==", EngineConfig.Instance.HTTPSecretKey);
        // The file cannot change it.
        EngineConfig.Instance.InitConfig("""{"HTTPSecretKey":"x","http_secret_key":"y"}""");
        Assert.Equal("AAECAwQFBgcICQoLDA0ODw==", EngineConfig.Instance.HTTPSecretKey);
    }
}

[Collection(HostStateCollection.Name)]
public class EngineConfigLoaderTests
{
    /// <summary>
    /// A package copy with a single key, so that a data copy holding just "cdn_url" lacks nothing
    /// by comparison.
    /// </summary>
    private const string Good = """{"cdn_url":"http://package/res/"}""";

    public static TheoryData<string?, string?, ConfigSource, string> Cases => new()
    {
        // data copy, package copy, expected source, expected CDN_URL
        { """{"cdn_url":"http://data/res/"}""", Good, ConfigSource.Data, "http://data/res/" },
        { null, Good, ConfigSource.Package, "http://package/res/" },
        { "{broken", Good, ConfigSource.Package, "http://package/res/" },
        { """{"cdn_url":"http://half/","langs":["a","a"]}""", Good, ConfigSource.Package, "http://package/res/" },
        { "{broken", "{also broken", ConfigSource.Defaults, "http://localhost/res/" },
        { """{"cdn_url":"http://half/","langs":["a","a"]}""", null, ConfigSource.Defaults, "http://localhost/res/" },
        { null, null, ConfigSource.Defaults, "http://localhost/res/" },
        // A downloaded copy that is wrongly typed, or lacks keys the package has, would leave those unset.
        { """{"cdn_url":"http://data/res/","version":2}""", """{"cdn_url":"http://package/res/","version":"1.0"}""", ConfigSource.Package, "http://package/res/" },
        { """{"cdn_url":"http://data/res/"}""", """{"cdn_url":"http://package/res/","version":"1.0","langs":["en"]}""", ConfigSource.Package, "http://package/res/" },
        { """{"cdn_url":"http://data/res/","version":"2.0","extra":1}""", """{"cdn_url":"http://package/res/","version":"1.0"}""", ConfigSource.Data, "http://data/res/" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void FallsBackFromDataToPackageToDefaults(string? data, string? package, ConfigSource source, string cdn)
    {
        using var host = new TempHost();
        // Null means that no file is written at all, which the loader treats differently from a
        // file it cannot read.
        if (data != null) host.WriteData("config.json", data);
        if (package != null) host.WritePackageRes("config.json", package);
        var errors = new List<string>();
        QELLog.LogErrorEvent += errors.Add;

        var target = new EngineConfig();
        var result = EngineConfigLoader.Load(target);

        Assert.Equal(source, result.Source);
        Assert.Equal(cdn, target.CDN_URL);
        if (data == null && package == null)
        {
            // No configuration at all is a game without one yet: a warning, not an error.
            Assert.Empty(errors);
            Assert.StartsWith("no config.json: running with the built-in defaults", result.Error);
        }
        else if (source == ConfigSource.Defaults)
        {
            // One error is logged even if both copies failed, with the same text as the result. It
            // names the package path in any case, and the data path only if a data copy was there.
            var error = Assert.Single(errors);
            Assert.Equal(result.Error, error);
            Assert.Contains(QELDef.AppResPathNoFileProtocol + "config.json", error);
            if (data != null) Assert.Contains(QELDef.DataResPathNoFileProtocol + "config.json", error);
            Assert.Null(target.Langs);
        }
        else
        {
            Assert.Empty(errors);
            // An error text accompanies a successful load only when a data copy existed and was
            // passed over. Broken data with a good package gives a text; no data copy, or a data
            // copy that was used, gives null.
            Assert.Equal(data != null && source == ConfigSource.Package, result.Error != null);
        }
    }

    /// <summary>
    /// The package copy below has "version" and "langs" as well as "cdn_url". The first two data
    /// copies have a value of the wrong type, which is named with what was expected, and the third
    /// lacks two keys, which are both listed.
    /// </summary>
    [Theory]
    [InlineData("""{"cdn_url":"x","version":2}""", "\"version\" is a number (2); expected a text")]
    [InlineData("""{"cdn_url":"x","langs":"en"}""", "\"langs\" is a text (\"en\"); expected an array of texts")]
    [InlineData("""{"cdn_url":"x"}""", "it lacks \"version\", \"langs\", which the package's copy has")]
    public void AnUnfitDataCopyIsSetAsideWithAWarningNamingTheKey(string data, string why)
    {
        using var host = new TempHost();
        host.WriteData("config.json", data);
        host.WritePackageRes("config.json", """{"cdn_url":"http://package/res/","version":"1.0","langs":["en"]}""");
        var target = new EngineConfig();
        var result = EngineConfigLoader.Load(target);
        Assert.Equal(ConfigSource.Package, result.Source);
        Assert.Contains(why, result.Error);
        // These values exist in this form only in the package copy, so they show that the target
        // was filled from there.
        Assert.Equal("1.0", target.Version);
        Assert.Equal(["en"], target.Langs!);
    }

    /// <summary>
    /// A wrong type rules out a data copy but not the package's, after which only the defaults
    /// remain. The bad "version" is reported and "name" is still read.
    /// </summary>
    [Fact]
    public void APackageCopyWithAWronglyTypedValueIsReadWithOneWarningNamingTheKey()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        host.WritePackageRes("config.json", """{"version": 2, "name": "ok"}""");
        var target = new EngineConfig();
        Assert.Equal(ConfigSource.Package, EngineConfigLoader.Load(target).Source);
        Assert.Equal("ok", target.Name);
        // The condition counts warnings alone, so log lines of other levels do not disturb the
        // check for exactly one.
        var warning = Assert.Single(log, l => l.Level == QELLogLevel.Warning);
        Assert.Contains("\"version\" is a number (2); expected a text", warning.Text);
    }

    [Fact]
    public void InitEngineConfigReadsTheCustomisationAfterwards()
    {
        using var host = new TempHost();
        host.WritePackageRes("config.json", """{"custom_loading":{"beauty_ab":"beauty_{0}"}}""");
        // The player's choice must be stored before InitEngineConfig runs, under the key that the
        // configuration names, because that call reads it once the file is loaded.
        Prefs.SetString(EngineConfig.Instance.CUSTOM_LOADING_INFO, """{"beauty_id":3,"loading_3d":"girl"}""");
        var r = EngineConfigLoader.InitEngineConfig();
        Assert.Equal(ConfigSource.Package, r.Source);
        Assert.True(CustomConf.get().IsValidBeautyCustom());
        // The pattern "beauty_{0}" comes from config.json and the number 3 from the stored
        // preference; together they give "beauty_3".
        Assert.Equal("beauty_3", CustomConf.get().GetBeautyAbPath());
    }
}
