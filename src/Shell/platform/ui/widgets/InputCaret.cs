/*
 * Builds the mesh for an input field's caret bar or its selection boxes from the character and
 * line layout of the field's text. LateUpdate copies the text's rectangle and asks for a rebuild
 * when the blink state differs from what was last drawn, while NeedsRebuild watches the text's
 * mesh version. OnPopulateMesh draws and, for a focused field, records both states in shown and
 * seenTextVersion.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// The caret bar and the selection boxes of an input field, drawn just under its text over the
/// same rectangle. The input field creates it as the text's sibling.
/// </summary>
public sealed class InputCaret : Graphic
{
    private InputField field;
    private Text text;
    private bool shown;

    internal static InputCaret Create(InputField field, Text text)
    {
        var o = new SceneObject(field.Engine, "Caret", rect: true) { Layer = text.SceneObject.Layer };
        var t = text.RectTransform;
        o.Transform.SetParent(t.Parent, false);
        // Taking the text's own index puts the caret before it among the siblings, so the text is
        // drawn over the selection boxes.
        o.Transform.SetSiblingIndex(t.GetSiblingIndex());
        var c = o.AddComponent<InputCaret>();
        c.field = field;
        c.text = text;
        c.RaycastTarget = false;
        o.AddComponent<LayoutIgnore>();
        c.Follow();
        return c;
    }

    /// <summary>
    /// The mesh is built in the text's local units, so it lines up only while both rectangles
    /// match.
    /// </summary>
    internal void Follow()
    {
        var rt = RectTransform;
        var t = text.RectTransform;
        rt.AnchorMin = t.AnchorMin; rt.AnchorMax = t.AnchorMax; rt.Pivot = t.Pivot;
        rt.AnchoredPosition = t.AnchoredPosition; rt.SizeDelta = t.SizeDelta;
        rt.LocalScale = t.LocalScale; rt.LocalRotation = t.LocalRotation;
    }

    protected internal override void LateUpdate()
    {
        if (text == null || field == null) return;
        Follow();
        bool now = field.CaretVisible;
        if (now != shown) SetVerticesDirty();
    }

    protected override bool NeedsRebuild() => text != null && text.MeshVersion != seenTextVersion;
    private int seenTextVersion = -1;

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        if (field == null || text == null || !field.IsFocused) { shown = false; return; }
        // The layout must be current before it is read, and the version is recorded after the
        // rebuild so that the same layout isn't drawn again.
        text.Rebuild();
        seenTextVersion = text.MeshVersion;
        var gen = text.DrawingGenerator;
        if (field.HasSelection)
        {
            var sel = field.SelectionColor.ToColor32();
            var lines = gen.Lines;
            var chars = gen.Characters;
            float ppu = text.PixelsPerUnit;
            int s = field.SelectionStart, e = field.SelectionEnd;
            for (int l = 0; l < lines.Count; l++)
            {
                int ls = lines[l].StartCharIndex;
                int le = l + 1 < lines.Count ? lines[l + 1].StartCharIndex : chars.Count - 1;
                // Cuts the selection to this line: with lines starting at 0 and 5, a selection of
                // 3 to 8 gives 3 to 5 and 5 to 8.
                int a = Math.Max(s, ls), b = Math.Min(e, le);
                if (a >= b || b - 1 >= chars.Count) continue;
                float x0 = chars[a].CursorPos.X / ppu;
                float x1 = (chars[b - 1].CursorPos.X + chars[b - 1].CharWidth) / ppu;
                float h = lines[l].Height / ppu, top = lines[l].TopY / ppu;
                if (x1 > x0) AddRectQuad(vb, new Rect(x0, top - h, x1 - x0, h), new Vector4(0, 0, 1, 1), sel);
            }
        }
        shown = field.CaretVisible;
        if (shown && !field.HasSelection)
        {
            var (x, top, h) = field.CaretLocal(field.CaretPosition);
            float w = field.CaretWidth;
            AddRectQuad(vb, new Rect(x - w / 2, top - h, w, h), new Vector4(0, 0, 1, 1), field.CaretColor.ToColor32());
        }
    }
}
