using System.Runtime.InteropServices;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// The canvases' graphics in drawing order (each element after its parent and earlier siblings; nothing under an
/// object switched off, nor under a nested canvas, which draws in its own turn), listed by walking each canvas's
/// tree when it is first drawn and kept while the host's trees keep their shape (<see cref="HierarchyChanges"/>),
/// so that a frame in which no object came, went or switched walks no tree. What the graphics show (enabled,
/// colour, text, placement) is read by every frame. One list serves every canvas of the host, so loading a
/// scene makes no new one.
/// </summary>
internal sealed class CanvasGraphics
{
    // Room for a busy screen's elements from the start, so that listing them again in a run does not allocate.
    private const int InitialRoom = 128;

    // Each listing has a number no other listing of the process has, so a canvas knows whose list its range is in.
    private static int lastListing;

    private readonly List<(Graphic Graphic, RectTransform Rect)> listed = new(InitialRoom);
    private int listing;
    private int listedAtChanges;

    /// <summary>Starts a frame's drawing: if any tree changed shape since the last listing, every canvas is listed anew.</summary>
    public void BeginFrame(int hierarchyChanges)
    {
        if (listing == 0 || hierarchyChanges != listedAtChanges)
        {
            listed.Clear();
            listing = Interlocked.Increment(ref lastListing);
            listedAtChanges = hierarchyChanges;
        }
    }

    /// <summary>The graphics of <paramref name="canvas"/>, listed now if they are not yet in this listing.</summary>
    public ReadOnlySpan<(Graphic Graphic, RectTransform Rect)> Of(Canvas canvas)
    {
        if (canvas.listing != listing)
        {
            canvas.listedFrom = listed.Count;
            List(canvas.transform, isRoot: true);
            canvas.listedCount = listed.Count - canvas.listedFrom;
            canvas.listing = listing;
        }

        return CollectionsMarshal.AsSpan(listed).Slice(canvas.listedFrom, canvas.listedCount);
    }

    private void List(Transform node, bool isRoot)
    {
        var gameObject = node.gameObject;
        if (!gameObject.activeSelf)
        {
            return;
        }

        var components = gameObject.Components;
        if (!isRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsDestroyed: false })
                {
                    return;
                }
            }
        }

        if (node is RectTransform rectTransform)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].AsGraphic is { } graphic)
                {
                    listed.Add((graphic, rectTransform));
                }
            }
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            List(children[i], isRoot: false);
        }
    }
}
