/*
 * Checks the three singleton bases: a plain lazy one, a behaviour placed on a scene object, and a
 * behaviour that creates its own object. The private classes at the top derive from them and count
 * their calls. The constructor starts a headless engine with console capture, and Dispose resets
 * the static state, which would otherwise leak into later tests.
 */
using Shell.Boot;
using Shell.Script;

namespace Shell.Tests.Common;

public class SingletonTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    private readonly ConsoleCapture capture = new();

    public SingletonTests()
    {
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
        // The panel messages are checked through the console, so logging has to be on.
        GameDefine.isShowLog = true;
        Log.LOG_FILE_COUNT = 0;
    }

    public void Dispose()
    {
        capture.Dispose();
        driver.Dispose();
        ShellState.ResetAll();
        // Plain is private to this class and is therefore reset here by name.
        Plain.ResetInstance();
        // Comes last because the driver uses this directory as its data folder.
        dir.Dispose();
    }

    private sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so it outlives an instance and has to be zeroed by the test that reads it.
        /// </summary>
        public static int Inits;
        protected override void Init() => Inits++;
    }

    private sealed class Panel : SingletonBehaviour<Panel>
    {
        public int Steps, Quits;
        protected internal override void Update() => Steps++;
        protected internal override void OnApplicationQuit() => Quits++;
    }

    private sealed class Spawned : SingletonSpawningBehaviour<Spawned> { }

    [Fact]
    public void Plain_instance_is_created_once_on_first_access_even_from_many_threads()
    {
        Plain.ResetInstance();
        Plain.Inits = 0;
        Assert.False(Plain.Exists);
        var seen = new Plain[16];
        // Several threads may race for the first access; Init must still run once and all sixteen
        // slots must hold the same object.
        Parallel.For(0, seen.Length, i => seen[i] = Plain.Instance);
        Assert.True(Plain.Exists);
        Assert.Equal(1, Plain.Inits);
        Assert.All(seen, s => Assert.Same(Plain.Instance, s));
    }

    [Fact]
    public void Behaviour_instance_logs_its_panel_name_and_refuses_a_second_one()
    {
        // The "(Clone)" suffix must be cut off before the name is logged.
        var o = new SceneObject("MainController(Clone)");
        var first = o.AddComponent<Panel>();
        Assert.Same(first, Panel.Instance);
        Assert.True(capture.Any("这个是panelMainController"));
        Assert.False(capture.Any("(Clone)"));

        Panel second;
        // A fresh capture, so the exception is looked for only among the lines logged from here
        // on.
        using (var c2 = new ConsoleCapture())
        {
            // The refusal is logged and not thrown: AddComponent still returns the component, but
            // Instance stays the first one.
            second = new SceneObject("other").AddComponent<Panel>();
            Assert.Contains(c2.Lines, l => l.Type == LogType.Exception && l.Text.Contains(nameof(Panel)));
        }
        Assert.Same(first, Panel.Instance);
        // The refused one takes no part in the frame loop or the quit.
        driver.Step(2);
        driver.Engine.Shutdown();
        // Two frames and one shutdown reach the first panel, and none of them the refused one.
        Assert.Equal((2, 1), (first.Steps, first.Quits));
        Assert.Equal((0, 0), (second.Steps, second.Quits));

        Assert.False(Panel.Exists);
        Assert.True(capture.Any("关闭是panelMainController"));
    }

    [Fact]
    public void Spawning_instance_creates_a_kept_object_once_and_none_while_quitting()
    {
        var a = Spawned.Instance;
        Assert.Same(a, Spawned.Instance);
        // The object is named "Singleton " followed by the type name.
        var holder = SceneObject.Find("Singleton Spawned");
        Assert.NotNull(holder);
        Assert.True(holder.Persistent);
        // The holder is persistent, so a scene change must neither destroy it nor lead to a second
        // instance.
        driver.Engine.LoadScene("Other");
        Assert.Same(a, Spawned.Instance);

        driver.Engine.Shutdown();
        // While quitting, access gives null instead of creating a new object.
        Assert.Null(Spawned.Instance);
    }
}
