/*
 * Answers questions about the device from three places: the runtime and operating system, the
 * engine options, and a small file in the persistent data folder. The id and the initial screen
 * size are settled in the constructor, while the other properties are worked out on each read.
 * StoragePaths must be built first, because it creates the folder the id file lives in.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Shell.Platform;

public enum NetworkKind
{
    None = 0,
    Carrier = 1,
    LocalArea = 2,
}

/// <summary>Facts about the device: system, model, a stable id, language, network kind, screen.</summary>
public sealed class SystemInfo
{
    private readonly EngineOptions options;

    public SystemInfo(EngineOptions options, StoragePaths paths)
    {
        this.options = options;
        DeviceId = LoadOrCreateDeviceId(Path.Combine(paths.PersistentDataPath, "device-id.txt"));
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string DeviceModel => RuntimeInformation.OSArchitecture + " " + Environment.MachineName;
    public string DeviceName => Environment.MachineName;
    public string DeviceId { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int ProcessorCount => Environment.ProcessorCount;
    public long MemoryBytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    /// <summary>The system language as a culture name ("zh-CN", "en-US"); --lang overrides.</summary>
    public string Language => !string.IsNullOrEmpty(options.Language) ? options.Language
        : string.IsNullOrEmpty(CultureInfo.CurrentUICulture.Name) ? "en" : CultureInfo.CurrentUICulture.Name;

    /// <summary>
    /// Case is ignored, so "Carrier" gives Carrier; an unset or unrecognised option counts as
    /// LocalArea, and only "none" reports no network.
    /// </summary>
    public NetworkKind Network => options.Network?.ToLowerInvariant() switch
    {
        "carrier" => NetworkKind.Carrier,
        "none" => NetworkKind.None,
        _ => NetworkKind.LocalArea,
    };

    /// <summary>
    /// Reuses the id saved by an earlier run, which keeps it stable across restarts. A missing or
    /// blank file gets a new GUID of 32 hex digits, returned only once it has been written. An I/O
    /// or access failure yields a fixed id instead of stopping construction.
    /// </summary>
    private static string LoadOrCreateDeviceId(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length > 0) return text;
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(file, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Guid.Empty.ToString("N");
        }
    }
}
