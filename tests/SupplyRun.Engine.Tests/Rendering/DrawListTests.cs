/*
 * Boots small scenes through TestHarness and checks the draw commands that DrawListBuilder makes
 * of them: their order, colour, placement and culling. Sprites and images carry a label in the red
 * channel of their colour, and Order turns the finished list back into those labels, so an
 * expected array reads as a drawing order from back to front. Most tests use Boot to get a main
 * camera and then Build for a list from a new builder. The tree-change test instead holds one
 * builder across two frames, because it is about what the builder keeps.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Tests.UI;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    private static readonly Texture2D Pixels = new(4, 4);

    /// <summary>
    /// The camera is made before the test's own objects and tagged as the main one, since world
    /// sprites are left out without it. Frames then runs after Boot, so lists are built from a
    /// scene that has already ticked.
    /// </summary>
    private static TestHarness Boot(Action build) => new TestHarness([new SceneDefinition("Draw", () =>
    {
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        build();
    })]).Boot().Frames();

    /// <summary>
    /// Each call makes a new builder, so nothing listed for an earlier call can carry over into the
    /// result.
    /// </summary>
    private static DrawList Build()
    {
        var list = new DrawList();
        new DrawListBuilder().Build(list);
        return list;
    }

    /// <summary>Names the draw commands by their colour's red channel (the tests set it to an index / 10).</summary>
    private static int[] Order(DrawList list) =>
        list.Commands.ToArray().Select(c => (int)MathF.Round(c.color.r * 10f)).ToArray();

    /// <summary>
    /// A 4-pixel texture at 4 pixels per unit makes a sprite one unit square. The label goes into
    /// red as a tenth, so label 3 becomes 0.3 and Order reads it back as 3.
    /// </summary>
    private static SpriteRenderer Sprite(int label, int sortingOrder)
    {
        var renderer = new GameObject("Sprite" + label).AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite(Pixels, "Pixels", pixelsPerUnit: 4f);
        renderer.sortingOrder = sortingOrder;
        renderer.color = new Color(label / 10f, 0f, 0f);
        return renderer;
    }

    [Fact]
    public void World_sprites_draw_by_sorting_order_then_creation_and_a_reactivated_one_keeps_its_place()
    {
        SpriteRenderer? pooled = null;
        Boot(() =>
        {
            Sprite(1, sortingOrder: 5);
            pooled = Sprite(2, sortingOrder: 0);
            Sprite(3, sortingOrder: -1);
            Sprite(4, sortingOrder: 0);
        });

        // Order −1 comes first, then 2 and 4 tie at 0 and fall back to creation order, then 1 at
        // order 5.
        Assert.Equal([3, 2, 4, 1], Order(Build()));

        pooled!.gameObject.SetActive(false);
        Assert.Equal([3, 4, 1], Order(Build()));

        // Switching 2 back on must not count as a new creation, or it would land behind 4, which
        // shares its sorting order.
        pooled.gameObject.SetActive(true);
        Assert.Equal([3, 2, 4, 1], Order(Build()));

        // Writing the value it already has must not move 2 behind its equal 4 either.
        pooled.sortingOrder = 0;
        Assert.Equal([3, 2, 4, 1], Order(Build()));

        // A real change does re-sort: 9 is above the 5 of sprite 1, so 2 becomes the last to draw.
        pooled.sortingOrder = 9;
        Assert.Equal([3, 4, 1, 2], Order(Build()));
    }

    [Fact]
    public void Particles_sort_among_sprites_by_their_order_and_draw_over_sprites_of_the_same_order()
    {
        Boot(() =>
        {
            Sprite(1, sortingOrder: 0);
            var emitter = new GameObject("Smoke").AddComponent<ParticleEmitter>();
            emitter.sortingOrder = 0;
            emitter.startLifetime = 10f;
            emitter.startSpeed = 0f;
            // Start and end colour are the same, so the particles read as label 5 whatever their
            // age when the list is built.
            emitter.startColor = emitter.endColor = new Color(0.5f, 0f, 0f);
            emitter.Emit(2);
            Sprite(2, sortingOrder: 0);
            Sprite(3, sortingOrder: 1);
        });

        var list = Build();
        // Sprite 2 is created after the emitter yet draws under its two particles, so at equal
        // sorting order the kind decides before creation does. Sprite 3, one order higher, still
        // covers them.
        Assert.Equal([1, 2, 5, 5, 3], Order(list));
        Assert.Equal(DrawKind.Dot, list[2].kind);
    }

    [Fact]
    public void Canvases_draw_over_the_world_by_sorting_order_with_parents_under_children_in_sibling_order()
    {
        Boot(() =>
        {
            // The popup is created first but has the higher sorting order, so its image, label 6,
            // must come out last.
            var popup = Ui.Canvas("Popup", sortingOrder: 2);
            Ui.Image("P", popup.transform, Vector2.Zero, new Vector2(10f)).color = new Color(0.6f, 0f, 0f);
            var menu = Ui.Canvas("Menu", sortingOrder: 1);
            var panel = Ui.Image("Panel", menu.transform, Vector2.Zero, new Vector2(100f));
            panel.color = new Color(0.2f, 0f, 0f);
            Ui.Image("A", panel.transform, Vector2.Zero, new Vector2(10f)).color = new Color(0.3f, 0f, 0f);
            var hidden = Ui.Image("Hidden", panel.transform, Vector2.Zero, new Vector2(10f));
            hidden.color = new Color(0.9f, 0f, 0f);
            // Label 9 would appear in the result if the tree walk went into inactive elements.
            hidden.gameObject.SetActive(false);
            Ui.Image("B", panel.transform, Vector2.Zero, new Vector2(10f)).color = new Color(0.4f, 0f, 0f);
            Ui.Image("C", menu.transform, Vector2.Zero, new Vector2(10f)).color = new Color(0.5f, 0f, 0f);
            // Order 100 is far above both canvases, yet the sprite is expected first: sorting
            // orders are compared within the world and within the canvases, not between them.
            Sprite(1, sortingOrder: 100);
        });

        Assert.Equal([1, 2, 3, 4, 5, 6], Order(Build()));
    }

    [Fact]
    public void A_button_that_is_not_interactable_dims_its_graphic_and_the_label_keeps_its_colour()
    {
        Button? button = null;
        Boot(() =>
        {
            var canvas = Ui.Canvas();
            button = Ui.Button("Buy", canvas.transform, Vector2.Zero, new Vector2(300f, 100f), () => { });
            Ui.Element("Label", button.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 100f))
                .gameObject.AddComponent<Text>().text = "BUY";
        });

        button!.interactable = false;
        // No frame runs between setting interactable and building, so the dimming has to be worked
        // out from the button's present state while the list is built.
        var dimmed = Build();
        button.interactable = true;
        var normal = Build();

        Assert.Equal(Color.white, normal[0].color);
        // Command 0 is the button's own graphic and command 1 its child label, as parents are
        // drawn before children.
        Assert.Equal(button.disabledColor, dimmed[0].color);
        Assert.Equal(Color.white, dimmed[1].color);
    }

    [Theory]
    [InlineData(1f, 200f, 0.5f, 64f)]
    [InlineData(0.25f, 50f, 2f, 16f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void An_image_fill_narrows_it_from_its_left_edge(float fillAmount, float width, float pivotX, float sourceWidth)
    {
        // At full fill the 400-unit bar comes out 200 pixels wide, centred on x 270. With a fill
        // of 0.25 it is 50 pixels wide and shows 16 of the 64 source pixels. The position stays at
        // 270 and the pivot becomes 0.5 / 0.25 = 2, so the left edge is 270 − 2 × 50 = 170, just
        // as for the full bar.
        Image? bar = null;
        Boot(() =>
        {
            bar = Ui.Image("Bar", Ui.Canvas().transform, Vector2.Zero, new Vector2(400f, 40f));
            bar.sprite = new Sprite(new Texture2D(64, 8), "Bar");
            bar.fillAmount = fillAmount;
        });

        var list = Build();
        // An empty bar yields no command at all, so the width, pivot and source columns of that
        // row are not checked.
        if (fillAmount == 0f)
        {
            Assert.Equal(0, list.Count);
            return;
        }

        var command = list[0];
        Assert.Equal(width, command.size.X, 3);
        Assert.Equal(pivotX, command.pivot.X, 3);
        Assert.Equal(sourceWidth, command.source.width, 3);

        // The left edge stays where the full bar's left edge is: 270 − 100 pixels.
        Assert.Equal(170f, command.position.X - (command.pivot.X * command.size.X), 3);
    }

    [Fact]
    public void A_sprite_is_placed_sized_and_turned_by_the_camera_and_its_transform()
    {
        Boot(() =>
        {
            var sprite = Sprite(1, sortingOrder: 0);
            sprite.transform.position = new Vector3(1f, -2f, 0f);
            sprite.transform.localScale = new Vector3(-2f, 1f, 1f);
            sprite.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        });

        // The x scale of −2 shows up as a positive width of 2 × 96 = 192 plus flipX, not as a
        // negative size. World y −2 lands at 288, below the centre at 480, so command y grows in
        // the same direction as world y.
        var command = Build()[0];

        // Orthographic size 5 over 960 pixels: 96 pixels per unit, camera at the origin.
        Assert.Equal(270f + 96f, command.position.X, 3);
        Assert.Equal(480f - 192f, command.position.Y, 3);
        Assert.Equal(new Vector2(192f, 96f), command.size);
        Assert.True(command.flipX);
        Assert.Equal(30f, command.rotation, 3);
    }

    // 540 × 960 view, 96 pixels per unit, the camera at the origin: the view spans x ±2.8125 and y ±5 units.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, true)]
    [InlineData(3.30f, 0f, 1f, 0f, true)]     // left edge 1.2 pixels inside the right side
    [InlineData(3.35f, 0f, 1f, 0f, false)]    // left edge just past the right side
    [InlineData(3.40f, 0f, 1f, 45f, true)]    // square, but turned: a corner reaches in
    [InlineData(3.40f, 0f, 1f, 0f, false)]
    [InlineData(0f, -14.8f, 20f, 0f, true)]   // a long road tile whose top edge shows at the bottom
    [InlineData(0f, -15.2f, 20f, 0f, false)]  // the same tile wholly below the view
    [InlineData(0f, 15.2f, 20f, 180f, false)] // turned half round, wholly above
    public void Sprites_wholly_outside_the_view_are_left_out_and_any_that_shows_is_drawn(float x, float y, float height, float angle, bool drawn)
    {
        // The sprite is one unit wide, so at x 3.40 its left edge is at 2.90, outside 2.8125.
        // Turned by 45° it reaches half a diagonal, 0.707, to a corner at 2.693, which is inside.
        // The 20-unit tile reaches 10 units from its centre: at y −14.8 its top is at −4.8 and
        // shows, at −15.2 it is at −5.2 and does not.
        Boot(() =>
        {
            var sprite = Sprite(1, sortingOrder: 0);
            sprite.transform.position = new Vector3(x, y, 0f);
            sprite.transform.localScale = new Vector3(1f, height, 1f);
            sprite.transform.localEulerAngles = new Vector3(0f, 0f, angle);
        });

        Assert.Equal(drawn ? 1 : 0, Build().Count);
    }

    /// <summary>
    /// Hands the theory only the names; the test looks up the change and the expected order by that
    /// name, so a new entry in the dictionary becomes a new case.
    /// </summary>
    public static TheoryData<string> TreeChanges => [.. TreeChangeList.Keys];

    // A menu canvas holding Panel (2) with A (3), Hidden (9, switched off) and B (4), then C (5) and Bare (no graphic).
    private static readonly Dictionary<string, (Action<Dictionary<string, GameObject>> Change, int[] Drawn)> TreeChangeList = new()
    {
        ["nothing"] = (_ => { }, [2, 3, 4, 5]),
        ["an element switched on"] = (o => o["Hidden"].SetActive(true), [2, 3, 9, 4, 5]),
        ["an element switched off"] = (o => o["A"].SetActive(false), [2, 4, 5]),
        ["a parent switched off"] = (o => o["Panel"].SetActive(false), [5]),
        ["an element moved to the end of its siblings"] = (o => o["A"].transform.SetAsLastSibling(), [2, 4, 3, 5]),
        ["an element moved under another parent"] = (o => o["B"].transform.SetParent(o["C"].transform, false), [2, 3, 5, 4]),
        ["an element made"] = (o => Ui.Image("D", o["Menu"].transform, Vector2.Zero, new Vector2(10f)).color = new Color(0.8f, 0f, 0f), [2, 3, 4, 5, 8]),
        ["an image added"] = (o => o["Bare"].AddComponent<Image>().color = new Color(0.7f, 0f, 0f), [2, 3, 4, 5, 7]),
        ["an image removed"] = (o => Component.Destroy(o["A"].GetComponent<Image>()!), [2, 4, 5]),
        ["an image switched off"] = (o => o["A"].GetComponent<Image>()!.enabled = false, [2, 4, 5]),
        ["an element destroyed"] = (o => GameObject.Destroy(o["B"]), [2, 3, 5]),
        ["a nested canvas added"] = (o => o["Panel"].AddComponent<Canvas>().sortingOrder = 5, [5, 2, 3, 4]),
    };

    /// <summary>The canvases' graphics are listed once and kept between frames; whatever changes a tree is drawn from the next frame on.</summary>
    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void A_canvas_draws_its_tree_as_it_stands_after_a_change(string change)
    {
        var objects = new Dictionary<string, GameObject>();
        var harness = Boot(() =>
        {
            var menu = Ui.Canvas("Menu", sortingOrder: 1);
            objects["Menu"] = menu.gameObject;
            // Makes a 10-unit image, labels it through its red channel and files its object under
            // its name, where the changes in the table look it up.
            Image Add(string name, Transform parent, float label)
            {
                var image = Ui.Image(name, parent, Vector2.Zero, new Vector2(10f));
                image.color = new Color(label / 10f, 0f, 0f);
                objects[name] = image.gameObject;
                return image;
            }

            var panel = Add("Panel", menu.transform, 2);
            Add("A", panel.transform, 3);
            Add("Hidden", panel.transform, 9).gameObject.SetActive(false);
            Add("B", panel.transform, 4);
            Add("C", menu.transform, 5);
            // Bare is a plain element without a graphic, so it adds nothing to the first list; one
            // change gives it an image later.
            objects["Bare"] = Ui.Element("Bare", menu.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10f)).gameObject;
        });
        // One builder for both frames, as a window's: what it listed in the first is kept for the second.
        var builder = new DrawListBuilder();
        // Fills a new list every time, while the builder, and so whatever it kept from the tree,
        // stays the same.
        DrawList Draw()
        {
            var list = new DrawList();
            builder.Build(list);
            return list;
        }

        // This first build is needed, not just a check: without it the builder would list the tree
        // for the first time after the change and could not be caught holding an outdated one.
        Assert.Equal([2, 3, 4, 5], Order(Draw()));

        // The numbers are labels in drawing order. For the nested canvas, Panel moves to sorting
        // order 5 and takes A and B with it, above the rest of Menu at order 1, which gives 5, 2,
        // 3, 4.
        var (apply, drawn) = TreeChangeList[change];
        apply(objects);
        // A frame has to pass before the second build, because Destroy takes effect only at the
        // end of a frame.
        harness.Frames();
        Assert.Equal(drawn, Order(Draw()));
    }

    [Fact]
    public void Nothing_of_the_world_is_drawn_without_a_main_camera_but_the_canvases_are()
    {
        // The scene is set up by hand here because the Boot helper would add a main camera. Sprite
        // 1 must vanish while the panel, label 2, remains.
        new TestHarness([new SceneDefinition("NoCamera", () =>
        {
            Sprite(1, sortingOrder: 0);
            Ui.Image("Panel", Ui.Canvas().transform, Vector2.Zero, new Vector2(10f)).color = new Color(0.2f, 0f, 0f);
        })]).Boot().Frames();

        Assert.Equal([2], Order(Build()));
    }
}
