/*
 * Builds the demo's second page on a canvas root of its own and returns that root, leaving it to
 * the caller to show or hide it. Build wraps the resources and the root in a Page helper, then
 * calls one method for each section; sections share only that helper and the root, and each places
 * itself by fixed coordinates. Page sets the conventions they rely on: lower-left placement, one
 * font, and sprite names without their prefix. Within a section, texts and child objects are made
 * before the component or listener that refers to them.
 */
using System.Numerics;
using Shell.Platform.UI;
using Shell.UI;

namespace Shell.Desktop.Render;

/// <summary>
/// The demo's second page, built in code: a joystick with its direction, a sprite animation from
/// the atlas, an input field, a password field, a dropdown, a masked list with a scroll bar and a
/// nested sideways list, and one text for each text mesh effect.
/// </summary>
public static class DemoUiSecondPage
{
    /// <summary>
    /// Panel backs the dark sections; Field is the light fill of inputs and the dropdown, and Ink
    /// the dark text that stays readable on it.
    /// </summary>
    private static readonly Color Panel = new(0.13f, 0.15f, 0.19f, 1), Field = new(0.93f, 0.94f, 0.96f, 1), Ink = new(0.1f, 0.1f, 0.12f, 1);

    public static SceneObject Build(Engine engine, FolderTemplateResources res, string atlasName)
    {
        var root = new SceneObject(engine, "DemoUI2", rect: true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        var page = new Page(res, root);
        // The zero position and size are only placeholders, as Stretch sets the rectangle next. It
        // is the root's first child, so the sections made later lie over it.
        var bg = page.Box("Background", root, 0, 0, 0, 0, new Color(0.08f, 0.09f, 0.12f, 1));
        UIGeometry.Stretch(bg.RectTransform);
        page.Label(root, "Title", 30, 650, 960, 56, "<color=#FFD040FF>第二页</color> Page 2: 摇杆 joystick, 动画 animation, 输入 input, 列表 lists, 效果 effects", 24, TextAnchor.MiddleLeft);

        Joystick(page, root);
        Animation(page, root, atlasName);
        Inputs(page, root);
        DropdownList(page, root);
        MaskedList(page, root);
        Effects(page, root);
        return root;
    }

    private static void Joystick(Page p, SceneObject root)
    {
        var area = p.Box("Joystick", root, 30, 300, 380, 320, Panel);
        var label = p.Label(area, "Direction", 10, 280, 360, 30, "摇杆 Joystick: 拖动 drag here", 18);
        var bg = p.Sprite("Disc", area, 0, 0, 200, 200, "panel", new Color(1, 1, 1, 0.6f));
        var icon = p.Sprite("Knob", area, 0, 0, 56, 56, "knob", Color.White);
        // Box anchors by the lower-left corner, so both are moved to the area's centre to share
        // one middle. The offset of 15 down puts that middle at height 145, and the 200-unit disc
        // spans 45 to 245, clear of the label at 280.
        foreach (var o in new[] { bg, icon })
        {
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(0, -15);
        }
        area.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the box by half its size; adding half of 380
        // by 320 cancels that. The position becomes (220, 460) and the box still covers 30 to 410
        // across and 300 to 620 up.
        area.RectTransform.AnchoredPosition += new Vector2(190, 160);
        var stick = area.AddComponent<ScrollCircle>();
        stick.Init(bg, icon, 1, 0);
        // A zero direction is shown as a stop. The tap action writes to the same label, so
        // whichever callback ran last is what shows.
        stick.SetChangeCallback(d => label.Value = d == Vector2.Zero ? "摇杆 Joystick: 停 (0, 0)" : $"摇杆 Joystick: 方向 ({d.X:0.00}, {d.Y:0.00})");
        stick.SetClickAction(() => label.Value = "摇杆 Joystick: 点击 tap");
    }

    private static void Animation(Page p, SceneObject root, string atlasName)
    {
        var box = p.Box("Animation", root, 30, 190, 380, 96, Panel);
        p.Label(box, "Label", 110, 30, 260, 36, "序列帧动画 Sprite animation", 18);
        var img = p.Sprite("Gem", box, 24, 16, 64, 64, "gem_00", Color.White);
        var anim = img.AddComponent<UISpriteAnimation>();
        // This has to be the name that the UISeams.SpriteDictionary hook answers to; the hook
        // gives null for any other.
        anim.AtlasName = atlasName;
        anim.framesPerSecond = 6;
        anim.namePrefix = "gem_";
    }

    private static void Inputs(Page p, SceneObject root)
    {
        var echo = p.Label(root, "Echo", 440, 520, 400, 60, "输入框 Input field: 点击后打字 click and type", 18);
        var name = p.Input(root, "NameInput", 440, 590, 400, 44, "输入中文或 Latin 文字…");
        // Length counts UTF-16 units: a common Chinese character counts as one, while an emoji
        // usually counts as two or more.
        name.OnValueChanged.AddListener(v => echo.Value = $"值 value: {v}  ({v.Length})");
        name.OnSubmit.AddListener(v => echo.Value = $"<color=#7CFC9AFF>提交 submitted:</color> {v}");
        var pass = p.Input(root, "PasswordInput", 440, 470, 400, 44, "密码 password (8)");
        pass.Content = InputField.ContentType.Password;
        // Keep this equal to the number shown in the placeholder above.
        pass.CharacterLimit = 8;
    }

    private static void DropdownList(Page p, SceneObject root)
    {
        var box = p.Box("Dropdown", root, 440, 410, 400, 44, Field);
        // The caption starts empty; RefreshShownValue below fills it once the options exist.
        var caption = p.Label(box, "Label", 48, 0, 330, 44, "", 18, TextAnchor.MiddleLeft, Ink);
        var icon = p.Sprite("Icon", box, 8, 6, 32, 32, "gem_00", Color.White);
        var dd = box.AddComponent<Dropdown>();
        (dd.CaptionText, dd.CaptionImage) = (caption, icon.GetComponent<Image>());
        dd.ItemColor = new Color(0.85f, 0.87f, 0.9f, 1);
        dd.ListColor = new Color(0.7f, 0.72f, 0.76f, 1);
        string[] names = { "红宝石 ruby", "翡翠 emerald", "蓝宝石 sapphire", "黄玉 topaz" };
        // The index completes the sprite name, option 2 taking gem_02, so this pattern gives
        // two-digit names for up to ten options.
        for (int i = 0; i < names.Length; i++) dd.Options.Add(new Dropdown.OptionData(names[i], p.GetSprite("gem_0" + i)));
        // The options went straight into the list, so the caption and icon are brought up to date
        // by one call after the loop.
        dd.RefreshShownValue();
        p.Label(root, "DropdownNote", 440, 372, 400, 30, "下拉框 Dropdown: 列表在最上层 list above all", 16);
    }

    private static void MaskedList(Page p, SceneObject root)
    {
        var view = p.Box("MaskedList", root, 440, 40, 370, 320, Panel);
        view.AddComponent<Mask>();
        var content = new SceneObject(view.Engine, "Content", rect: true);
        content.Transform.SetParent(view.Transform, false);
        var crt = content.RectTransform;
        // Anchored to the view's top edge at full width with its pivot at the top, so the column
        // hangs from the top and its extra height runs downwards.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        // Gives 506 + 110 + 66 + 16 = 698, against a view 320 high, so 378 units scroll. Nothing
        // here computes it from the rows: a change to the row count, either row height, the
        // spacing or the padding has to be repeated in this sum.
        crt.SizeDelta = new Vector2(0, 11 * 46 + 110 + 11 * 6 + 16); // the rows, the nested row, spacing and padding
        var column = content.AddComponent<VerticalLayoutGroup>();
        (column.Spacing, column.Padding, column.ChildForceExpandHeight) = (6, new RectOffset(8, 8, 8, 8), false);
        // Filled when the loop reaches index 2 and used without a null check after it, so the loop
        // must keep passing that index.
        VMScrollRect nested = null;
        for (int i = 0; i < 12; i++)
        {
            // The nested row takes the third place, so the visible numbers go from 2 to 4.
            if (i == 2) { nested = NestedRow(p, content); continue; }
            // Position and size are left at zero because the layout group places the rows; the
            // height comes from PreferredHeight.
            var row = p.Box($"Row{i}", content, 0, 0, 0, 0, i % 2 == 0 ? new Color(0.2f, 0.24f, 0.3f, 1) : new Color(0.17f, 0.2f, 0.25f, 1));
            row.AddComponent<LayoutElement>().PreferredHeight = 46;
            // Neither the row's image nor its label takes raycasts, so the pointer reaches the
            // masked view behind them, which carries the ScrollView.
            row.GetComponent<Image>().RaycastTarget = false;
            p.Label(row, "Text", 12, 0, 320, 46, $"遮罩列表 Masked list 第 {i + 1} 行 row", 17, TextAnchor.MiddleLeft);
        }
        var scroll = view.AddComponent<ScrollView>();
        (scroll.Content, scroll.Horizontal, scroll.MovementType) = (crt, false, ScrollView.Movement.Clamped);
        // The nested row is built before the outer scroll exists, so the link between them is made
        // here.
        nested.SetParentScroll(scroll);
        // A child of the root and not of the view, or the mask would clip it. The view ends at 440
        // + 370 = 810, which leaves a gap of 4.
        var track = p.Box("Scrollbar", root, 814, 40, 16, 320, new Color(0.2f, 0.2f, 0.24f, 1));
        var handle = p.Box("Handle", track, 0, 0, 0, 0, new Color(0.55f, 0.6f, 0.7f, 1));
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var bar = track.AddComponent<Scrollbar>();
        (bar.HandleRect, bar.Direction) = (handle.RectTransform, Scrollbar.ScrollDirection.BottomToTop);
        scroll.VerticalScrollbar = bar;
    }

    private static VMScrollRect NestedRow(Page p, SceneObject content)
    {
        var view = p.Box("NestedRow", content, 0, 0, 0, 0, new Color(0.25f, 0.22f, 0.3f, 1));
        // Counted as 110 in the content height that MaskedList adds up.
        view.AddComponent<LayoutElement>().PreferredHeight = 110;
        view.AddComponent<RectMask>();
        p.Label(view, "Note", 8, 78, 340, 28, "嵌套 Nested: 横向拖动 drag sideways", 15, TextAnchor.MiddleLeft);
        var strip = new SceneObject(view.Engine, "Strip", rect: true);
        strip.Transform.SetParent(view.Transform, false);
        var srt = strip.RectTransform;
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = Vector2.Zero;
        // Twelve gems at a pitch of 70 make 840, wider than the row's 354 (370 less 16 of
        // padding), so there is something to drag. The height of 76 ends just below the note at
        // 78.
        srt.SizeDelta = new Vector2(12 * 70, 76);
        strip.AddComponent<Image>().Color = new Color(0, 0, 0, 0.15f);
        // The last gem starts at 10 + 11 * 70 = 780 and ends at the strip's edge, 840. Gems take
        // no raycasts, so the strip's own faint image meets the pointer.
        for (int i = 0; i < 12; i++) p.Sprite($"Gem{i}", strip, 10 + i * 70, 8, 60, 60, "gem_0" + (i % 4), Color.White).GetComponent<Image>().RaycastTarget = false;
        var nested = view.AddComponent<VMScrollRect>();
        (nested.Content, nested.Vertical, nested.IsHorizontal, nested.MovementType) = (srt, false, true, ScrollView.Movement.Clamped);
        return nested;
    }

    /// <summary>
    /// Each effect sits on a label of its own, since a mesh effect works on the text of the object
    /// that carries it. Labels go down the panel by falling y, as positions count from the bottom.
    /// </summary>
    private static void Effects(Page p, SceneObject root)
    {
        var box = p.Box("Effects", root, 860, 40, 390, 580, Panel);
        p.Label(box, "Heading", 16, 530, 360, 40, "文字网格效果 Text mesh effects", 20);

        var under = p.Label(box, "Underline", 16, 470, 360, 60, "下划线 Underline\n两行都有 two lines", 20);
        under.SceneObject.AddComponent<TextUnderline>().UseCustomColor = true;
        under.SceneObject.GetComponent<TextUnderline>().CustomColor = new Color(1, 0.8f, 0.2f, 1);

        var grad = p.Label(box, "Gradient", 16, 400, 360, 50, "渐变 Gradient 色彩", 30);
        var g = grad.SceneObject.AddComponent<TextGradient>();
        (g.topColor, g.bottomColor) = (new Color32(255, 230, 80, 255), new Color32(255, 60, 60, 255));

        var outline = p.Label(box, "Outline", 16, 340, 360, 50, "描边 Outline 文字", 30, color: Color.White);
        var o = outline.SceneObject.AddComponent<CustomOutLine>();
        (o.effectColor, o.effectDistance) = (new Color(0.1f, 0.4f, 1f, 1), new Vector2(2, 2));

        var spacing = p.Label(box, "Spacing", 16, 280, 360, 50, "字距 Spacing", 24);
        spacing.SceneObject.AddComponent<TextSpacing>()._textSpacing = 8;

        var shadow = p.Label(box, "Shadow", 16, 230, 360, 40, "阴影 Shadow + 轮廓 Outline", 22);
        var sh = shadow.SceneObject.AddComponent<Shadow>();
        (sh.EffectColor, sh.EffectDistance) = (new Color(0, 0, 0, 1), new Vector2(3, -3));

        p.Label(box, "VerticalNote", 16, 190, 200, 30, "竖排 Vertical →", 18);
        var vertical = p.Label(box, "Vertical", 220, 10, 160, 210, "竖排文字\n从右到左", 24);
        vertical.SceneObject.AddComponent<TextVertical>();
    }

    /// <summary>Makes the page's objects: boxes placed by their lower-left corner in the parent, with the demo's font and atlas.</summary>
    private sealed class Page(FolderTemplateResources res, SceneObject root)
    {
        /// <summary>
        /// Read once when the helper is made, so a later change of DefaultFont doesn't reach this
        /// page; null when no font was found.
        /// </summary>
        private readonly Font font = res.DefaultFont;

        public Sprite GetSprite(string name) => res.GetSprite("demo/" + name);

        /// <summary>
        /// With anchors and pivot all at zero, AnchoredPosition is the lower-left corner and
        /// SizeDelta the real size. Without a colour no Image is added, so the object draws nothing
        /// itself and the caller can add its own graphic.
        /// </summary>
        public SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h, Color? color = null)
        {
            var o = new SceneObject(root.Engine, name, rect: true);
            o.Transform.SetParent(parent.Transform, false);
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x, y);
            if (color is { } c) o.AddComponent<Image>().Color = c;
            return o;
        }

