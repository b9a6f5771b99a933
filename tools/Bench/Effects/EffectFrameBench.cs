/*
 * Compares an engine frame that updates 200 effect objects with a bare loop over arrays. Setup
 * builds the scene and gives the arrays matching start values; EngineFrame then steps the driver
 * once, while PlainLoop advances the arrays by the same time step. The two share no state, so the
 * speeds and sizes set on the components reappear as literals in PlainLoop and must be changed in
 * both places.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shell.Effects;

namespace Bench.Effects;

/// <summary>
/// One headless frame with 200 effect objects, each delayed, turning, scrolling its texture and
/// floating, against plain code doing the same sums on arrays (the anchor).
/// </summary>
[MemoryDiagnoser]
public class EffectFrameBench
{
    private const int Objects = 200;
    private const float Dt = 1f / 60f;
    private HeadlessDriver driver;
    private string dataDir;

    // The anchor's state: what the components keep, in flat arrays.
    private readonly float[] timers = new float[Objects];
    private readonly Quaternion[] rotations = new Quaternion[Objects];
    private readonly Vector2[] scrolls = new Vector2[Objects];
    private readonly Vector2[] offsets = new Vector2[Objects];
    private readonly float[] phases = new float[Objects];
    private readonly Vector3[] positions = new Vector3[Objects];
    private readonly bool[] shown = new bool[Objects];

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir }) { FrameSeconds = Dt };
        var material = new Material(Shader.Find("Particles/Additive")) { MainTexture = new Texture2D(4, 4) };
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject(driver.Engine, "fx" + i, rect: false);
            new SceneObject(driver.Engine, "spark", rect: false).Transform.SetParent(o.Transform, false);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            o.AddComponent<EffectDelay>().delayTime = 1000f; // still counting down in every timed frame
            o.AddComponent<EffectRotation>();
            var uv = o.AddComponent<EffectUV>();
            uv.scrollSpeedX = 0.5f;
            uv.scrollSpeedY = -0.25f;
            var floating = o.AddComponent<FloatingObj>();
            floating.offset = new Vector3(0.2f, 0.1f, 0);
            floating.frequency = 2f;
            timers[i] = 1000f;
            // A default quaternion is all zeros and would stay so under multiplication, so
            // normalizing it would give NaN.
            rotations[i] = Quaternion.Identity;
        }
        // Steps a few frames first, so that work done only in the first frames stays out of the
        // measurement.
        driver.Step(3);
    }

    [Benchmark(Baseline = true, Description = "plain loop: the same sums for 200 effects")]
    public void PlainLoop()
    {
        // 360 degrees per second at 1/60 s is 6 degrees a frame, converted to about 0.105 radians.
        var turn = Quaternion.CreateFromYawPitchRoll(360f * Dt * MathF.PI / 180f, 0, 0);
        float angular = MathF.Tau / 2f;
        for (int i = 0; i < Objects; i++)
        {
            // The test of shown comes first, so a timer stops counting once its entry is shown.
            if (!shown[i] && (timers[i] -= Dt) <= 0) shown[i] = true;
            // Normalizing each time keeps rounding errors from building up in the quaternion's
            // length.
            rotations[i] = Quaternion.Normalize(rotations[i] * turn);
            var s = scrolls[i] + new Vector2(0.5f, -0.25f) * Dt;
            s.X = EffectUV.Wrap(s.X);
            s.Y = EffectUV.Wrap(s.Y);
            scrolls[i] = offsets[i] = s;
            // Adds 0.02 * pi, about 0.063 radians, per call.
            float p = phases[i] += 0.02f * angular; // about one fixed step per frame
            positions[i] = new Vector3(MathF.Cos(p) * 0.2f, MathF.Sin(p) * 0.1f, 0);
        }
    }

    [Benchmark(Description = "engine frame with 200 effect objects")]
    public void EngineFrame() => driver.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The driver goes first, so the engine is shut down before its data folder is deleted.
        driver.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
