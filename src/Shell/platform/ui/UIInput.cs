using System.Numerics;

namespace Shell.Platform.UI;

/// <summary>Pointer and navigation input for one frame, in screen pixels with y up from the bottom.</summary>
public sealed class UIInput
{
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Bit 0 primary, bit 1 secondary, bit 2 middle.</summary>
    public int Buttons { get; private set; }
    public Vector2 ScrollDelta { get; set; }
    public bool PointerPresent { get; private set; }
    public bool Submit { get; set; }
    public bool Cancel { get; set; }
    public Vector2 Move { get; set; }

    /// <summary>The host's (or a script's) pointer state for the coming frame.</summary>
    public void Feed(Vector2 position, int buttons, Vector2 scroll = default)
    {
        PointerPosition = position;
        Buttons = buttons;
        ScrollDelta = scroll;
        PointerPresent = true;
    }

    private readonly Queue<(Vector2 Position, int Buttons)> changes = new();
    private int lastSampled;
    private Vector2 lastPosition;

    /// <summary>Button changes sampled between frames and not yet fed.</summary>
    public int PendingChanges => changes.Count;

    /// <summary>
    /// A pointer sample taken between frames (a host reads its window several times a frame). Every
    /// change of the buttons is kept, so a press and release that both fall before the next frame
    /// still reach the event system as a press in one frame and a release in the next.
    /// </summary>
    public void Sample(Vector2 position, int buttons)
    {
        lastPosition = position;
        if (buttons == lastSampled) return;
        lastSampled = buttons;
        changes.Enqueue((position, buttons));
    }

    /// <summary>Feeds the oldest sampled change (at its position), or the latest position when none waits.</summary>
    public void FeedSampled(Vector2 scroll = default)
    {
        if (changes.TryDequeue(out var change)) Feed(change.Position, change.Buttons, scroll);
        else Feed(lastPosition, lastSampled, scroll);
    }

    public bool IsDown(int button) => (Buttons & (1 << button)) != 0;

    /// <summary>One-frame inputs are spent after the event system read them.</summary>
    internal void EndFrame()
    {
        ScrollDelta = Vector2.Zero;
        Submit = Cancel = false;
        Move = Vector2.Zero;
    }
}
