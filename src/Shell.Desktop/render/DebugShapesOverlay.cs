using Raylib_cs;

namespace Shell.Desktop.Render;

/// <summary>Draws the engine's debugging overlay (F2) over the screen: the lines its sources give this frame.</summary>
public static class DebugShapesOverlay
{
    public static void Draw(Engine engine, int screenHeight)
    {
        var shapes = engine.DebugShapes;
        if (!shapes.Shown) return;
        shapes.Collect();
        foreach (var line in shapes.Lines)
        {
            var c = line.Color;
            var color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            // Engine screen points count from the lower-left corner, the window's from the upper-left.
            Raylib.DrawLineEx(new System.Numerics.Vector2(line.From.X, screenHeight - line.From.Y),
                              new System.Numerics.Vector2(line.To.X, screenHeight - line.To.Y), 2f, color);
        }
    }
}
