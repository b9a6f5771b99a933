using System.Numerics;

namespace Shell.Map;

/// <summary>
/// A marker placed on a map — monster, NPC, collectable, transport or birth point — named after its
/// design-table row and showing that row's model, turned by <see cref="YRotation"/>.
/// </summary>
public sealed class ObjInfo : Component
{
    public ObjType Type;
    public int TypeId;
    public int YRotation = 180;
    public int ToMapId;
    public int ToX;
    public int ToY;
    public int TransType;
    public int Params;
    public SceneTemplate Prefab;
    public ObjConfig config;
    public string MapId;
    public SceneObject CachedGo;

    /// <summary>Rebuilds the name and the shown model from <see cref="Type"/> and <see cref="TypeId"/>.</summary>
    public void Init()
    {
        Prefab = null;
        var own = Transform;
        for (int i = own.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(own.GetChild(i).SceneObject);
        var found = MonsterTypeAttribute.GetConfigByTypeId(Type, TypeId);
        if (found != null)
        {
            if (!string.IsNullOrEmpty(found.Prefab)) Prefab = BuiltinAssets.Load<SceneTemplate>(found.Prefab);
            SceneObject.Name = found.name;
            config = found;
        }
        else
        {
            SceneObject.Name = Type.ToString();
            config = null;
        }
        CachedGo = null;
        if (Prefab == null) return;
        CachedGo = Prefab.Instantiate(own);
        CachedGo.Transform.LocalPosition = Vector3.Zero;
        CachedGo.Transform.LocalEulerAngles = new Vector3(0, YRotation, 0);
    }

    public void UpdateYRotation(int y)
    {
        if (CachedGo != null && !CachedGo.IsDestroyed) CachedGo.Transform.LocalEulerAngles = new Vector3(0, y, 0);
    }
}
