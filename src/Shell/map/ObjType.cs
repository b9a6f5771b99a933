namespace Shell.Map;

/// <summary>What a map marker stands for; the names are the pick list's own texts.</summary>
public enum ObjType
{
    请选择类型 = 0,
    跳转点 = 2,
    怪物 = 3,
    出生点 = 5,
    采集物 = 6,
    Npc = 16,
}

/// <summary>One row of a design table: the id, the name, the model's built-in resource path and the level (−1 without a level column).</summary>
public sealed class ObjConfig
{
    public int typeId;
    public string name;
    public string Prefab;
    public int level = -1;
}
