using System.Numerics;

namespace Shell.UI;

/// <summary>Class-wide helpers for scene objects: find, attach, layer, stretch, path, remove children.</summary>
public static class UGUITools
{
    /// <summary>True for no reference and for an engine object that was destroyed.</summary>
    public static bool IsNil(object o) => o is null || o is EngineObject e && e.IsDestroyed;

    /// <summary>The component of that type at the path (or on parent itself), else the first in its children.</summary>
    public static Component FindChildComponent(Transform parent, string path, Type type)
    {
        if (IsNil(parent) || type == null) return null;
        if (!string.IsNullOrEmpty(path))
        {
            parent = parent.Find(path);
            if (parent == null) return null;
        }
        return parent.SceneObject.GetComponent(type) ?? FirstInChildren(parent, type);
    }

    public static T FindChildComponent<T>(Transform parent, string path) where T : Component =>
        FindChildComponent(parent, path, typeof(T)) as T;

    private static Component FirstInChildren(Transform t, Type type)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var found = c.SceneObject.GetComponent(type) ?? FirstInChildren(c, type);
            if (found != null) return found;
        }
        return null;
    }

    public static SceneObject FindChildGameObject(Transform parent, string path)
    {
        if (IsNil(parent)) return null;
        var t = parent.Find(path);
        return t == null ? null : t.SceneObject;
    }

    /// <summary>Makes child a child of parent in its local origin, unrotated, at scale 1, on parent's layer.</summary>
    public static void SetParentAndAlign(SceneObject child, SceneObject parent)
    {
        if (IsNil(parent) || IsNil(child)) return;
        var t = child.Transform;
        t.SetParent(parent.Transform, false);
        if (t is RectTransform rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            var p = rt.LocalPosition;
            rt.LocalPosition = new Vector3(p.X, p.Y, 0);
        }
        else t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (child.Layer != parent.Layer) SetLayer(child, parent.Layer);
    }

    public static void SetLayer(SceneObject o, int layer)
    {
        if (IsNil(o)) return;
        o.Layer = layer;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>A copy of the template placed under parent, or null without a template.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject template)
    {
        if (IsNil(template)) return null;
        var copy = SceneObject.Instantiate(template);
        SetParentAndAlign(copy, parent);
        return copy;
    }

    /// <summary>A rectangle fills its anchor area; anything else goes to (1, 1, 1).</summary>
    public static void SetStretch(SceneObject o)
    {
        if (IsNil(o)) return;
        if (o.Transform is RectTransform rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        else o.Transform.LocalPosition = Vector3.One;
    }

    /// <summary>The names from the root down to the object, each ancestor followed by "\".</summary>
    public static string GetHierarchy(SceneObject o)
    {
        if (IsNil(o)) return "";
        var path = o.Name;
        for (var p = o.Transform.Parent; p != null; p = p.Parent) path = p.SceneObject.Name + "\\" + path;
        return path;
    }

    /// <summary>Destroys every child of parent at the end of the frame.</summary>
    public static void RemoveChild(Transform parent)
    {
        if (IsNil(parent)) return;
        var children = new List<SceneObject>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++) children.Add(parent.GetChild(i).SceneObject);
        foreach (var c in children) EngineObject.Destroy(c);
    }
}
