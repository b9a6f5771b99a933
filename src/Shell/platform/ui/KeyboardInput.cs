namespace Shell.Platform.UI;

/// <summary>Editing keys a text widget understands; typed text comes as characters instead.</summary>
public enum EditKey { None, Left, Right, Up, Down, Home, End, Backspace, Delete, Enter, Escape, Tab, SelectAll, Copy, Cut, Paste }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2 }

/// <summary>One keyboard event: an editing key with its modifiers, or one typed character (a Unicode code point).</summary>
public readonly record struct KeyStroke(EditKey Key, KeyModifiers Modifiers, int Character)
{
    public bool IsCharacter => Key == EditKey.None && Character != 0;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
}

/// <summary>A component that takes the keyboard while it is the selected object.</summary>
public interface IKeyStrokeHandler : IUIEventHandler
{
    void OnKeyStroke(KeyStroke stroke);
}

/// <summary>
/// The keyboard for the coming frame, in the order things happened: the window feeds what it read
/// (characters as the system's input method composed them), a test types with <see cref="Type"/>.
/// The event system hands every stroke to the selected object, then the strokes are spent.
/// </summary>
public sealed class KeyboardInput
{
    private readonly List<KeyStroke> pending = new();

    public IReadOnlyList<KeyStroke> Pending => pending;

    /// <summary>Modifier keys held now (a shift-click extends a selection).</summary>
    public KeyModifiers Modifiers { get; set; }

    public void Press(EditKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (key != EditKey.None) pending.Add(new KeyStroke(key, modifiers, 0));
    }

    public void TypeCharacter(int codePoint)
    {
        if (codePoint > 0) pending.Add(new KeyStroke(EditKey.None, KeyModifiers.None, codePoint));
    }

    /// <summary>Every code point of the text as a typed character.</summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            TypeCharacter(cp);
        }
    }

    internal void Clear() => pending.Clear();
}

/// <summary>The system clipboard as text; the window puts in its own, headless runs keep one in memory.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}
