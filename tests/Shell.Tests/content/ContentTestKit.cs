/*
 * Gives a content test its own temporary folder, resets the shell's shared state and records
 * console errors and warnings in lists. Tests create one kit, put files in with Write, start the
 * engine with Driver and dispose the kit last.
 */
using System.Text;
using Shell.Script;

namespace Shell.Tests.Content;

/// <summary>A temporary folder, a capture of console error and warning lines, and small fixtures.</summary>
internal sealed class ContentTestKit : IDisposable
{
    public const string Png4x2Base64 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAFElEQVR42mP4z8DwH4Sh1H8GdAEABykP8SfadKYAAAAASUVORK5CYII=";
    public static byte[] Png4x2 => Convert.FromBase64String(Png4x2Base64);

    private readonly EngineConsole.MessageHandler handler;
    private readonly bool echo;

    public ContentTestKit()
    {
        Dir = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        ShellState.ResetAll();
        Log.IsGmShowLog = true; // warnings are part of what some tests check
        echo = EngineConsole.Echo;
        EngineConsole.Echo = false;
        handler = (condition, _, type) =>
        {
            // Lines may arrive from a loading thread, so the list is locked while it grows.
            if (type is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(condition);
            if (type == LogType.Warning) lock (Warnings) Warnings.Add(condition);
        };
        EngineConsole.MessageReceived += handler;
    }

    public string Dir { get; }
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public HeadlessDriver Driver(string packageRoot = null) =>
        new(new EngineOptions { DataDir = Path.Combine(Dir, "data"), PackageRoot = packageRoot ?? Path.Combine(Dir, "package") });

    public void Dispose()
    {
        // The handler hangs on a static event and would keep collecting for a finished test if it
        // were left there.
        EngineConsole.MessageReceived -= handler;
        EngineConsole.Echo = echo;
        ShellState.ResetAll();
        // A file still held open must not turn a passed test into a failed one, so a folder that
        // cannot be deleted stays behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
