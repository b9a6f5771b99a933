/*
 * Drives an InputField through a UIFixture's keyboard, pointer and clipboard, and checks its text,
 * caret, selection, drawing and events. xUnit builds a new instance for each test, so the
 * constructor supplies a fresh field whose listeners log into three lists. Type and Press hand
 * input to the keyboard and then step the driver one frame, so the field has handled it before an
 * assertion reads state. A test has to call Focus before typing, since an unfocused field takes no
 * keys.
 */
using System.Numerics;
using Shell.Platform.UI;

namespace Shell.Tests.UI;

/// <summary>
/// A 300×40 field at (100, 100) with its text inset by 10: with the synthetic font at size 10 a
/// Latin letter is 6 wide and a CJK one 10, so letter i starts at screen x 110 + 6i.
/// </summary>
public sealed class InputFieldTests : IDisposable
{
    private readonly UIFixture f = new();
    private readonly InputField field;
    private readonly Text text, placeholder;
    private readonly List<string> changes = new(), submits = new(), ends = new();

    public InputFieldTests()
    {
        var box = f.Box("field", 100, 100, 300, 40);
        text = AddText(f.Box("Text", 10, 0, 280, 40, box, image: false));
        placeholder = AddText(f.Box("Placeholder", 10, 0, 280, 40, box, image: false));
        placeholder.Value = "输入 type here";
        field = box.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submits.Add);
        field.OnEndEdit.AddListener(ends.Add);
        f.Driver.Step();
    }

    private static Text AddText(SceneObject o)
    {
        var t = o.AddComponent<Text>();
        // The expected columns rest on this font and size; another pair would break the 6-unit
        // steps the pointer tests count in.
        t.Font = UIFixture.Font;
        t.FontSize = 10;
        return t;
    }

    public void Dispose() => f.Dispose();

    private KeyboardInput Keys => f.Engine.UI.Keyboard;

    private void Type(string s) { Keys.Type(s); f.Driver.Step(); }

    private void Press(EditKey k, int times = 1, KeyModifiers m = KeyModifiers.None)
    {
        // The presses are made before the single Step, so a repeated key is handled within one
        // frame.
        for (int i = 0; i < times; i++) Keys.Press(k, m);
        f.Driver.Step();
    }

    /// <summary>
    /// Clicks the text box's right edge (110 + 280) at mid-height (100 + 20). Short text ends left
    /// of that point, so the click also puts the caret at its end.
    /// </summary>
    private void Focus() => f.Click(390, 120);

    [Fact]
    public void Typing_inserts_at_the_caret_and_editing_keys_move_and_erase()
    {
        Assert.False(field.IsFocused);
        Type("ignored"); // not focused: the keyboard goes nowhere
        Assert.Equal("", field.Text);
        Focus();
        Assert.True(field.IsFocused);
        Type("héllo 世界");
        Assert.Equal("héllo 世界", field.Text);
        Assert.Equal(8, field.CaretPosition);
        // From 8 the caret goes to 6, so X lands before 世. Backspace then takes X and Delete takes
        // 世, which leaves 7 characters.
        Press(EditKey.Left, 2);
        Type("X");
        Assert.Equal("héllo X世界", field.Text);
        Press(EditKey.Backspace);
        Press(EditKey.Delete);
        Assert.Equal("héllo 界", field.Text);
        Press(EditKey.Home);
        Type("😀");
        Assert.Equal(2, field.CaretPosition); // one character of two UTF-16 units
        // One Left passes both UTF-16 units and the Delete below removes both; stopping at 1 would
        // split the pair.
        Press(EditKey.Left);
        Assert.Equal(0, field.CaretPosition);
        Press(EditKey.Delete);
        Press(EditKey.End);
        Assert.Equal(("héllo 界", 7), (field.Text, field.CaretPosition));
        Assert.Equal("héllo 界", text.Value);
        Assert.Equal(field.Text, changes[^1]);
    }

    [Fact]
    public void Shift_arrows_and_pointer_drags_select_and_typing_replaces_the_selection()
    {
        Focus();
        Type("abcdef");
        Press(EditKey.Left, 3, KeyModifiers.Shift);
        Assert.Equal("def", field.SelectedText);
        // The caret is at 3 and the other end of the selection at 6. Collapsing gives 3, where a
        // plain step left would give 2.
        Press(EditKey.Left); // without shift: to the selection's start
        Assert.Equal((3, false), (field.CaretPosition, field.HasSelection));

        // press between b and c, drag to between e and f
        f.Down(110 + 6 * 2 - 1, 120);
        // The press at 121 is nearest the boundary before c (122), and the drag ends at 141,
        // nearest the one before f (140). The second move alters y alone, so the column stays.
        f.Move(110 + 6 * 5 + 1, 120);
        f.Move(110 + 6 * 5 + 1, 121);
        f.Up(110 + 6 * 5 + 1, 121);
        Assert.Equal("cde", field.SelectedText);
        Type("XY");
        Assert.Equal("abXYf", field.Text);

        // the caret sits where the pointer pressed; shift-click extends from there
        f.Click(110 + 6 * 1 - 1, 120);
        Assert.Equal((1, false), (field.CaretPosition, field.HasSelection));
        // The modifier is held state on the keyboard, so it is cleared after the click. 135 is
        // nearest boundary 4 (134), which selects 1 to 4 of abXYf.
        Keys.Modifiers = KeyModifiers.Shift;
        f.Click(110 + 6 * 4 + 1, 120);
        Keys.Modifiers = KeyModifiers.None;
        Assert.Equal("bXY", field.SelectedText);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_within_the_limit()
    {
        field.CharacterLimit = 8;
        Focus();
        Type("hello");
        Press(EditKey.SelectAll);
        Press(EditKey.Copy);
        Assert.Equal("hello", f.Engine.UI.Clipboard.GetText());
        // End drops the selection first; pasting over it would give hello again instead of
        // appending.
        Press(EditKey.End);
        Press(EditKey.Paste); // only three fit
        Assert.Equal("hellohel", field.Text);
        Press(EditKey.Left, 3, KeyModifiers.Shift);
        Press(EditKey.Cut);
        Assert.Equal(("hello", "hel"), (field.Text, f.Engine.UI.Clipboard.GetText()));
        f.Engine.UI.Clipboard.SetText("a\nb");
        Press(EditKey.Paste); // a single line drops the line break
        Assert.Equal("helloab", field.Text);
        Type("123456");
        Assert.Equal("helloab1", field.Text);
    }

    /// <summary>
    /// Refused characters are skipped while later ones still go in: the integer keeps a minus at
    /// the front, the decimal keeps its first point, and Standard drops the control character but
    /// keeps space and punctuation.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3-", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b!c9_", "abc9")]
    [InlineData(InputField.ContentType.Standard, "a b!c\u0007", "a b!c")]
    public void Content_types_refuse_characters_they_do_not_take(InputField.ContentType type, string typed, string kept)
    {
        field.Content = type;
        Focus();
        Type(typed);
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void A_password_shows_mask_characters_and_never_reaches_the_clipboard()
    {
        field.Content = InputField.ContentType.Password;
        f.Engine.UI.Clipboard.SetText("before");
        Focus();
        Type("s3cr3t");
        Assert.Equal(("s3cr3t", "******"), (field.Text, text.Value));
        Press(EditKey.SelectAll);
        Press(EditKey.Copy);
        // Cut has to leave the text alone as well: erasing what the clipboard did not receive
        // would lose it.
        Press(EditKey.Cut);
        Assert.Equal(("before", "s3cr3t"), (f.Engine.UI.Clipboard.GetText(), field.Text));
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty()
    {
        Assert.True(placeholder.Enabled);
        // Assigned without focus or a frame step, so the setter itself has to switch the
        // placeholder.
        field.Text = "x";
        Assert.False(placeholder.Enabled);
        field.Text = "";
        Assert.True(placeholder.Enabled);
    }

    [Fact]
    public void Enter_submits_and_ends_a_single_line_edit_and_breaks_lines_in_a_multi_line_one()
    {
        Focus();
        Type("one");
        Press(EditKey.Enter);
        Assert.Equal(new[] { "one" }, submits);
        Assert.Equal(new[] { "one" }, ends);
        Assert.False(field.IsFocused);

        // The field still holds the first line and the click puts the caret after it, so Enter
        // adds a break at index 3 and submits nothing more.
        field.Lines = InputField.LineType.MultiLineNewline;
        Focus();
        Press(EditKey.Enter);
        Type("two");
        Assert.Equal("one\ntwo", field.Text);
        Assert.Single(submits);
        // With the break at index 3 the second line spans 4 to 7. Up from 7 goes to 3, and Down
        // from 0 goes to 4.
        Press(EditKey.Up);
        Assert.Equal(3, field.CaretPosition); // above "two"'s end: the end of "one"
        Press(EditKey.Home);
        Assert.Equal(0, field.CaretPosition);
        Press(EditKey.Down);
        Assert.Equal(4, field.CaretPosition);
        Press(EditKey.End);
        Assert.Equal(7, field.CaretPosition);
    }

    [Fact]
    public void A_long_single_line_slides_to_keep_the_caret_in_its_box()
    {
        var home = text.RectTransform.AnchoredPosition;
        Focus();
        Type(new string('x', 60)); // 360 wide in a 280-wide text box
        // 360 less 280 leaves 80 to slide left, which puts the caret at 110 + 360 - 80 = 390.
        Assert.Equal(home.X - 80, text.RectTransform.AnchoredPosition.X, 3);
        var caret = field.SceneObject.GetComponentInChildren<InputCaret>();
        var box = DrawGrouping.MeshBounds(caret.Mesh, caret.Transform.LocalToWorld);
        Assert.InRange((box.X + box.Z) / 2, 385, 391); // at the box's right edge (110 + 280)
        Press(EditKey.Home);
        Assert.Equal(home.X, text.RectTransform.AnchoredPosition.X, 3);
        f.Click(110 + 6 * 10 + 1, 120); // the pointer maps through the slid text: between x 10 and 11
        Assert.Equal(10, field.CaretPosition);
    }

    [Fact]
    public void The_caret_and_the_selection_are_drawn_where_the_characters_are()
    {
        var caret = field.SceneObject.GetComponentInChildren<InputCaret>();
        Focus();
        Type("abcd");
        Press(EditKey.Left);
        var m = caret.Mesh;
        Assert.Equal(4, m.Count);
        var box = DrawGrouping.MeshBounds(m, caret.Transform.LocalToWorld);
        Assert.Equal(110 + 18, (box.X + box.Z) / 2, 3); // centred on the caret, before "d"
        Press(EditKey.Left, 2, KeyModifiers.Shift);
        m = caret.Mesh;
        box = DrawGrouping.MeshBounds(m, caret.Transform.LocalToWorld);
        Assert.Equal((110 + 6f, 110 + 18f), (box.X, box.Z)); // "bc", no caret bar
        // After Escape neither bar nor highlight is left in the mesh, though "bc" was selected.
        Press(EditKey.Escape);
        Assert.Equal(0, caret.Mesh.Count);
    }
}
