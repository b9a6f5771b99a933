using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Resources;

public static partial class CommonUtil
{
    /// <summary>
    /// Replaces a grid layout by an auto-size grid layout on the same object, carrying over the
    /// cell size and the constraint with its count.
    /// </summary>
    public static AutoSizeGridLayoutGroup ChangeLayoutGroup(GridLayout grid)
    {
        if (grid == null)
        {
            Log.Error("ChangeLayoutGroup: no grid layout");
            return null;
        }
        var obj = grid.SceneObject;
        var cellSize = grid.CellSize;
        var constraint = grid.Constraint;
        var count = grid.ConstraintCount;
        EngineObject.DestroyImmediate(grid);
        var auto = obj.GetComponent<AutoSizeGridLayoutGroup>() ?? obj.AddComponent<AutoSizeGridLayoutGroup>();
        auto.CellSize = cellSize;
        auto.Constraint = constraint;
        auto.ConstraintCount = count;
        return auto;
    }

    /// <summary>
    /// Puts a box collider on the object (reusing one) that fits the skinned mesh below it:
    /// <paramref name="height"/> when positive, else the mesh height rounded up to 0.5 or 1 for
    /// low meshes; at most 1 wide and deep. <paramref name="meshHeight"/> is the mesh's half
    /// height, or −1 without a skinned mesh (the collider is then left as it was).
    /// </summary>
    public static BoxCollider AddBoxCollider(SceneObject obj, float height, out float meshHeight)
    {
        meshHeight = -1;
        if (obj == null)
        {
            Log.Error("AddBoxCollider: no object");
            return null;
        }
        var box = obj.GetComponent<BoxCollider>() ?? obj.AddComponent<BoxCollider>();
        var mesh = obj.GetComponentInChildren<SkinnedMeshRenderer>();
        if (mesh == null) return box;
        var e = mesh.LocalMeshBounds.Extents;
        meshHeight = e.Y;
        float h = height > 0 ? height : e.Y < 0.5f ? 0.5f : e.Y < 1f ? 1f : e.Y;
        box.Center = new Vector3(0, h * 0.5f, 0);
        box.Size = new Vector3(Math.Min(e.X, 1f), h, Math.Min(e.Z, 1f));
        return box;
    }
}
