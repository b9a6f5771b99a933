/*
 * Builds the scene of a map editor and runs it frame by frame. Build loads or creates the
 * document, sets up camera, ground, block layer, marker root and status bar, then hands them to
 * MapEditorControls.Init, which has to run before the first Update. Each Update casts the mouse
 * onto the scene, applies keys, paints, places markers and writes the status. A stroke changes the
 * block layer's own list and reaches the document when the button is released; marker edits go to
 * the document first and are then shown again from it.
 */
using System.Numerics;
using Raylib_cs;
using Shell.Map;
using Shell.Platform.UI;
using Camera = Shell.Platform.Camera;
using Color = Shell.Platform.Color;
using Image = Shell.Platform.UI.Image;
using Material = Shell.Platform.Material;
using Shader = Shell.Platform.Shader;
using Texture2D = Shell.Platform.Texture2D;

namespace Shell.Desktop.Render;

/// <summary>
/// The map editor (--map-editor MAPFILE): a top-down camera over the ground, the block layer drawn
/// by <see cref="Block"/>, painting with the left button where a ray from the mouse meets the
/// ground, markers from the design tables' pick lists, save and undo. See the README's map section
/// for the keys.
/// </summary>
public static class MapEditorScreen
{
    public const int DefaultCells = 64;

    public static SceneObject Build(Engine engine, string mapFile, (int W, int H)? size, Input.WindowInput keys)
    {
        // A document that loads with a problem is still edited, with the problem in the status
        // line. A missing or unreadable file gives a new map, and only then does the size argument
        // count.
        string problem = null;
        var doc = File.Exists(mapFile) ? MapDocument.Load(mapFile, out problem) : null;
        string opened;
        if (doc != null) opened = problem == null ? "opened " + mapFile : "opened " + mapFile + " (" + problem + ")";
        else
        {
            var (w, h) = size ?? (DefaultCells, DefaultCells);
            doc = new MapDocument(w, h);
            opened = File.Exists(mapFile) ? "could not read " + mapFile + ": a new map" : "new map " + mapFile;
        }
        var root = new SceneObject(engine, "MapEditor");
        float width = doc.Width * Block.SCALE, depth = doc.Height * Block.SCALE;

        var camObj = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height that fits the whole map on a 16:9 window, plus a margin of 1. A map
        // 32 by 32 gives max(32, 18) / 2 + 1 = 17; one 128 wide and 32 deep gives max(32, 72) / 2
        // + 1 = 37.
        cam.OrthographicSize = MathF.Max(depth, width / 16f * 9f) / 2 + 1;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);
        camObj.Transform.Position = new Vector3(width / 2, 50, depth / 2);
        camObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var ground = new SceneObject(engine, "Ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.Transform.LocalPosition = new Vector3(width / 2, 0, depth / 2);
        // Dividing by 10 takes the plane mesh to be 10 units on a side, so the ground runs from 0
        // to width and 0 to depth, with the map's corner at the origin.
        ground.Transform.LocalScale = new Vector3(width / 10, 1, depth / 10);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Plane");
        var groundMat = new Material(Shader.Find("Unlit/Texture")) { MainTexture = Checker(), RenderQueue = 2000 };
        // The checker image is two squares wide, so one repeat per two cells makes each square one
        // cell: 64 cells take 32 repeats.
        groundMat.MainTextureScale = new Vector2(doc.Width / 2f, doc.Height / 2f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat;
        // The mouse ray in MapEditorControls.Update needs this collider; over bare ground without
        // it there is no point, so nothing can be painted or placed.
        ground.AddComponent<MeshCollider>();

        var blockObj = new SceneObject(engine, "Block");
        blockObj.Transform.SetParent(root.Transform, false);
        blockObj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { MainTexture = TileAtlas(), RenderQueue = 3000 };
        var block = blockObj.AddComponent<Block>();
        // CreateBlocksRender gets a flat list without dimensions, so the size is set first. ToList
        // passes a copy, which keeps unfinished strokes out of the document.
        block._width = doc.Width;
        block._height = doc.Height;
        block.CreateBlocksRender(doc.Values.ToList());

        var markers = new SceneObject(engine, "Markers");
        markers.Transform.SetParent(root.Transform, false);
        var status = StatusLine(engine);
        // The controls sit on the camera's object because Update finds the Camera there and
        // panning moves that object's own Transform.
        camObj.AddComponent<MapEditorControls>().Init(doc, mapFile, block, markers, status, opened, keys);
        return root;
    }

    private static Text StatusLine(Engine engine)
    {
        var canvasObj = new SceneObject(engine, "EditorCanvas", rect: true);
        canvasObj.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var o = new SceneObject(engine, "Status", rect: true);
        o.Transform.SetParent(canvasObj.Transform, false);
        var rt = o.RectTransform;
        // Both anchors lie on the bottom edge, from left to right, so the bar follows the canvas
        // width and SizeDelta gives only its height of 78.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0, 0);
        rt.SizeDelta = new Vector2(0, 78);
        o.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        var textObj = new SceneObject(engine, "Text", rect: true);
        textObj.Transform.SetParent(o.Transform, false);
        var trt = textObj.RectTransform;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.SizeDelta = new Vector2(-20, -8);
        var t = textObj.AddComponent<Text>();
        t.Font = DemoUiScreen.LoadFont(DemoUiScreen.FindDemoFolder());
        t.FontSize = 17;
        t.Color = Color.White;
        return t;
    }

    /// <summary>The tile atlas in quarters: each value's tile is where the block layer's coordinates point.</summary>
    private static Texture2D TileAtlas()
    {
        // Four by four tiles fit, and the ones not listed below stay at zero alpha.
        const int size = 64, tile = 16;
        var px = new byte[size * size * 4];
        // (column, row from the top) of each value's tile, and its colour.
        var tiles = new (int X, int Y, Color32 C)[]
        {
            (0, 0, new Color32(255, 255, 255, 24)),   // free
            (1, 0, new Color32(220, 60, 50, 170)),    // wall
            (0, 1, new Color32(60, 120, 230, 160)),   // passable while steering
            (1, 1, new Color32(60, 200, 90, 150)),    // safety area
            (0, 2, new Color32(140, 100, 180, 160)),  // hiding place
        };
        foreach (var (tx, ty, c) in tiles)
            for (int y = 0; y < tile; y++)
                for (int x = 0; x < tile; x++)
                {
                    // Only the left and top pixels are made denser; the next tile's edge closes
                    // the other two sides, so grid lines stay one pixel wide.
                    bool edge = x == 0 || y == 0;
                    // Byte offset of a pixel, four bytes each, in rows of the whole atlas. For
                    // tile (1, 0) at x 2, y 3 it is ((0 + 3) * 64 + 16 + 2) * 4 = 840.
                    int o = ((ty * tile + y) * size + tx * tile + x) * 4;
                    px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B;
                    px[o + 3] = edge ? (byte)Math.Min(255, c.A + 50) : c.A;
                }
        return new Texture2D(size, size, px) { Name = "block_tiles" };
    }

    private static Texture2D Checker()
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division splits the image into 16-pixel squares: (0, 0) sums to 0 and
                // gets 96, (16, 0) sums to 1 and gets 84. The offsets below keep both within a
                // byte, 96 becoming (76, 116, 66).
                byte v = (byte)(((x / 16) + (y / 16)) % 2 == 0 ? 96 : 84);
                int o = (y * size + x) * 4;
                px[o] = (byte)(v - 20); px[o + 1] = (byte)(v + 20); px[o + 2] = (byte)(v - 30); px[o + 3] = 255;
            }
        return new Texture2D(size, size, px) { Name = "ground" };
    }
}

