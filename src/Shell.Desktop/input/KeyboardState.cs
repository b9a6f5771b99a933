using Raylib_cs;

namespace Shell.Desktop.Input;

/// <summary>What the keyboard reports at one poll.</summary>
public interface IKeySource
{
    /// <summary>The next key pressed since the last poll, or 0 when none is left.</summary>
    int NextPressed();
    /// <summary>The next character typed since the last poll (a Unicode code point), or 0 when none is left.</summary>
    int NextCharacter();
    bool IsDown(KeyboardKey key);
    bool IsRepeated(KeyboardKey key);
}

/// <summary>
/// The keyboard as frames see it, collected from every poll between them: keys pressed and repeated,
/// characters typed, and the keys held when the frame began. A key counts as held from its press until
/// a poll finds it up, so only the keys pressed in this window are asked about each poll.
/// </summary>
public sealed class KeyboardState(IKeySource source)
{
    private static readonly KeyboardKey[] RepeatingKeys =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up,
        KeyboardKey.Down, KeyboardKey.Home, KeyboardKey.End, KeyboardKey.Enter, KeyboardKey.KpEnter,
    };

    private readonly HashSet<KeyboardKey> pressing = new(), repeating = new(), down = new();
    private readonly List<int> typing = new();
    private readonly HashSet<KeyboardKey> pressed = new(), repeated = new(), held = new();
    private readonly List<int> typed = new();
    private readonly List<KeyboardKey> released = new();

    /// <summary>Keys pressed since the last frame.</summary>
    public bool WasPressed(KeyboardKey key) => pressed.Contains(key);
    public bool AnyKeyPressed => pressed.Count > 0;
    /// <summary>Keys pressed or repeated by holding since the last frame.</summary>
    public bool WasPressedOrRepeated(KeyboardKey key) => pressed.Contains(key) || repeated.Contains(key);
    /// <summary>Keys held down when this frame began.</summary>
    public bool IsDown(KeyboardKey key) => held.Contains(key);
    /// <summary>Characters typed since the last frame, in order.</summary>
    public IReadOnlyList<int> Typed => typed;

    /// <summary>Records what the last poll saw.</summary>
    public void Sample()
    {
        for (int k; (k = source.NextPressed()) != 0;)
        {
            pressing.Add((KeyboardKey)k);
            down.Add((KeyboardKey)k);
        }
        for (int c; (c = source.NextCharacter()) != 0;) typing.Add(c);
        foreach (var k in RepeatingKeys)
            if (source.IsRepeated(k)) repeating.Add(k);
        released.Clear();
        foreach (var k in down)
            if (!source.IsDown(k)) released.Add(k);
        foreach (var k in released) down.Remove(k);
    }

    /// <summary>Hands what was collected since the last frame to this frame.</summary>
    public void BeginFrame()
    {
        Swap(pressing, pressed);
        Swap(repeating, repeated);
        typed.Clear();
        typed.AddRange(typing);
        typing.Clear();
        held.Clear();
        held.UnionWith(down);
    }

    private static void Swap(HashSet<KeyboardKey> since, HashSet<KeyboardKey> frame)
    {
        frame.Clear();
        frame.UnionWith(since);
        since.Clear();
    }
}

/// <summary>The window library's keyboard.</summary>
internal sealed class WindowKeySource : IKeySource
{
    public int NextPressed() => Raylib.GetKeyPressed();
    public int NextCharacter() => Raylib.GetCharPressed();
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
}
