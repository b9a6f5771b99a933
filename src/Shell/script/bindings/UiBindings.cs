/*
 * Makes the UI widgets, their events and the pointer input helpers usable from Lua. A module
 * initializer queues Bind in BindingCatalog and registers converters that turn Lua functions into
 * the SceneObject delegates used by the input helpers. Bind then describes each class to the
 * BindingSet as script names paired with small lambdas, so a script call or property access ends
 * in the matching C# member. Events carrying one value share the generic BindEvent, which is
 * called once per value type. A property given only a getter lambda has no script setter.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Script;

/// <summary>The pointer input helpers scripts attach to UI objects, and the UI event actions they take.</summary>
internal static class UiBindings
{
    [ModuleInitializer]
    internal static void Register()
    {
        // Only passes the method on; no class is bound until the catalog's user calls Bind with a
        // BindingSet.
        BindingCatalog.Add(Bind);
        // Each converter is registered under one exact delegate type. It receives the script
        // function f and returns a delegate that forwards its arguments to f.Call, so the Lua
        // function sees them in C# order. AddClickEvent on the listener and on the click handler
        // takes this shape.
        CallableTypes.Register<Action<SceneObject>>(f => o => f.Call(o));
        // The shape taken by AddPressEvent and RemovePressEvent, with the bool as the second Lua
        // argument.
        CallableTypes.Register<Action<SceneObject, bool>>(f => (o, v) => f.Call(o, v));
        // This lambda reads the same as the next one, but the bool and int forms are different
        // delegate types and each needs its own registration.
        CallableTypes.Register<Action<SceneObject, bool, PointerEvent>>(f => (o, v, e) => f.Call(o, v, e));
        CallableTypes.Register<Action<SceneObject, int, PointerEvent>>(f => (o, v, e) => f.Call(o, v, e));
        // Both arguments are SceneObjects, so the compiler would not notice if they were swapped;
        // keep the order.
        CallableTypes.Register<Action<SceneObject, SceneObject>>(f => (a, c) => f.Call(a, c));
        CallableTypes.Register<Action<SceneObject, PointerEvent>>(f => (o, e) => f.Call(o, e));
    }

    /// <summary>
    /// Every chain below describes one class or enum, and no chain uses the result of another. To
    /// expose a new member, add it to the chain of its class; the lambda makes the compiler check
    /// that the member exists, while the string name is not checked.
    /// </summary>
    private static void Bind(BindingSet b)
    {
        // Scripts can read Used but not assign it; the change goes through the Use method.
        b.Class<UIEventRecord>("UIEventRecord")
            .Prop("Used", e => e.Used)
            .Prop("SelectedObject", e => e.SelectedObject)
            .Do("Use", e => e.Use());

        // Getters only: a script handler can inspect a pointer event but cannot rewrite its fields
        // for handlers that run after it.
        b.Class<PointerEvent>("PointerEvent")
            .Prop("PointerId", e => e.PointerId)
            .Prop("Button", e => e.Button)
            .Prop("Position", e => e.Position)
            .Prop("Delta", e => e.Delta)
            .Prop("PressPosition", e => e.PressPosition)
            .Prop("ScrollDelta", e => e.ScrollDelta)
            .Prop("ClickTime", e => e.ClickTime)
            .Prop("ClickCount", e => e.ClickCount)
            .Prop("Dragging", e => e.Dragging)
            .Prop("PointerEnter", e => e.PointerEnter)
            .Prop("PointerPress", e => e.PointerPress)
            .Prop("PointerDrag", e => e.PointerDrag)
            .Prop("IsPointerMoving", e => e.IsPointerMoving);
        // Gives scripts names for the button values instead of bare numbers.
        b.Enum<PointerButton>("PointerButton");

        // Read-only like the pointer event; this is the argument type that OnMove on
        // UIEventListener takes.
        b.Class<MoveEvent>("MoveEvent")
            .Prop("MoveVector", e => e.MoveVector)
            .Prop("Direction", e => e.Direction);

        // IsValid is exposed beside the data so a script can test a result before using its Target
        // or Graphic.
        b.Class<RaycastResult>("RaycastResult")
            .Prop("Target", r => r.Target)
            .Prop("Graphic", r => r.Graphic)
            .Prop("Depth", r => r.Depth)
            .Prop("SortingOrder", r => r.SortingOrder)
            .Prop("ScreenPosition", r => r.ScreenPosition)
            .Prop("IsValid", r => r.IsValid);
        // A generic list has no name in Lua, so the closed list type is bound under a flat name of
        // its own through the shared list helper.
        ListBindings.BindList<RaycastResult>(b, "List_RaycastResult");

        // The event without a value: listeners are plain Action delegates and Invoke takes no
        // argument. The typed events below offer the same members, with the value added to the
        // listener and to Invoke.
        b.Class<UIEvent>("UIEvent")
            .Do<Action>("AddListener", (e, a) => e.AddListener(a))
            .Do<Action>("RemoveListener", (e, a) => e.RemoveListener(a))
            .Do("RemoveAllListeners", e => e.RemoveAllListeners())
            .Do("Invoke", e => e.Invoke())
            .Prop("ListenerCount", e => e.ListenerCount);
        // Lua has no generics, so each closed UIEvent type becomes a separate class with its own
        // name. Here T is bool, which makes AddListener take an Action<bool> and Invoke take a
        // bool. An event with a new value type needs another call of this kind.
        BindEvent<bool>(b, "UIEvent_Bool");
        BindEvent<float>(b, "UIEvent_Float");
        BindEvent<Vector2>(b, "UIEvent_Vector2");
        BindEvent<int>(b, "UIEvent_Int");
        BindEvent<string>(b, "UIEvent_String");

        // Color and Material are forwarded to the C# properties in both directions. The two Do
        // entries return nothing to the script.
        b.Class<Graphic>("Graphic")
            .Prop("Color", g => g.Color, (g, v) => g.Color = v)
            .Prop("Material", g => g.Material, (g, v) => g.Material = v)
            .Do("SetNativeSize", g => g.SetNativeSize())
            .Do("SetAllDirty", g => g.SetAllDirty());
        b.Class<Image>("Image")
            .Prop("Sprite", i => i.Sprite, (i, v) => i.Sprite = v)
            .Prop("FillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);
        // PreferredHeight has no setter, so scripts can read the height for layout but change it
        // only through other properties, such as Value or FontSize.
        b.Class<Text>("Text")
            .Prop("Value", t => t.Value, (t, v) => t.Value = v)
            .Prop("Font", t => t.Font, (t, v) => t.Font = v)
            .Prop("FontSize", t => t.FontSize, (t, v) => t.FontSize = v)
            .Prop("PreferredHeight", t => t.PreferredHeight);
        // Interactable is a property that can be set, while IsInteractable is a method that must
        // be called. The two are separate C# members, so a script should not treat one as an alias
        // of the other.
        b.Class<Selectable>("Selectable")
            .Prop("Interactable", x => x.Interactable, (x, v) => x.Interactable = v)
            .Prop("TargetGraphic", x => x.TargetGraphic, (x, v) => x.TargetGraphic = v)
            .Fn("IsInteractable", x => x.IsInteractable());
        // The getter hands out the event object itself; scripts add or remove listeners on it and
        // cannot put another event in its place.
        b.Class<Button>("Button")
            .Prop("OnClick", x => x.OnClick);
        // There are two routes for changing the state: assigning IsOn runs the property setter,
        // and SetIsOnWithoutNotify runs its own method. Keep both bound, since a script that
        // updates a toggle from inside its own change listener needs to choose between them.
        b.Class<Toggle>("Toggle")
            .Prop("IsOn", t => t.IsOn, (t, v) => t.IsOn = v)
            .Prop("Group", t => t.Group, (t, v) => t.Group = v)
            .Prop("OnValueChanged", t => t.OnValueChanged)
            .Do<bool>("SetIsOnWithoutNotify", (t, v) => t.SetIsOnWithoutNotify(v));
        // Toggles join a group through their own Group property; the group itself offers scripts
        // no way to add a member.
        b.Class<ToggleGroup>("ToggleGroup")
            .Prop("AllowSwitchOff", g => g.AllowSwitchOff, (g, v) => g.AllowSwitchOff = v)
            .Do("SetAllTogglesOff", g => g.SetAllTogglesOff());
        // As with Toggle, assigning Value and calling SetValueWithoutNotify are separate routes
        // into the control. OnValueChanged can be read to attach listeners but not replaced.
        b.Class<Slider>("Slider")
            .Prop("Value", x => x.Value, (x, v) => x.Value = v)
            .Prop("MinValue", x => x.MinValue, (x, v) => x.MinValue = v)
            .Prop("MaxValue", x => x.MaxValue, (x, v) => x.MaxValue = v)
            .Prop("WholeNumbers", x => x.WholeNumbers, (x, v) => x.WholeNumbers = v)
            .Prop("NormalizedValue", x => x.NormalizedValue, (x, v) => x.NormalizedValue = v)
            .Prop("Direction", x => x.Direction, (x, v) => x.Direction = v)
            .Prop("FillRect", x => x.FillRect, (x, v) => x.FillRect = v)
            .Prop("HandleRect", x => x.HandleRect, (x, v) => x.HandleRect = v)
            .Prop("OnValueChanged", x => x.OnValueChanged)
            .Do<float>("SetValueWithoutNotify", (x, v) => x.SetValueWithoutNotify(v));
        // The enum is nested in Slider in C#; scripts see it under this flat name.
        b.Enum<Slider.SliderDirection>("SliderDirection");
        // The scroll position can be reached as one value through NormalizedPosition or one axis
        // at a time through the horizontal and vertical properties. IsDraggingContent and
        // OnValueChanged are read-only here, whereas Velocity can be written as well as read.
        b.Class<ScrollView>("ScrollView")
            .Prop("Content", x => x.Content, (x, v) => x.Content = v)
            .Prop("Viewport", x => x.Viewport, (x, v) => x.Viewport = v)
            .Prop("Horizontal", x => x.Horizontal, (x, v) => x.Horizontal = v)
            .Prop("Vertical", x => x.Vertical, (x, v) => x.Vertical = v)
            .Prop("MovementType", x => x.MovementType, (x, v) => x.MovementType = v)
            .Prop("Elasticity", x => x.Elasticity, (x, v) => x.Elasticity = v)
            .Prop("Inertia", x => x.Inertia, (x, v) => x.Inertia = v)
            .Prop("DecelerationRate", x => x.DecelerationRate, (x, v) => x.DecelerationRate = v)
            .Prop("ScrollSensitivity", x => x.ScrollSensitivity, (x, v) => x.ScrollSensitivity = v)
            .Prop("Velocity", x => x.Velocity, (x, v) => x.Velocity = v)
            .Prop("NormalizedPosition", x => x.NormalizedPosition, (x, v) => x.NormalizedPosition = v)
            .Prop("HorizontalNormalizedPosition", x => x.HorizontalNormalizedPosition, (x, v) => x.HorizontalNormalizedPosition = v)
            .Prop("VerticalNormalizedPosition", x => x.VerticalNormalizedPosition, (x, v) => x.VerticalNormalizedPosition = v)
            .Prop("IsDraggingContent", x => x.IsDraggingContent)
            .Prop("OnValueChanged", x => x.OnValueChanged)
            .Do("StopMovement", x => x.StopMovement());
        // The script name differs from the C# name Movement, so a search for either should cover
        // both.
        b.Enum<ScrollView.Movement>("ScrollMovement");

        // Lua names are case-sensitive, and several here differ only in the first letter: OnDrag
        // is the method that takes an event, onDrag the callback property. The same holds for
        // select, drop and submit. Assigning a callback property stores the given delegate in
        // place of the current one, while AddClickEvent and AddPressEvent pass it to a method. The
        // one-argument Get is a lambda because a method group cannot fill in an optional argument.
        b.Class<UIEventListener>("UIEventListener")
            .Static("Get", Overloads.Func<SceneObject, UIEventListener>(o => UIEventListener.Get(o)))
            .Static("Get", Overloads.Func<SceneObject, string, UIEventListener>(UIEventListener.Get))
            .Do<PointerEvent>("OnPointerClick", (l, e) => l.OnPointerClick(e))
            .Do<PointerEvent>("OnPointerDown", (l, e) => l.OnPointerDown(e))
            .Do<PointerEvent>("OnPointerEnter", (l, e) => l.OnPointerEnter(e))
            .Do<PointerEvent>("OnPointerExit", (l, e) => l.OnPointerExit(e))
            .Do<PointerEvent>("OnPointerUp", (l, e) => l.OnPointerUp(e))
            .Do<UIEventRecord>("OnSelect", (l, e) => l.OnSelect(e))
            .Do<UIEventRecord>("OnUpdateSelected", (l, e) => l.OnUpdateSelected(e))
            .Do<PointerEvent>("OnBeginDrag", (l, e) => l.OnBeginDrag(e))
            .Do<UIEventRecord>("OnCancel", (l, e) => l.OnCancel(e))
            .Do<UIEventRecord>("OnDeselect", (l, e) => l.OnDeselect(e))
            .Do<PointerEvent>("OnDrag", (l, e) => l.OnDrag(e))
            .Do<PointerEvent>("OnEndDrag", (l, e) => l.OnEndDrag(e))
            .Do<PointerEvent>("OnDrop", (l, e) => l.OnDrop(e))
            .Do<PointerEvent>("OnInitializePotentialDrag", (l, e) => l.OnInitializePotentialDrag(e))
            .Do<MoveEvent>("OnMove", (l, e) => l.OnMove(e))
            .Do<PointerEvent>("OnScroll", (l, e) => l.OnScroll(e))
            .Do<UIEventRecord>("OnSubmit", (l, e) => l.OnSubmit(e))
            .Do<Action<SceneObject>>("AddClickEvent", (l, a) => l.AddClickEvent(a))
            .Do<Action<SceneObject>>("RemoveClickEvent", (l, a) => l.RemoveClickEvent(a))
            .Do<Action<SceneObject, bool>>("AddPressEvent", (l, a) => l.AddPressEvent(a))
            .Do<Action<SceneObject, bool>>("RemovePressEvent", (l, a) => l.RemovePressEvent(a))
            .Prop("onSubmit", l => l.onSubmit, (l, v) => l.onSubmit = v)
            .Prop("onClick", l => l.onClick, (l, v) => l.onClick = v)
            .Prop("onClickData", l => l.onClickData, (l, v) => l.onClickData = v)
            .Prop("onDoubleClick", l => l.onDoubleClick, (l, v) => l.onDoubleClick = v)
            .Prop("onHover", l => l.onHover, (l, v) => l.onHover = v)
            .Prop("onPress", l => l.onPress, (l, v) => l.onPress = v)
            .Prop("onPressData", l => l.onPressData, (l, v) => l.onPressData = v)
            .Prop("onSelect", l => l.onSelect, (l, v) => l.onSelect = v)
            .Prop("onDrag", l => l.onDrag, (l, v) => l.onDrag = v)
            .Prop("onDrop", l => l.onDrop, (l, v) => l.onDrop = v)
            .Prop("Sound", l => l.Sound, (l, v) => l.Sound = v);

        // Get accepts a SceneObject or a Transform, each with or without a string, so overloads of
        // equal length are told apart by the type of the first argument. OnPointerClick is the
        // method that takes the event, and onPointerClick the callback property.
        b.Class<UGUIClickHandler>("UGUIClickHandler")
            .Static("Get", Overloads.Func<SceneObject, UGUIClickHandler>(o => UGUIClickHandler.Get(o)))
            .Static("Get", Overloads.Func<SceneObject, string, UGUIClickHandler>(UGUIClickHandler.Get))
            .Static("Get", Overloads.Func<Transform, UGUIClickHandler>(t => UGUIClickHandler.Get(t)))
            .Static("Get", Overloads.Func<Transform, string, UGUIClickHandler>(UGUIClickHandler.Get))
            .Do<PointerEvent>("OnPointerClick", (h, e) => h.OnPointerClick(e))
            .Do<PointerEvent>("OnPointerDown", (h, e) => h.OnPointerDown(e))
            .Fn("IsEmpty", h => h.IsEmpty())
            .Do<Action<SceneObject>>("AddClickEvent", (h, a) => h.AddClickEvent(a))
            .Do<Action<SceneObject>>("RemoveClickEvent", (h, a) => h.RemoveClickEvent(a))
            .Do("RemoveAllHandler", h => h.RemoveAllHandler())
            .Prop("onPointerClick", h => h.onPointerClick, (h, v) => h.onPointerClick = v)
            .Prop("onDoublePointerClick", h => h.onDoublePointerClick, (h, v) => h.onDoublePointerClick = v)
            .Prop("Sound", h => h.Sound, (h, v) => h.Sound = v);

        // Unlike the click handler, Get takes only a SceneObject here, and no pointer methods are
        // bound: scripts work through onLongPressClick and can ask IsEmpty.
        b.Class<LongPressHandler>("LongPressHandler")
            .Static("Get", Overloads.Func<SceneObject, LongPressHandler>(o => LongPressHandler.Get(o)))
            .Static("Get", Overloads.Func<SceneObject, string, LongPressHandler>(LongPressHandler.Get))
            .Fn("IsEmpty", h => h.IsEmpty())
            .Do("RemoveAllHandler", h => h.RemoveAllHandler())
            .Prop("onLongPressClick", h => h.onLongPressClick, (h, v) => h.onLongPressClick = v)
            .Prop("Sound", h => h.Sound, (h, v) => h.Sound = v);
    }

    /// <summary>A UI event with one value (toggle, slider, scroll view) and its listener list.</summary>
    private static void BindEvent<T>(BindingSet b, string name) =>
        b.Class<UIEvent<T>>(name)
            .Do<Action<T>>("AddListener", (e, a) => e.AddListener(a))
            .Do<Action<T>>("RemoveListener", (e, a) => e.RemoveListener(a))
            .Do("RemoveAllListeners", e => e.RemoveAllListeners())
            .Do<T>("Invoke", (e, v) => e.Invoke(v))
            .Prop("ListenerCount", e => e.ListenerCount);
}
