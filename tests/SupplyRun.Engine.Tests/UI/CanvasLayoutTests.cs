/*
 * Checks where canvas elements end up on screen, given their anchors, pivot, offset and size. Each
 * test builds its scene in a callback passed to Boot, keeps references to the elements it made,
 * and reads their positions or corners after the boot. Other tests go the opposite way, setting a
 * screen position and checking the anchored offset or the drawn result, or resize the view.
 * Positions are in screen pixels with y pointing up, and offsets and sizes are in canvas units.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.UI;

/// <summary>Canvas units (1080 × 1920) map onto the 540 × 960 view of a fresh host: half a pixel per unit.</summary>
public sealed class CanvasLayoutTests
{
    private static TestHarness Boot(Action build) => new TestHarness([new SceneDefinition("Layout", build)]).Boot();

    /// <summary>
    /// The second row, worked out: the top centre anchor is (540, 1920) units, the offset (0, -100)
    /// makes it (540, 1820), and half a pixel per unit gives (270, 910).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta → expected pivot in screen pixels
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200f, 100f), new(270f, 480f) },
        { new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -100f), new(400f, 100f), new(270f, 910f) },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), new(100f, 200f), new(50f, 50f), new(50f, 100f) },
        { new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-40f, 60f), new(50f, 50f), new(520f, 30f) },
        // Stretched over the whole canvas with a 100-unit margin: the pivot stays in the middle.
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-200f, -200f), new(270f, 480f) },
        // Stretched along the top edge, pivot on the top edge.
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -20f), new(0f, 300f), new(270f, 950f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_element_pivot_lands_on_the_screen_pixel_its_anchors_give(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 expected)
    {
        RectTransform? element = null;
        Boot(() =>
        {
            var canvas = Ui.Canvas();
            element = Ui.Element("Element", canvas.transform, Vector2.Zero, anchoredPosition, sizeDelta);
            // Anchors and pivot are replaced after the offset and size were given. The expected
            // values hold only if these setters leave anchoredPosition and sizeDelta as they are.
            element.anchorMin = anchorMin;
            element.anchorMax = anchorMax;
            element.pivot = pivot;
        });

        var position = element!.position;
        // The last argument is the number of decimal places compared, which allows for float
        // rounding.
        Assert.Equal(expected.X, position.X, 3);
        Assert.Equal(expected.Y, position.Y, 3);
    }

    [Fact]
    public void A_stretched_element_spans_its_parent_less_the_size_delta()
    {
        RectTransform? bar = null;
        Boot(() =>
        {
            var canvas = Ui.Canvas();
            var panel = Ui.Element("Panel", canvas.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 200f));
            // The negative size is a margin: once the anchors span the parent, the size delta is
            // added to the parent's size.
            bar = Ui.Element("Bar", panel, Vector2.Zero, Vector2.Zero, new Vector2(-20f, -40f));
            bar.anchorMin = Vector2.Zero;
            bar.anchorMax = Vector2.One;
        });

        var corners = new Vector3[4];
        bar!.GetWorldCorners(corners);
        // 600 - 20 = 580 and 200 - 40 = 160 units, or 290 × 80 pixels. Around the centre (270,
        // 480) that is 145 to each side and 40 up and down; corner 0 is the bottom left and corner
        // 2 the top right.
        Assert.Equal(new Vector2(580f, 160f), bar.rect.size);
        Assert.Equal(270f - 145f, corners[0].X, 3);
        Assert.Equal(480f - 40f, corners[0].Y, 3);
        Assert.Equal(270f + 145f, corners[2].X, 3);
        Assert.Equal(480f + 40f, corners[2].Y, 3);
    }

    [Fact]
    public void Setting_the_world_position_of_a_nested_scaled_element_moves_it_to_that_screen_pixel()
    {
        RectTransform? label = null;
        Boot(() =>
        {
            var canvas = Ui.Canvas();
            var panel = Ui.Element("Panel", canvas.transform, new Vector2(0f, 1f), new Vector2(300f, -300f), new Vector2(400f, 400f));
            // The scale of 2 cancels the canvas's half pixel per unit, so one unit inside the
            // panel is one pixel.
            panel.localScale = new Vector3(2f, 2f, 1f);
            label = Ui.Element("Label", panel, new Vector2(1f, 0f), Vector2.Zero, new Vector2(100f, 50f));
        });

        label!.position = new Vector3(123f, 456f, 0f);

        Assert.Equal(123f, label.position.X, 3);
        Assert.Equal(456f, label.position.Y, 3);

        // The panel's pivot is at screen (150, 810); the label's pivot is 2 × 0.5 pixels per canvas unit away from it.
        var expectedAnchored = (new Vector2(123f, 456f) - new Vector2(150f, 810f)) / 1f - new Vector2(200f, -200f);
        // The target lies (-27, -354) from the panel's pivot. The label's anchor, the panel's
        // bottom right corner, lies (200, -200) from it, which leaves (-227, -154) for the offset.
        Assert.Equal(expectedAnchored.X, label.anchoredPosition.X, 3);
        Assert.Equal(expectedAnchored.Y, label.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_label_placed_at_the_screen_point_of_a_world_position_is_drawn_over_that_sprite()
    {
        SpriteRenderer? target = null;
        RectTransform? label = null;
        var harness = Boot(() =>
        {
            var camera = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            // Camera and sprite are both off the origin, so a conversion that ignored the camera's
            // position would not match.
            camera.transform.position = new Vector3(3f, 10f, -10f);
            var texture = new Texture2D(8, 8);
            target = new GameObject("Zombie").AddComponent<SpriteRenderer>();
            target.sprite = new Sprite(texture, "Dot", pixelsPerUnit: 8f);
            target.transform.position = new Vector3(4.5f, 12f, 0f);
            label = Ui.Element("Floating", Ui.Canvas().transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 60f));
            label.gameObject.AddComponent<SupplyRun.Engine.UI.Text>().text = "+5";
        });

        label!.position = Camera.main!.WorldToScreenPoint(target!.transform.position);
        harness.Frames();
        var list = new DrawList();
        new DrawListBuilder().Build(list);

        // Single also fails if the scene draws more than one sprite or none, so the comparison
        // cannot pick a wrong command.
        var sprite = list.Commands.ToArray().Single(c => c.kind == DrawKind.Sprite);
        var text = list.Commands.ToArray().Single(c => c.kind == DrawKind.Text);
        Assert.Equal(sprite.position.X, text.position.X, 3);
        Assert.Equal(sprite.position.Y, text.position.Y, 3);
    }

    [Fact]
    public void A_root_canvas_follows_the_view_when_it_changes_size()
    {
        RectTransform? corner = null;
        Boot(() =>
        {
            var canvas = Ui.Canvas();
            corner = Ui.Element("Corner", canvas.transform, Vector2.One, new Vector2(-100f, -100f), new Vector2(10f, 10f));
        });

        // The view now has one pixel per unit, so the corner is at 1080 - 100 = 980 and 1920 - 100
        // = 1820; at the old size it was (490, 910). No frame runs before the read, so the new
        // size must count at once.
        Screen.SetSize(1080, 1920);

        Assert.Equal(new Vector3(980f, 1820f, 0f), corner!.position);
    }
}
