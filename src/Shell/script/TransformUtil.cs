/*
 * Changes single components of a transform's local vectors through read, modify and write back,
 * since the properties hand out whole vectors. The setters first ask Approximately and return
 * without assigning on a match, while the relative Move and Rotate methods add their step and
 * assign each time. RectTransformUtil uses the same tolerance test.
 */
using System.Numerics;

namespace Shell.Script;

/// <summary>One-axis edits of a transform's local position, rotation and scale for scripts.
/// "Set" leaves the transform untouched when the value is already (approximately) there.</summary>
public static class TransformUtil
{
    /// <summary>Relative float tolerance of the "already there" test, with a floor near zero.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-7f);

    /// <summary>
    /// At X = 100 the tolerance is 1e-6 * 100 = 0.0001, so v = 100.00005 changes nothing and v =
    /// 100.001 is written.
    /// </summary>
    public static void SetX(Transform t, float v) { var p = t.LocalPosition; if (Approximately(p.X, v)) return; p.X = v; t.LocalPosition = p; }
    public static void SetY(Transform t, float v) { var p = t.LocalPosition; if (Approximately(p.Y, v)) return; p.Y = v; t.LocalPosition = p; }
    public static void SetZ(Transform t, float v) { var p = t.LocalPosition; if (Approximately(p.Z, v)) return; p.Z = v; t.LocalPosition = p; }

    /// <summary>
    /// Angles are compared as plain numbers in degrees, without wrapping: 360 against a stored 0
    /// counts as different and is assigned.
    /// </summary>
    public static void SetRotationX(Transform t, float deg) { var e = t.LocalEulerAngles; if (Approximately(e.X, deg)) return; e.X = deg; t.LocalEulerAngles = e; }
    public static void SetRotationY(Transform t, float deg) { var e = t.LocalEulerAngles; if (Approximately(e.Y, deg)) return; e.Y = deg; t.LocalEulerAngles = e; }
    public static void SetRotationZ(Transform t, float deg) { var e = t.LocalEulerAngles; if (Approximately(e.Z, deg)) return; e.Z = deg; t.LocalEulerAngles = e; }

    /// <summary>
    /// Adds to one Euler component, which is not the same as composing a turn about the current
    /// local axis.
    /// </summary>
    public static void RotateX(Transform t, float deg) => t.LocalEulerAngles += new Vector3(deg, 0, 0);
    public static void RotateY(Transform t, float deg) => t.LocalEulerAngles += new Vector3(0, deg, 0);

    public static void SetScaleX(Transform t, float v) { var s = t.LocalScale; if (Approximately(s.X, v)) return; s.X = v; t.LocalScale = s; }
    public static void SetScaleY(Transform t, float v) { var s = t.LocalScale; if (Approximately(s.Y, v)) return; s.Y = v; t.LocalScale = s; }
    public static void SetScaleZ(Transform t, float v) { var s = t.LocalScale; if (Approximately(s.Z, v)) return; s.Z = v; t.LocalScale = s; }

    /// <summary>
    /// A step of 0 still assigns the position.
    /// </summary>
    public static void MoveX(Transform t, float d) => t.LocalPosition += new Vector3(d, 0, 0);
    public static void MoveY(Transform t, float d) => t.LocalPosition += new Vector3(0, d, 0);
    public static void MoveZ(Transform t, float d) => t.LocalPosition += new Vector3(0, 0, d);
}
