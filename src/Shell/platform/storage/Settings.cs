/*
 * Keeps settings in memory as a dictionary of JSON values and mirrors it to one JSON object on
 * disk. The constructor loads the file once; after that the getters read only the dictionary, and
 * each setter or delete changes it and calls Save at once. The dirty flag ties the two together:
 * it is raised by a change and lowered only after a successful write. Read and write failures of
 * the file are logged rather than thrown, so the game goes on with what is in memory.
 */
using System.Text.Json;

namespace Shell.Platform;

/// <summary>Persistent key/value settings (integers and texts), saved whole to one file.</summary>
public sealed class Settings
{
    private readonly string file;
    private readonly Dictionary<string, JsonElement> values = new();
    private bool dirty;

    public Settings(string file)
    {
        this.file = file;
        Load();
    }

    public string FilePath => file;

    private void Load()
    {
        try
        {
            if (!File.Exists(file)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Clone detaches each value from the document, which is disposed when this method
            // ends. A root that is not an object throws InvalidOperationException here and is
            // treated like malformed JSON.
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineConsole.Warning("settings unreadable, starting empty: " + e.Message + KeepAside());
            // Drops entries copied before the failure, so a load gives the whole file or nothing.
            values.Clear();
        }
    }

    /// <summary>Moves an unreadable file aside, so the next save does not overwrite the only copy.</summary>
    private string KeepAside()
    {
        var aside = file + ".bad";
        try
        {
            if (!File.Exists(file)) return "";
            File.Move(file, aside, true);
            return " (kept as " + aside + ")";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// A stored 1.5 or 3000000000 does not fit an int, so the default comes back, as it does for a
    /// missing key or a text.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;

    public void SetInt(string key, int value) { values[key] = JsonSerializer.SerializeToElement(value); dirty = true; Save(); }
    public void SetFloat(string key, float value) { values[key] = JsonSerializer.SerializeToElement(value); dirty = true; Save(); }
    public void SetString(string key, string value) { values[key] = JsonSerializer.SerializeToElement(value ?? ""); dirty = true; Save(); }

    /// <summary>
    /// Removing an absent key leaves dirty as it was, so Save writes only if an earlier change is
    /// still unsaved.
    /// </summary>
    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; Save(); }
    public void DeleteAll() { values.Clear(); dirty = true; Save(); }

    /// <summary>Writes the settings; a crash mid-save leaves the previous file intact.</summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            using var ms = new MemoryStream();
            // The inner block disposes the writer, flushing its buffer into the stream before
            // ToArray reads it.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in values) { w.WritePropertyName(k); v.WriteTo(w); }
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(file, ms.ToArray());
            // Reached only when the write succeeded; after a failure dirty stays set and the next
            // Save tries again.
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error("settings could not be saved: " + e.Message);
        }
    }
}
