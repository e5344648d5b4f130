using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

public sealed partial class LoadingWindow
{
    /// <summary>
    /// The configured custom page (character first, then themed, then festival) or, when none is configured or the
    /// chosen one cannot be built, the standard page; the custom page's bundles are closed afterwards, keeping what
    /// was made from them.
    /// </summary>
    void BuildPage(WidgetRoot root2D, WidgetRoot? root3D)
    {
        var conf = CustomConf.get();
        bool beauty = conf.IsValidBeautyCustom(), civilization = !beauty && conf.IsValidCivilizationCustom();
        bool festival = !beauty && !civilization && conf.IsFestivalLoadingOpen();
        if ((beauty || civilization || festival) && root3D is not null)
        {
            bool built;
            try
            {
                built = beauty ? BuildCharacterPage(conf, root2D, root3D)
                    : civilization ? BuildThemedPage(conf, root2D, root3D)
                    : BuildFestivalPage(conf, root2D, root3D);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                QELLog.Error("LoadingWindow", "custom loading page failed: " + e.Message);
                built = false;
            }
            if (!built) FallBackToStandard(root2D);
            else Page = beauty ? "character" : civilization ? "themed" : "festival";
            CloseCustomBundles();
        }
        else BuildStandardPage(root2D);
    }

    void FallBackToStandard(WidgetRoot root2D)
    {
        if (loading3D is not null && EngineObject.IsAlive(loading3D.SceneObject)) loading3D.SceneObject.Destroy();
        loading3D = null;
        animCtrl = null;
        if (trans is not null && EngineObject.IsAlive(trans.SceneObject)) trans.SceneObject.Destroy();
        trans = null;
        BuildStandardPage(root2D);
    }

    void CloseCustomBundles()
    {
        loading3DBundle?.Unload(false);
        dressBundle?.Unload(false);
        if (bundleDependencies is not null)
            foreach (var b in bundleDependencies) b?.Unload(false);
    }

    SceneObject? InstantiateWindow(WidgetRoot root2D)
    {
        var engine = root2D.Engine;
        if (engine.Resources.LoadTemplate(Const.LOADING_EN) is not { } template) return null;
        var go = template.Instantiate(engine.Scene, root2D.Transform);
        QELUtils.AddChild(root2D.SceneObject, go);
        trans = go.Transform;
        return go;
    }

    void BuildStandardPage(WidgetRoot root2D)
    {
        Page = "standard";
        if (InstantiateWindow(root2D) is null) return;
        var engine = root2D.Engine;
        // Taller than 16:9 (an exact 16:9 screen counts too: its single-precision ratio is just above): the
        // background hangs from the top at its full height and the logo group no longer follows its anchors.
        float ratio = engine.Device.ScreenHeight / (float)Math.Max(1, engine.Device.ScreenWidth);
        if ((double)ratio > 1.7777777777777777 && ScreenTree.Find<Widget>(trans, "bg") is { } bg)
        {
            bg.TopAnchor.Set(trans!.SceneObject, 1, 0);
            bg.BottomAnchor.Set(trans.SceneObject, 1, -2320);
            ScreenTree.Find<Widget>(trans, "bg/offset")?.ClearAnchors();
        }
    }

