using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shell.Desktop.Render;

/// <summary>A shader program of the window library with the locations a batch draw sets.</summary>
internal readonly record struct BatchProgram(uint Id, int Mvp, int ColorDiffuse, int Texture0)
{
    public static unsafe BatchProgram Default
    {
        get
        {
            int* locs = Rlgl.GetShaderLocsDefault();
            return From(Rlgl.GetShaderIdDefault(), locs);
        }
    }

    public static unsafe BatchProgram Of(Raylib_cs.Shader shader) => From(shader.Id, shader.Locs);

    private static unsafe BatchProgram From(uint id, int* locs) =>
        new(id, locs[(int)ShaderLocationIndex.MatrixMvp], locs[(int)ShaderLocationIndex.ColorDiffuse], locs[(int)ShaderLocationIndex.MapDiffuse]);
}

/// <summary>
/// Vertices and triangles staged on the CPU and drawn with one call each: every draw of a pass
/// has a slot of GPU buffers (a vertex array, its vertex buffer and its index buffer), and a slot
/// writes its buffers again only when what it draws differs from what it drew the last time. The
/// owner of those buffers. Indices are 16-bit, so one draw holds at most <see cref="MaxVertices"/>.
/// </summary>
internal sealed class GpuBatches : IDisposable
{
    public const int MaxVertices = ushort.MaxValue + 1;

