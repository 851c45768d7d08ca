/*
 * Checks that cached world placements never differ, even by one bit, from placements worked out
 * afresh. Build makes a mixed tree of plain and UI objects, a test changes it through named or
 * random changes, and AssertExact compares each property read from the engine with Expected, which
 * recomputes it from local values. Reads matter as much as changes here: a placement can go stale
 * only if it was read, and so kept, before the change. The tests therefore control which nodes are
 * read between changes.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Tests.Scenes;

/// <summary>
/// World placements are kept between reads until something they depend on changes. Every read must give the
/// very bits that walking the parents from the local values gives (<see cref="Expected"/>), however the tree
/// was changed since the last read: moved, turned, scaled, re-parented, re-anchored, or the view resized.
/// </summary>
public sealed class WorldPlacementTests
{
    /// <summary>
    /// Test cases carry the name, and the delegate is looked up in the test. This must stay a
    /// computed property: an initialised one would run before ChangeList below it is assigned and
    /// would read null.
    /// </summary>
    public static TheoryData<string> Changes => [.. ChangeList.Keys];

    /// <summary>
    /// The theory applies each entry twice to the same tree, so an entry must also work on a tree
    /// it has already changed.
    /// </summary>
    private static readonly Dictionary<string, Action<Dictionary<string, Transform>>> ChangeList = new()
    {
        ["root moved"] = t => t["World"].localPosition = new Vector3(-4f, 7.25f, 1f),
        ["middle moved"] = t => t["Truck"].localPosition = new Vector3(-2f, 0.5f, 0f),
        ["middle moved, then turned"] = t =>
        {
            // No read comes between the two changes, so the second one meets placements already
            // out of date from the first.
            t["Truck"].localPosition = new Vector3(2.5f, -1f, 0f);
            t["Truck"].Rotate(-40f);
        },
        ["middle moved, then its child moved"] = t =>
        {
            // The parent is placed in world space and the child in local space, so the child's
            // result depends on both changes.
            t["Truck"].position = new Vector3(6f, 1f, 0f);
            t["Turret"].localPosition = new Vector3(-0.75f, 0.5f, 0f);
        },
        ["card moved, then resized"] = t =>
        {
            ((RectTransform)t["Card"]).anchoredPosition = new Vector2(90f, -20f);
            ((RectTransform)t["Card"]).sizeDelta = new Vector2(260f, 120f);
        },
        ["inner canvas moved with its parent, then its reference resolution changed"] = t =>
        {
            // The second run finds the canvas that the first one added.
            var canvas = t["Plain"].gameObject.GetComponent<Canvas>() ?? t["Plain"].gameObject.AddComponent<Canvas>();
            // Brings Inner's placement up to date before the panel moves, so there is a kept value
            // that both following changes must invalidate.
            _ = t["Inner"].position;
            ((RectTransform)t["Panel"]).anchoredPosition += new Vector2(15f, 25f);
            // Adding to the held height makes the second run a real change too, where a fixed
            // value would be set to itself.
            canvas.referenceResolution = new Vector2(640f, canvas.referenceResolution.Y + 100f);
        },
        ["middle turned"] = t => t["Truck"].Rotate(33f),
        ["middle scaled"] = t => t["Turret"].localScale = new Vector3(1.7f, -0.6f, 1f),
        ["deep world position set"] = t => t["Barrel"].position = new Vector3(0.3f, -9f, 0f),
        ["leaf world rotation set"] = t => t["Tip"].rotation = Mathf.RotationZ(71f),
        ["subtree moved keeping its world placement"] = t => t["Turret"].SetParent(t["Wheel"]),
        ["subtree moved keeping its local placement"] = t => t["Turret"].SetParent(t["Wheel"], false),
        ["leaf taken to the root"] = t => t["Tip"].SetParent(null),
        ["panel resized"] = t => ((RectTransform)t["Panel"]).sizeDelta = new Vector2(-300f, 40f),
        ["panel re-anchored"] = t => ((RectTransform)t["Panel"]).anchorMin = new Vector2(0.2f, 0.1f),
        ["card pivot moved"] = t => ((RectTransform)t["Card"]).pivot = new Vector2(0f, 1f),
        ["card anchored position moved"] = t => ((RectTransform)t["Card"]).anchoredPosition = new Vector2(-10f, 35f),
        ["card turned"] = t => t["Card"].localRotation = Mathf.RotationZ(-20f),
        ["label offset changed"] = t => ((RectTransform)t["Label"]).offsetMin = new Vector2(12f, 3f),
        ["label local position set"] = t => t["Label"].localPosition = new Vector3(5f, -6f, 2f),
        ["card moved to the canvas"] = t => t["Card"].SetParent(t["Canvas"], false),
        ["plain object moved under the card"] = t => t["Plain"].SetParent(t["Card"], false),
        ["reference resolution changed"] = t => t["Canvas"].gameObject.GetComponent<Canvas>()!.referenceResolution = new Vector2(720f, 1280f),
        ["plain canvas's reference resolution changed"] = t => t["Overlay"].gameObject.GetComponent<Canvas>()!.referenceResolution = new Vector2(500f, 500f),
        ["view resized"] = _ => Screen.SetSize(300, 700),
        ["canvas added to a plain parent"] = t => t["Plain"].gameObject.AddComponent<Canvas>(),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_seen_by_every_read_after_it(string change)
    {
        var tree = Build();
        // Reads each node, so that all have a kept placement when the change comes.
        AssertAllExact(tree);
        ChangeList[change](tree);
        AssertAllExact(tree);

        // And again, after only one leaf has been read since.
        _ = tree["Dot"].position;
        ChangeList[change](tree);
        AssertAllExact(tree);
    }

    public static TheoryData<string> SignedZeroSetters => [.. SignedZeroList.Keys];

    // Each sets one field of one node to a value holding the given number; its read gives that number back.
    private static readonly Dictionary<string, (string Node, Action<Transform, float> Set, Func<Transform, float> Get)> SignedZeroList = new()
    {
        ["root's local position"] = ("World", (t, v) => t.localPosition = t.localPosition with { Z = v }, t => t.localPosition.Z),
        ["root's local rotation"] = ("World", (t, v) => t.localRotation = new Quaternion(0f, 0f, v, 1f), t => t.localRotation.Z),
        ["leaf's local scale"] = ("Tip", (t, v) => t.localScale = new Vector3(1f, 1f, v), t => t.localScale.Z),
        ["element's local position"] = ("Label", (t, v) => t.localPosition = t.localPosition with { Z = v }, t => t.localPosition.Z),
        ["anchored position"] = ("Card", (t, v) => ((RectTransform)t).anchoredPosition = new Vector2(v, 5f), t => ((RectTransform)t).anchoredPosition.X),
        ["size delta"] = ("Panel", (t, v) => ((RectTransform)t).sizeDelta = new Vector2(v, -200f), t => ((RectTransform)t).sizeDelta.X),
        ["anchor min"] = ("Label", (t, v) => ((RectTransform)t).anchorMin = new Vector2(v, 0f), t => ((RectTransform)t).anchorMin.X),
        ["anchor max"] = ("Icon", (t, v) => ((RectTransform)t).anchorMax = new Vector2(1f, v), t => ((RectTransform)t).anchorMax.Y),
        ["pivot"] = ("Card", (t, v) => ((RectTransform)t).pivot = new Vector2(v, 0.5f), t => ((RectTransform)t).pivot.X),
    };

    /// <summary>Setting a value that equals the held one but for the sign of a zero is a change like any other.</summary>
    [Theory]
    [MemberData(nameof(SignedZeroSetters))]
    public void Minus_zero_after_zero_is_kept_and_placed(string setter)
    {
        var tree = Build();
        var (node, set, get) = SignedZeroList[setter];
        set(tree[node], 0f);
        // Reads everything while the field holds plain zero, so a setter that compared with == and
        // ignored -0 would leave the old placement behind.
        AssertAllExact(tree);
        set(tree[node], -0f);
        // Compared as bits, because 0f == -0f is true.
        Assert.Equal(Bits(-0f), Bits(get(tree[node])));
        AssertAllExact(tree);
    }

    /// <summary>
    /// The fixed seed gives the same sequence of changes on each run, so a failure can be repeated.
    /// </summary>
    [Fact]
    public void Random_changes_between_partial_reads_never_leave_a_stale_placement()
    {
        var tree = Build();
        var nodes = tree.Values.ToArray();
        var random = new Random(1234);
        for (var step = 0; step < 600; step++)
        {
            // Read a few, so that some placements are kept and others are not.
            for (var i = random.Next(4); i > 0; i--)
            {
                // Between zero and three reads are made, and the same node may come up twice.
                var node = nodes[random.Next(nodes.Length)];
                _ = node.position;
                _ = node is RectTransform r ? r.rect : default;
            }

            Change(nodes[random.Next(nodes.Length)], nodes[random.Next(nodes.Length)], random);
            // Only one node is checked on most steps, because a full check would refresh the whole
            // tree and hide faults that need several unread changes.
            var probe = nodes[random.Next(nodes.Length)];
            AssertExact(probe);
            // Runs at steps 0, 25 and so on up to 575, which makes 24 full checks. The one after
            // the loop covers the steps since the last of them.
            if (step % 25 == 0)
            {
                AssertAllExact(tree);
            }
        }

        AssertAllExact(tree);
    }

    /// <summary>
    /// Makes at most one kind of change. Cases 5 to 7 apply to UI nodes only, so for a plain node
    /// they match nothing and the tree stays as it is.
    /// </summary>
    private static void Change(Transform node, Transform other, Random random)
    {
        // Maps a draw from 0 to 1 onto -range to range: a draw of 0.75 with range 50 gives 25.
        float Next(float range) => (float)((random.NextDouble() * 2.0) - 1.0) * range;
        switch (random.Next(9))
        {
            case 0:
                node.localPosition = new Vector3(Next(50f), Next(50f), Next(1f));
                break;
            case 1:
                node.Rotate(Next(180f));
                break;
            case 2:
                // X may be negative, which mirrors the node, while Y stays between 0.25 and 1.25.
                node.localScale = new Vector3(Next(2f), 0.25f + random.NextSingle(), 1f);
                break;
            case 3:
                node.position = new Vector3(Next(300f), Next(300f), 0f);
                break;
            case 4:
                // Hanging a node under itself or one of its descendants would make a loop in the
                // tree, so such a pair is passed over.
                if (!IsAncestorOrSelf(node, other))
                {
                    // One move in five goes to the root instead of to the other node. The second
                    // argument picks at random between keeping the world placement and keeping the
                    // local one.
                    node.SetParent(random.Next(5) == 0 ? null : other, random.Next(2) == 0);
                }

                break;
            case 5 when node is RectTransform rect:
                rect.sizeDelta = new Vector2(Next(400f), Next(400f));
                break;
            case 6 when node is RectTransform rect:
                rect.anchorMin = new Vector2(random.NextSingle(), random.NextSingle());
                // Taking the larger of each component keeps the maximum from falling below the
                // minimum: with a minimum of (0.6, 0.2), a draw of (0.3, 0.9) becomes (0.6, 0.9).
                rect.anchorMax = Vector2.Max(rect.anchorMin, new Vector2(random.NextSingle(), random.NextSingle()));
                break;
            case 7 when node is RectTransform rect:
                rect.pivot = new Vector2(random.NextSingle(), random.NextSingle());
                rect.anchoredPosition = new Vector2(Next(200f), Next(200f));
                break;
            case 8:
                Screen.SetSize(200 + random.Next(600), 400 + random.Next(800));
                break;
        }
    }

    /// <summary>
    /// Climbs from node to its root, starting with node itself, so equal arguments give true.
    /// </summary>
    private static bool IsAncestorOrSelf(Transform candidate, Transform node)
    {
        for (var t = node; t != null; t = t.parent)
        {
            if (t == candidate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// World and UI objects of several depths: plain objects turned, scaled and mirrored; a canvas with
    /// stretched, turned and scaled elements and a plain object among them; a plain object carrying a canvas.
    /// </summary>
    private static Dictionary<string, Transform> Build()
    {
        var tree = new Dictionary<string, Transform>();
        // Parents first without keeping the world placement, then sets the locals, so the given
        // numbers are relative to the parent.
        Transform Plain(string name, Transform? parent, Vector3 position, float degrees, Vector3 scale)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            t.localPosition = position;
            t.localRotation = Mathf.RotationZ(degrees);
            t.localScale = scale;
            return tree[name] = t;
        }

        // Where both anchors are equal on an axis, size is the element's size there. Where they
        // differ, it is added to that share of the parent.
        RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        {
            var t = new GameObject(name, isUi: true).rectTransform!;
            t.SetParent(parent, false);
            t.anchorMin = anchorMin;
            t.anchorMax = anchorMax;
            t.anchoredPosition = position;
            t.sizeDelta = size;
            tree[name] = t;
            return t;
        }

        // The tree is filled by the scene's builder, so it holds nodes only once Boot has run it.
        new TestHarness([new SceneDefinition("Placement", () =>
        {
            var world = Plain("World", null, new Vector3(3f, -2f, 0f), 30f, new Vector3(2f, 1.5f, 1f));
            // The X scale of -1 mirrors everything below: with World's (2, 1.5, 1) the truck's
            // world scale is (-2, 1.5, 1).
            var truck = Plain("Truck", world, new Vector3(1f, 2f, 0f), -15f, new Vector3(-1f, 1f, 1f));
            var turret = Plain("Turret", truck, new Vector3(0.5f, 0.25f, 0f), 90f, Vector3.One);
            var barrel = Plain("Barrel", turret, new Vector3(0f, 1f, 0f), 0f, new Vector3(0.5f, 0.5f, 1f));
            Plain("Tip", barrel, new Vector3(0.1f, 0.7f, 0f), 5f, Vector3.One);
            Plain("Wheel", world, new Vector3(-1f, -0.5f, 0f), 12f, new Vector3(0.8f, 0.8f, 1f));

            var canvas = new GameObject("Canvas", isUi: true).AddComponent<Canvas>().transform;
            tree["Canvas"] = canvas;
            // Stretched over the whole canvas and then shrunk: an 800 by 600 canvas would give a
            // panel of 700 by 400.
            var panel = Element("Panel", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-100f, -200f));
            var card = Element("Card", panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(200f, -150f), new Vector2(300f, 200f));
            card.localScale = new Vector3(1.5f, 1.5f, 1f);
            card.localRotation = Mathf.RotationZ(10f);
            var label = Element("Label", card, Vector2.Zero, Vector2.One, new Vector2(4f, -3f), new Vector2(-20f, -10f));
            label.pivot = new Vector2(0.25f, 0.75f);
            Element("Icon", label, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-8f, 8f), new Vector2(16f, 16f));
            // A plain object between two UI elements. It has no rectangle to offer, so Inner is 50
            // by 20 until a change puts a canvas here, after which 0.7 of the canvas width is
            // added.
            var plain = Plain("Plain", panel, new Vector3(30f, 40f, 0f), -5f, new Vector3(1.2f, 0.9f, 1f));
            Element("Inner", plain, new Vector2(0.2f, 0.7f), new Vector2(0.9f, 0.7f), new Vector2(10f, 10f), new Vector2(50f, 20f));

            // Made without isUi, so its children get their parent area from the Canvas component
            // and not from a rect of its own.
            var overlay = new GameObject("Overlay");
            overlay.AddComponent<Canvas>();
            tree["Overlay"] = overlay.transform;
            var badge = Element("Badge", overlay.transform, Vector2.One, Vector2.One, new Vector2(-60f, -60f), new Vector2(100f, 100f));
            // Anchored to a single X but to the full height, so inside the 100 by 100 badge it
            // measures 10 by 100.
            Element("Dot", badge, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(10f, 0f));
        })]).Boot();
        return tree;
    }

    private static void AssertAllExact(Dictionary<string, Transform> tree)
    {
        foreach (var node in tree.Values)
        {
            AssertExact(node);
        }
    }

    /// <summary>
    /// Position, rotation and scale are checked for each node, the rect only for UI elements. The
    /// message names the node and both values, though values that differ in the last bits may print
    /// alike.
    /// </summary>
    private static void AssertExact(Transform node)
    {
        var expected = Expected.Of(node);
        Assert.True(Same(expected.Position, node.position), $"{node.name} position {node.position}, expected {expected.Position}");
        Assert.True(Same(expected.Rotation, node.rotation), $"{node.name} rotation {node.rotation}, expected {expected.Rotation}");
        Assert.True(Same(expected.Scale, node.lossyScale), $"{node.name} scale {node.lossyScale}, expected {expected.Scale}");
        if (node is RectTransform rect)
        {
            var r = rect.rect;
            var e = expected.Rect;
            Assert.True(
                Bits(e.x) == Bits(r.x) && Bits(e.y) == Bits(r.y) && Bits(e.width) == Bits(r.width) && Bits(e.height) == Bits(r.height),
                $"{node.name} rect {r}, expected {e}");
        }
    }

    /// <summary>
    /// Tells apart values that == treats as equal: 0f gives 0, while -0f gives int.MinValue.
    /// </summary>
    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    /// <summary>The placement computed from scratch: each parent's from its locals, up to the root, every read.</summary>
    private readonly record struct Expected(Vector3 Position, Quaternion Rotation, Vector3 Scale, Rect Rect)
    {
        /// <summary>
        /// Uses local values, anchors and canvas sizes, never the engine's world properties, which
        /// would make the check compare the cache with itself. Float results depend on the order of
        /// operations, so regrouping a formula below may change the last bit and fail the tests.
        /// </summary>
        public static Expected Of(Transform t) => new(WorldPosition(t), WorldRotation(t), WorldScale(t), t is RectTransform r ? RectOf(r) : default);

        /// <summary>
        /// Scales the local position by the parent's world scale, turns it by the parent's world
        /// rotation, then adds the parent's position. The truck at (1, 2) under World's scale (2,
        /// 1.5) is (2, 3) before the turn.
        /// </summary>
        private static Vector3 WorldPosition(Transform t) =>
            t.parent == null ? Local(t) : WorldPosition(t.parent) + Vector3.Transform(Local(t) * WorldScale(t.parent), WorldRotation(t.parent));

        /// <summary>
        /// Normalised at each level below the root. A root's rotation is returned just as it was
        /// set.
        /// </summary>
        private static Quaternion WorldRotation(Transform t) =>
            t.parent == null ? t.localRotation : Quaternion.Normalize(WorldRotation(t.parent) * t.localRotation);

        /// <summary>
        /// Multiplies component by component, so the result ignores any skew that turned parents
        /// with uneven scale would cause.
        /// </summary>
        private static Vector3 WorldScale(Transform t) => t.parent == null ? t.localScale : WorldScale(t.parent) * t.localScale;

        private static Vector3 Local(Transform t)
        {
            if (t is not RectTransform r)
            {
                return t.localPosition;
            }

            var reference = Vector2.Zero;
            // Without a parent there is no area to anchor to, and the anchored position alone is
            // the place.
            if (r.parent != null)
            {
                var area = ParentRect(r);
                // The point between the anchors that matches the pivot: Label, with anchors from 0
                // to 1 and pivot (0.25, 0.75), hangs from a quarter across and three quarters
                // along the height of the card.
                var anchor = r.anchorMin + ((r.anchorMax - r.anchorMin) * r.pivot);
                reference = area.position + (area.size * anchor);
            }

            // Anchoring decides only X and Y, so Z is taken from the local position.
            return new Vector3(reference + r.anchoredPosition, r.localPosition.Z);
        }

        /// <summary>
        /// Size is the anchored share of the parent plus sizeDelta, and the pivot lies at the
        /// origin. Label in the 300 by 200 card is 280 by 190, and its pivot of (0.25, 0.75) puts
        /// the corner at (-70, -142.5).
        /// </summary>
        private static Rect RectOf(RectTransform r)
        {
            var size = (ParentRect(r).size * (r.anchorMax - r.anchorMin)) + r.sizeDelta;
            return new Rect(-r.pivot.X * size.X, -r.pivot.Y * size.Y, size.X, size.Y);
        }

        /// <summary>
        /// A parent with its own rect comes first, then a canvas on a plain parent. Anything else
        /// gives an empty area, which leaves the element with its sizeDelta as its size.
        /// </summary>
        private static Rect ParentRect(RectTransform r)
        {
            if (r.parent is RectTransform parent)
            {
                return RectOf(parent);
            }

            if (r.parent?.gameObject.GetComponent<Canvas>() is { } canvas)
            {
                var size = canvas.size;
                // Centred on the canvas's origin: 1000 by 600 starts at (-500, -300).
                return new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
            }

            return default;
        }
    }
}
