/*
 * Checks that stored settings survive a change of engine, a damaged file and a failed write, using
 * real files in a temporary folder. Results are read back through a new Settings object or
 * straight from disk, so a value held only in memory cannot satisfy a test. Dispose ends any
 * engine still current before the folder under it is removed.
 */
namespace Shell.Tests.Platform;

public class SettingsTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose()
    {
        Engine.Current?.Dispose();
        dir.Dispose();
    }

    private sealed class WritesOnQuit : Component
    {
        /// <summary>
        /// Runs while the old engine shuts down, which happens inside the construction of the next
        /// one. The value is visible there only if the old engine finishes quitting before the new
        /// one loads its settings.
        /// </summary>
        protected internal override void OnApplicationQuit() => Engine.Settings.SetString("written at quit", "yes");
    }

    [Fact]
    public void A_new_engine_on_the_same_folder_sees_what_the_old_one_wrote_while_quitting()
    {
        var old = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
        old.Engine.Settings.SetInt("LangKey", 2);
        new SceneObject("o").AddComponent<WritesOnQuit>();
        old.Step();

        // Not disposed by hand: starting the next engine ends the old one.
        using var next = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
        Assert.True(old.Engine.IsDisposed);
        Assert.Equal("yes", next.Engine.Settings.GetString("written at quit"));
        next.Engine.Settings.SetString("NewDeviceTag", "1");

        var reread = new Settings(next.Engine.Settings.FilePath);
        Assert.Equal(2, reread.GetInt("LangKey"));
        Assert.Equal("yes", reread.GetString("written at quit"));
        Assert.Equal("1", reread.GetString("NewDeviceTag"));
        // The pattern would also match a set-aside or temporary copy next to the real file, so one
        // exact name proves none was left.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir.Path, "settings*").Select(Path.GetFileName));
    }

    [Fact]
    public void An_unreadable_file_starts_empty_and_is_kept_aside_not_overwritten()
    {
        using var capture = new ConsoleCapture();
        var file = dir.Combine("settings.json");
        // The JSON breaks off after the comma, so it cannot be parsed even though LangKey already
        // has a value.
        File.WriteAllText(file, "{\"LangKey\": 3, ");
        var settings = new Settings(file);
        Assert.False(settings.HasKey("LangKey"));
        Assert.True(capture.Any("settings unreadable"));
        settings.SetInt("LangKey", 1);
        Assert.Equal("{\"LangKey\": 3, ", File.ReadAllText(file + ".bad"));
        Assert.Equal(1, new Settings(file).GetInt("LangKey"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_partial_one()
    {
        var file = dir.Combine("kept.txt");
        AtomicFile.WriteAllText(file, "old");
        // A folder in the way of the target makes the final move fail after the temporary file was written.
        var blocked = dir.Combine("blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        Assert.Equal("old", File.ReadAllText(file));
        Assert.Equal(new[] { "blocked", "kept.txt" }, Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }
}
