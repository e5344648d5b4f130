/*
 * Puts the renderer's engine classes on the script surface, then adds by hand the members that
 * need a different form there. An assembly attribute names each class for scripts; Hide drops the
 * listed members, while Only keeps just the ones listed. The methods marked ScriptMembers receive
 * the builder of the type they name and chain extra members onto it. A hidden member can thus come
 * back under the same name with friendlier arguments, as ReadPixels does, so a Hide entry and its
 * replacement here have to change together. Engine.Rendering is reached through a Via expression
 * that finds the render world of the current script engine.
 */
using Qel.Engine;
using Qel.Lua;

// The scene renderer as scripts reach it, under the module "Engine": cameras, lights, models and their renderers,
// materials and shaders, particles, render targets, the pipeline and its settings, read-back. Each line puts one
// engine class with all its public members on the script surface (generated registration; naming rule in
// ScriptClassAttribute). Components are added with obj:AddComponent("Camera") and the like.
[assembly: ScriptClass(typeof(Camera), "Engine.Camera")]
[assembly: ScriptClass(typeof(CameraClear), "Engine.CameraClear")]
[assembly: ScriptClass(typeof(ViewportRect), "Engine.ViewportRect")]
[assembly: ScriptClass(typeof(Light), "Engine.Light")]
[assembly: ScriptClass(typeof(LightShadows), "Engine.LightShadows")]
[assembly: ScriptClass(typeof(LightBakingOutput), "Engine.LightBakingOutput")]
[assembly: ScriptClass(typeof(LightBakeType), "Engine.LightBakeType")]
[assembly: ScriptClass(typeof(MixedLightingMode), "Engine.MixedLightingMode")]
[assembly: ScriptClass(typeof(AmbientMode), "Engine.AmbientMode")]
[assembly: ScriptClass(typeof(LightmapData), "Engine.LightmapData")]
[assembly: ScriptClass(typeof(LightmapsMode), "Engine.LightmapsMode")]
[assembly: ScriptClass(typeof(Renderer), "Engine.Renderer", Hide = ["AnimatedColor"])]
[assembly: ScriptClass(typeof(MeshRenderer), "Engine.MeshRenderer")]
[assembly: ScriptClass(typeof(Model), "Engine.Model", Hide = ["Files", "Encode", "Decode", "FromFile"])]
[assembly: ScriptClass(typeof(ModelFormat), "Engine.ModelFormat")]
[assembly: ScriptClass(typeof(Bounds), "Engine.Bounds")]
[assembly: ScriptClass(typeof(Material), "Engine.Material", Hide = ["ResolveReference", "Floats", "Colors", "Vectors", "Textures", "Parse"])]
[assembly: ScriptClass(typeof(Shader), "Engine.Shader", Hide = ["Passes", "GetPass"])]
[assembly: ScriptClass(typeof(ShaderLibrary), "Engine.ShaderLibrary", Only = ["Find", "Unlit", "Lit", "Particle", "Blit", "Sprite", "SpriteClip"])]
[assembly: ScriptClass(typeof(ParticleSystem), "Engine.ParticleSystem", Hide = ["Particles", "ColorOverLifetime"])]
[assembly: ScriptClass(typeof(ParticleSystemRenderer), "Engine.ParticleSystemRenderer")]
[assembly: ScriptClass(typeof(ParticleShape), "Engine.ParticleShape")]
[assembly: ScriptClass(typeof(SimulationSpace), "Engine.SimulationSpace")]
[assembly: ScriptClass(typeof(ParticleBurst), "Engine.ParticleBurst")]
[assembly: ScriptClass(typeof(RenderTexture), "Engine.RenderTexture", Hide = ["Parse", "MaxStoredSize"])]
[assembly: ScriptClass(typeof(RenderTextureDescriptor), "Engine.RenderTextureDescriptor")]
[assembly: ScriptClass(typeof(TextureFormat), "Engine.TextureFormat")]
[assembly: ScriptClass(typeof(FilterMode), "Engine.FilterMode")]
[assembly: ScriptClass(typeof(WrapMode), "Engine.WrapMode")]
[assembly: ScriptClass(typeof(RenderTargetPool), "Engine.RenderTargetPool")]
[assembly: ScriptClass(typeof(RenderStage), "Engine.RenderStage")]
[assembly: ScriptClass(typeof(CommandBuffer), "Engine.CommandBuffer")]
[assembly: ScriptClass(typeof(TargetId), "Engine.TargetId")]
[assembly: ScriptClass(typeof(RenderFeature), "Engine.RenderFeature")]
[assembly: ScriptClass(typeof(RendererData), "Engine.RendererData")]
[assembly: ScriptClass(typeof(PipelineSettings), "Engine.PipelineSettings")]
[assembly: ScriptClass(typeof(QualityLevels), "Engine.QualityLevels")]
[assembly: ScriptClass(typeof(RenderWorld), "Engine.Rendering", Via = "global::Qel.Engine.RenderWorld.Of(global::qel.ScriptEngine.Current)",
    Hide = ["Renderers", "Lights"])]
[assembly: ScriptClass(typeof(TextureCapture), "Engine.TextureCapture", Hide = ["ReadPixels"])]
[assembly: ScriptExtensions(typeof(TextureCapture))]

namespace qel;

public static partial class HostBindings
{
    /// <summary>
    /// The attribute above hides ReadPixels so that these two forms can take its name: a script
    /// passes no engine, and the lambda supplies CurrentEngine each time it is called. The source
    /// may be nil in both. The second form passes null for the argument between source and format,
    /// which a script cannot set from here.
    /// </summary>
    [ScriptMembers(typeof(TextureCapture))]
    internal static void TextureCaptureMembers(LuaClassBuilder<LuaStatic> c) => c
        .Static("ReadPixels", (RenderTexture? source) => TextureCapture.ReadPixels(CurrentEngine, source))
        .Static("ReadPixels", (RenderTexture? source, TextureFormat format) => TextureCapture.ReadPixels(CurrentEngine, source, null, format));

    /// <summary>
    /// AddBurst appends, so calling it with (0, 30) and then (1, 10) leaves two bursts in the list.
    /// SetColorOverLifetime replaces the whole gradient with a new one that has keys at 0 and 1, so
    /// a second call discards the first pair of colours. It stands in for the hidden
    /// ColorOverLifetime property and spares scripts from building a ColorGradient.
    /// </summary>
    [ScriptMembers(typeof(ParticleSystem))]
    internal static void ParticleSystemMembers(LuaClassBuilder<ParticleSystem> c) => c
        .Method("AddBurst", (ParticleSystem p, float time, int count) => p.Bursts.Add(new ParticleBurst(time, count)))
        .Method("SetColorOverLifetime", (ParticleSystem p, Color start, Color end) => p.ColorOverLifetime = new ColorGradient((0, start), (1, end)));

    /// <summary>
    /// Lets a script create a material from two strings, the material's name first and the shader
    /// second. Both have the same type, so swapped arguments still match this constructor.
    /// </summary>
    [ScriptMembers(typeof(Material))]
    internal static void MaterialMembers(LuaClassBuilder<Material> c) => c
        .Constructor((string name, string shader) => new Material(name, shader));
}
