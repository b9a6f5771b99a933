namespace Shell.Platform.UI;

/// <summary>
/// Clips the drawing and hit-testing of its descendants to its rectangle, as a rectangle mask
/// does; its own graphic shows only with <see cref="ShowMaskGraphic"/> (hidden, it still takes the pointer).
/// </summary>
public sealed class Mask : Component, IMeshModifier
{
    private bool show = true;

    public bool ShowMaskGraphic
    {
        get => show;
        set { if (show != value) { show = value; GetComponent<Graphic>()?.SetVerticesDirty(); } }
    }

    public void ModifyMesh(VertexBuffer buffer)
    {
        if (!show) buffer.Clear();
    }
}
