using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Shell.Desktop.Render;

/// <summary>
/// Shows the movie the start-up plays: full screen on black, the picture fitted with its shape
/// kept, over everything else; a click or a key skips it. The owner of the movie's texture.
/// </summary>
public sealed class MovieView : IDisposable
{
    private readonly FfmpegMoviePlayer player = new();
    private RTexture texture;
    private bool hasTexture;
    private int uploadedIndex = -1;

    public MovieView(Engine engine) => engine.MoviePlayer = player;

    public bool Playing => player.Playing != null;

    /// <summary>While the movie shows, the screens under it get no clicks or keys (the one that skips it included).</summary>
    public void HoldBackInput(Shell.Platform.UI.UIInput input)
    {
        if (!Playing) return;
        input.Feed(input.PointerPosition, 0);
        input.Submit = input.Cancel = false;
        input.Move = Vector2.Zero;
    }

    /// <summary>Moves the movie on by real seconds; a click or key ends it.</summary>
    public void Update(double seconds, bool skip)
    {
        var playing = player.Playing;
        if (playing == null) return;
        if (skip && !playing.Done)
        {
            playing.Skip();
            EngineConsole.Info($"{playing.Name}: skipped");
        }
        player.Advance(seconds);
    }

    public unsafe void Draw(int width, int height)
    {
        var playing = player.Playing;
        if (playing == null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangle(0, 0, width, height, RColor.Black);
        var frame = playing.Current;
        if (frame == null) return;
        if (!hasTexture || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            if (hasTexture) Raylib.UnloadTexture(texture);
            var image = Raylib.GenImageColor(frame.Width, frame.Height, RColor.Black);
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            hasTexture = true;
            uploadedIndex = -1;
        }
        if (uploadedIndex != frame.Index)
        {
            fixed (byte* p = frame.Pixels) Raylib.UpdateTexture(texture, p);
            uploadedIndex = frame.Index;
        }
        float scale = Math.Min((float)width / frame.Width, (float)height / frame.Height);
        float w = frame.Width * scale, h = frame.Height * scale;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, frame.Width, frame.Height),
            new Rectangle((width - w) / 2, (height - h) / 2, w, h), Vector2.Zero, 0, RColor.White);
    }

    public void Dispose()
    {
        player.Dispose();
        if (hasTexture) Raylib.UnloadTexture(texture);
    }
}
