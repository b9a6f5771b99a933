namespace Shell.Platform.UI;

/// <summary>Marker of every component that takes user-interface events.</summary>
public interface IUIEventHandler { }

public interface IPointerEnterHandler : IUIEventHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler : IUIEventHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler : IUIEventHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler : IUIEventHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler : IUIEventHandler { void OnPointerClick(PointerEvent e); }
public interface IInitializePotentialDragHandler : IUIEventHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler : IUIEventHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler : IUIEventHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler : IUIEventHandler { void OnEndDrag(PointerEvent e); }
public interface IDropHandler : IUIEventHandler { void OnDrop(PointerEvent e); }
public interface IScrollHandler : IUIEventHandler { void OnScroll(PointerEvent e); }
public interface ISelectHandler : IUIEventHandler { void OnSelect(UIEventRecord e); }
public interface IDeselectHandler : IUIEventHandler { void OnDeselect(UIEventRecord e); }
public interface IUpdateSelectedHandler : IUIEventHandler { void OnUpdateSelected(UIEventRecord e); }
public interface ISubmitHandler : IUIEventHandler { void OnSubmit(UIEventRecord e); }
public interface ICancelHandler : IUIEventHandler { void OnCancel(UIEventRecord e); }
public interface IMoveHandler : IUIEventHandler { void OnMove(MoveEvent e); }

/// <summary>Delivers an event to the components of an object, or of its nearest ancestor that handles it.</summary>
public static class EventDispatch
{

    /// <summary>Calls the handler on every live component of the object that takes it; true when any did.</summary>
    public static bool Execute<T>(SceneObject target, Action<T> call) where T : class, IUIEventHandler
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        var list = new List<Component>(4);
        foreach (var c in target.Components) if (c is T && c.IsActiveAndEnabled) list.Add(c);
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call((T)(object)c); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return list.Count > 0;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IUIEventHandler
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        foreach (var c in o.Components) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles the event.</summary>
    public static SceneObject GetHandler<T>(SceneObject o) where T : class, IUIEventHandler
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Runs the event on the nearest handler up the hierarchy; gives the object that took it.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject o, Action<T> call) where T : class, IUIEventHandler
    {
        var h = GetHandler<T>(o);
        if (h != null) Execute(h, call);
        return h;
    }
}