/// <summary>The editor's keys and mouse: painting, markers, saving, undo, panning and zoom.</summary>
public sealed class MapEditorControls : Component
{
    /// <summary>
    /// Tab steps through these in this order, and typeIndex points into them.
    /// </summary>
    private static readonly ObjType[] MarkerTypes = { ObjType.怪物, ObjType.Npc, ObjType.采集物, ObjType.跳转点, ObjType.出生点 };

    private MapDocument doc;
    private string path;
    private Block block;
    private SceneObject markerRoot;
    private Text status;
    private string message;
    private int value = 1;
    private int typeIndex;
    private int idIndex;
    private bool painting;
    /// <summary>
    /// The cell the brush was last on in this stroke; a negative column means none yet, which
    /// StrokeTo tests for.
    /// </summary>
    private (int C, int R) lastCell = (-1, -1);
    private string lastStatus;
    private Input.WindowInput keys;
    private bool rightWasDown;

    /// <summary>
    /// RebuildMarkers comes last because it reads the document and the marker root set above it.
    /// </summary>
    public void Init(MapDocument document, string file, Block layer, SceneObject markers, Text statusLine, string opened, Input.WindowInput windowKeys)
    {
        keys = windowKeys;
        doc = document;
        path = file;
        block = layer;
        markerRoot = markers;
        status = statusLine;
        message = opened;
        RebuildMarkers();
    }

