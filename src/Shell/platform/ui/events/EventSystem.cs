/*
 * Drives one frame of UI input at a time: Update calls Process, which notifies the selected
 * object, then handles the pointer, keystrokes and navigation, and ends the input's frame last.
 * Only the instance registered in Engine.UI.EventSystem does this. A single PointerEvent is reused
 * from frame to frame and carries the press, drag, hover and click-count state, while wasDown
 * turns the button level into press and release edges. The first hit of the frame's ray cast is
 * the target for hover, press, release and scroll.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// Turns the engine's pointer and navigation input into user-interface events once a frame:
/// enter/exit, down, up, click (with a time stamp), drag phases, drop, scroll, selection,
/// submit, cancel and move. Events go to the top-most ray-cast target, or its nearest ancestor
/// that handles them.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<DrawItem> drawItems = new();
    private readonly List<Canvas> canvasScratch = new();
    /// <summary>
    /// Shared by ProcessPointer and IsPointerOverGameObject, so a handler that calls the latter
    /// refills it in mid-frame; ProcessPointer has copied the top hit out before it sends any
    /// event.
    /// </summary>
    private readonly List<RaycastResult> hits = new();
    private PointerEvent pointer;
    /// <summary>
    /// Button level at the last processed pointer frame. It is not updated while the pointer is
    /// absent, so a button let go meanwhile is released on the frame the pointer returns.
    /// </summary>
    private bool wasDown;
    /// <summary>
    /// False until the first pointer frame, which keeps that frame's Delta at zero instead of a
    /// jump from the default position.
    /// </summary>
    private bool hadPosition;

    /// <summary>Distance in pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Two presses on the same object within this many seconds count up the click count.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    public SceneObject CurrentSelected { get; private set; }
    /// <summary>
    /// Created on first use and then reused, so a handler that keeps the record will see its values
    /// change later.
    /// </summary>
    public PointerEvent Pointer => pointer ??= new PointerEvent(this) { PointerId = -1 };

    public static EventSystem Current => Engine.Current?.UI.EventSystem;

    protected override void Awake()
    {
        // The first instance to awake takes the slot; a later one finds it filled and its Update
        // returns at once.
        if (Engine.UI.EventSystem == null) Engine.UI.EventSystem = this;
    }

    protected override void OnDestroy()
    {
        // Clears only its own registration, so destroying an idle instance leaves the active one
        // in place.
        if (Engine.UI.EventSystem == this) Engine.UI.EventSystem = null;
    }

    protected internal override void Update()
    {
        if (Engine.UI.EventSystem != this) return;
        Process();
    }

    /// <summary>Every graphic under a screen point that takes ray casts, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        UIDrawOrder.Collect(Engine.UI, drawItems, canvasScratch);
        // Collect lists items bottom to top, so walking backwards puts the top-most hit first; i
        // is kept as the result's Depth.
        for (int i = drawItems.Count - 1; i >= 0; i--)
        {
            var d = drawItems[i];
            var g = d.Graphic;
            if (!g.RaycastTarget) continue;
            // A null Clip means no mask applies, and the item is then tested by its own shape
            // alone.
            if (d.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!g.Raycast(screenPoint)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, d.Canvas, i, d.SortingOrder, screenPoint));
        }
    }

    /// <summary>Whether the pointer is over any user-interface target (so world clicks can be ignored).</summary>
    public bool IsPointerOverGameObject()
    {
        var input = Engine.UI.Input;
        if (!input.PointerPresent) return false;
        RaycastAll(input.PointerPosition, hits);
        return hits.Count > 0;
    }

    public List<RaycastResult> RaycastAll(PointerEvent e)
    {
        var list = new List<RaycastResult>();
        RaycastAll(e.Position, list);
        return list;
    }

    public void SetSelectedGameObject(SceneObject o)
    {
        if (CurrentSelected == o) return;
        var old = CurrentSelected;
        // Set before either callback, so both handlers already read the new object through
        // SelectedObject.
        CurrentSelected = o;
        var rec = new UIEventRecord(this);
        if (old != null) EventDispatch.Execute<IDeselectHandler>(old, h => h.OnDeselect(rec));
        if (o != null) EventDispatch.Execute<ISelectHandler>(o, h => h.OnSelect(rec));
    }

    /// <summary>One frame of input processing.</summary>
    public void Process()
    {
        var input = Engine.UI.Input;
        // Runs before the pointer step, so it goes to the object selected before any press of this
        // frame.
        SendUpdateSelected();
        if (input.PointerPresent) ProcessPointer(input);
        ProcessKeyboard(Engine.UI.Keyboard);
        ProcessNavigation(input);
        input.EndFrame();
    }

    private void ProcessPointer(UIInput input)
    {
        var pe = Pointer;
        // Clears only the Used flag; press, drag and hover state must survive between frames.
        pe.Reset();
        var pos = input.PointerPosition;
        // Needs the previous Position, so it comes before the assignment below: from (100, 50) to
        // (104, 50) gives (4, 0).
        pe.Delta = hadPosition ? pos - pe.Position : Vector2.Zero;
        pe.Position = pos;
        hadPosition = true;
        pe.Button = PointerButton.Left;
        pe.ScrollDelta = input.ScrollDelta;

        RaycastAll(pos, hits);
        // With no hits the default result has a null Target, which ends the hover and makes the
        // dispatch calls do nothing.
        var hit = hits.Count > 0 ? hits[0] : default;
        pe.PointerCurrentRaycast = hit;
        var target = hit.Target;

        bool down = input.IsDown(0);
        bool pressed = down && !wasDown, released = !down && wasDown;
        wasDown = down;

        HandleEnterExit(pe, target);
        if (pressed) Press(pe, target, hit);
        // Also runs on the press frame, but not on the release frame, whose movement therefore
        // sends no OnDrag.
        if (down) Drag(pe);
        if (released) Release(pe, target);
        if (pe.ScrollDelta != Vector2.Zero) EventDispatch.ExecuteHierarchy<IScrollHandler>(target, h => h.OnScroll(pe));
    }

    private void Press(PointerEvent pe, SceneObject target, RaycastResult hit)
    {
        pe.EligibleForClick = true;
        pe.Delta = Vector2.Zero;
        pe.Dragging = false;
        // Restored on every press, so a handler that turns it off in OnInitializePotentialDrag
        // does so for that press only.
        pe.UseDragThreshold = true;
        pe.PressPosition = pe.Position;
        pe.PointerPressRaycast = hit;

        // A press only clears the selection, when it lands outside the selected object's reach;
        // selecting the new object is left to the handlers.
        var selectHandler = EventDispatch.GetHandler<ISelectHandler>(target);
        if (selectHandler != CurrentSelected) SetSelectedGameObject(null);

        // Without a down handler the nearest click handler is recorded as pressed, so objects that
        // take only clicks still work.
        var newPressed = EventDispatch.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(pe))
                         ?? EventDispatch.GetHandler<IPointerClickHandler>(target);
        float now = (float)Engine.Clock.UnscaledTime;
        // Measured from press to press: at 1.0, 1.2 and 1.6 seconds with a limit of 0.3 the counts
        // are 1, 2 and 1.
        if (newPressed != null && newPressed == pe.LastPress && now - pe.ClickTime < MultiClickTime) pe.ClickCount++;
        else pe.ClickCount = 1;
        pe.ClickTime = now;
        pe.PointerPress = newPressed;
        pe.RawPointerPress = target;

        pe.PointerDrag = EventDispatch.GetHandler<IDragHandler>(target);
        if (pe.PointerDrag != null) EventDispatch.Execute<IInitializePotentialDragHandler>(pe.PointerDrag, h => h.OnInitializePotentialDrag(pe));
    }

    private void Drag(PointerEvent pe)
    {
        if (pe.PointerDrag == null) return;
        // Uses the whole distance from the press point, not this frame's step: from (100, 100) to
        // (106, 108) is 10 pixels and starts a drag at the default threshold.
        if (!pe.Dragging && (!pe.UseDragThreshold || (pe.Position - pe.PressPosition).Length() >= DragThreshold))
        {
            EventDispatch.Execute<IBeginDragHandler>(pe.PointerDrag, h => h.OnBeginDrag(pe));
            // Set after the call, so OnBeginDrag still sees Dragging as false.
            pe.Dragging = true;
        }
        if (!pe.Dragging || !pe.IsPointerMoving) return;
        // A drag owned by another object, such as a panel around a button, takes the press away:
        // the button gets its pointer up now and no click later. When both are the same object, a
        // click can still follow the drag.
        if (pe.PointerPress != pe.PointerDrag)
        {
            if (pe.PointerPress != null) EventDispatch.Execute<IPointerUpHandler>(pe.PointerPress, h => h.OnPointerUp(pe));
            pe.EligibleForClick = false;
            pe.PointerPress = null;
            pe.RawPointerPress = null;
        }
        EventDispatch.Execute<IDragHandler>(pe.PointerDrag, h => h.OnDrag(pe));
    }

    private void Release(PointerEvent pe, SceneObject target)
    {
        var pressed = pe.PointerPress;
        if (pressed != null) EventDispatch.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(pe));
        var clickHandler = EventDispatch.GetHandler<IPointerClickHandler>(target);
        // A click needs the release to resolve to the same object as the press, and it takes
        // precedence over a drop.
        if (pressed != null && pressed == clickHandler && pe.EligibleForClick)
            EventDispatch.Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(pe));
        else if (pe.PointerDrag != null && pe.Dragging)
            EventDispatch.ExecuteHierarchy<IDropHandler>(target, h => h.OnDrop(pe));
        pe.EligibleForClick = false;
        // Null when a drag took the press away, so the next press starts counting from 1 again.
        pe.LastPress = pressed;
        pe.PointerPress = null;
        pe.RawPointerPress = null;
        // Sent after the drop and before the drag state is cleared, so the handler can still read
        // PointerDrag.
        if (pe.PointerDrag != null && pe.Dragging) EventDispatch.Execute<IEndDragHandler>(pe.PointerDrag, h => h.OnEndDrag(pe));
        pe.Dragging = false;
        pe.PointerDrag = null;
    }

    private static void HandleEnterExit(PointerEvent pe, SceneObject newEnter)
    {
        if (newEnter == null || pe.PointerEnter == null)
        {
            foreach (var h in pe.Hovered.ToArray()) EventDispatch.Execute<IPointerExitHandler>(h, x => x.OnPointerExit(pe));
            pe.Hovered.Clear();
            if (newEnter == null) { pe.PointerEnter = null; return; }
        }
        if (pe.PointerEnter == newEnter) return;
        // Only levels below the common ancestor change: moving from A to B inside one panel exits
        // A and enters B, and the panel gets neither. A null ancestor makes both loops run up to
        // the root.
        var common = CommonRoot(pe.PointerEnter, newEnter);
        if (pe.PointerEnter != null)
        {
            for (var t = pe.PointerEnter.Transform; t != null && t.SceneObject != common; t = t.Parent)
            {
                var o = t.SceneObject;
                EventDispatch.Execute<IPointerExitHandler>(o, x => x.OnPointerExit(pe));
                pe.Hovered.Remove(o);
            }
        }
        pe.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            var o = t.SceneObject;
            EventDispatch.Execute<IPointerEnterHandler>(o, x => x.OnPointerEnter(pe));
            pe.Hovered.Add(o);
        }
    }

    private static SceneObject CommonRoot(SceneObject a, SceneObject b)
    {
        if (a == null || b == null) return null;
        // Climbs from a, itself included, so the first match is the nearest shared ancestor.
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }

    private void SendUpdateSelected()
    {
        if (CurrentSelected == null) return;
        var rec = new UIEventRecord(this);
        EventDispatch.Execute<IUpdateSelectedHandler>(CurrentSelected, h => h.OnUpdateSelected(rec));
    }

    private void ProcessKeyboard(KeyboardInput keyboard)
    {
        var strokes = keyboard.Pending;
        if (strokes.Count > 0 && CurrentSelected != null && EventDispatch.CanHandle<IKeyStrokeHandler>(CurrentSelected))
        {
            // CurrentSelected is read again for each stroke, so if one moves the selection, the
            // rest go to the new object.
            foreach (var k in strokes.ToArray()) EventDispatch.Execute<IKeyStrokeHandler>(CurrentSelected, h => h.OnKeyStroke(k));
        }
        // Strokes nobody took are dropped too, so they cannot reach an object selected later.
        keyboard.Clear();
    }

    private void ProcessNavigation(UIInput input)
    {
        if (CurrentSelected == null) return;
        var rec = new UIEventRecord(this);
        if (input.Submit) EventDispatch.Execute<ISubmitHandler>(CurrentSelected, h => h.OnSubmit(rec));
        if (input.Cancel) EventDispatch.Execute<ICancelHandler>(CurrentSelected, h => h.OnCancel(rec));
        if (input.Move != Vector2.Zero)
        {
            var m = new MoveEvent(this) { MoveVector = input.Move };
            // Horizontal wins only when strictly larger: (-0.8, 0.3) is Left, while the tie (0.5,
            // 0.5) is Up.
            m.Direction = MathF.Abs(input.Move.X) > MathF.Abs(input.Move.Y)
                ? (input.Move.X > 0 ? MoveDirection.Right : MoveDirection.Left)
                : (input.Move.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
            EventDispatch.Execute<IMoveHandler>(CurrentSelected, h => h.OnMove(m));
        }
    }
}
