namespace Shell.Platform;

/// <summary>A TrueType face (one face; collections are split before they get here).</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] ttf)
    {
        Name = name;
        Data = ttf ?? Array.Empty<byte>();
    }

    /// <summary>The face's file bytes: the one source of glyph metrics for layout and drawing.</summary>
    public byte[] Data { get; }

    /// <summary>Slot for the text engine's parsed face; filled on first use.</summary>
    public object Face { get; set; }

    /// <summary>Slot for the renderer's glyph atlas.</summary>
    public object RendererHandle { get; set; }
}
