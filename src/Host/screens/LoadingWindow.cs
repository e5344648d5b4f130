/*
 * Builds the loading window on the first get() and drives it afterwards through small setters that
 * find their control by object name. Create switches on the 3D camera, has BuildPage make the
 * page, and only then collects the labels, bars, particles and meshes those setters search.
 * Progress is either set at once or handed to the TweenProgress on the bar, which moves it frame
 * by frame. Hide only deactivates the window; Release destroys it and lets the next get() build a
 * new one.
 */
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The full-screen loading screen from just before the scripts start until they hide it: version, progress and
/// message texts, a progress bar that glides, the logo flash, the loading music, optionally a 3D page behind it,
/// and two emergency buttons (repair, upload the logs) that work before any script runs. One instance at most;
/// every restart releases it.
/// </summary>
public sealed partial class LoadingWindow
{
    /// <summary>
    /// Read with a default of 1, so the sounds play unless a value of 0 or less is stored;
    /// QELSplash obeys the same key.
    /// </summary>
    const string MusicKey = "Corvane.IsMusicOn";
    const string VolumeKey = "Talvik.Music.Volume";
    const string MusicClip = "Loading/Sounds/loading_music";
    const string OpeningClip = "Loading/Sounds/bellow_loading";

    public static LoadingWindow? loadingWindow_;

    public Transform? trans;
    public Label[] labels = [];
    public ProgressBar[] sliders = [];
    public ParticleSystem[] particleSystems = [];
    public MeshRenderer[] meshRenderers = [];
    public SoundSource? sound;
    public SoundSource? sound2;
    public SceneObject? repairBtn;
    public SceneObject? uploadBtn;
    public string repairTitle = "Auto-Fix";
    public string repairDesc = "";
    public string repairBtnLabel1 = "Update";
    public string repairBtnLabel2 = "Repair";
    public Transform? loading3D;
    public StateAnimator? animCtrl;
    public float beautyAnimateCycle = 9.5f;
    public IBundle? dressBundle;
    public IBundle? loading3DBundle;
    public IBundle?[]? bundleDependencies;
    public bool clickRepairBtn;
    public Camera? camera3D;

    /// <summary>Which page was built: "standard", "character", "themed" or "festival" (logs and tests).</summary>
    internal string Page { get; private set; } = "";

    LoadingWindow() { }

    /// <summary>
    /// Builds once: if Create finds no UI root, the empty instance stays registered and later calls
    /// return it without another try, until Release clears the field.
    /// </summary>
    public static LoadingWindow get()
    {
        if (loadingWindow_ is null)
        {
            // Registered before building, so whatever the building calls back into sees this instance.
            loadingWindow_ = new LoadingWindow();
            loadingWindow_.Create();
        }
        return loadingWindow_;
    }

    public static void Hide()
    {
        if (loadingWindow_?.trans is { } t && EngineObject.IsAlive(t.SceneObject)) t.SceneObject.SetActive(false);
    }

    public static void Release()
    {
        loadingWindow_?.Dispose();
        loadingWindow_ = null;
    }

