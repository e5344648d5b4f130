using System.Numerics;

namespace Qel.Engine;

/// <summary>Which moment of a contact a handler hears.</summary>
public enum ContactPhase { Enter, Stay, Exit }

/// <summary>
/// One contact as a handler hears it: its own shape, the other one, and whether it is a trigger contact (either
/// shape is a trigger) or a collision, in 2D or 3D.
/// </summary>
public readonly record struct Contact(ContactPhase Phase, ContactShape Shape, ContactShape Other, bool IsTrigger, bool Is2D)
{
    public SceneObject OtherObject => Other.SceneObject;
}

/// <summary>A component that hears the contacts of the shapes on its object (and of the shapes its body carries).</summary>
public interface IContactHandler
{
    void OnContact(in Contact contact);
}

/// <summary>
/// Marks an object (and the shapes on it and below it) as moved by code. There are no dynamics: a body never moves
/// by itself and is never pushed. A pair of shapes is tested only when at least one of them has a body, so scenery
/// without bodies costs nothing against itself.
/// </summary>
public sealed class ContactBody : Component
{
}

/// <summary>
/// The base of the contact shapes. A shape takes part while it is enabled and its object is active; its world
/// placement is read from its transform at every fixed step (position, rotation, and the scale along its axes).
/// </summary>
public abstract class ContactShape : Component
{
    internal int Slot = -1;

    /// <summary>A trigger reports overlaps as trigger contacts; otherwise they are collisions.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in its object's local space.</summary>
    public Vector3 Offset { get; set; }

    public abstract bool Is2D { get; }

    /// <summary>The body that carries this shape: on its object or the nearest ancestor, or null.</summary>
    public ContactBody? Body
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var b = t.SceneObject.GetComponent<ContactBody>();
                if (b is not null && b.IsActiveAndEnabled) return b;
            }
            return null;
        }
    }

    protected override void OnEnabled() => ContactSystem.Of(Engine).Add(this);
    protected override void OnDisabled() => Engine.Systems.Find<ContactSystem>()?.Remove(this);
}

/// <summary>A rectangle in the XY plane, turned by its object's rotation about Z.</summary>
public sealed class ContactBox2D : ContactShape
{
    public Vector2 Size { get; set; } = Vector2.One;
    public override bool Is2D => true;
}

public sealed class ContactCircle2D : ContactShape
{
    public float Radius { get; set; } = 0.5f;
    public override bool Is2D => true;
}

/// <summary>A box turned with its object.</summary>
public sealed class ContactBox3D : ContactShape
{
    public Vector3 Size { get; set; } = Vector3.One;
    public override bool Is2D => false;
}

public sealed class ContactSphere3D : ContactShape
{
    public float Radius { get; set; } = 0.5f;
    public override bool Is2D => false;
}

/// <summary>Hands every contact of its object to <see cref="Received"/> (what scripts attach to).</summary>
public sealed class ContactListener : Component, IContactHandler
{
    public Action<Contact>? Received { get; set; }

    public void OnContact(in Contact contact) => Received?.Invoke(contact);

    protected override void OnDestroyed() => Received = null;
}
