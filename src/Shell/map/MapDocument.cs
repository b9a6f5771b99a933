using System.Text;
using System.Text.Json;

namespace Shell.Map;

/// <summary>A marker as the map editor saves it beside the grid.</summary>
public sealed record MapMarker(ObjType Type, int TypeId, float X, float Z, int YRotation = 180);

/// <summary>
/// What the map editor edits: the block grid (saved in the text form the path finder loads,
/// "width,height,data" with one character per cell whose low four bits are the value) and the
/// markers (JSON beside it, "MAP.markers.json"), with undo by stroke and an unsaved-changes flag.
/// Both files are written whole or not at all: a failed save keeps the previous ones.
/// </summary>
public sealed class MapDocument
{
    public const int MaxUndo = 50;
    public const string MarkersSuffix = ".markers.json";

    private readonly Stack<(int[] Values, List<MapMarker> Markers)> undo = new();

    public MapDocument(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentException("a map has at least one cell each way");
        Width = width;
        Height = height;
        Values = new int[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public int[] Values { get; private set; }
    public List<MapMarker> Markers { get; private set; } = new();
    public bool Dirty { get; private set; }
    public int UndoDepth => undo.Count;

    /// <summary>Remembers the state before a stroke (a press of the brush until its release, or one marker change).</summary>
    public void BeginStroke()
    {
        undo.Push(((int[])Values.Clone(), new List<MapMarker>(Markers)));
        if (undo.Count > MaxUndo)
        {
            var keep = undo.Take(MaxUndo).Reverse().ToList();
            undo.Clear();
            foreach (var s in keep) undo.Push(s);
        }
    }

    /// <summary>Takes the painted cells (from the block layer) into the document.</summary>
    public void SetValues(IReadOnlyList<int> values)
    {
        for (int i = 0; i < Values.Length && i < values.Count; i++) Values[i] = values[i];
        Dirty = true;
    }

    public void AddMarker(MapMarker marker)
    {
        Markers.Add(marker);
        Dirty = true;
    }

    public void ReplaceMarker(int index, MapMarker marker)
    {
        Markers[index] = marker;
        Dirty = true;
    }

    public void RemoveMarker(int index)
    {
        Markers.RemoveAt(index);
        Dirty = true;
    }

    /// <summary>Goes back to before the last stroke; false when there is none.</summary>
    public bool Undo()
    {
        if (undo.Count == 0) return false;
        var (values, markers) = undo.Pop();
        Values = values;
        Markers = markers;
        Dirty = true;
        return true;
    }

    public string GridText()
    {
        var sb = new StringBuilder(Values.Length + 16);
        sb.Append(Width).Append(',').Append(Height).Append(',');
        foreach (var v in Values) sb.Append((char)('0' + (v & 15)));
        return sb.ToString();
    }

    public static string MarkersPath(string gridPath) => gridPath + MarkersSuffix;

    /// <summary>Writes the grid and the markers; on failure neither file changes and the reason is returned.</summary>
    public string Save(string gridPath)
    {
        var markersPath = MarkersPath(gridPath);
        string gridTmp = gridPath + ".saving", markersTmp = markersPath + ".saving";
        try
        {
            AtomicFile.WriteAllText(gridTmp, GridText());
            AtomicFile.WriteAllBytes(markersTmp, MarkersJson());
            AtomicFile.Commit(gridTmp, gridPath);
            AtomicFile.Commit(markersTmp, markersPath);
            Dirty = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(gridTmp);
            TryDelete(markersTmp);
            return e.Message;
        }
    }

    /// <summary>Reads a saved map; null with a reason when the grid does not read.</summary>
    public static MapDocument Load(string gridPath, out string problem)
    {
        problem = null;
        string text;
        try { text = File.ReadAllText(gridPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        var grid = BlockFileParser.Parse(text);
        if (grid == null) { problem = "not a block grid: " + gridPath; return null; }
        var doc = new MapDocument(grid.Width, grid.Height);
        for (int i = 0; i < doc.Values.Length; i++) doc.Values[i] = grid.Cells[i].blockType;
        var markersPath = MarkersPath(gridPath);
        if (File.Exists(markersPath))
        {
            try { doc.Markers = ParseMarkers(File.ReadAllBytes(markersPath)); }
            catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                problem = "markers not read: " + e.Message;
            }
        }
        return doc;
    }

    /// <summary>
    /// A map among the packed files ("Map/demo_map.txt", the extension optional, as the path finder
    /// finds it), with its markers beside it; null (and the reason logged) when the grid is not there.
    /// </summary>
    public static MapDocument LoadPacked(string resPath)
    {
        var file = BlockFileSource.Resolve(Application.PackageRoot, resPath);
        if (file == null)
        {
            Log.Error("no packed map: " + resPath);
            return null;
        }
        var doc = Load(file, out var problem);
        if (problem != null) Log.Error(problem);
        return doc;
    }

    private byte[] MarkersJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteStartArray("markers");
            foreach (var m in Markers)
            {
                w.WriteStartObject();
                w.WriteNumber("type", (int)m.Type);
                w.WriteString("typeName", m.Type.ToString());
                w.WriteNumber("typeId", m.TypeId);
                w.WriteNumber("x", m.X);
                w.WriteNumber("z", m.Z);
                w.WriteNumber("yRotation", m.YRotation);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static List<MapMarker> ParseMarkers(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<MapMarker>();
        foreach (var m in doc.RootElement.GetProperty("markers").EnumerateArray())
            list.Add(new MapMarker((ObjType)m.GetProperty("type").GetInt32(), m.GetProperty("typeId").GetInt32(),
                m.GetProperty("x").GetSingle(), m.GetProperty("z").GetSingle(),
                m.TryGetProperty("yRotation", out var y) ? y.GetInt32() : 180));
        return list;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