    /// <summary>The shown → gone step: music, window and 3D page destroyed, lighting and quality back to the start-up
    /// values, the 3D camera off. The instance stays registered (empty) until <see cref="Release"/>.</summary>
    public void Dispose()
    {
        var engine = GameEngine.Current;
        // The engine object can be destroyed while the C# reference remains, hence the IsAlive
        // test as well as the null test.
        if (trans is not null && EngineObject.IsAlive(trans.SceneObject))
        {
            if (Alive(sound)) { sound!.Stop(); sound.Destroy(); }
            trans.SceneObject.Destroy();
        }
        trans = null;
        if (loading3D is not null && EngineObject.IsAlive(loading3D.SceneObject)) loading3D.SceneObject.Destroy();
        loading3D = null;
        if (engine is not null)
        {
            var world = RenderWorld.Of(engine);
            world.AmbientMode = AmbientMode.Flat;
            world.Quality.SetLevel(1, applyExpensiveChanges: true);
        }
        // The camera sits under the 3D root, not in the window, so it is only deactivated; the
        // next Create activates it again.
        if (Alive(camera3D)) camera3D!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Ends only the looping source; sound2 is left to play out. Clearing the field makes a second
    /// call, and a later Dispose, pass over the destroyed source.
    /// </summary>
    public void StopMusic()
    {
        if (trans is null || !EngineObject.IsAlive(trans.SceneObject) || !Alive(sound)) return;
        sound!.Stop();
        sound.Destroy();
        sound = null;
    }

    public void SetRepairLabels(string? title, string? desc, string? label1, string? label2)
    {
        repairTitle = title ?? "";
        repairDesc = desc ?? "";
        repairBtnLabel1 = label1 ?? "";
        repairBtnLabel2 = label2 ?? "";
    }

    /// <summary>
    /// The four lookups search arrays filled once in Create, so a control added later is not found,
    /// and before building they give null.
    /// </summary>
    public Label? GetLabel(string key) => ScreenTree.Named(labels, key);
    public ProgressBar? GetSlider(string key) => ScreenTree.Named(sliders, key);
    public ParticleSystem? GetParticleSystem(string key) => ScreenTree.Named(particleSystems, key);
    public MeshRenderer? GetMeshRenderer(string key) => ScreenTree.Named(meshRenderers, key);

    public void SetVersionLabel(string? version) => SetText("version_label", version);
    public void SetProgressLabel(string? progress) => SetText("progress_label", progress);
    public void SetMessageLabel(string? message) => SetText("message_label", message);

    void SetText(string name, string? text)
    {
        if (GetLabel(name) is { } l) l.Text = text ?? "";
    }

    public void SetProgress(float progress, bool notify) => GetSlider("progress_bar")?.Set(progress, notify);

    /// <summary>
    /// The bar moves by step times the frame time: from 0.4 to 1 at step 0.3 takes 0.6 / 0.3 = 2
    /// seconds. The sign has to match the direction: from 0.8 to 0.2 with step 0.3, TweenProgress
    /// takes the smaller of 0.8 + 0.3 * dt and 0.2, so the bar jumps to 0.2 in one frame.
    /// </summary>
    public void SetTweenProgress(float progress, float step, bool notify)
    {
        if (Tween() is not { } t) return;
        t.step_ = step;
        t.from_ = GetSlider("progress_bar")!.Value;
        t.to_ = progress;
        t.notify_ = notify;
    }

    /// <summary>
    /// The callback receives a text such as "42%" each time the tween sets the bar. It stays
    /// installed through later SetTweenProgress calls, until another call here replaces it or
    /// clears it with null.
    /// </summary>
    public void SetTweenProgress2(float progress, float step, bool notify, Action<string>? callback)
    {
        if (Tween() is not { } t) return;
        SetTweenProgress(progress, step, notify);
        t.callback_ = callback;
    }

    TweenProgress? Tween() => GetSlider("progress_bar")?.SceneObject.GetComponent<TweenProgress>();

    public void PlayParticle(string key, bool play) => Play(GetParticleSystem(key), play);

    public void PlayParticleAll(bool play)
    {
        foreach (var p in particleSystems) Play(p, play);
    }

    static void Play(ParticleSystem? p, bool play)
    {
        if (!Alive(p)) return;
        if (play) p!.Play(withChildren: true);
        else p!.Stop(withChildren: true);
    }

    public void AdjustMeshSortOrder(string[]? keys, int[]? orders)
    {
        // Keys and orders pair up by index, so lists of different length change nothing; a key
        // without a matching mesh is skipped.
        if (keys is null || orders is null || keys.Length == 0 || keys.Length != orders.Length) return;
        for (int i = 0; i < keys.Length; i++)
            if (GetMeshRenderer(keys[i]) is { } r) r.SortingOrder = orders[i];
    }

    public void AdjustLogFlash() => AdjustMeshSortOrder(["logo_flash_up", "logo_flash_down"], [6, 6]);

    static bool Alive(Component? c) => c is not null && EngineObject.IsAlive(c);

    void Create()
    {
        var core = SceneService<Core>.Find();
        var root2D = core?.loadingUIRoot;
        var root3D = core?.loading3DUIRoot;
        // Comes before the check of the 2D root, so the camera is switched on even when no window
        // can be built.
        if (root3D is not null && root3D.Transform.Find("Camera")?.SceneObject is { } camObject)
        {
            camera3D = camObject.GetComponent<Camera>();
            camObject.SetActive(true);
            if (camera3D is not null) camera3D.Enabled = true;
        }
        if (root2D is null) return;

        BuildPage(root2D, root3D);
        if (trans is null) return;

        if (trans.SceneObject.GetComponent<Panel>() is { } panel) panel.Depth = 0;
        ScreenTree.AnchorToScreen(trans.SceneObject, root2D, 5);
        ScreenTree.UseSystemFonts(trans);
        // Collected only once the page stands, inactive objects included; AdjustLogFlash and
        // PlayParticleAll below work on these arrays and would do nothing if called earlier.
        labels = ScreenTree.All<Label>(trans);
        sliders = ScreenTree.All<ProgressBar>(trans);
        particleSystems = ScreenTree.All<ParticleSystem>(trans);
        meshRenderers = ScreenTree.All<MeshRenderer>(trans);

        repairBtn = ScreenTree.Find(trans, "uis/btn_repair");
        uploadBtn = ScreenTree.Find(trans, "uis/btn_upload");
        if (repairBtn is not null) PointerEvents.Get(repairBtn).Click = _ => OnRepairClick();
        if (uploadBtn is not null) PointerEvents.Get(uploadBtn).Click = _ => OnUploadClick();

        // With music off both sources stay null, which Dispose and StopMusic allow for.
        if (Prefs.GetInt(MusicKey, 1) > 0)
        {
            float volume = Prefs.GetFloat(VolumeKey, 1f);
            var engine = root2D.Engine;
            sound = AddSound(engine, MusicClip, loop: true, priority: 1, volume);
            sound2 = AddSound(engine, OpeningClip, loop: false, priority: 2, volume);
        }
        AdjustLogFlash();
        PlayParticleAll(true);
        trans.SceneObject.AddComponent<LoadingWindowHint>();
        // A line for the log file: on the console it comes with every start and tells a game's developer nothing.
        EngineLog.Write(LogLevel.Log, $"[LoadingWindow] shown ({Page} page)", null, consoleText: null);
    }

    /// <summary>
    /// Needs trans to be set, which Create has checked by then. A clip that did not load still
    /// yields a source, only one that is not played.
    /// </summary>
    SoundSource? AddSound(GameEngine engine, string clip, bool loop, int priority, float volume)
    {
        var s = trans!.SceneObject.AddComponent<SoundSource>();
        s.Clip = engine.Resources.LoadAudioClip(clip);
        s.Loop = loop;
        s.Priority = priority;
        s.Volume = volume;
        if (s.Clip is not null) s.Play();
        return s;
    }
}
