using System.Numerics;

namespace Shell.Script;

/// <summary>Class-wide functions scripts call for scene and application work.</summary>
public static partial class LuaCallCSharpUtil
{
    /// <summary>How the process is ended; tests replace it.</summary>
    internal static Action<int> EndProcess = Environment.Exit;

    public static Vector3 GetValue(List<Vector3> list, int index) => list[index];

    /// <summary>Sets the layer of the object and of all its descendants, depth first in child order.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        if (obj == null) return;
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    public static void SetLayer(Transform t, int layer)
    {
        if (t == null) return;
        SetLayer(t.SceneObject, layer);
    }

    public static RectTransform GetRectTransform(SceneObject obj) => obj?.RectTransform;

    /// <summary>The object's component of that type, added when it has none; nothing for a missing object.</summary>
    public static T AddMissingComponent<T>(SceneObject obj) where T : Component, new()
    {
        if (obj == null) return null;
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Ends the process; when that fails, asks the application to quit.</summary>
    public static void ExitApp()
    {
        try
        {
            EndProcess(0);
        }
        catch (Exception e)
        {
            Log.Debug("ExitApp failed {0}", e.Message);
            Application.Quit();
        }
    }
}
