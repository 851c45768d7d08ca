/*
 * Checks which collider pairs the physics step reports, in what order, and how ignored layers
 * change that. Boot supplies a host and an empty list, and Add puts colliders into the scene whose
 * Contacts behaviour writes "self<other" to that list. The random test works out its expected
 * entries with a plain double loop over the same world shapes and compares them after each step.
 * The others place a few colliders by hand, so that only the order or the layers can decide the
 * outcome.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Physics;

/// <summary>The physics step's pair finding against every pair tested one by one, and the layers that do not meet.</summary>
public sealed class BroadPhaseTests
{
    internal sealed class Contacts : Behaviour
    {
        public List<string> heard = [];

        protected override void OnTriggerEnter2D(Collider2D other) => heard.Add(name + "<" + other.name);
    }

    private static (HeadlessHost Host, List<string> Heard) Boot()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Context.RethrowExceptions = true;
        host.Boot();
        // The list belongs to one test and must be passed to each Add, so that all contacts land
        // in it in the order they were heard.
        return (host, []);
    }

    /// <summary>
    /// Gives each object its own rigid body and a trigger collider, so body and trigger rules never
    /// rule a pair out and only layers and geometry matter.
    /// </summary>
    private static Collider2D Add(string name, Vector2 position, float size, bool circle, int layer, List<string> heard)
    {
        var gameObject = new GameObject(name) { layer = layer };
        gameObject.transform.position = new Vector3(position, 0f);
        gameObject.AddComponent<Rigidbody2D>();
        Collider2D collider;
        if (circle)
        {
            collider = gameObject.AddComponent<CircleCollider2D>();
            ((CircleCollider2D)collider).radius = size / 2f;
        }
        else
        {
            collider = gameObject.AddComponent<BoxCollider2D>();
            ((BoxCollider2D)collider).size = new Vector2(size, size * 0.6f);
            // The angle follows from the size: a box of size 0.5 is turned by 18.5 degrees. A
            // turned box fills less than its bounds, so a pair can pass the bounds test and still
            // not touch.
            gameObject.transform.localEulerAngles = new Vector3(0f, 0f, size * 37f);
        }

        collider.isTrigger = true;
        gameObject.AddComponent<Contacts>().heard = heard;
        return collider;
    }

    // Crowds of small colliders with a few that cover much of the field, moving about between steps; on the
    // layers 0, 1 and 2, where 1 meets neither itself nor 2.
    [Theory]
    [InlineData(1, 40, 20f)]
    [InlineData(2, 300, 30f)]
    [InlineData(3, 300, 4f)]
    [InlineData(4, 120, 400f)]
    public void The_step_reports_the_same_new_contacts_as_testing_every_pair(int seed, int count, float field)
    {
        var (host, heard) = Boot();
        Physics2D.IgnoreLayerCollision(1, 1);
        Physics2D.IgnoreLayerCollision(1, 2);
        // The fixed seed makes sizes, places and moves repeat, so a failing case can be run again.
        var random = new Random(seed);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < count; i++)
        {
            // Every 37th collider spans 0.6 of the field: with 40 colliders and a field of 20
            // these are numbers 0 and 37, each of size 12. The rest measure from 0.1 up to 1.
            var size = i % 37 == 0 ? field * 0.6f : 0.1f + (random.NextSingle() * 0.9f);
            // Shape and layer both follow i % 3, so layer 0 holds the boxes and layers 1 and 2
            // hold only circles.
            colliders.Add(Add("c" + i, Place(random, field), size, circle: i % 3 != 0, layer: i % 3, heard));
        }

        var touching = new HashSet<(int, int)>();
        for (var step = 0; step < 12; step++)
        {
            // About a third of the colliders move before each step; the rest stay, so some
            // overlaps last and must not be reported again.
            foreach (var collider in colliders.Where((_, i) => random.Next(3) == 0))
            {
                collider.transform.position = new Vector3(Place(random, field), 0f);
            }

            heard.Clear();
            host.Context.Physics.Step(1f / 60f);
            var now = new HashSet<(int, int)>();
            var expected = new List<string>();
            for (var a = 0; a < count; a++)
            {
                for (var b = a + 1; b < count; b++)
                {
                    var (first, second) = (colliders[a], colliders[b]);
                    if (!Physics2D.GetIgnoreLayerCollision(first.gameObject.layer, second.gameObject.layer)
                        && Overlap.Bounds(first.worldShape, second.worldShape) && Overlap.Shapes(first.worldShape, second.worldShape))
                    {
                        now.Add((a, b));
                        if (!touching.Contains((a, b)))
                        {
                            // A new pair is heard by both objects, hence two entries.
                            expected.Add(first.name + "<" + second.name);
                            expected.Add(second.name + "<" + first.name);
                        }
                    }
                }
            }

            // Replaced and not merged, so a pair that separates is forgotten and is expected anew
            // if it meets again.
            touching = now;
            // Both sides are sorted because only the set of contacts matters here; the order is
            // pinned by the next test.
            Assert.Equal(expected.Order(), heard.Order());
        }
    }

    /// <summary>
    /// The field is three times as high as wide: for 20, x lies within 10 of the centre and y
    /// within 30.
    /// </summary>
    private static Vector2 Place(Random random, float field) =>
        new((random.NextSingle() - 0.5f) * field, (random.NextSingle() - 0.5f) * field * 3f);

    [Fact]
    public void New_contacts_go_out_from_the_bottom_up_whatever_the_order_the_colliders_were_made_in()
    {
        var (host, heard) = Boot();
        Physics2D.IgnoreLayerCollision(8, 8);
        Add("upper", new Vector2(0f, 0.4f), 0.6f, circle: true, layer: 8, heard);
        Add("lower", new Vector2(0f, -0.4f), 0.6f, circle: true, layer: 8, heard);
        // All radii are 0.3, so the bullet, 0.4 from each of the others, touches both, while those
        // two are 0.8 apart and do not touch.
        Add("bullet", Vector2.Zero, 0.6f, circle: true, layer: 9, heard);

        host.Context.Physics.Step(1f / 60f);

        // The lower pair comes first although "upper" was made first. Within each pair the object
        // made before the bullet hears first.
        Assert.Equal(["lower<bullet", "bullet<lower", "upper<bullet", "bullet<upper"], heard);
    }

    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(8, 8, false, true)]
    [InlineData(8, 8, true, false)]
    [InlineData(8, 9, true, false)]
    [InlineData(9, 8, true, false)]
    [InlineData(31, 0, true, false)]
    public void Colliders_on_layers_told_to_ignore_each_other_never_meet(int layerA, int layerB, bool ignore, bool meet)
    {
        var (host, heard) = Boot();
        Physics2D.IgnoreLayerCollision(layerA, layerB, ignore);
        Add("a", Vector2.Zero, 1f, circle: true, layer: layerA, heard);
        // The centres are 0.3 apart, well inside the circle's radius of 0.5, so the shapes overlap
        // and only the layers decide.
        Add("b", new Vector2(0.3f, 0f), 1f, circle: false, layer: layerB, heard);

        host.Step();

        Assert.Equal(meet ? 2 : 0, heard.Count);
        // Asked with the layers swapped, because the setting holds for the pair in either order.
        Assert.Equal(ignore, Physics2D.GetIgnoreLayerCollision(layerB, layerA));
    }

    [Fact]
    public void Layers_ignored_for_a_while_meet_again_when_restored_and_layers_outside_0_to_31_are_refused()
    {
        var (host, heard) = Boot();
        Physics2D.IgnoreLayerCollision(3, 4);
        var a = Add("a", Vector2.Zero, 1f, circle: true, layer: 3, heard);
        Add("b", new Vector2(0.3f, 0f), 1f, circle: true, layer: 4, heard);
        host.Step();
        Assert.Empty(heard);

        // Nothing moves between the two steps; lifting the rule is enough to make the existing
        // overlap a new contact.
        Physics2D.IgnoreLayerCollision(3, 4, ignore: false);
        host.Step();
        Assert.Equal(2, heard.Count);

        Assert.Throws<ArgumentOutOfRangeException>(() => a.gameObject.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(-1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.GetIgnoreLayerCollision(0, 32));
    }
}
