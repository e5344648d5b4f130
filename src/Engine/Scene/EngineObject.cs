using System.Diagnostics.CodeAnalysis;

namespace Qel.Engine;

/// <summary>
/// Base of everything that lives in the scene (scene objects and components). A destroyed object stays a valid .NET
/// reference (the binding layer may still hold it), so "is it still there?" must be asked through <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    /// <summary>Unique per process, never reused; positive.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_nextInstanceId);

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The one liveness test: false for null and for a destroyed scene object or component, true otherwise
    /// (any other object counts as alive). A destroyed object therefore compares equal to null through it.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] object? value) =>
        value is not null && !(value is EngineObject e && e.IsDestroyed);

    /// <summary>The negation of <see cref="IsAlive"/>: null, or a destroyed engine object.</summary>
    public static bool IsNull([NotNullWhen(false)] object? value) => !IsAlive(value);
}
