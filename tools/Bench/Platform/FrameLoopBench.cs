/*
 * Times HeadlessDriver.Step over a scene that Setup builds once: 100 parents with 100 children
 * each, every child carrying a Spinner whose Update does one small addition. The timed calls share
 * that scene and driver, and Cleanup disposes the driver before it deletes the data folder.
 */
using BenchmarkDotNet.Attributes;

namespace Bench.Platform;

/// <summary>One headless frame with 10,000 components that each take a frame step.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessDriver driver;
    private string dataDir;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir });
        for (int i = 0; i < 100; i++)
        {
            var parent = new SceneObject("group" + i);
            for (int j = 0; j < 100; j++)
            {
                var o = new SceneObject("item" + j);
                o.Transform.SetParent(parent.Transform, false);
                o.AddComponent<Spinner>();
            }
        }
        // Steps three frames first, so that any first-frame work on the new components falls
        // outside the measurement.
        driver.Step(3);
    }

    [Benchmark(Description = "frame with 10,000 per-frame components")]
    public void Frame() => driver.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        driver.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
