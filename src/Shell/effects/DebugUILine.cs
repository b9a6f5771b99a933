using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Effects;

/// <summary>
/// While the window's debugging overlay is shown, outlines in blue every user-interface graphic that
/// takes pointer clicks, so click targets can be checked on the running screen.
/// </summary>
public sealed class DebugUILine : Component, IDebugShapeSource
{
    public static readonly Color Blue = new(0.2f, 0.45f, 1f, 1f);

    private readonly List<DrawItem> items = new();
    private readonly List<Canvas> canvases = new();
    private readonly Vector3[] corners = new Vector3[4];

    protected override void OnEnable() => Engine.DebugShapes.Register(this);
    protected override void OnDisable() => Engine.DebugShapes.Unregister(this);

    public void OnDrawDebugShapes(DebugShapes shapes)
    {
        UIDrawOrder.Collect(Engine.UI, items, canvases);
        foreach (var item in items)
        {
            var g = item.Graphic;
            if (!g.RaycastTarget || g.RectTransform == null) continue;
            g.RectTransform.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++)
                shapes.Line(Flat(corners[i]), Flat(corners[(i + 1) % 4]), Blue);
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
