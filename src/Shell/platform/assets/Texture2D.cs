using StbImageSharp;

namespace Shell.Platform;

/// <summary>An RGBA image held in memory (rows from the top). The window's renderer uploads it on demand.</summary>
public class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[] rgba = null)
    {
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change of the pixels, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the renderer's own handle (a GPU texture); the engine never reads it.</summary>
    public object RendererHandle { get; set; }

    /// <summary>Decodes PNG/JPEG/BMP/TGA bytes into this texture; false (unchanged) when they are not an image.</summary>
    public bool LoadImage(byte[] encoded)
    {
        if (!TryDecode(encoded, out var w, out var h, out var px)) return false;
        Width = w; Height = h; Pixels = px; Version++;
        return true;
    }

    public static Texture2D FromEncoded(string name, byte[] encoded)
    {
        if (!TryDecode(encoded, out var w, out var h, out var px)) return null;
        return new Texture2D(w, h, px) { Name = name };
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba == null || rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer does not match the texture size.");
        Pixels = rgba;
        Version++;
    }

    public void MarkChanged() => Version++;

    private static bool TryDecode(byte[] encoded, out int w, out int h, out byte[] px)
    {
        w = h = 0; px = null;
        if (encoded == null || encoded.Length < 8) return false;
        try
        {
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            w = img.Width; h = img.Height; px = img.Data;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
    }
}
