namespace SupplyRun.Engine.Physics;

/// <summary>
/// Finds the pairs of colliders whose bounds overlap, on layers that meet, with a uniform grid rebuilt every
/// step: each collider is filed under the cells its bounds cover, and a pair is tested only in the one cell
/// that holds the bottom-left corner of the two bounds' overlap, so it comes out once however many cells both
/// cover. Within a cell the colliders are grouped by layer, so layers that do not meet cost nothing. The cell
/// size is the colliders' mean size; a collider far larger than the rest is tested against every other
/// directly. Linear in the colliders and the pairs found; the buffers grow once and are reused.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>A collider covering more cells than this is tested against all others instead of filed.</summary>
    private const int MostCellsFiled = 64;

    /// <summary>Grid cells kept to about this many per collider, however far apart the colliders lie.</summary>
    private const int CellsPerCollider = 8;

    private const int Out = -1;
    private const int Large = -2;

    private readonly List<int> large = [];
    private int[] cellRange = new int[64];
    private int[] layerOf = new int[16];
    private int[] byLayer = new int[16];
    private int[] cellStart = new int[64];
    private int[] entries = new int[64];
    private readonly int[] layerStart = new int[LayerMatrix.LayerCount + 1];
    private float originX;
    private float originY;
    private float cellSize;
    private int columns;
    private int rows;

    /// <summary>
    /// Adds to <paramref name="pairs"/> every pair (i, j), i &lt; j, of <paramref name="colliders"/> (world shapes
    /// up to date) whose bounds overlap and whose layers meet in <paramref name="layers"/>, packed as
    /// <c>(i &lt;&lt; 32) | j</c>, in no particular order.
    /// </summary>
    public void FindPairs(List<Collider2D> colliders, LayerMatrix layers, List<long> pairs)
    {
        var count = colliders.Count;
        large.Clear();
        if (!PlanGrid(colliders))
        {
            return;
        }

        Grow(ref cellRange, count * 4);
        Grow(ref layerOf, count);
        Grow(ref byLayer, count);
        var filed = FileByLayer(colliders);
        var cells = columns * rows;
        Grow(ref cellStart, cells + 1);
        Array.Clear(cellStart, 0, cells + 1);

        // Count the entries of every cell, then place the colliders, layer by layer, so each cell's run is grouped by layer.
        var total = 0;
        for (var k = 0; k < filed; k++)
        {
            var at = byLayer[k] * 4;
            for (var row = cellRange[at + 1]; row <= cellRange[at + 3]; row++)
            {
                for (var column = cellRange[at]; column <= cellRange[at + 2]; column++)
                {
                    cellStart[(row * columns) + column + 1]++;
                    total++;
                }
            }
        }

        for (var cell = 0; cell < cells; cell++)
        {
            cellStart[cell + 1] += cellStart[cell];
        }

        Grow(ref entries, total);
        for (var k = 0; k < filed; k++)
        {
            var i = byLayer[k];
            var at = i * 4;
            for (var row = cellRange[at + 1]; row <= cellRange[at + 3]; row++)
            {
                for (var column = cellRange[at]; column <= cellRange[at + 2]; column++)
                {
                    entries[cellStart[(row * columns) + column]++] = i;
                }
            }
        }

        // Placing moved every start to the next cell's; shift them back.
        for (var cell = cells; cell > 0; cell--)
        {
            cellStart[cell] = cellStart[cell - 1];
        }

        cellStart[0] = 0;
        for (var cell = 0; cell < cells; cell++)
        {
            PairsInCell(colliders, layers, cell, pairs);
        }

        PairsWithLarge(colliders, layers, pairs);
    }

    /// <summary>Chooses the grid's origin and cell size from the colliders' bounds; false when none takes part.</summary>
    private bool PlanGrid(List<Collider2D> colliders)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        var sizes = 0.0;
        var takingPart = 0;
        foreach (var collider in colliders)
        {
            ref readonly var shape = ref collider.worldShape;
            if (!TakesPart(shape))
            {
                continue;
            }

            minX = MathF.Min(minX, shape.minX);
            minY = MathF.Min(minY, shape.minY);
            maxX = MathF.Max(maxX, shape.maxX);
            maxY = MathF.Max(maxY, shape.maxY);
            sizes += MathF.Max(shape.maxX - shape.minX, shape.maxY - shape.minY);
            takingPart++;
        }

        if (takingPart < 2)
        {
            return false;
        }

        // Cells of the mean size: a collider covers four cells at most, usually two to four.
        var size = MathF.Max((float)(sizes / takingPart), 1e-4f);
        var width = MathF.Max(maxX - minX, size);
        var height = MathF.Max(maxY - minY, size);
        var budget = (double)CellsPerCollider * takingPart;
        if (width / size * (height / size) > budget)
        {
            size = (float)Math.Sqrt(width * (double)height / budget);
        }

        originX = minX;
        originY = minY;
        cellSize = size;
        columns = (int)(width / size) + 1;
        rows = (int)(height / size) + 1;
        return true;
    }

    /// <summary>
    /// Notes each collider's cells and its layer (<see cref="Out"/> when it takes no part, <see cref="Large"/> when
    /// it is tested against all), sorts the filed ones by layer (stably); returns how many are filed.
    /// </summary>
    private int FileByLayer(List<Collider2D> colliders)
    {
        Array.Clear(layerStart);
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            layerOf[i] = Out;
            if (!TakesPart(collider.worldShape))
            {
                continue;
            }

            ref readonly var shape = ref collider.worldShape;
            var at = i * 4;
            cellRange[at] = Column(shape.minX);
            cellRange[at + 1] = Row(shape.minY);
            cellRange[at + 2] = Column(shape.maxX);
            cellRange[at + 3] = Row(shape.maxY);
            if ((cellRange[at + 2] - cellRange[at] + 1) * (cellRange[at + 3] - cellRange[at + 1] + 1) > MostCellsFiled)
            {
                layerOf[i] = Large;
                large.Add(i);
                continue;
            }

            layerOf[i] = collider.gameObject.layer;
            layerStart[layerOf[i] + 1]++;
        }

        for (var layer = 0; layer < LayerMatrix.LayerCount; layer++)
        {
            layerStart[layer + 1] += layerStart[layer];
        }

        Span<int> next = stackalloc int[LayerMatrix.LayerCount];
        layerStart.AsSpan(0, LayerMatrix.LayerCount).CopyTo(next);
        for (var i = 0; i < colliders.Count; i++)
        {
            if (layerOf[i] >= 0)
            {
                byLayer[next[layerOf[i]]++] = i;
            }
        }

        return layerStart[LayerMatrix.LayerCount];
    }

    private void PairsInCell(List<Collider2D> colliders, LayerMatrix layers, int cell, List<long> pairs)
    {
        int start = cellStart[cell], end = cellStart[cell + 1];
        if (end - start < 2)
        {
            return;
        }

        var column = cell % columns;
        var row = cell / columns;
        for (var runA = start; runA < end;)
        {
            var layerA = layerOf[entries[runA]];
            var endA = RunEnd(runA, end);
            for (var runB = runA; runB < end;)
            {
                var endB = RunEnd(runB, end);
                if (layers.Meet(layerA, layerOf[entries[runB]]))
                {
                    for (var p = runA; p < endA; p++)
                    {
                        for (var q = runB == runA ? p + 1 : runB; q < endB; q++)
                        {
                            TestInCell(colliders, entries[p], entries[q], column, row, pairs);
                        }
                    }
                }

                runB = endB;
            }

            runA = endA;
        }
    }

    private int RunEnd(int from, int end)
    {
        var layer = layerOf[entries[from]];
        var at = from + 1;
        while (at < end && layerOf[entries[at]] == layer)
        {
            at++;
        }

        return at;
    }

    private void TestInCell(List<Collider2D> colliders, int a, int b, int column, int row, List<long> pairs)
    {
        ref readonly var shapeA = ref colliders[a].worldShape;
        ref readonly var shapeB = ref colliders[b].worldShape;
        if (!Overlap.Bounds(shapeA, shapeB))
        {
            return;
        }

        // Only in the cell of the overlap's bottom-left corner, which both cover.
        if (Column(MathF.Max(shapeA.minX, shapeB.minX)) == column && Row(MathF.Max(shapeA.minY, shapeB.minY)) == row)
        {
            pairs.Add(Pack(a, b));
        }
    }

    private void PairsWithLarge(List<Collider2D> colliders, LayerMatrix layers, List<long> pairs)
    {
        foreach (var a in large)
        {
            var collider = colliders[a];
            var layer = collider.gameObject.layer;
            for (var b = 0; b < colliders.Count; b++)
            {
                // Two large ones meet once: from the one that comes first.
                var kind = layerOf[b];
                if (b == a || kind == Out || (kind == Large && b < a))
                {
                    continue;
                }

                var other = colliders[b];
                if (layers.Meet(layer, other.gameObject.layer) && Overlap.Bounds(collider.worldShape, other.worldShape))
                {
                    pairs.Add(Pack(a, b));
                }
            }
        }
    }

    private int Column(float x) => Math.Clamp((int)((x - originX) / cellSize), 0, columns - 1);

    private int Row(float y) => Math.Clamp((int)((y - originY) / cellSize), 0, rows - 1);

    private static long Pack(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool TakesPart(in WorldShape shape) => shape.kind != ShapeKind.None && shape.minX <= shape.maxX && shape.minY <= shape.maxY;

    private static void Grow(ref int[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            buffer = new int[Math.Max(size, buffer.Length * 2)];
        }
    }
}
