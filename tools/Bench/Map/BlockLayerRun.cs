/*
 * Times three operations of the block layer and the same array work done by plain loops, so that
 * each result reads as a ratio. Run fills one random list of cell values and hands it both to a
 * Block in a headless engine and to PlainLayer, whose Build, Repaint and Paint match
 * CreateBlocksRender, RePain and SetBlocks. Each pair goes through Measure for the mean time and
 * bytes per round, then through Report. Both sides are built once before timing, and the build has
 * to come first because repainting and painting work on the chunks it leaves.
 */
using System.Diagnostics;
using System.Numerics;
using Shell.Map;

namespace Bench.Map;

/// <summary>
/// A timed run of the block layer on a 512 × 512 grid: building every chunk (`CreateBlocksRender`), a full
/// repaint (`RePain`) and a brush stroke of 100 `SetBlocks` calls (brush 3), each beside plain code doing
/// the same array work with no scene objects (the anchor), with the bytes each allocates.
/// Usage: blocks [size=512] [rounds=10]
/// </summary>
public static class BlockLayerRun
{
    public const string Command = "blocks";

    public static int Run(string[] args)
    {
        // A missing or unparsable argument keeps its default; size serves as both width and
        // height.
        int size = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 512;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 10;
        var tmp = Path.Combine(Path.GetTempPath(), "blocks-bench-" + Guid.NewGuid().ToString("N"));
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = tmp });
        // The fixed seed gives the same cells on every run: about 70 % hold 0, the rest 1 to 4 in
        // equal shares.
        var rng = new Random(5);
        var values = new List<int>(size * size);
        for (int i = 0; i < size * size; i++) values.Add(rng.Next(10) < 7 ? 0 : rng.Next(1, 5));

        var obj = new SceneObject(driver.Engine, "Block");
        var block = obj.AddComponent<Block>();
        block._width = block._height = size;
        block.CreateBlocksRender(new List<int>(values)); // warm-up
        var plain = new PlainLayer(size, size);
        plain.Build(values);

        // Each side copies the values once per round inside the timed work: a new List here,
        // ToArray in PlainLayer.Build.
        var (createMs, createBytes) = Measure(rounds, () => block.CreateBlocksRender(new List<int>(values)));
        // The chunks of the last build go at the next frame; step so the scene holds one set.
        driver.Step();
        var (plainCreateMs, plainCreateBytes) = Measure(rounds, () => plain.Build(values));
        Console.WriteLine($"blocks: {size} × {size} cells, {block.chunkCount} chunks of {block.chunkRows} rows, {rounds} rounds");
        Report("CreateBlocksRender", createMs, createBytes, "ms", plainCreateMs, plainCreateBytes, "fill the vertex, uv and triangle arrays in a loop");

        block.RePain();
        var (repaintMs, repaintBytes) = Measure(rounds, block.RePain);
        var (plainRepaintMs, plainRepaintBytes) = Measure(rounds, plain.Repaint);
        Report("RePain (full repaint)", repaintMs, repaintBytes, "ms", plainRepaintMs, plainRepaintBytes, "copy every chunk's uv array into its mesh array");

        const int calls = 100;
        // Must equal the brush of 3 that Stroke passes to Paint, or the two sides would write
        // different numbers of cells.
        block._brushSize = 3;
        Stroke(block, plain, calls, 1, false); // warm-up
        var (strokeMs, strokeBytes) = Measure(rounds, () => Stroke(block, plain, calls, 2, false));
        var (plainStrokeMs, plainStrokeBytes) = Measure(rounds, () => Stroke(block, plain, calls, 3, true));
        // Measure times a whole stroke in milliseconds, so 2 ms for 100 calls prints as 2 * 1000 /
        // 100 = 20 µs per call.
        Report($"SetBlocks stroke ({calls} calls, brush 3), per call", strokeMs * 1000 / calls, strokeBytes / calls, "µs",
            plainStrokeMs * 1000 / calls, plainStrokeBytes / calls, "write the cells' tile corners and values, copy the chunk's uv");
        return 0;
    }

    /// <summary>A diagonal stroke across the grid, one call per step, as a dragged brush makes.</summary>
    private static void Stroke(Block block, PlainLayer plain, int calls, int value, bool anchor)
    {
        for (int i = 0; i < calls; i++)
        {
            // One step moves 1.2 columns and 0.9 rows at two cells per unit, so neighbouring
            // stamps of brush 3 overlap. The last call, i = 99, lands at x = 69.4, z = 56.55,
            // which is column 139, row 113.
            float x = 10 + i * 0.6f, z = 12 + i * 0.45f;
            if (anchor) plain.Paint(x, z, value, 3);
            else block.SetBlocks(x, z, value);
        }
    }

    /// <summary>Mean milliseconds and bytes allocated per round.</summary>
    private static (double Ms, double Bytes) Measure(int rounds, Action work)
    {
        // Counts allocations of the calling thread only; work done on other threads would not show
        // up in the bytes.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) work();
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / rounds, (b1 - b0) / (double)rounds);
    }

    private static void Report(string what, double t, double bytes, string unit, double anchorT, double anchorBytes, string anchor)
    {
        Console.WriteLine($"  {what}: {t:0.000} {unit}, {bytes:0} B");
        Console.WriteLine($"    anchor ({anchor}): {anchorT:0.000} {unit}, {anchorBytes:0} B");
        Console.WriteLine($"    ratio: {t / anchorT:0.00}× the anchor's time");
    }

    /// <summary>The block layer's arrays without meshes or objects: what its work costs as plain loops.</summary>
    private sealed class PlainLayer(int width, int height)
    {
        /// <summary>
        /// Whole rows per chunk; a grid wider than ChunkCells would divide to 0, so at least one
        /// row is kept.
        /// </summary>
        private readonly int rows = Math.Max(1, Block.ChunkCells / width);
        private readonly List<(Vector3[] Vertices, Vector2[] Uv, int[] Triangles, Vector2[] MeshUv)> chunks = new();
        private int[] cells = Array.Empty<int>();

        public void Build(List<int> values)
        {
            cells = values.ToArray();
            chunks.Clear();
            // Rounds up, so leftover rows get a chunk: 100 rows at 32 per chunk make 4.
            int count = (rows + height - 1) / rows;
            for (int k = 0; k < count; k++)
            {
                // The last chunk may be short; the clamp sizes its arrays to the values that
                // remain.
                int first = k * rows * width, n = Math.Clamp(values.Count - first, 0, rows * width);
                var v = new Vector3[n * 4];
                var uv = new Vector2[n * 4];
                var t = new int[n * 6];
                for (int i = 0; i < n; i++)
                {
                    int c = i % width, r = i / width, a = i * 4;
                    float x = c * Block.SCALE, z = r * Block.SCALE;
                    v[a] = new Vector3(x, 0.1f, z);
                    v[a + 1] = new Vector3(x + Block.SCALE, 0.1f, z);
                    v[a + 2] = new Vector3(x, 0.1f, z + Block.SCALE);
                    v[a + 3] = new Vector3(x + Block.SCALE, 0.1f, z + Block.SCALE);
                    int o = i * 6;
                    t[o] = a; t[o + 1] = a + 2; t[o + 2] = a + 1; t[o + 3] = a + 1; t[o + 4] = a + 2; t[o + 5] = a + 3;
                    Block.TileOf(values[first + i]).CopyTo(uv.AsSpan(a, 4));
                }
                chunks.Add((v, uv, t, (Vector2[])uv.Clone()));
            }
        }

        public void Repaint()
        {
            foreach (var c in chunks) c.Uv.AsSpan().CopyTo(c.MeshUv);
        }

        public void Paint(float x, float z, int value, int brush)
        {
            // Rounds to the nearest half-unit cell: x = 10.6, z = 12.45 gives column 21, row 25,
            // and brush 3 covers columns 21 to 23, rows 25 to 27. The loops clip at the far edges
            // only, so x and z must not be negative.
            int c0 = (int)MathF.Round(x * 2), r0 = (int)MathF.Round(z * 2);
            int touched = -1;
            for (int r = r0; r < r0 + brush && r < height; r++)
                for (int c = c0; c < c0 + brush && c < width; c++)
                {
                    // Four corners per cell, counted from the chunk's first row: with width 512
                    // and 32 rows per chunk, column 20 of row 33 is in chunk 1 at 4 * (20 + 512) =
                    // 2128.
                    int k = r / rows, i = 4 * (c + (r % rows) * width);
                    Block.TileOf(value).CopyTo(chunks[k].Uv.AsSpan(i, 4));
                    cells[c + r * width] = value;
                    // Rows only go up, so once k changes the previous chunk is finished and is
                    // copied a single time; the last one is copied after the loops.
                    if (k != touched && touched >= 0) chunks[touched].Uv.AsSpan().CopyTo(chunks[touched].MeshUv);
                    touched = k;
                }
            if (touched >= 0) chunks[touched].Uv.AsSpan().CopyTo(chunks[touched].MeshUv);
        }
    }
}