    bool OpenDependencies(CustomConf conf)
    {
        if (conf.bundleDependencies is not { } list) return true;
        bundleDependencies = new IBundle?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var url = list[i] is null ? "" : EngineConfig.AsText(list[i]);
            bundleDependencies[i] = url.Length == 0 ? null : BundleLoader.LoadAssetBundle(url);
            if (bundleDependencies[i] is null) return false;
        }
        return true;
    }

    static TemplateAsset? TemplateIn(IBundle? bundle, string name) =>
        bundle is null || string.IsNullOrEmpty(name) ? null : bundle.LoadAsset(name, typeof(TemplateAsset)) as TemplateAsset;

    /// <summary>Builds a page object under the 3D root on the page layer; it needs a texture widget "bg".</summary>
    SceneObject? CreatePageObject(TemplateAsset template, WidgetRoot root3D)
    {
        var go = TemplateInstances.Instantiate(template, root3D.SceneObject);
        QELUtils.AddChild(root3D.SceneObject, go);
        foreach (var r in ScreenTree.All<Renderer>(go.Transform)) r.Layer = LoadingRoots.Page3DLayer;
        loading3D = go.Transform;
        return go;
    }

    /// <summary>The page's backdrop; a page without one is a broken template and counts as failed.</summary>
    static ImageWidget? PageBackground(Transform page) => ScreenTree.Find<ImageWidget>(page, "bg");

    bool BuildCharacterPage(CustomConf conf, WidgetRoot root2D, WidgetRoot root3D)
    {
        // Off for good on this page, even when it fails.
        root3D.Transform.Find("Camera/Directional light")?.SceneObject.SetActive(false);
        if (!OpenDependencies(conf)) return false;
        loading3DBundle = BundleLoader.LoadAssetBundle(conf.GetBeautyAbPath());
        if (loading3DBundle is null) return false;
        var model = TemplateIn(loading3DBundle, conf.loading3D);

        int d = conf.dressID % 100;
        TemplateAsset? dress = null;
        if (d is >= 1 and <= 3)
        {
            dress = TemplateIn(loading3DBundle, "BeautyGirl_0" + d);
            if (dress is null) return false;
        }
        else if (d >= 4)
        {
            dressBundle = BundleLoader.LoadAssetBundle(conf.GetBeautyDressAbPath());
            dress = TemplateIn(dressBundle, "prefab");
            if (dress is null) return false;
        }
        if (model is null) return false;

        var page = CreatePageObject(model, root3D)!;
        if (PageBackground(page.Transform) is not { } pageBg) return false;
        if (dress is not null)
        {
            var rotate = page.Transform.Find("ref/rotate");
            if (rotate is not null)
            {
                foreach (var child in rotate.Children.ToArray()) child.SceneObject.Destroy();
                var worn = TemplateInstances.Instantiate(dress, rotate.SceneObject);
                foreach (var r in ScreenTree.All<Renderer>(worn.Transform)) r.Layer = LoadingRoots.Page3DLayer;
                animCtrl = ScreenTree.All<StateAnimator>(worn.Transform).FirstOrDefault();
                if (animCtrl is not null) animCtrl.Enabled = false;
            }
        }
        var host = page.AddComponent<CountDown>();
        if (InstantiateWindow(root2D) is null) return false;
        ScreenTree.Find(trans, "bg")?.SetActive(false);
        pageBg.SetAnchor(root3D.SceneObject, 1, 1, 1, 1);
        SkyLighting(root3D.Engine);
        if (animCtrl is not null)
            Coroutines.WaitForFrame(3, () => { if (EngineObject.IsAlive(host)) host.StartRoutine(Gestures(host)); }, "wait_the_slowest_time");
        return true;
    }

    /// <summary>
    /// The model stands still until the first frame faster than 50 ms, then bows every <see cref="beautyAnimateCycle"/>
    /// seconds; it ends with the model's object.
    /// </summary>
    IEnumerator Gestures(CountDown host)
    {
        while (true)
        {
            var a = animCtrl;
            if (a is null || !EngineObject.IsAlive(a) || a.Enabled)
            {
                yield return Wait.Seconds(beautyAnimateCycle);
                if (animCtrl is { } now && EngineObject.IsAlive(now)) now.SetTrigger("bow");
            }
            else
            {
                yield return Wait.EndOfFrame;
                if (host.Engine.Time.DeltaTime < 0.05) a.Enabled = true;
            }
        }
    }

    /// <summary>
    /// A page whose backdrop spans the screen's width, with the window over it in place of the window's own backdrop;
    /// null when the page has no backdrop or the window cannot be built.
    /// </summary>
    ImageWidget? WideBackdropPage(TemplateAsset template, WidgetRoot root2D, WidgetRoot root3D)
    {
        var page = CreatePageObject(template, root3D)!;
        if (PageBackground(page.Transform) is not { } pageBg) return null;
        if (InstantiateWindow(root2D) is null) return null;
        ScreenTree.Find(trans, "bg")?.SetActive(false);
        pageBg.LeftAnchor.Set(root3D.SceneObject, 0, 0);
        pageBg.RightAnchor.Set(root3D.SceneObject, 1, 0);
        return pageBg;
    }

    bool BuildThemedPage(CustomConf conf, WidgetRoot root2D, WidgetRoot root3D)
    {
        if (!OpenDependencies(conf)) return false;
        loading3DBundle = BundleLoader.LoadAssetBundle(conf.GetCivilizationAbPath());
        var template = TemplateIn(loading3DBundle, "civilization_loading_" + conf.civilizationID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (template is null) return false;
        if (WideBackdropPage(template, root2D, root3D) is null) return false;
        SkyLighting(root3D.Engine);
        return true;
    }

    bool BuildFestivalPage(CustomConf conf, WidgetRoot root2D, WidgetRoot root3D)
    {
        var name = FestivalBackground(conf, conf.Now());
        loading3DBundle = BundleLoader.LoadAssetBundle(conf.GetFesivalLoaingBgAbPath());
        var template = TemplateIn(loading3DBundle, name);
        if (template is null) return false;
        if (WideBackdropPage(template, root2D, root3D) is not { } pageBg) return false;
        var engine = root3D.Engine;
        float w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight;
        // The anchors give the width at once; the height keeps the picture's aspect from its template size.
        pageBg.Transform.LocalPosition = new Vector3(0, (h / w * pageBg.Width - pageBg.Height) * 0.5f, 0);
        if (loading3D?.Find("effect") is { } effect) // the page object WideBackdropPage made
        {
            float x = w / h / 0.5625f;
            effect.LocalScale = new Vector3(x, x, x);
            effect.LocalPosition = new Vector3(0, (1 - x) * (h / w * 1080) * 0.5f, 0);
        }
        SkyLighting(engine);
        return true;
    }

    /// <summary>The night picture from 20:00 to 07:59 when there is one, else the day picture.</summary>
    internal static string FestivalBackground(CustomConf conf, DateTime now) =>
        (now.Hour < 8 || now.Hour >= 20) && !string.IsNullOrEmpty(conf.nightBgPath) ? conf.nightBgPath : conf.dayBgPath;

    static void SkyLighting(GameEngine engine)
    {
        var world = RenderWorld.Of(engine);
        world.AmbientMode = AmbientMode.Sky;
        world.Quality.SetLevel(3, applyExpensiveChanges: true);
    }
}
