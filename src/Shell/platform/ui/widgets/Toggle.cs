/*
 * Flips a boolean on click or submit, and lets a group turn the other toggles off when one goes
 * on. User input and IsOn go through Set, which may refuse a switch-off, informs the group,
 * updates the graphic and raises the event. The group changes its members through the ByGroup
 * methods instead, which skip that refusal and do not call back into the group. Toggles register
 * with their group while enabled.
 */
namespace Shell.Platform.UI;

/// <summary>An on/off switch; its graphic (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup group;

    public Graphic Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            // An inactive toggle is not listed yet; OnEnable registers it later.
            if (group != null && IsActiveAndEnabled) group.Register(this);
            // Joining while on turns the new group's other toggles off, with their events.
            if (isOn) group?.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    // A group switching a toggle off does not ask itself whether that is allowed.
    internal void IsOnSetByGroup(bool value) { if (isOn != value) { isOn = value; ShowGraphic(); OnValueChanged.Invoke(isOn); } }
    internal void SetIsOnWithoutNotifyByGroup(bool value) { isOn = value; ShowGraphic(); }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowGraphic(); return; }
        // With A on and B off, switching A off counts 0 others on and is refused, without an
        // event.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.CountOn(except: this) == 0)
            return; // the last one on in a group that does not allow all off
        // Stored before the group is told, so listeners of toggles being turned off already see
        // this one on. Its own event comes last.
        isOn = value;
        if (isOn) group?.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Once unlisted, a disabled toggle is neither counted by CountOn nor turned off by the
        // group.
        group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public virtual void OnSubmit(UIEventRecord e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>
    /// The Group setter and OnEnable can both register the same toggle; the check keeps it listed
    /// once.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal int CountOn(Toggle except)
    {
        int n = 0;
        foreach (var t in toggles) if (t != except && t.IsOn) n++;
        return n;
    }

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Loops over a copy, because a listener may move toggles in or out of the group meanwhile.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOnSetByGroup(false); else t.SetIsOnWithoutNotifyByGroup(false);
        }
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        // Reads the live list lazily, so adding or removing a toggle during enumeration makes it
        // throw; copy the result first if needed.
        foreach (var t in toggles) if (t.IsOn) yield return t;
    }

    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        // Without this, Set would refuse to switch off the last toggle still on. Each switch-off
        // below raises its event.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = old;
    }
}
