using System.Numerics;

namespace Shell.Platform.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a ray cast found under a screen point.</summary>
public readonly record struct RaycastResult(SceneObject Target, Graphic Graphic, Canvas Canvas, int Depth, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => Target != null;
}

/// <summary>Base of every event record; a handler may mark it used.</summary>
public class UIEventRecord
{
    public UIEventRecord(EventSystem system) { EventSystem = system; }
    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public SceneObject SelectedObject => EventSystem?.CurrentSelected;
}

/// <summary>One pointer's state, handed to every pointer event.</summary>
public sealed class PointerEvent : UIEventRecord
{
    public PointerEvent(EventSystem system) : base(system) { }

    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Unscaled time of the last press that counts as a click.</summary>
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject PointerEnter { get; set; }
    /// <summary>The object that took the press (down or click handler).</summary>
    public SceneObject PointerPress { get; set; }
    /// <summary>The object that took the previous press (click counting).</summary>
    public SceneObject LastPress { get; set; }
    /// <summary>The object hit when pressed, whether or not it handles presses.</summary>
    public SceneObject RawPointerPress { get; set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public Camera PressEventCamera => PointerPressRaycast.Canvas?.WorldCamera;
    public Camera EnterEventCamera => PointerCurrentRaycast.Canvas?.WorldCamera;
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name}";
}

/// <summary>Direction of a navigation move.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

public sealed class MoveEvent : UIEventRecord
{
    public MoveEvent(EventSystem system) : base(system) { }
    public Vector2 MoveVector { get; set; }
    public MoveDirection Direction { get; set; } = MoveDirection.None;
}
