/*
 * Keeps a ring of per-frame timings split into kinds and draws them as a stacked graph, with a
 * legend and a table of the objects scripts hold. Toggle switches profiling in the script
 * environment and takes the baseline counts, Record stores one frame's figures, and Draw reads
 * what those two left. The environment is looked up afresh on each call, because it can be missing
 * or replaced while the overlay is open.
 */
using System.Numerics;
using Raylib_cs;
using Shell.Platform.Lua;
using Shell.Script;
using Color = Raylib_cs.Color;

namespace Shell.Desktop.Render;

/// <summary>
/// The team's overlay (F3): where each of the last few seconds of frames went — engine, the script
/// calls by kind, drawing — the script heap, and the native objects scripts hold by type with the
/// change since the overlay opened. F4 writes the full handle list with the script lines that took
/// each handle. While closed nothing is timed or tracked.
/// </summary>
public sealed class ProfilerOverlay
{
    private const int History = 300; // five seconds at 60 frames a second
    /// <summary>
    /// A new kind needs a name, a colour and a value stored in Record, since the graph and the
    /// legend index all three by kind.
    /// </summary>
    private const int Kinds = 6;     // engine, Update, LateUpdate, ListenerToc, other script calls, drawing
    private static readonly string[] KindNames = { "engine", "Update", "LateUpdate", "ListenerToc", "callbacks", "drawing" };
    private static readonly Color[] KindColors =
    {
        new(120, 130, 150, 255), new(90, 200, 120, 255), new(60, 160, 220, 255),
        new(230, 180, 60, 255), new(200, 110, 220, 255), new(230, 90, 80, 255),
    };

    private readonly double[,] samples = new double[History, Kinds];
    private readonly double[] scriptMs = new double[4];
    private readonly string dataDir;
    /// <summary>
    /// The coming frame is written at next, and count slots hold data, so the newest sample sits at
    /// next - 1 and the oldest at next - count, wrapped by History.
    /// </summary>
    private int next, count;
    private Dictionary<string, int> openedWith = new();
    private string lastReport;
    /// <summary>
    /// The environment Record last took a baseline from; meeting a different one makes it switch
    /// profiling on there and count again.
    /// </summary>
    private LuaEnv tracked;

    public ProfilerOverlay(string dataDir) { this.dataDir = dataDir; }

    public bool Visible { get; private set; }

    public void Toggle()
    {
        Visible = !Visible;
        var env = Env;
        if (env != null)
        {
            env.Profile.Enabled = Visible;
            if (Visible) env.TrackHandleOrigins = true;
        }
        if (Visible)
        {
            // Emptying count is enough to drop the samples of an earlier opening: readers step
            // back from next by at most count, so next can stay where it is.
            count = 0;
            openedWith = Counts(env);
        }
    }

    /// <summary>One frame's figures: the engine step and the drawing, in milliseconds.</summary>
    public void Record(double tickMs, double drawMs)
    {
        if (!Visible) return;
        var env = Env;
        if (env != null && env != tracked)
        {
            // The script host started (or restarted) while the overlay was open.
            tracked = env;
            env.Profile.Enabled = true;
            env.TrackHandleOrigins = true;
            openedWith = Counts(env);
        }
        // Cleared first so that a frame without a script environment stores zeros, not the times
        // of the frame before.
        Array.Clear(scriptMs);
        env?.Profile.TakeFrame(scriptMs);
        double scripts = scriptMs[0] + scriptMs[1] + scriptMs[2] + scriptMs[3];
        // Script time is taken out of the tick so the stack doesn't count it twice: a 12 ms tick
        // with 5 ms of scripts leaves 7 ms for the engine. The floor stops a negative figure when
        // the scripts add up to more than the tick.
        samples[next, 0] = Math.Max(0, tickMs - scripts);
        for (int i = 0; i < 4; i++) samples[next, i + 1] = scriptMs[i];
        samples[next, 5] = drawMs;
        next = (next + 1) % History;
        count = Math.Min(History, count + 1);
    }

    /// <summary>F4: the full list of held handles to a file in the data directory.</summary>
    public string WriteHandleReport()
    {
        var env = Env;
        if (env == null) return lastReport = "no script host running";
        var dir = Path.Combine(dataDir ?? ".", "reports");
        Directory.CreateDirectory(dir);
        // The name is exact to the second, so a second report within the same second replaces the
        // first.
        var path = Path.Combine(dir, "handles-" + DateTime.Now.ToString("yyyyMMdd-HHmmss") + ".txt");
        File.WriteAllText(path, env.HandleReportText());
        return lastReport = "handle report: " + path;
    }

