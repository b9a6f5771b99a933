/*
 * Draws underlines as child objects instead of changing the text's mesh. Awake finds the text and
 * builds the first set; LateUpdate compares the text with the last one seen and rebuilds on a
 * difference. BuildLines lays the text out anew in the layout generator, destroys the old bars and
 * creates one image per line.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Thin image objects ("underLine1", "underLine2", …) hanging under each line of its text, rebuilt
/// in the late step of any frame in which the text changed. Other children are left alone.
/// </summary>
public class UnderLine : Component
{
    public const string ChildName = "underLine";

    private Text textComponent;
    private string lastText;
    private readonly List<SceneObject> doomed = new();

    protected override void Awake()
    {
        textComponent = GetComponent<Text>();
        lastText = textComponent?.Value;
        BuildLines();
    }

    protected internal override void LateUpdate()
    {
        if (textComponent == null || textComponent.Value == lastText) return;
        lastText = textComponent.Value;
        BuildLines();
    }

    /// <summary>
    /// Needed after a change of colour, size or font, since LateUpdate notices only a different
    /// string.
    /// </summary>
    public void Refresh() => BuildLines();

    private void BuildLines()
    {
        var text = textComponent;
        var rt = RectTransform;
        if (text == null || rt == null) return;
        var size = rt.Rect;
        var gen = text.LayoutGenerator;
        gen.Populate(text.Value, text.GetGenerationSettings(new Vector2(size.Width, size.Height)));

        // Old bars are collected before any is destroyed, so the index loop does not run over a
        // changing child list. Any child whose name contains ChildName counts as a bar.
        doomed.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name.Contains(ChildName, StringComparison.Ordinal)) doomed.Add(child);
        }
        foreach (var d in doomed) Destroy(d);

        float ppu = text.PixelsPerUnit;
        var lines = gen.Lines;
        var chars = gen.Characters;
        for (int k = 0; k < lines.Count; k++)
        {
            int start = lines[k].StartCharIndex;
            int last = (k + 1 < lines.Count ? lines[k + 1].StartCharIndex : gen.CharacterCount) - 1;
            if (start >= chars.Count || last >= chars.Count || last < 0) continue;
            var a = chars[start];
            var b = chars[last];
            var bar = new SceneObject(Engine, ChildName + (k + 1), rect: true) { Layer = SceneObject.Layer };
            bar.Transform.SetParent(Transform, false);
            var image = bar.AddComponent<Image>();
            image.Color = text.Color;
            image.RaycastTarget = false;
            var brt = bar.RectTransform;
            // With the pivot at the top left, the position below is the bar's left end and top
            // edge, directly under the line.
            brt.Pivot = new Vector2(0, 1);
            // Example: a first character at 10, a last one at 90 with width 10 and 2 pixels per
            // unit give a bar 45 long.
            brt.SizeDelta = new Vector2((b.CursorPos.X + b.CharWidth - a.CursorPos.X) / ppu, 2);
            brt.LocalPosition = new Vector3(a.CursorPos.X / ppu, (a.CursorPos.Y - lines[k].Height) / ppu, 0);
        }
    }
}
