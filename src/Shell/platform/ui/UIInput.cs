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

    public bool IsDown(int button) => (Buttons & (1 << button)) != 0;

    /// <summary>One-frame inputs are spent after the event system read them.</summary>
    internal void EndFrame()
    {
        ScrollDelta = Vector2.Zero;
        Submit = Cancel = false;
        Move = Vector2.Zero;
    }
}