    protected override void Update()
    {
        var cam = GetComponent<Camera>();
        var input = Engine.UI.Input;
        Vector3? point = null;
        if (input.PointerPresent && Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit)) point = hit.Point;
        // Held now, or pressed since the last frame (a quick Ctrl+S may be released before the frame sees it).
        bool ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl) ||
                    Pressed(KeyboardKey.LeftControl) || Pressed(KeyboardKey.RightControl);

        // Keys run before painting so that a value or brush size chosen in this frame already
        // applies to the stroke. The status comes last to show the results of both.
        Keys(ctrl, point, cam);
        Paint(input.IsDown(0), point);
        bool right = input.IsDown(1);
        // Acts only in the frame the button goes down, so holding it places one marker, and not
        // during a stroke.
        if (right && !rightWasDown && !painting && point is { } at) PlaceMarker(at);
        rightWasDown = right;
        ShowStatus(point);
    }

    /// <summary>
    /// Without a window input, keys read as not pressed and not held.
    /// </summary>
    private bool Pressed(KeyboardKey key) => keys?.WasPressed(key) ?? false;
    private bool Held(KeyboardKey key) => keys?.IsDown(key) ?? false;

    private void Keys(bool ctrl, Vector3? point, Camera cam)
    {
        for (int v = 0; v <= 4; v++)
            if (Pressed(KeyboardKey.Zero + v) || Pressed(KeyboardKey.Kp0 + v)) value = v;
        if (Pressed(KeyboardKey.Equal) || Pressed(KeyboardKey.KpAdd)) block._brushSize = Math.Min(32, block._brushSize + 1);
        if (Pressed(KeyboardKey.Minus) || Pressed(KeyboardKey.KpSubtract)) block._brushSize = Math.Max(1, block._brushSize - 1);
        // The id list depends on the kind, so the choice starts again at its first entry.
        if (Pressed(KeyboardKey.Tab)) { typeIndex = (typeIndex + 1) % MarkerTypes.Length; idIndex = 0; }
        // No upper limit here: Chosen brings the index back to the list's end when ShowStatus
        // calls it later in the same Update.
        if (Pressed(KeyboardKey.RightBracket)) idIndex++;
        if (Pressed(KeyboardKey.LeftBracket)) idIndex = Math.Max(0, idIndex - 1);
        if (Pressed(KeyboardKey.M) && point is { } at) PlaceMarker(at);
        if (Pressed(KeyboardKey.Q)) TurnLastMarker(-15);
        if (Pressed(KeyboardKey.E)) TurnLastMarker(15);
        if ((Pressed(KeyboardKey.Delete) || Pressed(KeyboardKey.X)) && point is { } p) RemoveMarkerNear(p);
        if (ctrl && Pressed(KeyboardKey.S)) Save();
        if (ctrl && Pressed(KeyboardKey.Z)) Undo();

        // Pan with the arrows (or WASD without Ctrl), zoom with the wheel.
        float step = cam.OrthographicSize * 1.5f * Time.deltaTime;
        var pan = Vector3.Zero;
        // The Ctrl test keeps Ctrl+S from panning down as it saves. Opposite keys cancel out, and
        // the step scales with the zoom so that panning looks equally fast at any size.
        if (Held(KeyboardKey.Left) || (!ctrl && Held(KeyboardKey.A))) pan.X -= step;
        if (Held(KeyboardKey.Right) || (!ctrl && Held(KeyboardKey.D))) pan.X += step;
        if (Held(KeyboardKey.Up) || (!ctrl && Held(KeyboardKey.W))) pan.Z += step;
        if (Held(KeyboardKey.Down) || (!ctrl && Held(KeyboardKey.S))) pan.Z -= step;
        if (pan != Vector3.Zero) Transform.Position += pan;
        float wheel = keys?.Wheel ?? 0;
        // One step per frame however far the wheel turned: a size of 20 becomes 18 zooming in or
        // 22 zooming out.
        if (wheel != 0) cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * (wheel > 0 ? 0.9f : 1.1f), 2, 2000);
    }

    /// <summary>
    /// One press is one stroke: BeginStroke runs once before any cell changes, and SetValues hands
    /// over the result on release. If the mouse leaves the ground in between, the stroke stays open
    /// and lastCell is kept, so painting resumes with a line from there.
    /// </summary>
    private void Paint(bool down, Vector3? point)
    {
        if (down && !painting)
        {
            painting = true;
            lastCell = (-1, -1);
            doc.BeginStroke();
        }
        if (painting && point is { } at)
        {
            // Cells are half a unit wide, so doubling and rounding gives the nearest half-unit
            // step: X 3.3 becomes 7, which StrokeTo passes on as 3.5.
            var cell = ((int)MathF.Round(at.X * 2), (int)MathF.Round(at.Z * 2));
            if (cell != lastCell) StrokeTo(cell);
            lastCell = cell;
        }
        if (!down && painting)
        {
            painting = false;
            doc.SetValues(block.BlockCodeList);
        }
    }

    /// <summary>Paints every cell on the line from the last cell the brush was on, so a fast mouse leaves no gaps.</summary>
    private void StrokeTo((int C, int R) cell)
    {
        var from = lastCell.C < 0 ? cell : lastCell;
        int steps = Math.Max(Math.Abs(cell.C - from.C), Math.Abs(cell.R - from.R));
        // The starting cell was painted by the previous call, so a line begins at 1; a first cell
        // has no steps and is painted once. From (2, 2) to (6, 4) there are 4 steps: (3, 2), (4,
        // 3), (5, 4), (6, 4), since Round takes 2.5 to the even 2.
        for (int i = steps == 0 ? 0 : 1; i <= steps; i++)
        {
            float t = steps == 0 ? 1 : (float)i / steps;
            float c = from.C + (cell.C - from.C) * t, r = from.R + (cell.R - from.R) * t;
            block.SetBlocks(MathF.Round(c) / 2f, MathF.Round(r) / 2f, value);
        }
    }

    /// <summary>
    /// Joins the ids of all groups of the chosen kind into one list for idIndex; 跳转点 has no groups
    /// and is asked with null. It also lowers idIndex to the list's end, and shows the id where no
    /// row gives a name.
    /// </summary>
    private (ObjType Type, int Id, string Name) Chosen()
    {
        var type = MarkerTypes[typeIndex];
        var ids = new List<int>();
        if (type == ObjType.跳转点)
        {
            for (int i = 0; i < MonsterTypeAttribute.GetNames(type, null).Length; i++) ids.Add(MonsterTypeAttribute.GetTypeId(type, i, null));
        }
        else
        {
            foreach (var group in MonsterTypeAttribute.GetMapIds(type))
                for (int i = 0; i < MonsterTypeAttribute.GetNames(type, group).Length; i++) ids.Add(MonsterTypeAttribute.GetTypeId(type, i, group));
        }
        if (ids.Count == 0) return (type, 0, "—");
        idIndex = Math.Min(idIndex, ids.Count - 1);
        int id = ids[idIndex];
        return (type, id, MonsterTypeAttribute.GetConfigByTypeId(type, id)?.name ?? id.ToString());
    }

    private void PlaceMarker(Vector3 at)
    {
        var (type, id, _) = Chosen();
        doc.BeginStroke();
        doc.AddMarker(new MapMarker(type, id, at.X, at.Z));
        RebuildMarkers();
    }

    private void TurnLastMarker(int degrees)
    {
        if (doc.Markers.Count == 0) return;
        int last = doc.Markers.Count - 1;
        var m = doc.Markers[last];
        doc.BeginStroke();
        // Adding 360 keeps the remainder from going negative: 0 - 15 + 360 gives 345, and 345 + 15
        // + 360 gives 0.
        doc.ReplaceMarker(last, m with { YRotation = (m.YRotation + degrees + 360) % 360 });
        // Relies on child n of the marker root showing document marker n, the order RebuildMarkers
        // creates. Only this marker is updated, without a rebuild.
        var shown = markerRoot.Transform.GetChild(last).SceneObject.GetComponent<ObjInfo>();
        shown.YRotation = doc.Markers[last].YRotation;
        shown.UpdateYRotation(shown.YRotation);
    }

    private void RemoveMarkerNear(Vector3 at)
    {
        int best = -1;
        // Only markers less than one unit away on the ground count; the nearest wins, and the
        // earlier one on a tie.
        float bestDistance = 1f;
        for (int i = 0; i < doc.Markers.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(doc.Markers[i].X, doc.Markers[i].Z), new Vector2(at.X, at.Z));
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        if (best < 0) return;
        // Begun only once a marker is found, so a miss does not start an undo step.
        doc.BeginStroke();
        doc.RemoveMarker(best);
        RebuildMarkers();
    }

    /// <summary>One marker object per document marker, in order, each showing its model through <see cref="ObjInfo.Init"/>.</summary>
    private void RebuildMarkers()
    {
        var t = markerRoot.Transform;
        // Backwards, because each removal shifts the later children. Removal is immediate so that
        // no old child remains to upset the index match TurnLastMarker needs.
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).SceneObject);
        foreach (var m in doc.Markers)
        {
            var o = new SceneObject(Engine, "marker");
            o.Transform.SetParent(t, false);
            o.Transform.LocalPosition = new Vector3(m.X, 0, m.Z);
            var info = o.AddComponent<ObjInfo>();
            info.Type = m.Type;
            info.TypeId = m.TypeId;
            info.YRotation = m.YRotation;
            info.Init();
            if (info.CachedGo == null) Flag(o);
        }
    }

    /// <summary>A marker whose row names no model still shows where it stands.</summary>
    private void Flag(SceneObject marker)
    {
        var pole = new SceneObject(Engine, "flag");
        pole.Transform.SetParent(marker.Transform, false);
        pole.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        pole.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        pole.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Cube");
        pole.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Color = new Color(1f, 0.8f, 0.2f) };
    }

    private void Save()
    {
        // In mid-stroke the painted cells are only in the block layer, so they are handed over
        // first or the file would lack them.
        if (painting) doc.SetValues(block.BlockCodeList);
        var error = doc.Save(path);
        message = error == null ? "saved " + path : "NOT saved (" + error + "): the files on disk are as before";
    }

    private void Undo()
    {
        if (!doc.Undo()) { message = "nothing to undo"; return; }
        // An undo step may hold cells or markers, so both views are rebuilt from the document.
        block.CreateBlocksRender(doc.Values.ToList());
        RebuildMarkers();
        message = "undone";
    }

    private void ShowStatus(Vector3? point)
    {
        string cell = "—";
        if (point is { } p)
        {
            int c = (int)(p.X * 2), r = (int)(p.Z * 2);
            // Cells are stored row by row: in a map 64 wide, (3, 2) is entry 3 + 2 * 64 = 131. The
            // block layer's list is read because it already holds the unfinished stroke.
            if (c >= 0 && r >= 0 && c < doc.Width && r < doc.Height) cell = $"({c}, {r}) = {block.BlockCodeList[c + r * doc.Width]}";
        }
        var (type, id, name) = Chosen();
        var text = $"cell {cell}   paint {value} ({(BlockType)Math.Min(value, 5)})   brush {block._brushSize}   marker {type} {name} [{id}]   {doc.Markers.Count} markers" +
                   (doc.Dirty ? "   * unsaved" : "") +
                   $"\n0–4 value  +/− brush  left: paint  right or M: marker  Tab/[ ]: kind/id  Q/E turn  X remove  Ctrl+S save  Ctrl+Z undo   {message}";
        // Runs every frame, so the text component is touched only when the wording changed.
        if (text != lastStatus) status.Value = lastStatus = text;
    }
}
