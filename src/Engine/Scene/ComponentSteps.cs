/*
 * Works out by reflection which per-frame steps a component type overrides and caches the answer
 * per type, so that Lifecycle adds a component only to the step lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>Which per-frame steps a component type overrides (looked up once per type).</summary>
[Flags]
internal enum StepKinds
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    EndOfFrame = 8,
}

internal static class ComponentSteps
{
    public const int FrameSlot = 0, LateFrameSlot = 1, FixedSlot = 2, EndSlot = 3;

    private static readonly ConcurrentDictionary<Type, StepKinds> s_byType = new();

    public static StepKinds Of(Type type) => s_byType.GetOrAdd(type, Compute);

    private static StepKinds Compute(Type type)
    {
        var k = StepKinds.None;
        if (Overrides(type, "OnFrame")) k |= StepKinds.Frame;
        if (Overrides(type, "OnLateFrame")) k |= StepKinds.LateFrame;
        if (Overrides(type, "OnFixedStep")) k |= StepKinds.FixedStep;
        if (Overrides(type, "OnEndOfFrame")) k |= StepKinds.EndOfFrame;
        return k;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetBaseDefinition follows an override back to its first declaration, so a method that
        // merely hides OnFrame with "new" is rejected. A type that overrides nothing yields
        // Component's own method and fails the last test.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
