using System.Numerics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Physics;

/// <summary>A 2D collider. Triggers report contacts; this engine has no solid collision response.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }

    public Vector2 offset { get; set; }

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            for (var current = transform; current != null; current = current.parent)
            {
                var body = current.gameObject.GetComponent<Rigidbody2D>();
                if (body != null)
                {
                    return body;
                }
            }

            return null;
        }
    }
}
