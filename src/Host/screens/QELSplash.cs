/*
 * Shows the opening splash and calls back once it is over. get() builds the object and starts the
 * sound; StartSplash then plays the effect, starts a named wait and, if an earlier showing ran to
 * its end, arms the click handlers. The wait running out and a click both lead to Finish, which
 * hands control to the caller's callback. Taking the splash off the screen is left to Release.
 */
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The splash the scripts may show: the emblem with its particle effect and the opening sound, for 6.1 seconds.
/// It can be skipped (a click anywhere, or on its skip button) only once it has been seen in full.
/// </summary>
public sealed class QELSplash
{
    const string Template = "Splash/Effect/splash_effect";
    const string Sound = "Splash/Sound/opening_sound";
    const string MusicKey = "Corvane.IsMusicOn";
    /// <summary>
    /// Stored as 1 when the wait has run its full time. With nothing stored the first showing reads
    /// 0 and ignores clicks; the next one reads 1 and can be skipped.
    /// </summary>
    internal const string CanSkipKey = "__QEL_CAN_SKIP_SPLASH__";
    internal const string WaitName = "__QEL_SPLASH__";
    internal const float Seconds = 6.1f;

    static QELSplash? instance_;

    SceneObject? splashGo_;
    ParticleSystem? effect_;
    SoundSource? sound_;
    SceneObject? skipBtn_;
    Label? skipLabel_;
    Action? _pending;

    QELSplash() { }

    public static QELSplash get()
    {
        if (instance_ is null)
        {
            instance_ = new QELSplash();
            instance_.Create();
        }
        return instance_;
    }

    public static void Release()
    {
        instance_?.Dispose();
        instance_ = null;
    }

    void Create()
    {
        var root = SceneService<Core>.Find()?.loadingUIRoot;
        // Without a root or template the splash stays empty, yet StartSplash still waits its time
        // and calls back, so the caller can go on.
        if (root is null || root.Engine.Resources.LoadTemplate(Template) is not { } template) return;
        var go = template.Instantiate(root.Engine.Scene, root.Transform);
        go.Transform.SetParent(root.Transform);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<Widget>() is { } w) w.SetAnchor(root.SceneObject, -5, -5, 5, 5);
        ScreenTree.UseSystemFonts(go.Transform);
        splashGo_ = go;
        effect_ = ScreenTree.Find<ParticleSystem>(go.Transform, "offset/effect");
        if (effect_ is not null)
        {
            // The effect is stopped and its particles cleared here, so that it begins with
            // StartSplash and not already on building.
            effect_.PlayOnAwake = false;
            effect_.Stop(withChildren: true, clear: true);
        }
        skipBtn_ = ScreenTree.Find(go.Transform, "offset/skip_button");
        skipLabel_ = ScreenTree.Find<Label>(go.Transform, "offset/skip_button/skip");
        if (skipLabel_ is not null) skipLabel_.Text = "Skip";
        if (Prefs.GetInt(MusicKey, 1) > 0)
        {
            sound_ = go.AddComponent<SoundSource>();
            sound_.Clip = root.Engine.Resources.LoadAudioClip(Sound);
            if (sound_.Clip is not null) sound_.Play();
        }
    }

    public void StartSplash(Action? callback)
    {
        effect_?.Play(withChildren: true);
        bool canSkip = Prefs.GetInt(CanSkipKey, 0) > 0;
        skipBtn_?.SetActive(canSkip);
        _pending = callback;
        EngineLog.Log($"[QELSplash] started{(canSkip ? " (skippable)" : "")}");
        Coroutines.WaitForTime(Seconds, () =>
        {
            Prefs.SetInt(CanSkipKey, 1);
            Finish();
        }, WaitName);
        if (!canSkip || splashGo_ is null) return;
        // Either control ends the splash; the other one's handler goes, and a later click finds nothing to run.
        var splashEvents = PointerEvents.Get(splashGo_);
        PointerEvents? skipEvents = skipBtn_ is not null ? PointerEvents.Get(skipBtn_) : null;
        splashEvents.Click = _ =>
        {
            if (skipEvents is not null) skipEvents.Click = null;
            Skip();
        };
        if (skipEvents is not null)
            skipEvents.Click = _ =>
            {
                splashEvents.Click = null;
                Skip();
            };
    }

    void Skip()
    {
        // The wait has to go first: left running, it would call Finish later and could fire the
        // callback of a splash started since.
        Coroutines.StopWait(WaitName);
        EngineLog.Log("[QELSplash] skipped");
        Finish();
    }

    void Finish()
    {
        // Emptied before the call, so a second Finish does nothing and a callback that starts the
        // splash again keeps its new entry.
        var cb = _pending;
        _pending = null;
        cb?.Invoke();
    }

    /// <summary>
    /// Removes the object and its sound but leaves the wait and _pending as they are; a second call
    /// returns at once.
    /// </summary>
    public void Dispose()
    {
        if (splashGo_ is null || !EngineObject.IsAlive(splashGo_)) return;
        if (sound_ is not null && EngineObject.IsAlive(sound_))
        {
            sound_.Stop();
            sound_.Destroy();
        }
        splashGo_.Destroy();
        splashGo_ = null;
    }
}