        public SceneObject Sprite(string name, SceneObject parent, float x, float y, float w, float h, string sprite, Color color)
        {
            var o = Box(name, parent, x, y, w, h);
            var img = o.AddComponent<Image>();
            img.Sprite = GetSprite(sprite);
            img.Color = color;
            // A sprite with a border is drawn sliced, which keeps its corners unstretched at any
            // size. The null check lets a missing sprite through as a plain image.
            if (img.Sprite != null && img.Sprite.Border != Vector4.Zero) img.Type = Image.ImageType.Sliced;
            return o;
        }

        public Text Label(SceneObject parent, string name, float x, float y, float w, float h, string text, int size,
                          TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
        {
            var t = Box(name, parent, x, y, w, h).AddComponent<Text>();
            t.Font = font;
            t.FontSize = size;
            t.Alignment = align;
            t.Color = color ?? new Color(0.92f, 0.94f, 0.97f, 1);
            // No label takes raycasts, so text laid over a button, field or row doesn't block the
            // pointer from it.
            t.RaycastTarget = false;
            t.Value = text;
            return t;
        }

        public InputField Input(SceneObject parent, string name, float x, float y, float w, float h, string placeholder)
        {
            var box = Box(name, parent, x, y, w, h, Field);
            box.AddComponent<RectMask>();
            // Text and hint share one rectangle, inset by 10 on each side: a field 400 wide leaves
            // 380. The mask on the box clips text that outgrows it.
            var text = Label(box, "Text", 10, 0, w - 20, h, "", 20, TextAnchor.MiddleLeft, Ink);
            var hint = Label(box, "Placeholder", 10, 0, w - 20, h, placeholder, 18, TextAnchor.MiddleLeft, new Color(0.45f, 0.47f, 0.52f, 1));
            var field = box.AddComponent<InputField>();
            field.TextComponent = text;
            field.Placeholder = hint;
            return field;
        }
    }
}
