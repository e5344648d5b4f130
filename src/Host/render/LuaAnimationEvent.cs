using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>
/// Hands the events of the clips playing on its object (those naming "AnimationEvent") to one script callback.
/// A callback that raises an error is cleared, and the error goes on to whoever called: a clip event reports it
/// through the engine log (and so to the scripts' error hook), a script calling <see cref="AnimationEvent"/> gets it
/// as its own error. Later events are ignored until a script sets a new callback.
/// </summary>
public sealed class LuaAnimationEvent : Component
{
    public delegate void StringDelegate(string eventName);

    StringDelegate? mAnimationEvent;

    /// <summary>Sets or clears the callback (write only).</summary>
    public StringDelegate? animationEvent { set => mAnimationEvent = value; }

    internal bool HasCallback => mAnimationEvent is not null;

    public void AnimationEvent(string eventName)
    {
        var cb = mAnimationEvent;
        if (cb is null) return;
        try { LuaCallback.PropagatingErrors(() => cb(eventName)); }
        catch
        {
            // Only the callback that failed: one set from inside it stays.
            if (ReferenceEquals(mAnimationEvent, cb)) mAnimationEvent = null;
            throw;
        }
    }

    protected override void OnDestroyed() => mAnimationEvent = null;
}

/// <summary>
/// Hands the trigger and collision contacts of its object, 2D and 3D, to one script callback with the other
/// party's object and the event's name ("OnTriggerEnter", "OnCollisionExit2D", ...); only beginnings and ends,
/// nothing while a contact lasts. Errors of the callback are the binding layer's to report.
/// </summary>
public sealed class LuaCollisionTriggerEvent : Component, IContactHandler
{
    public delegate void StringDelegate(SceneObject otherGo, string eventName);

    StringDelegate? mCollisionEvent;

    /// <summary>Sets or clears the callback (write only).</summary>
    public StringDelegate? collisionEvent { set => mCollisionEvent = value; }

    public void SendCollisionEvent(SceneObject go, string eventName) => mCollisionEvent?.Invoke(go, eventName);

    void IContactHandler.OnContact(in Contact contact)
    {
        if (mCollisionEvent is null || EventName(contact) is not { } name) return;
        SendCollisionEvent(contact.OtherObject, name);
    }

    /// <summary>The event a contact is, or null for one that goes on.</summary>
    public static string? EventName(in Contact c) => (c.Phase, c.IsTrigger, c.Is2D) switch
    {
        (ContactPhase.Enter, true, false) => "OnTriggerEnter",
        (ContactPhase.Exit, true, false) => "OnTriggerExit",
        (ContactPhase.Enter, true, true) => "OnTriggerEnter2D",
        (ContactPhase.Exit, true, true) => "OnTriggerExit2D",
        (ContactPhase.Enter, false, false) => "OnCollisionEnter",
        (ContactPhase.Exit, false, false) => "OnCollisionExit",
        (ContactPhase.Enter, false, true) => "OnCollisionEnter2D",
        (ContactPhase.Exit, false, true) => "OnCollisionExit2D",
        _ => null,
    };

    protected override void OnDestroyed() => mCollisionEvent = null;
}

/// <summary>A component with no fields and no behaviour of its own, for scripts to find objects by.</summary>
public sealed class LuaBehaviour : Component
{
}
