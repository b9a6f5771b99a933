using Shell.Platform.UI;
using Shell.Script;

namespace Shell.Tests.Effects;

/// <summary>A headless engine stepped in frames of 1/8 s (exact in binary, so countdowns land on 0) with its console captured.</summary>
internal sealed class EffectFixture : IDisposable
{
    private readonly TempDir dir = new();
    public HeadlessDriver Driver { get; }
    public Engine Engine => Driver.Engine;
    public ConsoleCapture Console { get; } = new();

    public EffectFixture(float frameSeconds = 0.125f)
    {
        ShellState.ResetAll();
        Driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path, ScreenWidth = 1280, ScreenHeight = 720 }) { FrameSeconds = frameSeconds };
    }

    public void Step(int frames = 1) => Driver.Step(frames);

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>A texture-scrolling material with a main texture, as effect quads have.</summary>
    public static Material Textured(string shader = "Particles/Additive") =>
        new(Shader.Find(shader)) { MainTexture = new Texture2D(4, 4) };

    public Canvas Canvas(int sortingOrder)
    {
        var c = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public void Dispose()
    {
        Driver.Dispose();
        Console.Dispose();
        ShellState.ResetAll();
        dir.Dispose();
    }
}
