/*
 * Edits one axis of a UI element by copying the vector out, changing one component and assigning
 * it back. The position setters share TransformUtil's tolerance test and skip the assignment when
 * the value is already there.
 */
using System.Numerics;

namespace Shell.Script;

/// <summary>One-axis edits of a UI element's anchored position and size delta for scripts.</summary>
public static class RectTransformUtil
{
    public static void SetX(RectTransform t, float v) { var p = t.AnchoredPosition; if (TransformUtil.Approximately(p.X, v)) return; p.X = v; t.AnchoredPosition = p; }
    public static void SetY(RectTransform t, float v) { var p = t.AnchoredPosition; if (TransformUtil.Approximately(p.Y, v)) return; p.Y = v; t.AnchoredPosition = p; }
    public static void MoveX(RectTransform t, float d) => t.AnchoredPosition += new Vector2(d, 0);
    public static void MoveY(RectTransform t, float d) => t.AnchoredPosition += new Vector2(0, d);
    /// <summary>
    /// No tolerance test here, unlike SetX, so an equal size is still assigned.
    /// </summary>
    public static void SizeX(RectTransform t, float v) { var s = t.SizeDelta; s.X = v; t.SizeDelta = s; }
    public static void SizeY(RectTransform t, float v) { var s = t.SizeDelta; s.Y = v; t.SizeDelta = s; }
}
