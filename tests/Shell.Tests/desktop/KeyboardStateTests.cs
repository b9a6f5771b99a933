using Raylib_cs;
using Shell.Desktop.Input;

namespace Shell.Tests.Desktop;

public class KeyboardStateTests
{
    /// <summary>A keyboard driven by the test: presses and characters queue up until the next poll drains them.</summary>
    private sealed class FakeKeys : IKeySource
    {
        public readonly Queue<int> Presses = new(), Characters = new();
        public readonly HashSet<KeyboardKey> Down = new(), Repeating = new();
        public readonly List<KeyboardKey> Asked = new();

        public void Press(KeyboardKey key) { Presses.Enqueue((int)key); Down.Add(key); }
        public int NextPressed() => Presses.Count > 0 ? Presses.Dequeue() : 0;
        public int NextCharacter() => Characters.Count > 0 ? Characters.Dequeue() : 0;
        public bool IsDown(KeyboardKey key) { Asked.Add(key); return Down.Contains(key); }
        public bool IsRepeated(KeyboardKey key) => Repeating.Contains(key);
    }

    [Fact]
    public void Presses_held_keys_and_text_reach_the_frame_that_follows_the_polls()
    {
        var keys = new FakeKeys();
        var state = new KeyboardState(keys);

        // Ctrl held; S pressed and released within the polls before one frame; two characters typed.
        keys.Press(KeyboardKey.LeftControl);
        keys.Press(KeyboardKey.S);
        keys.Characters.Enqueue('a');
        state.Sample();
        keys.Down.Remove(KeyboardKey.S);
        keys.Characters.Enqueue('文');
        state.Sample();
        state.BeginFrame();
        Assert.True(state.WasPressed(KeyboardKey.S));
        Assert.False(state.IsDown(KeyboardKey.S));
        Assert.True(state.WasPressed(KeyboardKey.LeftControl));
        Assert.True(state.IsDown(KeyboardKey.LeftControl));
        Assert.Equal(new[] { 'a', (int)'文' }, state.Typed.Select(c => (int)c));

        // The next frame: Ctrl still held but no longer pressed, nothing typed; a held arrow repeats.
        keys.Repeating.Add(KeyboardKey.Left);
        state.Sample();
        state.BeginFrame();
        Assert.True(state.IsDown(KeyboardKey.LeftControl));
        Assert.False(state.WasPressed(KeyboardKey.LeftControl));
        Assert.False(state.AnyKeyPressed);
        Assert.Empty(state.Typed);
        Assert.True(state.WasPressedOrRepeated(KeyboardKey.Left));
        Assert.False(state.WasPressed(KeyboardKey.Left));

        // Released between frames: up at the next frame; a poll only asks about keys it saw pressed.
        keys.Down.Clear();
        keys.Repeating.Clear();
        keys.Asked.Clear();
        state.Sample();
        state.BeginFrame();
        Assert.False(state.IsDown(KeyboardKey.LeftControl));
        Assert.False(state.WasPressedOrRepeated(KeyboardKey.Left));
        Assert.Equal(new[] { KeyboardKey.LeftControl }, keys.Asked);
        keys.Asked.Clear();
        state.Sample();
        Assert.Empty(keys.Asked);
    }

    [Fact]
    public void Held_state_is_the_one_at_the_start_of_the_frame_not_of_later_polls()
    {
        var keys = new FakeKeys();
        var state = new KeyboardState(keys);
        keys.Press(KeyboardKey.Up);
        state.Sample();
        state.BeginFrame();
        // A poll during the frame (the host samples after drawing) sees the release; the frame does not.
        keys.Down.Remove(KeyboardKey.Up);
        state.Sample();
        Assert.True(state.IsDown(KeyboardKey.Up));
        state.BeginFrame();
        Assert.False(state.IsDown(KeyboardKey.Up));
    }

    // The characters typed and the Enter that sends them within one frame: the line is sent whole.
    [Fact]
    public void A_line_typed_and_sent_within_one_frame_keeps_its_last_characters()
    {
        var keys = new FakeKeys();
        var state = new KeyboardState(keys);
        foreach (var c in "hi") keys.Characters.Enqueue(c);
        keys.Press(KeyboardKey.Enter);
        state.Sample();
        state.BeginFrame();
        var keyboard = new Shell.Platform.UI.KeyboardInput();
        TextKeys.Feed(state, keyboard);
        Assert.Equal(new[] { "h", "i", "Enter" },
            keyboard.Pending.Select(k => k.IsCharacter ? char.ConvertFromUtf32(k.Character) : k.Key.ToString()));
    }
}
