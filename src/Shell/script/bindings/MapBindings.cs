/*
 * Gives Lua scripts the block layer, map records, markers and saved map documents. Register queues
 * Bind with BindingCatalog at module load, and Bind maps names to delegates on the native types,
 * borrowing ListBindings.BindList for the list types the map needs. Scripts obtain a MapDocument
 * through the static LoadPacked, then read its size and markers. ValueList builds a new list on
 * each call, so editing that list does not change the document, and a script should keep the
 * result instead of calling it in a loop.
 */
using System.Runtime.CompilerServices;
using Shell.Map;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>
/// The map's scene parts for scripts: the block layer, the map's label, markers with their design-table
/// rows, and a map with its markers read from the packed files.
/// </summary>
internal static class MapBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        b.Enum<ObjType>("ObjType");
        // CreateBlocksRender below takes a List<int>, and this binding is what lets a script
        // construct and fill one.
        ListBindings.BindList<int>(b, "List_Int");
        ListBindings.BindList<MapMarker>(b, "List_MapMarker");

        // Coordinates differ in type between entries: GetVector3Pos takes two ints, whereas
        // SetBlocks takes two floats followed by the int value. The chunk and pixel figures have
        // no setters.
        b.Class<Block>("Block")
            .StaticProp("SCALE", () => Block.SCALE)
            .Static("GetVector3Pos", Overloads.Func<int, int, System.Numerics.Vector3>(Block.GetVector3Pos))
            .Prop("_width", k => k._width, (k, v) => k._width = v)
            .Prop("_height", k => k._height, (k, v) => k._height = v)
            .Prop("_brushSize", k => k._brushSize, (k, v) => k._brushSize = v)
            .Prop("_alpha", k => k._alpha, (k, v) => k._alpha = v)
            .Prop("PixelWidth", k => k.PixelWidth)
            .Prop("PixelHeight", k => k.PixelHeight)
            .Prop("chunkRows", k => k.chunkRows)
            .Prop("chunkCount", k => k.chunkCount)
            .Prop("BlockCodeList", k => k.BlockCodeList)
            .Do<List<int>>("CreateBlocksRender", (k, values) => k.CreateBlocksRender(values))
            .Do<float, float, int>("SetBlocks", (k, x, z, v) => k.SetBlocks(x, z, v))
            .Do("RePain", k => k.RePain());

        b.Class<MapInfo>("MapInfo")
            .Prop("MapId", m => m.MapId, (m, v) => m.MapId = v)
            .Prop("MapLevel", m => m.MapLevel, (m, v) => m.MapLevel = v)
            .Prop("MapType", m => m.MapType, (m, v) => m.MapType = v);

        // Getters only, so a script can read a row but cannot alter it through this table.
        b.Class<ObjConfig>("ObjConfig")
            .Prop("typeId", c => c.typeId)
            .Prop("name", c => c.name)
            .Prop("Prefab", c => c.Prefab)
            .Prop("level", c => c.level);

        // YRotation can be assigned directly or given to UpdateYRotation; these are separate
        // native members, so one does not stand in for the other. config and CachedGo cannot be
        // assigned from scripts.
        b.Class<ObjInfo>("ObjInfo")
            .Prop("Type", o => o.Type, (o, v) => o.Type = v)
            .Prop("TypeId", o => o.TypeId, (o, v) => o.TypeId = v)
            .Prop("YRotation", o => o.YRotation, (o, v) => o.YRotation = v)
            .Prop("ToMapId", o => o.ToMapId, (o, v) => o.ToMapId = v)
            .Prop("ToX", o => o.ToX, (o, v) => o.ToX = v)
            .Prop("ToY", o => o.ToY, (o, v) => o.ToY = v)
            .Prop("TransType", o => o.TransType, (o, v) => o.TransType = v)
            .Prop("Params", o => o.Params, (o, v) => o.Params = v)
            .Prop("MapId", o => o.MapId, (o, v) => o.MapId = v)
            .Prop("config", o => o.config)
            .Prop("CachedGo", o => o.CachedGo)
            .Do("Init", o => o.Init())
            .Do<int>("UpdateYRotation", (o, y) => o.UpdateYRotation(y));

        // Unlike ObjInfo, a marker is read-only here and has no constructor entry.
        b.Class<MapMarker>("MapMarker")
            .Prop("Type", m => m.Type)
            .Prop("TypeId", m => m.TypeId)
            .Prop("X", m => m.X)
            .Prop("Z", m => m.Z)
            .Prop("YRotation", m => m.YRotation);

        // A map as the editor saved it, read from the packed files; nil when it is not there.
        b.Class<MapDocument>("MapDocument")
            .Static("LoadPacked", Overloads.Func<string, MapDocument>(MapDocument.LoadPacked))
            .Prop("Width", d => d.Width)
            .Prop("Height", d => d.Height)
            .Prop("Markers", d => d.Markers)
            .Fn("ValueList", d => d.Values.ToList());
    }
}
