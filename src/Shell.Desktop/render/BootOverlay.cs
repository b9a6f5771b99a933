using System.Numerics;
using Raylib_cs;
using Shell.Boot;
using Color = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Shell.Desktop.Render;

/// <summary>
/// What the window shows outside the game's canvases: the packaged loading background until the first
/// screen is up, and the boot log (F1) in the game's font over a dark backdrop.
/// </summary>
public sealed class BootOverlay : IDisposable
{
    private const int FontSize = 16, LineStep = 20;
    private readonly ConsoleLines lines;
    private readonly HashSet<int> codepoints = new();
    private Raylib_cs.Texture2D background;
    private bool hasBackground;
    private RFont font;
    private bool hasFont;
    private byte[] fontData;
    private int loadedGlyphs;

    public BootOverlay(ConsoleLines lines, string packageRoot)
    {
        this.lines = lines;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        var bg = packageRoot == null ? null : Path.Combine(packageRoot, "Loading", "bg_loading.png");
        if (bg != null && File.Exists(bg))
        {
            background = Raylib.LoadTexture(bg);
            hasBackground = Raylib.IsTextureValid(background);
        }
    }

    /// <summary>The loading background, covering the window and centred.</summary>
    public void DrawBackground(int width, int height)
    {
        if (!hasBackground) return;
        float scale = MathF.Max(width / (float)background.Width, height / (float)background.Height);
        float w = background.Width * scale, h = background.Height * scale;
        Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height),
            new Rectangle((width - w) / 2, (height - h) / 2, w, h), Vector2.Zero, 0, Color.White);
    }

    /// <summary>The last console lines over a dark backdrop, newest at the bottom.</summary>
    public void DrawConsole(int width, int height)
    {
        var snapshot = lines.Snapshot();
        EnsureFont(snapshot);
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 10, 14, 215));
        int maxLines = Math.Max(1, (height - 16) / LineStep);
        int start = Math.Max(0, snapshot.Length - maxLines);
        float y = 8;
        for (int i = start; i < snapshot.Length; i++)
        {
            var (text, type) = snapshot[i];
            var color = type switch
            {
                LogType.Warning => new Color(240, 200, 80, 255),
                LogType.Error or LogType.Exception or LogType.Assert => new Color(240, 90, 90, 255),
                _ => new Color(210, 218, 228, 255),
            };
            text = text.Replace('\t', ' ');
            if (hasFont) Raylib.DrawTextEx(font, text, new Vector2(10, y), FontSize, 0, color);
            else Raylib.DrawText(text, 10, (int)y, FontSize, color);
            y += LineStep;
        }
    }

    /// <summary>
    /// The game's font once the start-up opened it, with glyphs for every character the log has shown;
    /// loaded again when new characters appear (log lines repeat, so this settles quickly).
    /// </summary>
    private void EnsureFont((string Text, LogType Type)[] snapshot)
    {
        fontData ??= GameFontData();
        if (fontData == null) return;
        foreach (var (text, _) in snapshot)
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 32) codepoints.Add(r.Value);
        if (hasFont && codepoints.Count == loadedGlyphs) return;
        if (hasFont) Raylib.UnloadFont(font);
        var points = codepoints.ToArray();
        font = Raylib.LoadFontFromMemory(".ttf", fontData, FontSize * 2, points, points.Length);
        hasFont = Raylib.IsFontValid(font) && font.GlyphCount > 1;
        if (hasFont) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loadedGlyphs = codepoints.Count;
    }

    private static byte[] GameFontData()
    {
        if (FirstUtil.FontAb is not AssetBundle bundle || bundle.IsDestroyed) return null;
        return (bundle.LoadAsset("gamefont") as Shell.Platform.Font)?.Data is { Length: > 0 } data ? data : null;
    }

    public void Dispose()
    {
        if (hasFont) Raylib.UnloadFont(font);
        if (hasBackground) Raylib.UnloadTexture(background);
        hasFont = hasBackground = false;
    }
}
