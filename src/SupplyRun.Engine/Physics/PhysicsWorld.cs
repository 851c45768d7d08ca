using System.Runtime.InteropServices;

namespace SupplyRun.Engine.Physics;

/// <summary>
/// The physics step, run by the frame loop after each tick's FixedUpdates: applies the pending moves, then finds
/// the trigger pairs that started overlapping since the last step and tells both objects. Candidate pairs come
/// from the <see cref="BroadPhase"/>; the new contacts go out in the order of the colliders sorted along y (kept
/// nearly sorted from one step to the next). The pair sets of this step and the last are swapped and reused, so
/// a steady scene allocates nothing.
/// </summary>
internal sealed class PhysicsWorld(Scenes.Lifecycle lifecycle)
{
    private readonly record struct Contact(Collider2D first, int firstId, Collider2D second, int secondId, long order);

    private static readonly Comparison<Contact> BySweepOrder = (a, b) => a.order.CompareTo(b.order);

    private readonly List<Collider2D> colliders = [];
    private readonly List<Rigidbody2D> pendingMoves = [];
    private readonly List<Contact> entered = [];
    private readonly BroadPhase broadPhase = new();
    private readonly List<long> candidates = [];
    private HashSet<long> previousPairs = [];
    private HashSet<long> currentPairs = [];
    private int lastId;

    /// <summary>Colliders taking part, for tests.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Which layers' colliders meet.</summary>
    public LayerMatrix Layers { get; } = new();

    public void Add(Collider2D collider)
    {
        if (collider.physicsId != 0)
        {
            return;
        }

        // A fresh number on every registration: a collider switched off and on again starts new pairs.
        collider.physicsId = ++lastId;
        collider.worldShape = WorldShape.Empty;
        colliders.Add(collider);
    }

    public void Remove(Collider2D collider)
    {
        if (collider.physicsId == 0)
        {
            return;
        }

        collider.physicsId = 0;
        colliders.Remove(collider);
    }

    public void QueueMove(Rigidbody2D body)
    {
        if (!body.moveQueued)
        {
            body.moveQueued = true;
            pendingMoves.Add(body);
        }
    }

    public void Step(float fixedDeltaTime)
    {
        _ = fixedDeltaTime;
        ApplyMoves();
        FindPairs();
        SendEnters();
    }

    private void ApplyMoves()
    {
        for (var i = 0; i < pendingMoves.Count; i++)
        {
            var body = pendingMoves[i];
            body.moveQueued = false;
            if (body.pendingMove is { } target && !body.IsDestroyed && body.gameObject.activeInHierarchy)
            {
                body.position = target;
            }

            body.pendingMove = null;
        }

        pendingMoves.Clear();
    }

    private void FindPairs()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            collider.UpdateWorldShape();
            collider.body = collider.attachedRigidbody;
        }

        SortByBottom();
        broadPhase.FindPairs(colliders, Layers, candidates);
        foreach (var pair in candidates)
        {
            Collider2D a = colliders[(int)(pair >> 32)], b = colliders[(int)(uint)pair];
            if (CanTouch(a, b) && Overlap.Shapes(a.worldShape, b.worldShape))
            {
                Record(a, b, pair);
            }
        }

        candidates.Clear();

        // As a sweep along y would have met them: by the lower collider's place, then the other's.
        CollectionsMarshal.AsSpan(entered).Sort(BySweepOrder);
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
    }

    /// <summary>A contact needs a trigger and a rigid body; colliders of one object or one body never meet.</summary>
    private static bool CanTouch(Collider2D a, Collider2D b) =>
        (a.isTrigger || b.isTrigger)
        && (a.body != null || b.body != null)
        && a.gameObject != b.gameObject
        && (a.body == null || a.body != b.body);

    private void Record(Collider2D a, Collider2D b, long order)
    {
        var (first, second) = a.physicsId < b.physicsId ? (a, b) : (b, a);
        var key = ((long)first.physicsId << 32) | (uint)second.physicsId;
        if (currentPairs.Add(key) && !previousPairs.Contains(key))
        {
            entered.Add(new Contact(first, first.physicsId, second, second.physicsId, order));
        }
    }

    /// <summary>Insertion sort by the bounds' bottom edge: close to linear because the order barely changes between steps.</summary>
    private void SortByBottom()
    {
        for (var i = 1; i < colliders.Count; i++)
        {
            var moving = colliders[i];
            var key = moving.worldShape.minY;
            var j = i - 1;
            while (j >= 0 && colliders[j].worldShape.minY > key)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }

            colliders[j + 1] = moving;
        }
    }

    /// <summary>Both objects of each new pair hear of it, the older collider's first. A collider switched off by an earlier callback takes no further part.</summary>
    private void SendEnters()
    {
        // The pairs are in sweep order; callbacks may add or remove colliders, which only changes later steps.
        for (var i = 0; i < entered.Count; i++)
        {
            var contact = entered[i];
            if (!Live(contact))
            {
                continue;
            }

            lifecycle.SendTriggerEnter(contact.first.gameObject, contact.second);
            if (Live(contact))
            {
                lifecycle.SendTriggerEnter(contact.second.gameObject, contact.first);
            }
        }

        entered.Clear();
    }

    private static bool Live(in Contact contact) =>
        contact.first.physicsId == contact.firstId && contact.second.physicsId == contact.secondId;
}
