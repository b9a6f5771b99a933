/*
 * Keeps a chosen index into a list of options and builds a temporary popup for changing it. A
 * click or submit leads to Show, which creates the blocker under the root canvas and the scrolling
 * list under this object, with AddItem making one button per option. An item's click goes through
 * Choose, which closes the popup and sets Value; Set then clamps the index, refreshes the caption
 * and notifies listeners. Hide destroys both objects, and their two fields are the only record of
 * whether the popup is open.
 */
using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>
/// Shows the chosen option (text and sprite) and, when clicked, a list of all options drawn above
/// every other canvas, with a screen-wide blocker under it that closes the list when pressed.
/// Choosing an item sets <see cref="Value"/> and fires <see cref="OnValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public string Text { get; set; }
        public Sprite Image { get; set; }
        public OptionData(string text = "", Sprite image = null) { Text = text; Image = image; }
    }

    /// <summary>Sorting order of the open list's canvas; the blocker sits one below it.</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>
    /// Index into Options, 0 when there are none. Options can be edited directly, so the index may
    /// lie past the end until the next assignment; RefreshShownValue allows for that.
    /// </summary>
    private int value;
    /// <summary>
    /// Set together in Show and cleared together in Hide.
    /// </summary>
    private SceneObject list, blocker;

    public List<OptionData> Options { get; } = new();
    public Text CaptionText { get; set; }
    public Image CaptionImage { get; set; }
    public float ItemHeight { get; set; } = 30;
    public float MaxListHeight { get; set; } = 200;
    public Color ListColor { get; set; } = new(0.16f, 0.18f, 0.22f, 1);
    public Color ItemColor { get; set; } = new(0.22f, 0.25f, 0.3f, 1);
    public Color ChosenItemColor { get; set; } = new(0.3f, 0.45f, 0.7f, 1);
    public UIEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => list != null;
    /// <summary>The open list's object, or null while closed.</summary>
    public SceneObject List => list;

    public int Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // Out-of-range values are clamped, not rejected: with three options, 7 becomes 2 and -1
        // becomes 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // The index is the same but the option behind it may have changed, so the caption is
        // redrawn without raising the event.
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        // Runs before the event so that listeners already see the new caption.
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        // Null options are dropped because AddItem reads each option's fields without a check.
        Options.AddRange(options.Where(o => o != null));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written to the field directly, so clearing raises no event.
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = value < Options.Count ? Options[value] : null;
        if (CaptionText != null) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o?.Image;
            // Without a sprite the image is switched off instead of being left as an empty
            // graphic.
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The blocker lives under the root canvas, not under this object, so disabling the
        // dropdown would not remove it and it would go on covering the screen.
        Hide();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Unlike a click, a submit does not toggle: Show returns at once when the list is already
    /// open.
    /// </summary>
    public void OnSubmit(UIEventRecord e) { if (IsInteractable()) Show(); }
    public void OnCancel(UIEventRecord e) => Hide();

    public void Show()
    {
        // The items are built from the options as they stand at this moment; later changes to
        // Options appear the next time the list opens.
        if (IsExpanded || !IsInteractable() || Options.Count == 0) return;
        // Uses the canvas of this object's own graphic, and searches up the parents only when that
        // gives none.
        var rootCanvas = GetComponent<Graphic>()?.Canvas?.RootCanvas ?? FindCanvas();
        if (rootCanvas == null) return;

        blocker = NewChild("Blocker", rootCanvas.Transform);
        UIGeometry.Stretch(blocker.RectTransform);
        // One below the list, so the blocker covers everything else while the items stay
        // clickable.
        OnTop(blocker, ListSortingOrder - 1);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // Four options at the default height of 30 give 120; ten would need 300 and are capped at
        // 200, leaving the rest to scrolling.
        float height = Math.Min(Options.Count * ItemHeight, MaxListHeight);
        list = NewChild("Dropdown List", Transform);
        var lrt = list.RectTransform;
        // Anchors on the bottom edge with the pivot at the top make the list as wide as the
        // dropdown and hang it 2 units below.
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = new Vector2(1, 0);
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.SizeDelta = new Vector2(0, height);
        lrt.AnchoredPosition = new Vector2(0, -2);
        OnTop(list, ListSortingOrder);
        list.AddComponent<Image>().Color = ListColor;

        var viewport = NewChild("Viewport", list.Transform);
        UIGeometry.Stretch(viewport.RectTransform);
        viewport.AddComponent<RectMask>();
        var content = NewChild("Content", viewport.Transform);
        var crt = content.RectTransform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        // Full height of all items, not the capped height; the difference is the distance that can
        // be scrolled.
        crt.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        var scroll = list.AddComponent<ScrollView>();
        (scroll.Content, scroll.Viewport, scroll.Horizontal, scroll.MovementType) = (crt, viewport.RectTransform, false, ScrollView.Movement.Clamped);

        for (int i = 0; i < Options.Count; i++) AddItem(content.Transform, i);
        ScrollChosenIntoView(scroll, height);
    }

    private void AddItem(Transform content, int i)
    {
        var option = Options[i];
        var item = NewChild($"Item {i}: {option.Text}", content);
        var rt = item.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-4, ItemHeight - 2);
        // Rows are ItemHeight apart and each is 2 units shorter, which leaves a gap between them.
        // At the default height, item 2 has its top at -61 and is 28 tall.
        rt.AnchoredPosition = new Vector2(0, -i * ItemHeight - 1);
        item.AddComponent<Image>().Color = i == value ? ChosenItemColor : ItemColor;
        int index = i;
        item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));

        float left = 8;
        if (option.Image != null)
        {
            var icon = NewChild("Item Image", item.Transform);
            var irt = icon.RectTransform;
            irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
            irt.Pivot = new Vector2(0, 0.5f);
            irt.SizeDelta = new Vector2(ItemHeight - 8, ItemHeight - 8);
            irt.AnchoredPosition = new Vector2(left, 0);
            var img = icon.AddComponent<Image>();
            img.Sprite = option.Image;
            img.PreserveAspect = true;
            // The icon and label ignore the pointer, so a press lands on the item's own image,
            // which carries the button.
            img.RaycastTarget = false;
            // Moves the label past the icon: at a height of 30 the icon spans 8 to 30 and the
            // label starts at 34.
            left += ItemHeight - 4;
        }
        var label = NewChild("Item Label", item.Transform);
        var lrt = label.RectTransform;
        UIGeometry.Stretch(lrt);
        lrt.OffsetMin = new Vector2(left, 0);
        var t = label.AddComponent<Text>();
        t.RaycastTarget = false;
        // Option text is shown literally, so tags in it appear as typed.
        t.SupportRichText = false;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Value = option.Text ?? "";
        if (CaptionText != null) { t.Font = CaptionText.Font; t.FontSize = CaptionText.FontSize; t.Color = CaptionText.Color; }
    }

    private void ScrollChosenIntoView(ScrollView scroll, float height)
    {
        float total = Options.Count * ItemHeight;
        // Nothing to scroll when all items fit; returning here also avoids dividing by zero below.
        if (total <= height) return;
        float top = value * ItemHeight;
        // Position 1 is the top and 0 the bottom. With ten items of 30 in a height of 200, item 2
        // gives 1 - 60 / 100 = 0.4 and sits at the top of the view; items from 4 on clamp to 0.
        scroll.VerticalNormalizedPosition = 1 - Math.Clamp(top / (total - height), 0, 1);
    }

    private void Choose(int index)
    {
        // Closes first, so OnValueChanged listeners find the list already shut. Picking the
        // current item only closes it.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (list != null) Destroy(list);
        if (blocker != null) Destroy(blocker);
        // Clearing the fields makes IsExpanded false immediately and a repeated Hide harmless.
        list = blocker = null;
    }

    private Canvas FindCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            // Disabled or inactive canvases are passed over and the search continues upwards.
            if (c != null && c.IsActiveAndEnabled) return c.RootCanvas;
        }
        return null;
    }

    private SceneObject NewChild(string name, Transform parent)
    {
        // Popup objects take this object's layer, so they are treated like the dropdown itself.
        var o = new SceneObject(Engine, name, rect: true) { Layer = SceneObject.Layer };
        o.Transform.SetParent(parent, false);
        return o;
    }

    private static void OnTop(SceneObject o, int order)
    {
        var c = o.AddComponent<Canvas>();
        // Lets the nested canvas sort by its own order instead of following its parent canvas.
        c.OverrideSorting = true;
        c.SortingOrder = order;
    }
}
