using System.Numerics;

namespace Shell.Platform;

/// <summary>A line of the debugging overlay, in screen pixels from the lower-left corner.</summary>
public readonly record struct DebugLine(Vector2 From, Vector2 To, Color Color);

/// <summary>A component that adds shapes to the debugging overlay while it is shown.</summary>
public interface IDebugShapeSource
{
    void OnDrawDebugShapes(DebugShapes shapes);
}

/// <summary>
/// The debugging overlay of one engine: while a host shows it, it asks every registered source for
/// its shapes once a frame and draws the lines over the screen. Nothing is collected while hidden.
/// </summary>
public sealed class DebugShapes
{
    private readonly List<IDebugShapeSource> sources = new();
    private readonly List<DebugLine> lines = new();

    public bool Shown { get; set; }
    public IReadOnlyList<DebugLine> Lines => lines;

    public void Register(IDebugShapeSource source)
    {
        if (source != null && !sources.Contains(source)) sources.Add(source);
    }

    public void Unregister(IDebugShapeSource source) => sources.Remove(source);

    public void Line(Vector2 from, Vector2 to, Color color) => lines.Add(new DebugLine(from, to, color));

    /// <summary>Asks the sources again; a failing source is logged and the others still draw.</summary>
    public void Collect()
    {
        lines.Clear();
        if (!Shown) return;
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].OnDrawDebugShapes(this); }
            catch (Exception e) { EngineConsole.Exception(e); }
        }
    }
}

public sealed partial class Engine
{
    private DebugShapes debugShapes;
    /// <summary>The debugging overlay a host may show over the screen.</summary>
    public DebugShapes DebugShapes => debugShapes ??= new DebugShapes();
}
