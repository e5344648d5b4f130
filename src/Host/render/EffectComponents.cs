using System.Runtime.CompilerServices;
using Qel.Engine;

namespace qel;

/// <summary>The effect components by name, so templates built into bundles can carry them.</summary>
internal static class EffectComponents
{
    // Templates can be read before any script surface exists, so the names are made known when the host loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var t in new[]
        {
            typeof(RapidBlurEffect), typeof(RatialBlurEffect), typeof(PrefabLightmapData), typeof(LightDataSaver),
            typeof(BaseParticleLayer), typeof(ParticleLayer), typeof(ParticleLayer2), typeof(ParticleSprite), typeof(AutoScale),
            typeof(AnimationHelper), typeof(LuaAnimationEvent), typeof(LuaCollisionTriggerEvent), typeof(Rotation),
            typeof(DOPathWrapper), typeof(LuaBehaviour),
        })
            ComponentTypes.Register(t);
    }
}
