using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Physics;

/// <summary>
/// A 2D collider. Triggers report contacts; this engine has no solid collision response. A collider takes part
/// in the physics step while it is enabled on an active object; switching it off (or its object) takes it out.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Registration number in the physics world; 0 while out of it. A new one on every registration.</summary>
    internal int physicsId;

    internal WorldShape worldShape = WorldShape.Empty;

    internal Rigidbody2D? body;

    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape relative to the object's position, in the object's local units.</summary>
    public Vector2 offset { get; set; }

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            // GetComponent's loop written for this one type: the physics step asks for every collider every
            // tick, and the shared generic tests each component through a cast helper in the native build.
            for (var current = transform; current != null; current = current.parent)
            {
                var components = current.gameObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Rigidbody2D { IsDestroyed: false } found)
                    {
                        return found;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>World centre of the shape: the object's position plus the offset, scaled and turned with the object.</summary>
    protected Vector2 WorldCenter()
    {
        var point = transform.TransformPoint(new Vector3(offset, 0f));
        return new Vector2(point.X, point.Y);
    }

    /// <summary>Computes <see cref="worldShape"/> from the transform, once per physics step.</summary>
    internal virtual void UpdateWorldShape() => worldShape = WorldShape.Empty;

    internal override void OnEngineEnable() => EngineContext.Current.Physics.Add(this);

    internal override void OnEngineDisable() => EngineContext.Current.Physics.Remove(this);

    internal override void OnDetached() => EngineContext.Current.Physics.Remove(this);
}
