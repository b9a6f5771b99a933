using System.Numerics;
using System.Runtime.InteropServices;

namespace Shell.Desktop.Render;

/// <summary>One vertex as the batch buffers hold it on the GPU: position, texture coordinate, colour bytes (24 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuBatchVertex
{
    public float X, Y, Z;
    public float U, V;
    public byte R, G, B, A;

    public const int Size = 24;
    public const int UvOffset = 12;
    public const int ColorOffset = 20;

    public GpuBatchVertex(float x, float y, float z, float u, float v, byte r, byte g, byte b, byte a)
    {
        X = x; Y = y; Z = z; U = u; V = v; R = r; G = g; B = b; A = a;
    }

    /// <summary>A user-interface vertex in window pixels (y down): placed by its graphic's matrix, its colour times the graphic's tint.</summary>
    public static GpuBatchVertex Place(in UILocalMesh.LocalVertex v, in Matrix4x4 m, Shell.Platform.Color tint, bool plainTint, float screenH)
    {
        var p = Vector3.Transform(v.Position, m);
        var c = v.Color;
        return plainTint
            ? new GpuBatchVertex(p.X, screenH - p.Y, FlatDepth, v.U, v.V, c.R, c.G, c.B, c.A)
            : new GpuBatchVertex(p.X, screenH - p.Y, FlatDepth, v.U, v.V, (byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
    }

    /// <summary>Depth of flat drawing: the middle of the window's 0..1 orthographic range, clear of both planes.</summary>
    public const float FlatDepth = -0.5f;
}
