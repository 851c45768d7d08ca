/*
 * Covers when a trigger contact is reported, to whom and how often, by stepping a headless host
 * over hand-placed shapes. Box builds a named object with a collider, an optional rigid body and a
 * ContactLog, and each log appends "self<other" to the static Contacts list. Boot empties that
 * list, so it has to run before a test steps anything. A contact normally adds two entries, one
 * per object, which is why the tests count in twos. Later tests cover moves requested from
 * FixedUpdate, shared bodies and the geometry of turned, offset and scaled shapes.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Physics;

public sealed class TriggerContactTests
{
    /// <summary>
    /// Shared by all tests of the class, which the test framework runs one after another; Boot
    /// clears what the previous test left.
    /// </summary>
    private static readonly List<string> Contacts = [];

    /// <summary>Records "self&lt;other" for every trigger contact its object hears of.</summary>
    internal sealed class ContactLog : Behaviour
    {
        public Action<Collider2D>? onContact;

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            Contacts.Add(name + "<" + other.name);
            // Runs after the entry is logged, so a handler that switches the collider off does not
            // lose the contact that triggered it.
            onContact?.Invoke(other);
        }
    }

    private static HeadlessHost Boot()
    {
        Contacts.Clear();
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Context.RethrowExceptions = true;
        host.Boot();
        return host;
    }

    /// <summary>
    /// The log is added whether or not there is a body or trigger, so a contact wrongly delivered
    /// to either object would also show up.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 position, bool trigger, bool body, float size = 1f)
    {
        var gameObject = new GameObject(name);
        gameObject.transform.position = new Vector3(position, 0f);
        if (body)
        {
            gameObject.AddComponent<Rigidbody2D>();
        }

        var collider = gameObject.AddComponent<BoxCollider2D>();
        collider.isTrigger = trigger;
        collider.size = new Vector2(size, size);
        gameObject.AddComponent<ContactLog>();
        return collider;
    }

    /// <summary>
    /// One trigger and one body are enough, and they may sit on different objects, as in the fourth
    /// row. Two bodies without a trigger or two triggers without a body give nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, true, false, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, false, true, false, false)]
    [InlineData(false, false, false, false, false)]
    public void A_contact_needs_a_trigger_and_a_rigid_body_and_reaches_both_objects(
        bool triggerA, bool bodyA, bool triggerB, bool bodyB, bool expected)
    {
        var host = Boot();
        Box("a", Vector2.Zero, triggerA, bodyA);
        // Unit boxes 0.5 apart overlap by half their width, so only the flags decide the result.
        Box("b", new Vector2(0.5f, 0f), triggerB, bodyB);

        host.Step();

        Assert.Equal(expected ? ["a<b", "b<a"] : Array.Empty<string>(), Contacts);
    }

    [Fact]
    public void A_lasting_overlap_enters_once_and_a_new_overlap_after_separation_enters_again()
    {
        var host = Boot();
        Box("a", Vector2.Zero, trigger: true, body: true);
        var b = Box("b", new Vector2(0.5f, 0f), trigger: false, body: false);

        // Five frames of the same overlap must add only the two entries of the first.
        host.Step(5);
        Assert.Equal(["a<b", "b<a"], Contacts);

        // Unit boxes touch up to a distance of 1, so at 3 the pair is clearly apart, and the steps
        // there end the contact without adding an entry.
        b.transform.position = new Vector3(3f, 0f, 0f);
        host.Step(2);
        Assert.Equal(2, Contacts.Count);

        b.transform.position = new Vector3(0.2f, 0f, 0f);
        host.Step(3);
        Assert.Equal(["a<b", "b<a", "a<b", "b<a"], Contacts);
    }

    [Fact]
    public void Disabled_removed_and_inactive_colliders_take_no_part()
    {
        var host = Boot();
        // With side 4 this box covers the origin, where the other colliders are or are later
        // brought, so position cannot be the reason for the silence.
        Box("body", Vector2.Zero, trigger: false, body: true, size: 4f);
        var disabled = Box("disabled", Vector2.Zero, trigger: true, body: false);
        var removed = Box("removed", new Vector2(50f, 0f), trigger: true, body: false);
        var inactive = Box("inactive", Vector2.Zero, trigger: true, body: false);
        disabled.enabled = false;
        inactive.gameObject.SetActive(false);

        // Removal happens at the end of the frame; brought into the overlap afterwards, the removed collider stays silent.
        Component.Destroy(removed);
        host.Step();
        removed.transform.position = Vector3.Zero;
        host.Step(3);

        Assert.Empty(Contacts);
        // Only the collider of "body" is still counted; a disabled, a destroyed and an inactive
        // one each leave the physics world.
        Assert.Equal(1, EngineContext.Current.Physics.ColliderCount);
    }

    [Fact]
    public void A_collider_switched_off_and_on_while_overlapping_enters_again()
    {
        var host = Boot();
        Box("body", Vector2.Zero, trigger: false, body: true, size: 4f);
        var pooled = Box("pooled", Vector2.Zero, trigger: true, body: false);
        host.Step();
        Assert.Equal(2, Contacts.Count);

        // Within one frame, as a pool recycles an object: no step sees it away.
        pooled.gameObject.SetActive(false);
        // Switching the object off must itself forget the contact. If contacts were only compared
        // between steps, the pair would look unbroken and no new entry would come.
        pooled.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(4, Contacts.Count);

        // Here a step does run while the collider is off; switching it on again adds two more
        // entries, making 6.
        pooled.enabled = false;
        host.Step();
        pooled.enabled = true;
        host.Step();
        Assert.Equal(6, Contacts.Count);
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_contact_of_the_same_step_takes_no_further_part()
    {
        var host = Boot();
        var enemy = Box("enemy", Vector2.Zero, trigger: true, body: true);
        // The bullets span -0.65 to -0.15 and 0.15 to 0.65: both reach into the enemy, which spans
        // -0.5 to 0.5, but they do not touch each other.
        Box("bullet1", new Vector2(-0.4f, 0f), trigger: true, body: true, size: 0.5f);
        Box("bullet2", new Vector2(0.4f, 0f), trigger: true, body: true, size: 0.5f);
        enemy.GetComponent<ContactLog>()!.onContact = _ => enemy.enabled = false;

        host.Step();

        // One entry only: the enemy hears first and switches itself off, so neither bullet1's side
        // of the same contact nor the pair with bullet2 is delivered.
        Assert.Equal(["enemy<bullet1"], Contacts);
    }

    internal sealed class Mover : Behaviour
    {
        public Rigidbody2D? body;
        public Vector2 target;
        public Vector2 seenInFixedUpdate;

        protected override void FixedUpdate()
        {
            body!.MovePosition(target);
            // Read straight after the request to show that MovePosition does not change the
            // position at once.
            seenInFixedUpdate = body.position;
        }
    }

    [Fact]
    public void MovePosition_is_applied_in_the_physics_step_before_the_contacts_are_found()
    {
        var host = Boot();
        var truck = Box("truck", Vector2.Zero, trigger: false, body: true);
        Box("pickup", new Vector2(0f, 5f), trigger: true, body: false);
        var mover = truck.gameObject.AddComponent<Mover>();
        mover.body = truck.GetComponent<Rigidbody2D>();
        // The truck starts 5 away from the pickup and its target is the pickup's place, so a
        // contact can only come from the position after the move.
        mover.target = new Vector2(0f, 5f);

        host.Step();

        Assert.Equal(Vector2.Zero, mover.seenInFixedUpdate);
        Assert.Equal(new Vector2(0f, 5f), mover.body!.position);
        Assert.Equal(["truck<pickup", "pickup<truck"], Contacts);
    }

    [Fact]
    public void A_move_of_an_object_switched_off_before_the_step_is_dropped()
    {
        var host = Boot();
        var body = new GameObject("body").AddComponent<Rigidbody2D>();
        body.MovePosition(new Vector2(3f, 3f));
        // Switched off while the move is still waiting. The step after reactivation shows that the
        // move was discarded and not merely postponed.
        body.gameObject.SetActive(false);
        host.Step();
        body.gameObject.SetActive(true);
        host.Step();

        Assert.Equal(Vector2.Zero, body.position);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other()
    {
        var host = Boot();
        var truck = Box("truck", Vector2.Zero, trigger: false, body: true);
        var goal = Box("goal", Vector2.Zero, trigger: true, body: false);
        // The goal has no body of its own and comes under the truck's through its parent. The pair
        // overlaps and has both a trigger and a body, so only the shared body keeps it silent.
        goal.transform.SetParent(truck.transform);

        host.Step();

        Assert.Empty(Contacts);
    }

    /// <summary>
    /// Each position lies close to the limit of its pair. Circles at (0.72, 0.72) are about 1.018
    /// apart and at (0.7, 0.7) about 0.990, against radii adding up to 1. For the box corner at
    /// (0.5, 0.5), a circle at (0.9, 0.9) is about 0.566 away and one at (0.8, 0.8) about 0.424,
    /// against a radius of 0.5.
    /// </summary>
    public static TheoryData<string, Vector2, bool> Shapes => new()
    {
        { "box-box apart", new Vector2(1.01f, 0f), false },
        { "box-box overlapping", new Vector2(0.99f, 0.99f), true },
        { "circle-circle apart", new Vector2(0.72f, 0.72f), false },
        { "circle-circle overlapping", new Vector2(0.7f, 0.7f), true },
        { "box-circle corner apart", new Vector2(0.9f, 0.9f), false },
        { "box-circle corner overlapping", new Vector2(0.8f, 0.8f), true },
        { "box-circle side overlapping", new Vector2(0.99f, 0f), true },
        { "turned box-box apart", new Vector2(1.3f, 0f), false },
        { "turned box-box overlapping", new Vector2(1.2f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_overlap_by_their_world_geometry(string pair, Vector2 secondPosition, bool expected)
    {
        var host = Boot();
        var first = new GameObject("first");
        first.AddComponent<Rigidbody2D>();
        first.AddComponent<ContactLog>();
        var second = new GameObject("second");
        second.transform.position = new Vector3(secondPosition, 0f);
        second.AddComponent<ContactLog>();

        // Unit shapes: boxes of side 1 (half 0.5), circles of radius 0.5.
        if (pair.StartsWith("circle", StringComparison.Ordinal))
        {
            first.AddComponent<CircleCollider2D>().isTrigger = true;
        }
        else
        {
            first.AddComponent<BoxCollider2D>().isTrigger = true;
        }

        // The hyphen ties the match to the second shape, so "circle-circle" and "box-circle" give
        // a circle here, while the names ending in "-box" give a box.
        if (pair.Contains("-circle", StringComparison.Ordinal))
        {
            second.AddComponent<CircleCollider2D>();
        }
        else
        {
            second.AddComponent<BoxCollider2D>();
        }

        if (pair.StartsWith("turned", StringComparison.Ordinal))
        {
            // Turned by 45°, the first box reaches √0.5 ≈ 0.707 along x; with the second's 0.5 that makes 1.207.
            first.transform.eulerAngles = new Vector3(0f, 0f, 45f);
        }

        host.Step();

        Assert.Equal(expected, Contacts.Count == 2);
    }

    [Fact]
    public void Offset_and_scale_of_the_object_and_its_parents_place_and_size_the_shape()
    {
        var host = Boot();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("child");
        // Without keeping its world position, the child stays at local zero with local scale 1 and
        // so takes over the parent's place at x = 10 and its doubled scale.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.AddComponent<Rigidbody2D>();
        var circle = child.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.offset = new Vector2(1f, 0f);
        child.AddComponent<ContactLog>();

        // The circle sits at x = 10 + 1 × 2 = 12 with radius 0.5 × 2 = 1: it reaches to 13; the probe's left edge is at x − 0.5.
        var probe = Box("probe", new Vector2(13.6f, 0f), trigger: false, body: false);
        host.Step();
        Assert.Empty(Contacts);

        // At 13.6 the probe's left edge was at 13.1, just beyond the circle; at 13.4 it is at
        // 12.9, just inside. A lost offset or scale would move the circle's edge out of this gap.
        probe.transform.position = new Vector3(13.4f, 0f, 0f);
        host.Step();
        Assert.Equal(["child<probe", "probe<child"], Contacts);
    }
}
