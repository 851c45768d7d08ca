namespace SupplyRun.Game.Art;

/// <summary>
/// The float canvases painters paint into, handed back when a picture is finished and lent again to the next one:
/// the art of the whole game then needs a few canvases instead of one per picture. Safe to use from any thread.
/// </summary>
internal static class CanvasPool
{
    private static readonly List<float[]> spare = [];

    /// <summary>A cleared canvas of at least <paramref name="length"/> floats: the smallest spare one that fits, or a new one.</summary>
    public static float[] Rent(int length)
    {
        float[]? canvas = null;
        lock (spare)
        {
            var best = -1;
            for (var i = 0; i < spare.Count; i++)
            {
                if (spare[i].Length >= length && (best < 0 || spare[i].Length < spare[best].Length))
                {
                    best = i;
                }
            }

            if (best >= 0)
            {
                canvas = spare[best];
                spare.RemoveAt(best);
            }
        }

        if (canvas == null)
        {
            return new float[length];
        }

        Array.Clear(canvas, 0, length);
        return canvas;
    }

    public static void Return(float[] canvas)
    {
        lock (spare)
        {
            spare.Add(canvas);
        }
    }

    /// <summary>Lets the spare canvases go once the pictures are painted (a picture painted later makes its own again).</summary>
    public static void Release()
    {
        lock (spare)
        {
            spare.Clear();
        }
    }
}
