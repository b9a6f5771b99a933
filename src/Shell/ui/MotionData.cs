namespace Shell.UI;

/// <summary>An item of a rich text: an inline sprite (type 1) or a strike-through text (type 2).</summary>
public class MotionData
{
    public const int Sprite = 1;
    public const int Strike = 2;

    /// <summary>For a sprite the key of its tag (atlas, "_", sprite name); for a strike-through text its text.</summary>
    public string key;
    public int type;

    public MotionData() { }

    public MotionData(string key, int type)
    {
        this.key = key;
        this.type = type;
    }
}
