using Raylib_cs;
using Shell.Platform.UI;

namespace Shell.Desktop.Input;

/// <summary>
/// The window's keys and typed characters as keyboard strokes for the engine's text widgets:
/// editing keys (pressed or held to repeat) with shift and control, the control shortcuts for
/// select all, copy, cut and paste, then the characters the system (and its input method) typed,
/// then Enter. The library queues keys and characters apart, so their order within a frame is lost;
/// a line typed and sent within one frame (a quick typist, an input method's commit) keeps its end.
/// </summary>
internal static class TextKeys
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] Editing =
    {
        (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right), (KeyboardKey.Up, EditKey.Up),
        (KeyboardKey.Down, EditKey.Down), (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Escape, EditKey.Escape), (KeyboardKey.Tab, EditKey.Tab),
    };

    private static readonly (KeyboardKey Key, EditKey Edit)[] Sending =
    {
        (KeyboardKey.Enter, EditKey.Enter), (KeyboardKey.KpEnter, EditKey.Enter),
    };

    private static readonly (KeyboardKey Key, EditKey Edit)[] Shortcuts =
    {
        (KeyboardKey.A, EditKey.SelectAll), (KeyboardKey.C, EditKey.Copy), (KeyboardKey.X, EditKey.Cut), (KeyboardKey.V, EditKey.Paste),
    };

    public static void Feed(KeyboardState input, KeyboardInput keyboard)
    {
        var mods = KeyModifiers.None;
        if (input.IsDown(KeyboardKey.LeftShift) || input.IsDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        bool control = input.IsDown(KeyboardKey.LeftControl) || input.IsDown(KeyboardKey.RightControl);
        if (control) mods |= KeyModifiers.Control;
        keyboard.Modifiers = mods;
        foreach (var (key, edit) in Editing)
            if (input.WasPressedOrRepeated(key)) keyboard.Press(edit, mods);
        if (control)
            foreach (var (key, edit) in Shortcuts)
                if (input.WasPressed(key)) keyboard.Press(edit, mods);
        foreach (var c in input.Typed) keyboard.TypeCharacter(c);
        foreach (var (key, edit) in Sending)
            if (input.WasPressedOrRepeated(key)) keyboard.Press(edit, mods);
    }
}

/// <summary>The desktop's clipboard through the window library.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
