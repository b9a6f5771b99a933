using System.Collections.Concurrent;
using System.Text;

namespace Shell.Script;

/// <summary>
/// Scripts served from a source folder instead of the script bundles, for working on them: every
/// require reads the file as it is now, and files saved while the client runs are reported so the
/// host reloads their modules. The folder is laid out as the packer's script source ("lua/").
/// </summary>
public sealed class DevScriptFolder : IDisposable
{
    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<string> changed = new();

    public DevScriptFolder(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new DirectoryNotFoundException("script folder not found: " + Folder);
        watcher = new FileSystemWatcher(Folder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        watcher.Changed += (_, e) => Queue(e.FullPath);
        watcher.Created += (_, e) => Queue(e.FullPath);
        watcher.Renamed += (_, e) => Queue(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    public string Folder { get; }

    /// <summary>The file of a module, or null when the folder has none.</summary>
    public string PathOf(string module)
    {
        if (string.IsNullOrEmpty(module) || module.Contains("..") || module.IndexOfAny(new[] { '/', '\\', ':' }) >= 0) return null;
        var rel = module.Replace('.', Path.DirectorySeparatorChar) + ".lua";
        foreach (var prefix in new[] { "", ScriptNames.MainFolder, ScriptNames.ConfigFolder })
        {
            var path = Path.Combine(Folder, prefix, rel);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The module's text as UTF-8 without a byte-order mark, or null.</summary>
    public byte[] Load(string module)
    {
        var path = PathOf(module);
        if (path == null) return null;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            return Encoding.UTF8.GetBytes(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"dev scripts: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Modules whose files changed since the last call, each once (editors save in several writes).</summary>
    public List<string> TakeChanged()
    {
        var names = new List<string>();
        while (changed.TryDequeue(out var name))
            if (!names.Contains(name)) names.Add(name);
        return names;
    }

    private void Queue(string fullPath)
    {
        var rel = Path.GetRelativePath(Folder, fullPath);
        var name = ScriptNames.Of(rel);
        if (name != null) changed.Enqueue(name);
    }

    public void Dispose() => watcher.Dispose();
}
