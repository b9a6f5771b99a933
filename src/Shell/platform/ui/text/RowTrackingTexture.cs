namespace Shell.Platform.UI;

/// <summary>A texture that remembers which rows changed since the renderer last uploaded it, so only those go up again.</summary>
public sealed class RowTrackingTexture : Texture2D
{
    private int dirtyMin = int.MaxValue, dirtyMax = -1;

    public RowTrackingTexture(int width, int height) : base(width, height) { }

    /// <summary>Rows [y0, y1) (from the top) changed.</summary>
    public void MarkRows(int y0, int y1)
    {
        dirtyMin = Math.Min(dirtyMin, Math.Max(0, y0));
        dirtyMax = Math.Max(dirtyMax, Math.Min(Height, y1));
        MarkChanged();
    }

    /// <summary>Everything changed (the texture was emptied).</summary>
    public void MarkAll() => MarkRows(0, Height);

    /// <summary>The changed rows since the last call; false when none are known.</summary>
    public bool TakeDirtyRows(out int y0, out int y1)
    {
        y0 = dirtyMin; y1 = dirtyMax;
        dirtyMin = int.MaxValue; dirtyMax = -1;
        return y1 > y0;
    }
}