    private sealed class Slot
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        // What the buffers hold now.
        public GpuBatchVertex[] Vertices = Array.Empty<GpuBatchVertex>();
        public ushort[] Indices = Array.Empty<ushort>();
        public int VertexCount, IndexCount;
    }

    private readonly List<Slot> slots = new();
    private GpuBatchVertex[] vertices = new GpuBatchVertex[1024];
    private ushort[] indices = new ushort[1536];
    private int vertexCount, indexCount, nextSlot;
    private bool attributesChecked;

    /// <summary>Draws whose buffers were written again (the rest drew what the GPU already held).</summary>
    public int Uploads { get; private set; }
    public int Draws { get; private set; }
    public int VertexCount => vertexCount;
    public ReadOnlySpan<GpuBatchVertex> StagedVertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<ushort> StagedIndices => indices.AsSpan(0, indexCount);

    /// <summary>Starts a pass: its draws reuse the slots of the previous pass in the same order.</summary>
    public void BeginPass()
    {
        nextSlot = 0;
        vertexCount = indexCount = 0;
        Uploads = Draws = 0;
    }

    /// <summary>The slot the next draw takes.</summary>
    public int NextSlot => nextSlot;

    /// <summary>Draws the next slots again as they stand, without staging anything (what they hold did not change).</summary>
    public void Redraw(int count, uint textureId, in BatchProgram program, in Matrix4x4 mvp)
    {
        for (int i = 0; i < count; i++)
        {
            var slot = slots[nextSlot++];
            Rlgl.EnableVertexArray(slot.Vao);
            Submit(slot, textureId, program, mvp);
        }
    }

    public bool HasRoom(int moreVertices) => vertexCount + moreVertices <= MaxVertices;

    /// <summary>Room for this many more vertices and indices; the span to write the vertices into.</summary>
    public Span<GpuBatchVertex> AppendVertices(int count)
    {
        if (vertexCount + count > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        var span = vertices.AsSpan(vertexCount, count);
        vertexCount += count;
        return span;
    }

    public Span<ushort> AppendIndices(int count)
    {
        if (indexCount + count > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + count));
        var span = indices.AsSpan(indexCount, count);
        indexCount += count;
        return span;
    }

    /// <summary>Draws what is staged with one texture and program, then empties the staging.</summary>
    public unsafe void Draw(uint textureId, in BatchProgram program, in Matrix4x4 mvp)
    {
        if (indexCount == 0) { vertexCount = 0; return; }
        if (nextSlot == slots.Count) slots.Add(new Slot());
        var slot = slots[nextSlot++];
        bool same = slot.VertexCount == vertexCount && slot.IndexCount == indexCount
            && MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(slot.Vertices.AsSpan(0, vertexCount)))
            && indices.AsSpan(0, indexCount).SequenceEqual(slot.Indices.AsSpan(0, indexCount));
        if (!same)
        {
            Write(slot);
            // The slot keeps a copy of what its buffers hold, to tell next time whether they need writing.
            if (slot.Vertices.Length < vertexCount) slot.Vertices = new GpuBatchVertex[vertices.Length];
            if (slot.Indices.Length < indexCount) slot.Indices = new ushort[indices.Length];
            vertices.AsSpan(0, vertexCount).CopyTo(slot.Vertices);
            indices.AsSpan(0, indexCount).CopyTo(slot.Indices);
            slot.VertexCount = vertexCount;
            slot.IndexCount = indexCount;
            Uploads++;
        }
        else Rlgl.EnableVertexArray(slot.Vao);
        Submit(slot, textureId, program, mvp);
        vertexCount = indexCount = 0;
    }

    /// <summary>One draw call of a slot whose vertex array is bound.</summary>
    private unsafe void Submit(Slot slot, uint textureId, in BatchProgram program, in Matrix4x4 mvp)
    {
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        if (program.ColorDiffuse >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(program.ColorDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (program.Texture0 >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(program.Texture0, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        Rlgl.DrawVertexArrayElements(0, slot.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Draws++;
    }

    /// <summary>Writes the staged vertices into the slot's buffers (made or grown as needed); leaves its vertex array bound.</summary>
    private unsafe void Write(Slot slot)
    {
        if (slot.Vao == 0 || slot.VertexCapacity < vertexCount || slot.IndexCapacity < indexCount)
        {
            Release(slot);
            slot.VertexCapacity = Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)vertexCount));
            slot.IndexCapacity = Math.Max(384, (int)BitOperations.RoundUpToPowerOf2((uint)indexCount));
            slot.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(slot.Vao);
            slot.Vbo = Rlgl.LoadVertexBuffer(null, slot.VertexCapacity * GpuBatchVertex.Size, true);
            SetAttributes();
            slot.Ebo = Rlgl.LoadVertexBufferElement(null, slot.IndexCapacity * sizeof(ushort), true);
        }
        else Rlgl.EnableVertexArray(slot.Vao);
        fixed (GpuBatchVertex* v = vertices)
            Rlgl.UpdateVertexBuffer(slot.Vbo, v, vertexCount * GpuBatchVertex.Size, 0);
        fixed (ushort* i = indices)
            Rlgl.UpdateVertexBufferElements(slot.Ebo, i, indexCount * sizeof(ushort), 0);
    }

    // The library links every program with fixed attribute locations; the default program's are the ones all share.
    private unsafe void SetAttributes()
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint uv = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        if (!attributesChecked)
        {
            attributesChecked = true;
            if ((int)position < 0 || (int)uv < 0 || (int)color < 0)
                throw new InvalidOperationException("The window library's default shader lacks a vertex attribute the batches need.");
        }
        Rlgl.SetVertexAttribute(position, 3, Rlgl.FLOAT, false, GpuBatchVertex.Size, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(uv, 2, Rlgl.FLOAT, false, GpuBatchVertex.Size, GpuBatchVertex.UvOffset);
        Rlgl.EnableVertexAttribute(uv);
        Rlgl.SetVertexAttribute(color, 4, Rlgl.UNSIGNED_BYTE, true, GpuBatchVertex.Size, GpuBatchVertex.ColorOffset);
        Rlgl.EnableVertexAttribute(color);
    }

    private static void Release(Slot slot)
    {
        if (slot.Vao == 0) return;
        Rlgl.UnloadVertexArray(slot.Vao);
        Rlgl.UnloadVertexBuffer(slot.Vbo);
        Rlgl.UnloadVertexBuffer(slot.Ebo);
        slot.Vao = slot.Vbo = slot.Ebo = 0;
    }

    public void Dispose()
    {
        foreach (var s in slots) Release(s);
        slots.Clear();
    }
}
