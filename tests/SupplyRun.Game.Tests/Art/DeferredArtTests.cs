/*
 * Paints each picture twice, once directly and once through Painter.Deferred, and compares the
 * two. Pictures holds functions that give one painter and Sets those that give several; their
 * names are the theory data, so a new entry is tested without further changes. Reading Pixels is
 * what triggers the painting, so IsPainted has to be checked before the pixels are compared.
 */
using SupplyRun.Game.Art;

namespace SupplyRun.Game.Tests.Art;

/// <summary>
/// A picture whose painting is deferred is sized at once and painted, byte for byte as if it had been painted
/// at once, only when its pixels are first read.
/// </summary>
public sealed class DeferredArtTests
{
    private static readonly Dictionary<string, Func<Painter>> Pictures = new()
    {
        ["truck (drop shadow)"] = TruckArt.PaintBody,
        ["road (seeded noise)"] = RoadArt.PaintRoad,
        ["splat (seeded spray)"] = ZombieArt.PaintSplat,
        ["button (colours passed in)"] = () => UiArt.PaintButton(Palette.Gold, Palette.GoldDark),
        ["rays"] = RoundEndArt.PaintRays,
        ["losing zombie, second variant"] = () => RoundEndArt.PaintZombieLose(1),
    };

    private static readonly Dictionary<string, Func<Painter[]>> Sets = new()
    {
        ["zombie walk cycle"] = ZombieArt.PaintWalkCycle,
        ["scraps"] = ScrapArt.PaintAll,
        ["wheel roll cycle"] = WheelArt.PaintRollCycle,
    };

    public static TheoryData<string> PictureNames => [.. Pictures.Keys];

    public static TheoryData<string> SetNames => [.. Sets.Keys];

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void A_deferred_picture_is_painted_on_first_read_exactly_as_one_painted_at_once(string picture)
    {
        // The theory passes only a name, and the paint function is looked up here.
        var paint = Pictures[picture];
        var now = paint().ToTexture("Now");

        var deferred = Painter.Deferred(paint, "Later");

        Assert.False(deferred.IsPainted);
        // Size and version must already be right while nothing is painted.
        Assert.Equal((now.width, now.height, now.Version), (deferred.width, deferred.height, deferred.Version));
        Assert.Equal(now.Pixels, deferred.Pixels);
        Assert.True(deferred.IsPainted);
        // Two blank pictures would also be equal, so at least one byte has to be non-zero.
        Assert.Contains(deferred.Pixels, b => b != 0);
    }

    [Theory]
    [MemberData(nameof(SetNames))]
    public void Each_picture_of_a_deferred_set_read_in_any_order_is_the_one_painted_at_once(string set)
    {
        var paint = Sets[set];
        var now = paint().Select(p => p.ToTexture("Now")).ToArray();

        var deferred = Painter.Deferred(paint, i => "Frame" + i);

        Assert.Equal(now.Length, deferred.Length);
        Assert.Equal(["Frame0", "Frame1"], deferred.Take(2).Select(t => t.name));
        Assert.All(deferred, t => Assert.False(t.IsPainted));
        // Read from last to first, so a set that only comes out right when painted in order fails
        // here.
        for (var i = deferred.Length - 1; i >= 0; i--)
        {
            Assert.Equal((now[i].width, now[i].height), (deferred[i].width, deferred[i].height));
            Assert.Equal(now[i].Pixels, deferred[i].Pixels);
        }
    }
}
