/*
 * Describes the effect and bridge classes to the script layer. AddEffects hands one list to four
 * routines, and each appends class and enumeration definitions to it. Nearly all members are
 * lambdas that forward to the host object; where a host field should not hold null, the setter
 * substitutes a new value. DOPath and DOLocalPath are the exception: they pair a written-out
 * signature with PathArguments, which checks the Lua stack, and StartPath, which reads the same
 * stack slots and makes the call. Those three have to agree on order and types.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Tweening;
using Qel.Engine.UI;
using Qel.Lua;
using TweenPath = Qel.Engine.Tweening.PathType;

// A camera's frame as a pipeline feature sees it (the second argument of AddRenderPasses).
[assembly: ScriptClass(typeof(CameraFrame), "Engine.CameraFrame", Only = ["Camera", "Width", "Height", "ColorTarget"])]

namespace qel;

/// <summary>
/// Registration routines of the rendering effects: the blurs, baked lighting for templates, particle layers, the
/// animation, contact and capture bridges. Names and members as the game scripts spell them.
/// </summary>
public static partial class HostBindings
{
    /// <summary>
    /// Implements a partial method of the class. The four routines share no state but the list, to
    /// which they append in this order.
    /// </summary>
    static partial void AddEffects(LuaRegistrationList list)
    {
        AddBlurs(list);
        AddBakedLighting(list);
        AddParticleLayers(list);
        AddBridges(list);
    }

    /// <summary>
    /// Covers the pipeline blur feature with its settings, then the two camera blur components. The
    /// components are given no constructor here, so these definitions let scripts use an existing
    /// one but not create it.
    /// </summary>
    static void AddBlurs(LuaRegistrationList list)
    {
        // A null assigned to settings becomes a fresh BlurSettings, and a null cameraTag becomes
        // an empty string, so host code reading them still finds an object. The other settings are
        // stored as they come. BlurSettings has a constructor here, so a script can build one,
        // fill it and assign it to settings. The frame argument of AddRenderPasses is the
        // CameraFrame type that the assembly attribute above registers.
        list.Add(LuaClass.Define<BlurRenderPassFeature>("qel.BlurRenderPassFeature", c => c
            .Constructor(() => new BlurRenderPassFeature())
            .Method("Create", f => f.Create())
            .Method("AddRenderPasses", (BlurRenderPassFeature f, RendererData? r, CameraFrame frame) => f.AddRenderPasses(r, frame))
            .Field("settings", f => f.settings, (f, v) => f.settings = v ?? new BlurRenderPassFeature.BlurSettings())
            .Equality()
            .Nested<BlurRenderPassFeature.BlurSettings>("BlurSettings", s => s
                .Constructor(() => new BlurRenderPassFeature.BlurSettings())
                .Field("renderPassEvent", x => x.renderPassEvent, (x, v) => x.renderPassEvent = v)
                .Field("downSampleNum", x => x.downSampleNum, (x, v) => x.downSampleNum = v)
                .Field("blurSpreadSize", x => x.blurSpreadSize, (x, v) => x.blurSpreadSize = v)
                .Field("blurIterations", x => x.blurIterations, (x, v) => x.blurIterations = v)
                .Field("renderTexture", x => x.renderTexture, (x, v) => x.renderTexture = v)
                .Field("blurOnce", x => x.blurOnce, (x, v) => x.blurOnce = v)
                .Field("cameraTag", x => x.cameraTag, (x, v) => x.cameraTag = v ?? ""))));

        // startBlur and cameraMoved have a getter and no setter: scripts can watch the state of
        // the effect but change it through the methods and the writable fields. CurShader and
        // targetTexture take the value as it comes, with no substitute for null.
        list.Add(LuaClass.Define<RapidBlurEffect>("RapidBlurEffect", c => c
            .Method("DisableCameraRender", e => e.DisableCameraRender())
            .Method("EnableCameraRender", e => e.EnableCameraRender())
            .Method("MoveCamera", (RapidBlurEffect e, Vector3 delta) => e.MoveCamera(delta))
            .Field("CurShader", e => e.CurShader, (e, v) => e.CurShader = v)
            .Field("ShouldMoveCamera", e => e.ShouldMoveCamera, (e, v) => e.ShouldMoveCamera = v)
            .Field("CameraMovePosDelta", e => e.CameraMovePosDelta, (e, v) => e.CameraMovePosDelta = v)
            .Field("targetTexture", e => e.targetTexture, (e, v) => e.targetTexture = v)
            .Field("DownSampleNum", e => e.DownSampleNum, (e, v) => e.DownSampleNum = v)
            .Field("BlurSpreadSize", e => e.BlurSpreadSize, (e, v) => e.BlurSpreadSize = v)
            .Field("BlurIterations", e => e.BlurIterations, (e, v) => e.BlurIterations = v)
            .Field("startBlur", e => e.startBlur)
            .Field("cameraMoved", e => e.cameraMoved)
            .Equality()));

        // Cameras are added and removed one at a time, while SetCamerasEnabled and
        // SetCameraTargetTexture take no camera argument. The texture may be null. startBlur is
        // read-only here, as in RapidBlurEffect.
        list.Add(LuaClass.Define<RatialBlurEffect>("RatialBlurEffect", c => c
            .Method("AddCamera", (RatialBlurEffect e, Camera cam) => e.AddCamera(cam))
            .Method("RemoveCamera", (RatialBlurEffect e, Camera cam) => e.RemoveCamera(cam))
            .Method("SetCamerasEnabled", (RatialBlurEffect e, bool on) => e.SetCamerasEnabled(on))
            .Method("SetCameraTargetTexture", (RatialBlurEffect e, RenderTexture? t) => e.SetCameraTargetTexture(t))
            .Field("CurShader", e => e.CurShader, (e, v) => e.CurShader = v)
            .Field("length", e => e.length, (e, v) => e.length = v)
            .Field("strength", e => e.strength, (e, v) => e.strength = v)
            .Field("downSample", e => e.downSample, (e, v) => e.downSample = v)
            .Field("BlurIterations", e => e.BlurIterations, (e, v) => e.BlurIterations = v)
            .Field("startBlur", e => e.startBlur)
            .Equality()));
    }

    /// <summary>
    /// Covers the lightmap data kept with a template and the saved settings of a light.
    /// </summary>
    static void AddBakedLighting(LuaRegistrationList list)
    {
        // The five data fields, from m_RendererInfo to lightmapData, replace null with a newly
        // made value, so a script can clear one by assigning nil without leaving null behind;
        // lightmapsMode has no such fallback. LoadLightmap is registered twice because a lambda
        // fixes its parameter count: the form without an offset calls the host overload without
        // one. RendererInfo exposes getters only, so a script changes an entry by constructing a
        // new one with renderer, index and offset/scale.
        list.Add(LuaClass.Define<PrefabLightmapData>("qel.PrefabLightmapData", c => c
            .Method("SetUp", d => d.SetUp())
            .Method("SetupAddtional", d => d.SetupAddtional())
            .Method("SetupLights", d => d.SetupLights())
            .Method("SaveLights", d => d.SaveLights())
            .Method("SaveData", d => d.SaveData())
            .Method("SaveLightmap", d => d.SaveLightmap())
            .Method("AddMoreData", d => d.AddMoreData())
            .Method("SaveLightmapData", d => d.SaveLightmapData())
            .Method("LoadLightmap", d => d.LoadLightmap())
            .Method("LoadLightmap", (PrefabLightmapData d, int offset) => d.LoadLightmap(offset))
            .Field("m_RendererInfo", d => d.m_RendererInfo, (d, v) => d.m_RendererInfo = v ?? new())
            .Field("lightmapColor", d => d.lightmapColor, (d, v) => d.lightmapColor = v ?? new())
            .Field("lightmapDir", d => d.lightmapDir, (d, v) => d.lightmapDir = v ?? new())
            .Field("shadowMask", d => d.shadowMask, (d, v) => d.shadowMask = v ?? new())
            .Field("lightmapData", d => d.lightmapData, (d, v) => d.lightmapData = v ?? [])
            .Field("lightmapsMode", d => d.lightmapsMode, (d, v) => d.lightmapsMode = v)
            .Equality()
            .Nested<PrefabLightmapData.RendererInfo>("RendererInfo", r => r
                .Constructor((Renderer? renderer, int index, Vector4 so) => new PrefabLightmapData.RendererInfo(renderer, index, so))
                .Field("renderer", x => x.renderer)
                .Field("lightmapIndex", x => x.lightmapIndex)
                .Field("lightmapOffsetScale", x => x.lightmapOffsetScale))));

        // Setup() and Setup(light) are separate forms: passing a null light still means the
        // second, which hands that null on to the host. SetData takes its five values by position,
        // and mask and probe are both plain integers, so swapping them in a script would pass the
        // type check.
        list.Add(LuaClass.Define<LightDataSaver>("qel.LightDataSaver", c => c
            .Method("Save", s => s.Save())
            .Method("Setup", s => s.Setup())
            .Method("Setup", (LightDataSaver s, Light? light) => s.Setup(light))
            .Method("SetData", (LightDataSaver s, bool baked, LightBakeType type, int mask, int probe, MixedLightingMode mode) =>
                s.SetData(baked, type, mask, probe, mode))
            .Method("Print", s => s.Print())
            .Field("bakingOutput", s => s.bakingOutput, (s, v) => s.bakingOutput = v ?? new())
            .Equality()));
    }

    /// <summary>
    /// Each layer class lists UpdateUISort for itself, so the method can be found in its own
    /// definition.
    /// </summary>
    static void AddParticleLayers(LuaRegistrationList list)
    {
        // The render type enumeration gets its own entry in the list, ahead of the layer classes.
        list.Add(LuaClass.Enum<RenderType>("qel.RenderType"));
        list.Add(LuaClass.Define<BaseParticleLayer>("qel.BaseParticleLayer", c => c
            .Method("UpdateUISort", l => l.UpdateUISort())
            .Field("useShareMtrl", l => l.useShareMtrl, (l, v) => l.useShareMtrl = v)
            .Equality()));
        // singleMaterial, m_type and m_target are plain assignments: setting one from a script
        // does not call UpdateUISort through this binding.
        list.Add(LuaClass.Define<ParticleLayer>("qel.ParticleLayer", c => c
            .Method("UpdateUISort", l => l.UpdateUISort())
            .Field("m_type", l => l.m_type, (l, v) => l.m_type = v)
            .Field("m_target", l => l.m_target, (l, v) => l.m_target = v)
            .Field("singleMaterial", l => l.singleMaterial, (l, v) => l.singleMaterial = v)
            .Equality()));
        // The longest of the layer definitions: besides sorting it lets scripts reset or remove
        // the layer and give the renderer queue as a number. Its fields target and type are
        // spelled without the m_ prefix that ParticleLayer uses, so script code for one class does
        // not carry over to the other unchanged.
        list.Add(LuaClass.Define<ParticleLayer2>("qel.ParticleLayer2", c => c
            .Method("UpdateUISort", l => l.UpdateUISort())
            .Method("Reset", l => l.Reset())
            .Method("RemoveParticleLayer", l => l.RemoveParticleLayer())
            .Method("SetRendererQueue", (ParticleLayer2 l, int q) => l.SetRendererQueue(q))
            .Field("target", l => l.target, (l, v) => l.target = v)
            .Field("type", l => l.type, (l, v) => l.type = v)
            .Field("depth", l => l.depth, (l, v) => l.depth = v)
            .Field("disableOld", l => l.disableOld, (l, v) => l.disableOld = v)
            .Field("texture", l => l.texture, (l, v) => l.texture = v)
            .Equality()));
        list.Add(LuaClass.Define<ParticleSprite>("ParticleSprite", c => c
            .Field("rendererQueue", p => p.rendererQueue, (p, v) => p.rendererQueue = v)
            .Equality()));
        // The three values are assigned independently; the binding neither checks them nor derives
        // one from another.
        list.Add(LuaClass.Define<AutoScale>("AutoScale", c => c
            .Field("aspect", a => a.aspect, (a, v) => a.aspect = v)
            .Field("toAspect", a => a.toAspect, (a, v) => a.toAspect = v)
            .Field("toScale", a => a.toScale, (a, v) => a.toScale = v)
            .Equality()));
    }

    /// <summary>
    /// Covers the classes through which scripts start animations, receive callbacks and take
    /// captures, plus the small rotation component and the script behaviour.
    /// </summary>
    static void AddBridges(LuaRegistrationList list)
    {
        // AllowSampling is static on the host class, so setting it affects every AnimationHelper,
        // not one object. The Init form without randomize calls the host overload without it,
        // which leaves that choice to the host.
        list.Add(LuaClass.Define<AnimationHelper>("qel.AnimationHelper", c => c
            .Method("Init", (AnimationHelper h, ClipAnimation anim, Renderer[]? renderers, int rate) => h.Init(anim, renderers, rate))
            .Method("Init", (AnimationHelper h, ClipAnimation anim, Renderer[]? renderers, int rate, bool randomize) => h.Init(anim, renderers, rate, randomize))
            .StaticField("AllowSampling", () => AnimationHelper.AllowSampling, v => AnimationHelper.AllowSampling = v)
            .Equality()));

        // DOPath and DOLocalPath share one signature, one check and one implementation, and differ
        // only in the flag given to StartPath. Counting the object they need seven values, against
        // six for SetData, the longest typed form here. The three SetLookAt forms all have three
        // arguments, so only the type of the first, a number, a Vector3 or a Transform, tells them
        // apart.
        list.Add(LuaClass.Define<DOPathWrapper>("qel.DOPathWrapper", c => c
            .MethodForm("DOPath", PathSignature, PathArguments, (L, w) => StartPath(L, w, local: false))
            .MethodForm("DOLocalPath", PathSignature, PathArguments, (L, w) => StartPath(L, w, local: true))
            .Method("SetLookAt", (DOPathWrapper w, float ahead, Vector3 forward, Vector3 up) => w.SetLookAt(ahead, forward, up))
            .Method("SetLookAt", (DOPathWrapper w, Vector3 at, Vector3 forward, Vector3 up) => w.SetLookAt(at, forward, up))
            .Method("SetLookAt", (DOPathWrapper w, Transform at, Vector3 forward, Vector3 up) => w.SetLookAt(at, forward, up))
            .Property("TweenerCore", w => w.TweenerCore)
            .Equality()));

        // animationEvent can be assigned but has no getter, so a script that needs its handler
        // again has to keep it. The setter replaces the earlier handler instead of adding to it,
        // and null clears it. The StringDelegate entry names the callback type used by that field.
        list.Add(LuaClass.Define<LuaAnimationEvent>("qel.LuaAnimationEvent", c => c
            .Method("AnimationEvent", (LuaAnimationEvent e, string name) => e.AnimationEvent(name))
            .WriteOnly<LuaAnimationEvent.StringDelegate?>("animationEvent", (e, v) => e.animationEvent = v)
            .Equality()
            .Delegate<LuaAnimationEvent.StringDelegate>("StringDelegate")));

        // Follows the same pattern as LuaAnimationEvent: one assignable, unreadable callback,
        // whose StringDelegate is a separate type nested in this class.
        list.Add(LuaClass.Define<LuaCollisionTriggerEvent>("qel.LuaCollisionTriggerEvent", c => c
            .WriteOnly<LuaCollisionTriggerEvent.StringDelegate?>("collisionEvent", (e, v) => e.collisionEvent = v)
            .Equality()
            .Delegate<LuaCollisionTriggerEvent.StringDelegate>("StringDelegate")));

        // The callback receives a name and a byte array that may be null, so a script handler has
        // to test the second argument before using it. Entries of the camera array may be null
        // too, and so may the callback itself.
        list.Add(LuaClass.DefineStatic("qel.CaptureCamera", typeof(CaptureCamera), c => c
            .Static("CaptureJPG", (PixelRect rect, Camera?[] cams, int depth, string name, Action<string, byte[]?>? cb) =>
                CaptureCamera.CaptureJPG(rect, cams, depth, name, cb))
            .Static("CapturePNG", (PixelRect rect, Camera?[] cams, int depth, string name, Action<string, byte[]?>? cb) =>
                CaptureCamera.CapturePNG(rect, cams, depth, name, cb))));

        list.Add(LuaClass.Enum<RotationAxis>("qel.RotationAxis"));
        list.Add(LuaClass.Define<Rotation>("qel.Rotation", c => c
            .Field("axis", r => r.axis, (r, v) => r.axis = v)
            .Field("speedRot", r => r.speedRot, (r, v) => r.speedRot = v)
            .Equality()));
        // Only equality is defined here: through this definition scripts can hold and compare such
        // an object, and no other members are added.
        list.Add(LuaClass.Define<LuaBehaviour>("qel.LuaBehaviour", c => c.Equality()));
    }

    // DOPath(paths, duration, pathType, pathMode, resolution, color): one argument more than the typed forms take.
    static readonly LuaSignature PathSignature = new(
        [typeof(Vector3[]), typeof(float), typeof(TweenPath), typeof(PathMode), typeof(int), typeof(Color)],
        ["paths", "duration", "pathType", "pathMode", "resolution", "color"],
        [typeof(PathTween)]);

    /// <summary>
    /// Tells whether the stack fits PathSignature. Slot 1 holds the object in a Lua method call, so
    /// the signature's entry i is in slot i + 2: paths (0) is in slot 2 and color (5) in slot 7.
    /// The test stops at the first mismatch. A change to the signature's order or types has to be
    /// repeated here and in StartPath.
    /// </summary>
    static bool PathArguments(IntPtr L) =>
        LuaValue.Is<Vector3[]>(L, 2) && LuaValue.Is<float>(L, 3) && LuaValue.Is<TweenPath>(L, 4) && LuaValue.Is<PathMode>(L, 5)
        && LuaValue.Is<int>(L, 6) && LuaValue.Is<Color>(L, 7);

    /// <summary>
    /// Reads slots 2 to 7 without testing them, so it relies on PathArguments having accepted the
    /// same stack. The wrapper arrives as w and is not read from slot 1.
    /// </summary>
    static int StartPath(IntPtr L, DOPathWrapper w, bool local)
    {
        var points = LuaValue.Read<Vector3[]>(L, 2);
        float duration = LuaValue.Read<float>(L, 3);
        var type = LuaValue.Read<TweenPath>(L, 4);
        var mode = LuaValue.Read<PathMode>(L, 5);
        int resolution = LuaValue.Read<int>(L, 6);
        var color = LuaValue.Read<Color>(L, 7);
        // Both branches pass identical arguments; local alone selects which host method starts the
        // path.
        var tween = local ? w.DOLocalPath(points, duration, type, mode, resolution, color) : w.DOPath(points, duration, type, mode, resolution, color);
        LuaValue.Push(L, tween);
        // A Lua function returns the number of results it has pushed: here one, the tween.
        return 1;
    }
}
