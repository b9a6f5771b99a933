using System.Globalization;

namespace Shell.Map;

/// <summary>Reads the block file text "width,height,data": one data character per cell, its low four bits the value.</summary>
public static class BlockFileParser
{
    public const string MismatchMessage = "阻挡宽高和数据数不匹配! width:{0} height:{1} length: {2}";

    /// <summary>The grid of <paramref name="text"/>, or null (logged) when the size does not fit the data.</summary>
    public static BlockGrid Parse(string text)
    {
        var parts = (text ?? "").Split(',');
        string widthText = parts[0];
        string heightText = parts.Length > 1 ? parts[1] : "";
        string data = parts.Length > 2 ? parts[2] : "";

        // A size that is not a number, or negative, cannot match any data: refuse it like a mismatch.
        bool sized = TryReadSize(widthText, out int width) & TryReadSize(heightText, out int height);
        if (!sized || (long)width * height != data.Length)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, MismatchMessage,
                sized ? width : widthText, sized ? height : heightText, data.Length));
            return null;
        }

        var cells = new MapCell[data.Length];
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                int i = c + r * width;
                cells[i] = new MapCell(c, r) { blockType = data[i] & 15 };
            }
        }
        return new BlockGrid(width, height, cells);
    }

    private static bool TryReadSize(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;
}
