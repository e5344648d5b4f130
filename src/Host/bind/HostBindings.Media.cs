using Qel.Engine;
using Qel.Lua;

// Sound, animation, contacts and scenes as scripts reach them, under the module "Engine". Each line puts one
// engine class with all its public members on the script surface (generated registration; naming rule in
// ScriptClassAttribute).
[assembly: ScriptClass(typeof(AudioClip), "Engine.AudioClip", Hide = ["Pcm", "Feed"])]
[assembly: ScriptClass(typeof(AudioFormat), "Engine.AudioFormat")]
[assembly: ScriptClass(typeof(SoundSource), "Engine.SoundSource")]
[assembly: ScriptClass(typeof(AudioSystem), "Engine.Audio", Via = "global::Qel.Engine.AudioSystem.Of(global::qel.ScriptEngine.Current)",
    Only = ["MaxVoices", "MasterVolume", "VoiceCount", "AudibleVoiceCount"])]
[assembly: ScriptClass(typeof(AnimationClip), "Engine.AnimationClip")]
[assembly: ScriptClass(typeof(AnimationEvent), "Engine.AnimationEvent")]
[assembly: ScriptClass(typeof(ClipWrap), "Engine.ClipWrap")]
[assembly: ScriptClass(typeof(ClipState), "Engine.ClipState")]
[assembly: ScriptClass(typeof(ClipAnimation), "Engine.ClipAnimation")]
[assembly: ScriptClass(typeof(AnimatorGraph), "Engine.AnimatorGraph", Only = ["Name", "DefaultState", "IsDisposed"])]
[assembly: ScriptClass(typeof(StateAnimator), "Engine.StateAnimator")]
[assembly: ScriptClass(typeof(Action<AnimationEvent>), "Engine.AnimationEventDelegate")]
[assembly: ScriptClass(typeof(ContactPhase), "Engine.ContactPhase")]
[assembly: ScriptClass(typeof(Contact), "Engine.Contact")]
[assembly: ScriptClass(typeof(ContactShape), "Engine.ContactShape")]
[assembly: ScriptClass(typeof(ContactBox2D), "Engine.ContactBox2D")]
[assembly: ScriptClass(typeof(ContactCircle2D), "Engine.ContactCircle2D")]
[assembly: ScriptClass(typeof(ContactBox3D), "Engine.ContactBox3D")]
[assembly: ScriptClass(typeof(ContactSphere3D), "Engine.ContactSphere3D")]
[assembly: ScriptClass(typeof(ContactBody), "Engine.ContactBody")]
[assembly: ScriptClass(typeof(ContactListener), "Engine.ContactListener")]
[assembly: ScriptClass(typeof(Action<Contact>), "Engine.ContactDelegate")]
[assembly: ScriptClass(typeof(VideoPlayer), "Engine.VideoPlayer", Hide = ["Url"])]
[assembly: ScriptClass(typeof(SceneLoadMode), "Engine.SceneLoadMode")]
[assembly: ScriptClass(typeof(SceneHandle), "Engine.SceneHandle")]
[assembly: ScriptClass(typeof(SceneAsset), "Engine.SceneAsset", Only = ["Name", "ObjectCount", "IsDisposed"])]
[assembly: ScriptClass(typeof(SceneLoadRequest), "Engine.SceneLoadRequest")]
[assembly: ScriptClass(typeof(SceneUnloadRequest), "Engine.SceneUnloadRequest")]
[assembly: ScriptClass(typeof(SceneSet), "Engine.Scenes", Via = "global::qel.ScriptEngine.Current.Scenes",
    Hide = ["Engine", "FrameStep", "LoadAsync"])]

namespace qel;

public static partial class HostBindings
{
    // A script's video path is confined to the package and the data directory; a refused one leaves no file, so
    // preparing raises the error event.
    [ScriptMembers(typeof(VideoPlayer))]
    internal static void VideoPlayerMembers(LuaClassBuilder<VideoPlayer> c) => c
        .Property("url", v => v.Url, (v, url) =>
        {
            try { v.Url = string.IsNullOrEmpty(url) ? null : MediaPaths.Resolve(url); }
            catch (PathRefusedException e)
            {
                v.Url = null;
                QELLog.Error("VideoPlayer", e.Message);
            }
        });

    // Loading by name is the script form; a bundle or scene asset in hand goes through the other two.
    [ScriptMembers(typeof(SceneSet))]
    internal static void ScenesMembers(LuaClassBuilder<LuaStatic> c) => c
        .Static("LoadAsync", (string name, SceneLoadMode mode) => CurrentEngine.Scenes.LoadAsync(name, mode))
        .Static("LoadAsync", (string name) => CurrentEngine.Scenes.LoadAsync(name, SceneLoadMode.Single));
}
