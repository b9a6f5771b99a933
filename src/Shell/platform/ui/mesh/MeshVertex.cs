/*
 * Holds the per-vertex data that graphics write and mesh modifiers such as Shadow copy and
 * recolour.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>One vertex of a user-interface mesh.</summary>
public struct MeshVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;

    public static readonly MeshVertex Default = new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public MeshVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        // Starting from Default supplies Normal and Tangent, which the arguments don't cover; Uv1
        // to Uv3 stay zero.
        this = Default;
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv, 0, 0);
    }
}
