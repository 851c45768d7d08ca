/*
 * Label boots a scene holding a camera, a canvas and one centred text, and Drawn builds a fresh
 * draw list and extracts the text from it. With these the tests check that the label's string, its
 * characters and its drawn text agree, and that the version moves only when the characters differ.
 * The last two tests measure allocations, once with buffers grown by use and once with room
 * reserved up front.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Booting runs the scene's callback, which assigns the captured variable, so the label is set
    /// by the time it is returned.
    /// </summary>
    private static Text Label()
    {
        Text? label = null;
        new TestHarness([new SceneDefinition("Labels", () =>
        {
            new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            label = Ui.Element("Label", Ui.Canvas().transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 100f))
                .gameObject.AddComponent<Text>();
        })]).Boot().Frames();
        return label!;
    }

    private static string Drawn(Text label)
    {
        var list = new DrawList();
        new DrawListBuilder().Build(list);
        var texts = list.Commands.ToArray().Where(c => c.kind == DrawKind.Text).Select(c => c.text.ToString()).ToArray();
        // An empty label is expected to add no text command, which becomes an empty string here;
        // two or more commands fail the test.
        return texts.Length == 0 ? "" : Assert.Single(texts);
    }

    [Fact]
    public void Every_way_of_writing_a_label_shows_the_same_characters_and_counts_only_real_changes()
    {
        var label = Label();
        Assert.Equal("", Drawn(label));

        // The steps run in order on one label, so each flag is relative to the row above: writing
        // "+$25" a second time by another route must leave the version alone.
        var steps = new (Action write, string shown, bool changed)[]
        {
            (() => label.text = "+$25", "+$25", true),
            (() => label.SetText("+$25"), "+$25", false),
            (() => label.Format($"+${25}"), "+$25", false),
            (() => label.Format($"{134}m"), "134m", true),
            (() => label.SetText("Distance:$100"), "Distance:$100", true),
            (() => label.text = "Distance:$" + 100, "Distance:$100", false),
            (() => label.Format($"{-7}{'%'} {1.5f} {"of"} {long.MaxValue}"), "-7% 1.5 of 9223372036854775807", true),
            (() => label.Format($"{12345678901234567890UL} and then a long tail of literal text after it"), "12345678901234567890 and then a long tail of literal text after it", true),
            (() => label.text = "", "", true),
        };
        foreach (var (write, shown, changed) in steps)
        {
            var before = label.version;
            write();
            Assert.Equal(shown, label.text);
            Assert.Equal(shown, label.chars.ToString());
            Assert.Equal(shown, Drawn(label));
            Assert.Equal(changed, label.version != before);
        }
    }

    [Fact]
    public void A_text_read_from_the_draw_list_stays_whole_while_the_label_writes_its_next_one()
    {
        var label = Label();
        label.Format($"{1}m");
        var list = new DrawList();
        new DrawListBuilder().Build(list);

        label.Format($"{2}m");

        // The list is not rebuilt after the second write, so its command must still read "1m"; a
        // label overwriting the characters the list refers to would fail here.
        Assert.Equal("1m", list[0].text.ToString());
        Assert.Equal("2m", Drawn(label));
    }

    [Fact]
    public void Rewriting_a_label_with_numbers_allocates_nothing_once_its_buffers_have_grown()
    {
        var label = Label();
        var list = new DrawList();
        var builder = new DrawListBuilder();
        // The warm-up writes "+$-2147483648", 13 characters, which is longer than anything in the
        // measured loop, where 999 * 7919 gives "+$7911081".
        for (var warm = 0; warm < 3; warm++)
        {
            label.Format($"+${int.MinValue}");
            label.SetText("-2147483648m");
            builder.Build(list);
        }

        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            label.Format($"+${i * 7919}");
            label.Format($"{i}m");
            label.SetText(i % 2 == 0 ? "even" : "odd");
            builder.Build(list);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal("odd", list[0].text.ToString());
    }

    [Fact]
    public void A_label_with_room_reserved_allocates_nothing_even_on_its_first_changes()
    {
        // A first label runs the same formatting calls, so that one-time start-up allocations do
        // not land in the measured span.
        var warm = Label();
        warm.Reserve(16);
        warm.Format($"+${25}");
        warm.Format($"{134}m");

        var label = Label();
        label.Reserve(16);
        var start = GC.GetAllocatedBytesForCurrentThread();
        label.Format($"+${int.MaxValue}");
        label.Format($"{-1234567}m");
        // Exactly 16 characters, so it fills the reserved room to the last one.
        label.SetText("sixteen chars ok");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal("sixteen chars ok", label.text);
    }
}
