namespace Packer;

/// <summary>A one-line progress bar on standard error, redrawn in place; silent when error output is not a console.</summary>
public sealed class ProgressBar
{
    private const int Width = 30;
    private readonly TextWriter writer;
    private readonly bool live;
    private int lastLength;

    public ProgressBar(TextWriter writer, bool live)
    {
        this.writer = writer;
        this.live = live;
    }

    public static ProgressBar ForConsole() => new(Console.Error, !Console.IsErrorRedirected);

    public void Report(int done, int total, string item)
    {
        if (!live || total <= 0) return;
        // The total is an estimate (banks and bundles added by an overlay are not counted ahead).
        done = Math.Clamp(done, 0, total);
        int filled = (int)((long)Width * done / total);
        var line = $"[{new string('#', filled)}{new string('-', Width - filled)}] {done * 100 / total,3}% {item}";
        if (line.Length > 100) line = line[..100];
        writer.Write("\r" + line + new string(' ', Math.Max(0, lastLength - line.Length)));
        lastLength = line.Length;
    }

    public void Finish()
    {
        if (!live || lastLength == 0) return;
        writer.Write("\r" + new string(' ', lastLength) + "\r");
        lastLength = 0;
    }
}
