using System.Numerics;

namespace Shell.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything a layout depends on besides the string. Extent and pivot are in local units.</summary>
public struct TextLayoutSettings : IEquatable<TextLayoutSettings>
{
    public Font Font;
    public int FontSize;
    public float LineSpacing;
    public Color Color;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Vector2 Extent;
    public Vector2 Pivot;
    /// <summary>Pixels per local unit (the canvas scale).</summary>
    public float ScaleFactor;

    public static TextLayoutSettings Default(Font font, int fontSize = 14) => new()
    {
        Font = font, FontSize = fontSize, LineSpacing = 1f, Color = Color.White, RichText = true,
        Alignment = TextAnchor.UpperLeft, HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate, Extent = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f), ScaleFactor = 1f,
    };

    public bool Equals(TextLayoutSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && LineSpacing == o.LineSpacing && Color == o.Color &&
        RichText == o.RichText && Alignment == o.Alignment && HorizontalOverflow == o.HorizontalOverflow &&
        VerticalOverflow == o.VerticalOverflow && Extent == o.Extent && Pivot == o.Pivot && ScaleFactor == o.ScaleFactor;

    public override bool Equals(object obj) => obj is TextLayoutSettings s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(FontSize, Extent, Alignment);
}

/// <summary>A laid-out line: index of its first character, height in pixels, y of its top edge.</summary>
public readonly record struct TextLine(int StartCharIndex, int Height, float TopY);

/// <summary>A laid-out character: the top-left corner of its cell and its advance, in pixels.</summary>
public readonly record struct TextChar(Vector2 CursorPos, float CharWidth);
