/*
 * Writes template bundles into the package, names them through CustomConf, opens the loading
 * window and checks which page it built: character, themed, festival or standard. Pages holds the
 * host and the configuration; a test writes its bundles and sets the ids first and calls Show
 * last, because the window picks its page while it is being built. The result is read from w.Page
 * and from the object tree under w.loading3D. When a part is missing, the window must end on the
 * standard page.
 */
using System.Text.Json.Nodes;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>
/// The custom 3D loading pages, built from real bundles in the package as the customisation names them, and the
/// fall-back to the standard page whenever one cannot be built.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class LoadingPagesTests
{
    /// <summary>
    /// The nodes the window looks for: "bg" is required, "ref/rotate" holds the clothes that a
    /// dress replaces, and "effect" is scaled to the screen. The root name is filled in per
    /// template, so a test can tell from the built object which template was used.
    /// </summary>
    const string Page = """
        {"name": "%NAME%", "components": [{"type": "Panel"}], "children": [
          {"name": "bg", "components": [{"type": "ImageWidget", "fields": {"Width": 1080, "Height": 1600}}]},
          {"name": "ref", "children": [{"name": "rotate", "children": [{"name": "plain_clothes"}]}]},
          {"name": "effect"}]}
        """;

    static byte[] Template(string json) => TemplateAsset.Encode(json, Array.Empty<AssetReference>());
    static byte[] PageNamed(string name) => Template(Page.Replace("%NAME%", name));
    /// <summary>
    /// The animator sits on the child "body", so the window has to search below the dress's root to
    /// find it.
    /// </summary>
    static byte[] Dress(string name) => Template($$"""{"name": "{{name}}", "children": [{"name": "body", "components": [{"type": "StateAnimator"}]}]}""");

    public sealed class Pages : IDisposable
    {
        public readonly ScreensHost S = new();
        public readonly CustomConf Conf;

        public Pages()
        {
            // The {0} in each pattern is filled from CustomConf: beautyID 7 leads to
            // loading3d/beauty_7.bytes, and the festival bundle name "winter" to
            // loading3d/festival_winter.bytes.
            EngineConfig.Instance.InitConfig("""
                {"custom_loading": {"beauty_ab": "loading3d/beauty_{0}.bytes", "dress_ab": "loading3d/dress_{0}.bytes",
                 "civilization_ab": "loading3d/civilization_{0}.bytes", "Loadingbg": "loading3d/festival_{0}.bytes"}}
                """);
            S.Services();
            Conf = CustomConf.get();
            // CustomConf is a shared instance, so its values are cleared before a test sets its
            // own.
            Conf.Reset();
        }

        /// <summary>
        /// Writes a real bundle file at the place where the package lookup will search for url,
        /// creating the folders on the way.
        /// </summary>
        public void Bundle(string url, params (string Name, byte[] Data)[] templates)
        {
            var w = new BundleWriter();
            foreach (var (name, data) in templates) w.Add(name, AssetKind.Template, data);
            var path = S.Host.PackageRes + url;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, w.ToArray());
        }

        /// <summary>
        /// Bundles and Conf must be in place before this call. The frames let the page settle
        /// before the assertions; the animation test counts its own frames from here.
        /// </summary>
        public LoadingWindow Show()
        {
            var w = LoadingWindow.get();
            S.Frames(2);
            return w;
        }

        public void Dispose()
        {
            // Unloads only bundles opened from this host's temporary folder, and does so while the
            // host still exists to give its path.
            foreach (var b in AssetBundle.GetAllLoaded().Where(b => b.Path.StartsWith(S.Host.Root, StringComparison.Ordinal))) b.Unload(true);
            CustomConf.ResetInstanceForTests();
            S.Dispose();
        }
    }

    static Light Light() => Core.Instance.loading3DUIRoot!.Transform.Find("Camera/Directional light")!.SceneObject.GetComponent<Light>()!;

    /// <summary>
    /// In these cases the last digit decides and the full id names the bundle: 101 takes
    /// BeautyGirl_01 from the model's bundle, while 104 opens dress_104.bytes and takes "prefab".
    /// 100 and negative ids keep plain_clothes, and then there is no animator either.
    /// </summary>
    [Theory]
    [InlineData(101, "BeautyGirl_01")] // 1 to 3: a dress of the model's own bundle
    [InlineData(104, "prefab")]        // 4 and up: the dress bundle's template
    [InlineData(100, null)]            // 0: no dress
    [InlineData(-3, null)]
    public void The_character_page_dresses_the_model_as_the_dress_id_says(int dressID, string? dress)
    {
        using var p = new Pages();
        p.Bundle("loading3d/beauty_7.bytes", ("hero", PageNamed("hero")), ("BeautyGirl_01", Dress("BeautyGirl_01")));
        p.Bundle("loading3d/dress_104.bytes", ("prefab", Dress("prefab")));
        (p.Conf.beautyID, p.Conf.loading3D, p.Conf.dressID) = (7, "hero", dressID);
        var w = p.Show();

        Assert.Equal("character", w.Page);
        Assert.Equal("hero", w.loading3D!.SceneObject.Name);
        Assert.Same(Core.Instance.loading3DUIRoot!.Transform, w.loading3D.Parent);
        Assert.True(w.camera3D!.SceneObject.ActiveInHierarchy);
        Assert.False(Light().SceneObject.ActiveSelf);
        Assert.False(w.trans!.Find("bg")!.SceneObject.ActiveSelf); // the 2D background gives way to the page
        Assert.Equal((AmbientMode.Sky, 3), (RenderWorld.Of(p.S.Engine).AmbientMode, RenderWorld.Of(p.S.Engine).Quality.Level));
        // Destroyed objects can still be listed among the children for a while, so they are
        // filtered out before the names are compared.
        var worn = w.loading3D.Find("ref/rotate")!.Children.Where(c => !c.SceneObject.IsDestroying && !c.SceneObject.IsDestroyed).Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(dress is null ? new[] { "plain_clothes" } : new[] { dress }, worn);
        Assert.Equal(dress is null, w.animCtrl is null);
        Assert.True(w.loading3DBundle!.IsUnloaded); // closed once built; what was made from it stays
        var pageBg = w.loading3D.Find("bg")!.SceneObject.GetComponent<ImageWidget>()!;
        Assert.Equal((1f, 1f), (pageBg.LeftAnchor.Absolute, pageBg.TopAnchor.Absolute));
    }

    [Fact]
    public void The_model_stands_still_until_a_fast_frame_then_bows_every_nine_and_a_half_seconds()
    {
        using var p = new Pages();
        p.Bundle("loading3d/beauty_7.bytes", ("hero", PageNamed("hero")), ("BeautyGirl_02", Dress("girl")));
        (p.Conf.beautyID, p.Conf.loading3D, p.Conf.dressID) = (7, "hero", 2);
        var w = p.Show();
        var animator = w.animCtrl!;
        // The dress template brings no graph, so the test supplies one with a "bow" trigger. It
        // has no transition that would use the trigger up, so once set it stays visible to the
        // checks.
        animator.Graph = AnimatorGraph.Parse("girl", """{"parameters": {"bow": "trigger"}, "default": "idle", "states": [{"name": "idle", "clip": {"length": 1, "curves": []}}]}"""u8);
        Assert.False(animator.Enabled);
        p.S.Frames(3); // "wait_the_slowest_time", then the first frame of 1/30 s enables it
        Assert.True(animator.Enabled);
        // The two checks straddle the interval: 9.3 s is short of 9.5 and the trigger is unset,
        // 9.7 s is past it and the trigger is set.
        p.S.Engine.RunSeconds(9.3);
        Assert.False(animator.IsTriggerSet("bow"));
        p.S.Engine.RunSeconds(0.4);
        Assert.True(animator.IsTriggerSet("bow"));
        w.loading3D!.SceneObject.Destroy(); // the routine ends with the model
        p.S.Frames(2);
        Assert.Empty(w.loading3D.SceneObject.GetComponents<CountDown>());
    }

    /// <summary>
    /// Each action changes the configuration just before the window opens. The dependency row lists
    /// one bundle that exists and one that does not, and the "bare" template has a root but no "bg"
    /// child.
    /// </summary>
    public static TheoryData<string, Action<Pages>> Failures => new()
    {
        { "dress bundle missing", p => p.Conf.dressID = 5 },
        { "dress of the model bundle missing", p => p.Conf.dressID = 3 },
        { "model template missing", p => p.Conf.loading3D = "nobody" },
        { "dependency bundle missing", p => p.Conf.bundleDependencies = new JsonArray("loading3d/shared.bytes", "loading3d/gone.bytes") },
        { "page without its bg", p => p.Conf.loading3D = "bare" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_character_page_that_cannot_be_built_shows_the_standard_page_with_the_light_still_off(string why, Action<Pages> breakIt)
    {
        using var p = new Pages();
        p.Bundle("loading3d/beauty_7.bytes", ("hero", PageNamed("hero")), ("bare", Template("""{"name": "bare"}""")));
        p.Bundle("loading3d/shared.bytes", ("x", Template("""{"name": "x"}""")));
        (p.Conf.beautyID, p.Conf.loading3D, p.Conf.dressID) = (7, "hero", 1);
        breakIt(p);
        var w = p.Show();
        Assert.True("standard" == w.Page, why);
        Assert.Null(w.loading3D);
        Assert.Empty(Core.Instance.loading3DUIRoot!.Transform.Children.Where(c => c.SceneObject.Name is "hero" or "bare" && !c.SceneObject.IsDestroying));
        Assert.True(w.trans!.Find("bg")!.SceneObject.ActiveSelf);
        Assert.False(Light().SceneObject.ActiveSelf);
        // Null is accepted as well as unloaded, because a build may fail before the bundle was
        // opened; what matters is that none stays open.
        Assert.True(w.loading3DBundle?.IsUnloaded ?? true);
        Assert.All(w.bundleDependencies ?? [], b => Assert.True(b?.IsUnloaded ?? true));
    }

    [Fact]
    public void The_themed_page_takes_its_numbered_template_and_falls_back_without_it()
    {
        using var p = new Pages();
        // The id is used twice, in the bundle's file name and in the template name
        // civilization_loading_3. The root is called "castle" to show that the lookup goes by
        // template name, not by object name.
        p.Bundle("loading3d/civilization_3.bytes", ("civilization_loading_3", PageNamed("castle")));
        p.Conf.civilizationID = 3;
        var w = p.Show();
        Assert.Equal(("themed", "castle"), (w.Page, w.loading3D!.SceneObject.Name));
        Assert.True(Light().SceneObject.ActiveInHierarchy);
        // Without the release, get() could not be expected to build a new window for the next id.
        // No bundle exists for 4, hence the standard page.
        LoadingWindow.Release();
        p.S.Frames(1);

        p.Conf.civilizationID = 4;
        Assert.Equal("standard", p.Show().Page);
    }

    /// <summary>
    /// Night includes 20:00 and ends before 8:00: 19:59 is day, 20:00 and 7:59 are night, 8:00 is
    /// day again.
    /// </summary>
    [Theory]
    [InlineData(19, 59, "night.prefab", "day")]
    [InlineData(20, 0, "night.prefab", "night")]
    [InlineData(7, 59, "night.prefab", "night")]
    [InlineData(8, 0, "night.prefab", "day")]
    [InlineData(23, 0, "", "day")] // no night picture: the day one all day
    public void The_festival_page_shows_the_night_picture_from_eight_in_the_evening_to_eight_in_the_morning(int h, int m, string night, string shown)
    {
        using var p = new Pages();
        p.Bundle("loading3d/festival_winter.bytes", ("day.prefab", PageNamed("day")), ("night.prefab", PageNamed("night")));
        // The clock is injected through Conf.Now, so the hour does not depend on the machine; the
        // day lies between the festival's start and end, as the page requires.
        var now = new DateTime(2026, 12, 24, h, m, 0);
        (p.Conf.fStartTime, p.Conf.fEndTime, p.Conf.fBundle) = ("2026/12/20", "2026/12/31", "winter");
        (p.Conf.dayBgPath, p.Conf.nightBgPath, p.Conf.Now) = ("day.prefab", night, () => now);
        var w = p.Show();
        Assert.Equal(("festival", shown), (w.Page, w.loading3D!.SceneObject.Name));
        // The picture keeps its aspect and sits centred; "effect" is scaled for the screen's aspect (1080 × 1920 is 9:16).
        var bg = w.loading3D.Find("bg")!.SceneObject.GetComponent<ImageWidget>()!;
        // The expected offset is half the gap between the screen height, in units of the picture's
        // width, and the picture's height. At the template's size of 1080 by 1600 that is (1920 -
        // 1600) / 2 = 160.
        Assert.Equal((1920f / 1080 * bg.Width - bg.Height) * 0.5f, bg.Transform.LocalPosition.Y, 1);
        Assert.Equal(1, w.loading3D.Find("effect")!.LocalScale.X, 4);
    }
}
