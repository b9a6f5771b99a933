/*
 * Keeps an editable string with a caret and selection, and mirrors it into a text component.
 * Pointer and key handlers turn input into a new caret index or an edit; typed, pasted and erased
 * text goes through Replace, and text set by code through SetText. Changed restarts the blink,
 * calls UpdateDisplay and raises OnValueChanged if the text changed. Focus starts in
 * ActivateInputField and ends in DeactivateInputField, which raises OnEndEdit. Caret geometry
 * comes from the text component's generated layout, whose character indexes are used as indexes
 * into the string.
 */
using System.Numerics;
using System.Text;

namespace Shell.Platform.UI;

/// <summary>
/// An editable text: a caret, a selection made with the pointer or shift and the arrow keys,
/// copy, cut and paste through the clipboard, a character limit, content types (a password shows
/// only mask characters), a placeholder while empty, and value-changed, submit and end-edit events.
/// Typed characters come from the keyboard of the engine's user-interface input.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IKeyStrokeHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    private string text = "";
    private Text textComponent;
    private InputCaret caret;
    /// <summary>
    /// caretPos is the end that moves and anchorPos the end that stays; the selection lies between
    /// them and is empty when they are equal. Both count UTF-16 units.
    /// </summary>
    private int caretPos, anchorPos;
    private bool focused;
    private double blinkStart;
    private float scrollX;
    /// <summary>
    /// The text's unscrolled position, taken once at the first single-line LateUpdate; later
    /// positions are this minus scrollX.
    /// </summary>
    private Vector2? textHome;

    public Text TextComponent
    {
        get => textComponent;
        // Markup has to stay plain characters, because layout indexes stand for indexes into the
        // string.
        set { textComponent = value; if (value != null) value.SupportRichText = false; UpdateDisplay(); }
    }

    public Graphic Placeholder { get; set; }
    public ContentType Content { get; set; } = ContentType.Standard;
    public LineType Lines { get; set; } = LineType.SingleLine;
    /// <summary>Most UTF-16 characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => focused;
    public bool MultiLine => Lines != LineType.SingleLine;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Caret index in the text (UTF-16 units); setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => caretPos;
        set { caretPos = anchorPos = Clamp(value); Changed(false); }
    }

    public int SelectionStart => Math.Min(caretPos, anchorPos);
    public int SelectionEnd => Math.Max(caretPos, anchorPos);
    public bool HasSelection => caretPos != anchorPos;
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The string the text component shows: the text, or mask characters for a password.</summary>
    public string DisplayText => Content == ContentType.Password ? new string(AsteriskChar, text.Length) : text;

    /// <summary>Whether the caret bar is drawn this frame (focused and in the visible half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0) return true;
            // Changed resets blinkStart, so the caret shows at once after typing or moving; at
            // 0.85 it is visible for the first 0.425 seconds of each cycle.
            double phase = (Engine.Clock.UnscaledTime - blinkStart) % CaretBlinkRate;
            return phase < CaretBlinkRate / 2;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<Text>(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends the edit, so OnEndEdit is raised here too.
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void LateUpdate() => KeepCaretInView();

    /// <summary>
    /// A single line longer than its box slides sideways so the caret stays inside; the box (or a
    /// mask on the field) clips what slid out. Multi-line text wraps instead.
    /// </summary>
    private void KeepCaretInView()
    {
        if (MultiLine || textComponent?.RectTransform is not { } rt) return;
        textHome ??= rt.AnchoredPosition;
        textComponent.Rebuild();
        var r = rt.Rect;
        float x = CaretLocal(caretPos).X, end = CaretLocal(text.Length).X;
        // With a box from 0 to 100, a caret at 130 sets scrollX to 30; moving it back to 20 is
        // left of 0 + 30, so scrollX becomes 20.
        if (x > r.XMax + scrollX) scrollX = x - r.XMax;
        else if (x < r.XMin + scrollX) scrollX = x - r.XMin;
        // Keeps the text from sliding further than its end needs: with the end at 110 and a box
        // from 0 to 100 the limit is 10, and text that fits returns to 0.
        scrollX = Math.Clamp(scrollX, 0, Math.Max(0, end - r.XMax));
        var at = textHome.Value - new Vector2(scrollX, 0);
        if (rt.AnchoredPosition == at) return;
        rt.AnchoredPosition = at;
        // Moves the caret in the same frame even if its own LateUpdate has already run.
        caret?.Follow();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Engine.UI.EventSystem?.SetSelectedGameObject(SceneObject);
        // Selecting the object can call OnSelect, which activates the field itself; the work below
        // must then not run twice.
        if (focused) return;
        focused = true;
        caretPos = anchorPos = text.Length;
        Changed(false);
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event so that a listener which deactivates the field again returns at
        // once.
        focused = false;
        anchorPos = caretPos;
        Changed(false);
        OnEndEdit.Invoke(text);
    }

    public void SelectAll()
    {
        anchorPos = 0;
        caretPos = text.Length;
        Changed(false);
    }

    public override void OnSelect(UIEventRecord e)
    {
        base.OnSelect(e);
        if (!focused && IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect(UIEventRecord e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    public void OnUpdateSelected(UIEventRecord e) { }

    // ---- pointer ----

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Activation puts both ends of the selection at the end of the text, so it must come
        // before the pressed index is stored.
        if (!focused) ActivateInputField();
        int at = IndexAt(e.Position, e.PressEventCamera);
        bool extend = (Engine.UI.Keyboard.Modifiers & KeyModifiers.Shift) != 0;
        caretPos = at;
        if (!extend) anchorPos = at;
        Changed(false);
    }

    public void OnPointerClick(PointerEvent e) { }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!focused || e.Button != PointerButton.Left) return;
        // Only caretPos moves, so the selection runs from the anchor left by the press.
        caretPos = IndexAt(e.Position, e.PressEventCamera);
        Changed(false);
    }

    public void OnEndDrag(PointerEvent e) { }

    /// <summary>The caret index nearest a screen point.</summary>
    public int IndexAt(Vector2 screen, Camera camera = null)
    {
        var t = textComponent;
        if (t == null || !UIGeometry.ScreenPointToLocalPoint(t.RectTransform, screen, camera, out var local)) return caretPos;
        t.Rebuild();
        float ppu = t.PixelsPerUnit;
        var gen = t.DrawingGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        if (lines.Count == 0 || chars.Count == 0) return 0;
        float py = local.Y * ppu, px = local.X * ppu;
        int line = lines.Count - 1;
        // Lines run from top to bottom, so the first whose bottom edge is below the point is
        // taken; a point under them all keeps the last.
        for (int i = 0; i < lines.Count; i++)
            if (py > lines[i].TopY - lines[i].Height) { line = i; break; }
        int start = lines[line].StartCharIndex;
        int end = line + 1 < lines.Count ? lines[line + 1].StartCharIndex : chars.Count - 1;
        for (int i = start; i < end; i++)
        {
            if (i + 1 < end && text.Length > i && text[i] == '\n') return i;
            var c = chars[i];
            // The nearer side of a character wins: one at 10 and 8 wide gives i for 13 and the
            // next index for 15.
            if (px < c.CursorPos.X + c.CharWidth / 2) return Clamp(i);
        }
        // past the end of the line: before its line break, or at its end
        return Clamp(end > start && end - 1 < text.Length && text[end - 1] == '\n' ? end - 1 : end);
    }

    // ---- keyboard ----

    public void OnKeyStroke(KeyStroke k)
    {
        if (!focused || !IsInteractable()) return;
        if (k.IsCharacter) { if (!ReadOnly) Insert(char.ConvertFromUtf32(k.Character)); return; }
        switch (k.Key)
        {
            // Without shift, an arrow key on a selection closes it at that side instead of moving
            // one character on.
            case EditKey.Left: Move(HasSelection && !k.Shift ? SelectionStart : Step(caretPos, -1), k.Shift); break;
            case EditKey.Right: Move(HasSelection && !k.Shift ? SelectionEnd : Step(caretPos, +1), k.Shift); break;
            case EditKey.Home: Move(MultiLine ? LineStart(caretPos) : 0, k.Shift); break;
            case EditKey.End: Move(MultiLine ? LineEnd(caretPos) : text.Length, k.Shift); break;
            case EditKey.Up: Move(MultiLine ? VerticalNeighbour(-1) : 0, k.Shift); break;
            case EditKey.Down: Move(MultiLine ? VerticalNeighbour(+1) : text.Length, k.Shift); break;
            case EditKey.Backspace: if (!ReadOnly) Erase(-1); break;
            case EditKey.Delete: if (!ReadOnly) Erase(+1); break;
            case EditKey.SelectAll: SelectAll(); break;
            case EditKey.Copy: if (Content != ContentType.Password && HasSelection) Engine.UI.Clipboard.SetText(SelectedText); break;
            case EditKey.Cut:
                if (Content == ContentType.Password || !HasSelection || ReadOnly) break;
                Engine.UI.Clipboard.SetText(SelectedText);
                Replace("");
                break;
            case EditKey.Paste: if (!ReadOnly) Insert(Engine.UI.Clipboard.GetText() ?? ""); break;
            case EditKey.Enter:
                // A read-only field doesn't take the line break, so Enter submits there even in
                // MultiLineNewline.
                if (Lines == LineType.MultiLineNewline && !ReadOnly) { Insert("\n"); break; }
                OnSubmit.Invoke(text);
                // Clearing the selected object leads to OnDeselect, so OnEndEdit follows OnSubmit;
                // MultiLineSubmit keeps the focus.
                if (Lines == LineType.SingleLine) Engine.UI.EventSystem?.SetSelectedGameObject(null);
                break;
            case EditKey.Escape: Engine.UI.EventSystem?.SetSelectedGameObject(null); break;
        }
    }

    private void Move(int to, bool extend)
    {
        caretPos = Clamp(to);
        if (!extend) anchorPos = caretPos;
        Changed(false);
    }

    private void Erase(int dir)
    {
        if (HasSelection) { Replace(""); return; }
        int other = Step(caretPos, dir);
        if (other == caretPos) return;
        // Selects the one character to go, so that Replace erases it like a selection.
        anchorPos = other;
        Replace("");
    }

    /// <summary>Types text at the caret over the selection: characters the content type refuses are dropped, the rest cut to the limit.</summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        int at = SelectionStart;
        // The selected characters are about to go, so neither the limit nor the content type
        // counts them.
        string rest = text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            string unit = pair ? typed.Substring(i, 2) : c.ToString();
            // Steps over the second half before any test, so a refused pair is dropped whole.
            if (pair) i++;
            // Each character is tested against the text with those accepted so far: "1.2.3" pasted
            // into an empty DecimalNumber field becomes "1.23".
            if (!Accepts(c, rest.Insert(at, sb.ToString()), at + sb.Length)) continue;
            // Stops in front of a pair that would be split: with a limit of 5 and 4 characters
            // there, its 2 units would make 6.
            if (CharacterLimit > 0 && rest.Length + sb.Length + unit.Length > CharacterLimit) break;
            sb.Append(unit);
        }
        if (sb.Length == 0 && !HasSelection) return;
        Replace(sb.ToString());
    }

    private bool Accepts(char c, string current, int at)
    {
        if (c == '\n') return Lines == LineType.MultiLineNewline && Content != ContentType.IntegerNumber && Content != ContentType.DecimalNumber;
        if (char.IsControl(c) || char.IsLowSurrogate(c) && at == 0) return false;
        switch (Content)
        {
            case ContentType.IntegerNumber:
                // A minus is taken only as the first character and only once, so typing one at
                // index 0 of "-5" is refused.
                return char.IsAsciiDigit(c) || c == '-' && at == 0 && !current.StartsWith('-');
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || c == '-' && at == 0 && !current.StartsWith('-') || c == '.' && !current.Contains('.');
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    private void Replace(string with)
    {
        int s = SelectionStart;
        text = text.Remove(s, SelectionEnd - s).Insert(s, with);
        // Setting both ends closes the selection behind the new text: "X" over 1 to 3 of "hello"
        // gives "hXlo" with the caret at 2.
        caretPos = anchorPos = s + with.Length;
        Changed(true);
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // An equal value raises no event, so a listener that writes the same text back doesn't
        // loop.
        if (value == text) return;
        text = value;
        caretPos = Clamp(caretPos);
        anchorPos = Clamp(anchorPos);
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Changed(bool valueChanged)
    {
        blinkStart = Engine?.Clock.UnscaledTime ?? 0;
        // The display is updated before the event, so listeners find the text component already in
        // step.
        UpdateDisplay();
        if (valueChanged) OnValueChanged.Invoke(text);
    }

    private void UpdateDisplay()
    {
        if (textComponent != null)
        {
            // The mask has one character per UTF-16 unit, so caret indexes mean the same in a
            // password as in plain text.
            textComponent.Value = DisplayText;
            textComponent.HorizontalOverflow = MultiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        EnsureCaret();
        caret?.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        // Called on each display update, so the caret is made at the first one that finds a text
        // component after Awake; until then the calls do nothing.
        if (caret != null || textComponent == null || SceneObject == null || !Awoken) return;
        caret = InputCaret.Create(this, textComponent);
    }

    // ---- caret geometry ----

    private int Clamp(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        // An index between the halves of a pair moves to its front: "a" and a pair make 3 units,
        // and 2 becomes 1.
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i--;
        return i;
    }

    /// <summary>One character on, keeping surrogate pairs whole.</summary>
    private int Step(int from, int dir)
    {
        int to = Math.Clamp(from + dir, 0, text.Length);
        if (dir < 0 && to > 0 && char.IsLowSurrogate(text[to]) && char.IsHighSurrogate(text[to - 1])) to--;
        if (dir > 0 && to < text.Length && char.IsLowSurrogate(text[to]) && char.IsHighSurrogate(text[to - 1])) to++;
        return to;
    }

    private int LineOf(int index)
    {
        var lines = textComponent?.DrawingGenerator.Lines;
        if (lines == null || lines.Count == 0) return 0;
        int l = 0;
        // The last line starting at or before the index wins, so the first index of a wrapped line
        // belongs to that line.
        for (int i = 0; i < lines.Count; i++) if (lines[i].StartCharIndex <= index) l = i;
        return l;
    }

    private int LineStart(int index)
    {
        var lines = textComponent?.DrawingGenerator.Lines;
        return lines == null || lines.Count == 0 ? 0 : lines[LineOf(index)].StartCharIndex;
    }

    private int LineEnd(int index)
    {
        var lines = textComponent?.DrawingGenerator.Lines;
        if (lines == null || lines.Count == 0) return text.Length;
        int l = LineOf(index);
        if (l + 1 >= lines.Count) return text.Length;
        int next = lines[l + 1].StartCharIndex;
        // The caret stops in front of a line break: in "ab\ncd" the next line starts at 3 and the
        // first line ends at 2.
        return next > 0 && text[next - 1] == '\n' ? next - 1 : next;
    }

    private int VerticalNeighbour(int dir)
    {
        var t = textComponent;
        if (t == null) return caretPos;
        t.Rebuild();
        var lines = t.DrawingGenerator.Lines;
        int l = LineOf(caretPos) + dir;
        if (l < 0) return 0;
        if (l >= lines.Count) return text.Length;
        var (x, _, _) = CaretLocal(caretPos);
        // Aims at the middle height of the target line at the caret's x, and lets IndexAt find the
        // nearest character there.
        var p = new Vector2(x, (lines[l].TopY - lines[l].Height / 2f) / t.PixelsPerUnit);
        return IndexAt(new Vector2(t.Transform.TransformPoint(new Vector3(p, 0)).X, t.Transform.TransformPoint(new Vector3(p, 0)).Y));
    }

    /// <summary>Where the caret at an index stands in the text's local units: x, the line's top and its height.</summary>
    public (float X, float Top, float Height) CaretLocal(int index)
    {
        var t = textComponent;
        if (t == null) return default;
        var gen = t.DrawingGenerator;
        float ppu = t.PixelsPerUnit;
        var chars = gen.Characters;
        var lines = gen.Lines;
        // With no layout to read, the caret stands where the alignment would put the first
        // character, one font size high.
        if (chars.Count == 0 || lines.Count == 0)
        {
            var r = t.RectTransform.Rect;
            float h = t.FontSize;
            float x = t.Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? r.Center.X
                    : t.Alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? r.XMax : r.XMin;
            // Relies on the alignments being numbered three to a row, upper row first: 0 to 2
            // upper, 3 to 5 middle, 6 to 8 lower.
            float top = (int)t.Alignment / 3 == 0 ? r.YMax : (int)t.Alignment / 3 == 1 ? r.Center.Y + h / 2 : r.YMin + h;
            return (x, top, h);
        }
        int i = Math.Min(index, chars.Count - 1);
        var line = lines[LineOf(i)];
        return (chars[i].CursorPos.X / ppu, line.TopY / ppu, line.Height / ppu);
    }
}
