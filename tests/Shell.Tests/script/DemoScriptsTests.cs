/*
 * Runs the scripts in the repository's demo/lua folder under a headless driver and checks the
 * lines they log. The test hooks the static console event, loads the scripts into MainLua.LuaDic,
 * and lets a MainControl component start them. It then steps 600 frames and hands over one
 * three-byte message directly. The driver is disposed before the assertions, because the
 * DestroyGame line they look for is written during teardown.
 */
using Shell.Boot;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class DemoScriptsTests
{
    internal static string DemoLuaDir() => Path.Combine(TestDirs.RepoRoot, "demo", "lua");

    [Fact]
    public void The_demo_main_script_waits_for_its_login_counts_frames_and_logs_messages()
    {
        var lines = new List<string>();
        EngineConsole.MessageReceived += Collect;
        EngineConsole.Echo = false;
        ShellState.ResetAll();
        Log.IsGmShowLog = true;
        ScriptSeams.ScriptsWithoutCatalogue();
        // The key is the bare file name, so two scripts of the same name in different folders
        // would leave only the one read last.
        foreach (var f in Directory.GetFiles(DemoLuaDir(), "*.lua", SearchOption.AllDirectories))
            MainLua.LuaDic[Path.GetFileNameWithoutExtension(f)] = File.ReadAllText(f);
        try
        {
            using (var driver = new HeadlessDriver(new EngineOptions { DataDir = Directory.CreateTempSubdirectory("demo").FullName }))
            {
                var control = new SceneObject("MainController").AddComponent<MainControl>();
                driver.Step(600);
                control.mainLua.ListenerToc(new byte[] { 1, 2, 0xAB }, 1);
            }
            // Without a catalogue the login screen never comes, so the scripts stay offline.
            Assert.DoesNotContain(lines, l => l.Contains("Login open") || l.Contains("GameNet"));
            Assert.Contains(lines, l => l.Contains("LuaStart FirstInit"));
            Assert.Contains(lines, l => l.Contains("frames 600"));
            Assert.Contains(lines, l => l.Contains("message 1: 3 bytes on socket 1 [01 02 ab]"));
            Assert.Contains(lines, l => l.Contains("LuaStart DestroyGame after 600 frames, 1 messages"));
            Assert.DoesNotContain(lines, l => l.Contains("LuaException") || l.Contains("failed"));
        }
        finally
        {
            // The event is static: a handler left attached would go on collecting lines from later
            // tests.
            EngineConsole.MessageReceived -= Collect;
            EngineConsole.Echo = true;
            ShellState.ResetAll();
        }

        void Collect(string text, string stack, LogType type)
        {
            lock (lines) lines.Add(text);
        }
    }
}