    public void Draw(int width, int height)
    {
        // Comes before the visibility check, so a failed reload shows even while the overlay is
        // closed.
        DrawReloadError(width);
        if (!Visible) return;
        var env = Env;
        var counts = env?.HandleCounts() ?? Array.Empty<(string Type, int Count)>();
        int rows = Math.Min(counts.Count, 12);
        // With 12 rows the panel wants 268 + 12 * 16 = 460 pixels, less in a short window. The sum
        // repeats the offsets used below, so a changed row height must change here too.
        int w = Math.Min(560, width - 20), h = Math.Min(32 + 120 + 8 + 3 * 18 + 8 + 22 + rows * 16 + 24, height - 20);
        int x = width - w - 10, y = 10;
        Raylib.DrawRectangle(x, y, w, h, new Color(10, 12, 16, 225));
        Raylib.DrawRectangleLines(x, y, w, h, new Color(90, 100, 120, 255));
        Raylib.DrawText("F3 profiler   F4 write handle report", x + 10, y + 8, 16, Color.White);

        int gx = x + 10, gy = y + 32, gw = w - 20, gh = 120;
        DrawGraph(gx, gy, gw, gh);
        int ly = gy + gh + 8;
        for (int k = 0; k < Kinds; k++)
        {
            var (last, avg) = Figures(k);
            // Two columns filled row by row: kind 3 lands in the right column of the second row.
            int lx = gx + (k % 2) * (gw / 2), row = ly + (k / 2) * 18;
            Raylib.DrawRectangle(lx, row + 3, 10, 10, KindColors[k]);
            Raylib.DrawText($"{KindNames[k]} {last:0.00} / {avg:0.00} ms", lx + 14, row, 14, Color.RayWhite);
        }

        int ty = ly + 3 * 18 + 8;
        if (env == null)
        {
            Raylib.DrawText("scripts not started", gx, ty, 16, Color.Gray);
            return;
        }
        Raylib.DrawText($"script memory {env.MemoryBytes / 1024.0:0} KiB   native objects held {counts.Sum(c => c.Count)}", gx, ty, 16, Color.White);
        ty += 22;
        foreach (var (type, n) in counts.Take(rows))
        {
            // A type absent from the baseline counts as zero then, so 3 objects of a new type show
            // as +3.
            int delta = n - openedWith.GetValueOrDefault(type);
            var color = delta > 0 ? new Color(240, 200, 80, 255) : Color.RayWhite;
            Raylib.DrawText($"{n,6}  {(delta == 0 ? "" : delta.ToString("+0;-0")),6}  {type}", gx, ty, 14, color);
            ty += 16;
        }
        if (lastReport != null) Raylib.DrawText(lastReport, gx, y + h - 20, 12, Color.Gray);
    }

    private void DrawGraph(int x, int y, int w, int h)
    {
        Raylib.DrawRectangle(x, y, w, h, new Color(24, 28, 36, 255));
        const double scaleMs = 33.3; // two frames at 60 a second fill the graph
        double frameLine = h - h * (16.7 / scaleMs);
        Raylib.DrawLine(x, y + (int)frameLine, x + w, y + (int)frameLine, new Color(90, 90, 90, 255));
        float barW = (float)w / History;
        for (int i = 0; i < count; i++)
        {
            // Oldest sample first: with next at 5 and a full ring, i = 0 gives slot 5, the one to
            // be overwritten next. Adding History keeps the remainder from going negative.
            int slot = (next - count + i + History) % History;
            // A ring not yet full is drawn against the right edge, so the newest frame stays in
            // the same place.
            float bx = x + (History - count + i) * barW;
            double top = h;
            for (int k = 0; k < Kinds; k++)
            {
                // Kinds stack upwards from the bottom, and each is cut to the space left: 10 ms
                // takes about 36 of 120 pixels, and a frame over 33.3 ms stops at the top edge.
                double px = Math.Min(top, samples[slot, k] / scaleMs * h);
                if (px <= 0) continue;
                top -= px;
                Raylib.DrawRectangleV(new Vector2(bx, y + (float)top), new Vector2(Math.Max(1, barW), (float)px), KindColors[k]);
            }
        }
    }

    private (double Last, double Average) Figures(int kind)
    {
        // Without samples the average would divide by zero.
        if (count == 0) return (0, 0);
        double sum = 0;
        for (int i = 0; i < count; i++) sum += samples[(next - 1 - i + History) % History, kind];
        return (samples[(next - 1 + History) % History, kind], sum / count);
    }

    private static void DrawReloadError(int width)
    {
        var error = MainLua.Exists ? MainLua.Instance.LastReloadError : null;
        if (error == null) return;
        Raylib.DrawRectangle(0, 0, width, 44, new Color(120, 20, 20, 235));
        Raylib.DrawText("script reload failed, the old code keeps running:", 10, 4, 16, Color.White);
        Raylib.DrawText(error.Split('\n')[0], 10, 24, 14, new Color(255, 220, 220, 255));
    }

    /// <summary>
    /// Null when there is no script host or its environment is missing or disposed, so callers need
    /// only a null check.
    /// </summary>
    private static LuaEnv Env => MainLua.Exists && MainLua.Instance.luaEnv is { IsDisposed: false } env ? env : null;

    /// <summary>
    /// Each type must appear once in the handle counts, as ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, int> Counts(LuaEnv env) =>
        env?.HandleCounts().ToDictionary(c => c.Type, c => c.Count) ?? new Dictionary<string, int>();
}
