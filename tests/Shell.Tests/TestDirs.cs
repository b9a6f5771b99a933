namespace Shell.Tests;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string Combine(params string[] parts) => System.IO.Path.Combine(new[] { Path }.Concat(parts).ToArray());

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects console messages while alive.</summary>
public sealed class ConsoleCapture : IDisposable
{
    public List<(string Text, LogType Type)> Lines { get; } = new();
    private readonly bool echo;

    public ConsoleCapture()
    {
        echo = EngineConsole.Echo;
        EngineConsole.Echo = false;
        EngineConsole.MessageReceived += OnMessage;
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (Lines) Lines.Add((text, type));
    }

    public bool Any(string fragment) { lock (Lines) return Lines.Any(l => l.Text.Contains(fragment)); }
    public int Count(string fragment) { lock (Lines) return Lines.Count(l => l.Text.Contains(fragment)); }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= OnMessage;
        EngineConsole.Echo = echo;
    }
}

/// <summary>Folders of the repository the tests read from.</summary>
public static class TestDirs
{
    /// <summary>The folder holding Shell.sln, found upward from the test binaries.</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The client program built in the same configuration as these tests.</summary>
    public static string ClientDll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory); // .../bin/<config>/<tfm>/
            return System.IO.Path.Combine(RepoRoot, "src", "Shell.Desktop", "bin", dir.Parent!.Name, dir.Name, "Shell.Desktop.dll");
        }
    }

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Shell.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
