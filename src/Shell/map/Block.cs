using System.Numerics;

namespace Shell.Map;

/// <summary>
/// The block grid drawn as coloured tiles over the ground, in chunks of whole rows (a chunk stays
/// under about 10,000 cells), each a mesh with a renderer and a collider; a square brush repaints
/// cells and their tiles. Cells are <see cref="SCALE"/> world units wide, row r at z = r·0.5.
/// </summary>
public sealed class Block : Component
{
    public const float SCALE = 0.5f;
    /// <summary>Cells per chunk at most; a chunk holds this many cells divided into whole rows.</summary>
    public const int ChunkCells = 10000;
    /// <summary>The layer the chunks are put on.</summary>
    public const int ChunkLayer = 2;
    private const float TileHeight = 0.1f;

    public int _width = 30;
    public int _height = 30;
    public float PixelWidth;
    public float PixelHeight;
    public int chunkRows;
    public int chunkCount = 4;
    public int _brushSize = 1;
    public float _alpha = 1;
    public List<int> BlockCodeList = new();
    public List<SceneObject> chunkObjects = new();

    // Each chunk's tile coordinates, owned here and handed to its mesh after a change.
    private readonly List<Vector2[]> chunkUvs = new();

    /// <summary>The centre of the cell at a column and row.</summary>
    public static Vector3 GetVector3Pos(int column, int row) => new(column * SCALE + SCALE / 2, 0, row * SCALE + SCALE / 2);

    /// <summary>
    /// The four corners' tile coordinates of a value, in the corner order (c, r), (c + 1, r),
    /// (c, r + 1), (c + 1, r + 1). Values 5 and above have no tile of their own: the path finder
    /// treats them as walls, so they are drawn as walls.
    /// </summary>
    public static ReadOnlySpan<Vector2> TileOf(int value) => (uint)value < 5 ? Tiles.AsSpan(value * 4, 4) : Tiles.AsSpan(4, 4);

    private static readonly Vector2[] Tiles =
    {
        new(0, 0.75f), new(0.25f, 0.75f), new(0, 1), new(0.25f, 1),
        new(0.25f, 0.75f), new(0.25f, 1), new(0.5f, 0.75f), new(0.5f, 1),
        new(0, 0.5f), new(0.25f, 0.5f), new(0, 0.75f), new(0.25f, 0.75f),
        new(0.25f, 0.5f), new(0.25f, 0.75f), new(0.5f, 0.5f), new(0.5f, 0.75f),
        new(0, 0.25f), new(0, 0.5f), new(0.25f, 0.25f), new(0.25f, 0.5f),
    };

    /// <summary>Keeps the values and rebuilds every chunk from them.</summary>
    public void CreateBlocksRender(List<int> values)
    {
        BlockCodeList = values ?? new List<int>();
        int width = Math.Max(1, _width);
        chunkRows = Math.Max(1, ChunkCells / width);
        chunkCount = (chunkRows + _height - 1) / chunkRows;
        var own = Transform;
        for (int i = own.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(own.GetChild(i).SceneObject);
        chunkObjects.Clear();
        chunkUvs.Clear();
        PixelWidth = _width * SCALE;
        PixelHeight = _height * SCALE;

        var materials = GetComponent<Renderer>()?.SharedMaterials ?? Array.Empty<Material>();
        for (int k = 0; k < chunkCount; k++)
        {
            var (mesh, uv) = BuildChunk(k * chunkRows * _width);
            chunkUvs.Add(uv);
            var chunk = new SceneObject(SceneObject.Engine, "block_" + k);
            chunk.AddComponent<MeshFilter>().SharedMesh = mesh;
            chunk.AddComponent<MeshRenderer>().SharedMaterials = materials;
            chunk.AddComponent<MeshCollider>().SharedMesh = mesh;
            chunk.Transform.SetParent(own, false);
            chunk.Layer = ChunkLayer;
            chunk.Transform.LocalPosition = new Vector3(own.LocalPosition.X, own.LocalPosition.Y, chunkRows * SCALE * k);
            chunkObjects.Add(chunk);
        }
    }

    /// <summary>One chunk's mesh: <see cref="chunkRows"/> rows from value index <paramref name="first"/>, shorter when the values end.</summary>
    private (Mesh Mesh, Vector2[] Uv) BuildChunk(int first)
    {
        int cells = Math.Clamp(BlockCodeList.Count - first, 0, chunkRows * _width);
        var vertices = new Vector3[cells * 4];
        var uv = new Vector2[cells * 4];
        var triangles = new int[cells * 6];
        for (int n = 0; n < cells; n++)
        {
            int c = n % _width, r = n / _width, a = n * 4;
            float x = c * SCALE, z = r * SCALE;
            vertices[a] = new Vector3(x, TileHeight, z);
            vertices[a + 1] = new Vector3(x + SCALE, TileHeight, z);
            vertices[a + 2] = new Vector3(x, TileHeight, z + SCALE);
            vertices[a + 3] = new Vector3(x + SCALE, TileHeight, z + SCALE);
            int t = n * 6;
            triangles[t] = a; triangles[t + 1] = a + 2; triangles[t + 2] = a + 1;
            triangles[t + 3] = a + 1; triangles[t + 4] = a + 2; triangles[t + 5] = a + 3;
            TileOf(BlockCodeList[first + n]).CopyTo(uv.AsSpan(a, 4));
        }
        var mesh = new Mesh("blocks") { Vertices = vertices, Triangles = triangles };
        mesh.SetUv(uv);
        mesh.RecalculateNormals();
        return (mesh, uv);
    }

    /// <summary>Paints the brush square whose corner is the cell nearest to (x·2, z·2) with a value.</summary>
    public void SetBlocks(float x, float z, int value)
    {
        int startColumn = (int)MathF.Round(x * 2, MidpointRounding.ToEven);
        int startRow = (int)MathF.Round(z * 2, MidpointRounding.ToEven);
        Span<bool> changed = chunkUvs.Count <= 256 ? stackalloc bool[chunkUvs.Count] : new bool[chunkUvs.Count];
        for (int r = startRow; r < startRow + _brushSize; r++)
        {
            for (int c = startColumn; c < startColumn + _brushSize; c++)
            {
                if (r < 0 || c < 0 || chunkRows <= 0) continue;
                int k = r / chunkRows, localRow = r % chunkRows, i = 4 * (c + localRow * _width);
                // Inside the chunk's coordinates and inside the row: a column past the edge would wrap.
                if (k >= chunkUvs.Count || c >= _width) continue;
                var uv = chunkUvs[k];
                if (i + 4 > uv.Length) continue;
                if ((uint)value < 5) TileOf(value).CopyTo(uv.AsSpan(i, 4));
                int index = c + _width * r;
                if (index < BlockCodeList.Count) BlockCodeList[index] = value;
                changed[k] = true;
            }
        }
        for (int k = 0; k < changed.Length; k++)
            if (changed[k]) ChunkMesh(k)?.SetUv(chunkUvs[k]);
    }

    /// <summary>Hands every chunk its tile coordinates again, so every chunk is drawn anew.</summary>
    public void RePain()
    {
        for (int k = 0; k < chunkUvs.Count; k++) ChunkMesh(k)?.SetUv(chunkUvs[k]);
    }

    private Mesh ChunkMesh(int k) => k < chunkObjects.Count ? chunkObjects[k]?.GetComponent<MeshFilter>()?.SharedMesh : null;
}
