using System.Numerics;

namespace Shell.Script;

public static partial class LuaCallCSharpUtil
{
    /// <summary>The class-wide hit record the height ray cast fills.</summary>
    public static RaycastHit hitInfo;

    /// <summary>A ray cast along the ray with no distance limit and the default layer mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit) => Physics.Raycast(ray, out hit, float.PositiveInfinity, Physics.DefaultRaycastLayers);

    /// <summary>
    /// A ray cast with a limit and a mask into the class-wide hit record; the height receives the y
    /// of that record's hit point (0 after a miss, which empties the record).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, ref float height, float maxDistance, int layerMask)
    {
        bool hit = Physics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);
        height = hitInfo.Point.Y;
        return hit;
    }
}
