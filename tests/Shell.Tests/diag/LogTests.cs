/*
 * Checks what Log sends to the console and to its daily file as the logging switch, level, size
 * limit and date change. Log's settings are static, so the constructor and Dispose both reset
 * them, and each test runs in a temporary data folder. ConsoleCapture collects the console lines,
 * while Log.Now is tied to a field so that a test can set the date that names the file and the
 * time that starts its lines.
 */
using Shell.Boot;
using Shell.Script;

namespace Shell.Tests.Diag;

public class LogTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    private readonly ConsoleCapture capture = new();
    private DateTime now = new(2026, 1, 3, 9, 5, 7);

    public LogTests()
    {
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path });
        // The reset comes before the clock is set, so that it cannot undo it.
        ShellState.ResetAll();
        Log.Now = () => now;
    }

    public void Dispose()
    {
        ShellState.ResetAll();
        capture.Dispose();
        driver.Dispose();
        dir.Dispose();
    }

    private string LogDir => Path.Combine(dir.Path, "log");

    [Fact]
    public void With_logging_off_debug_writes_nothing_but_record_error_and_exception_reach_the_console()
    {
        Log.Debug("hidden {0}", 1);
        Assert.False(Directory.Exists(LogDir));
        Assert.Empty(capture.Lines);
        // A warning is also silent while logging is off, unlike Record, Error and Exception below.
        Log.Warn("warned");
        Assert.Empty(capture.Lines);
        Log.Record("recorded");
        Log.Error("failed");
        Log.Exception(new InvalidOperationException("thrown"));
        // Only the end is compared because Record puts text before the tabs; Error's line is
        // exactly its message.
        Assert.Contains(capture.Lines, l => l.Type == LogType.Log && l.Text.EndsWith("\t\t\t\t#recorded"));
        Assert.Contains(capture.Lines, l => l.Type == LogType.Error && l.Text == "failed");
        Assert.Contains(capture.Lines, l => l.Type == LogType.Exception && l.Text.Contains("thrown"));
    }

    [Fact]
    public void Debug_line_has_time_and_trimmed_end_and_formats_only_with_arguments()
    {
        GameDefine.isShowLog = true;
        // With no arguments the text must skip formatting, where "{x}" would throw. Leading spaces
        // stay, while the trailing spaces and line break are trimmed.
        Log.Debug("  keep leading {x}  \r\n");
        Log.Debug("value {0}", 42);
        var file = File.ReadAllText(Path.Combine(LogDir, "20260103.txt"));
        Assert.Equal("09:05:07\t#  keep leading {x}\n09:05:07\t#value 42\n", file);
        Assert.Contains(capture.Lines, l => l.Text == "09:05:07\t#value 42");
    }

    [Fact]
    public void The_days_file_holds_warnings_errors_and_exceptions_of_the_whole_console_with_their_type()
    {
        GameDefine.isShowLog = true;
        Log.Debug("first");
        Log.Warn("careful");
        Log.Error("failed");
        // This bypasses Log, yet it must reach the file, which also takes in the console's
        // warnings, errors and exceptions but not its plain lines.
        EngineConsole.Warning("engine warning");
        EngineConsole.Info("plain engine line");
        Log.Exception(new InvalidOperationException("thrown"));
        var lines = File.ReadAllText(Path.Combine(LogDir, "20260103.txt")).Split('\n');
        Assert.Equal("09:05:07\t#first", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("09:05:07\t[Warning] ") && l.EndsWith("#careful"));
        Assert.Contains("09:05:07\t[Error] failed", lines);
        Assert.Contains("09:05:07\t[Warning] engine warning", lines);
        Assert.Contains(lines, l => l.StartsWith("09:05:07\t[Exception] ") && l.Contains("thrown"));
        Assert.DoesNotContain(lines, l => l.Contains("plain engine line"));
    }

    [Fact]
    public void Levels_gate_record_exception_and_error()
    {
        // At level ERROR only Error gets through, and at 12 even Error is dropped, so the count
        // stays at one.
        Log.LogLevel = Log.ERROR;
        Log.Record("r");
        Log.Exception(new Exception("e"));
        Log.Error("kept");
        Assert.Single(capture.Lines);
        Log.LogLevel = 12;
        Log.Error("dropped");
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void Opening_a_day_keeps_the_last_seven_calendar_days_across_a_year_end()
    {
        GameDefine.isShowLog = true;
        Directory.CreateDirectory(LogDir);
        // With today at 3 January, the seven days kept run from 28 December to 3 January, so
        // 20251227 is the first to go. 20240103 shares today's day and month but not its year, and
        // goes too.
        string[] names = { "20251227", "20251228", "20251231", "20260101", "20260103", "20251201", "20240103" };
        foreach (var n in names) File.WriteAllText(Path.Combine(LogDir, n + ".txt"), "x");
        File.WriteAllText(Path.Combine(LogDir, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(LogDir, "19991231.txt"), "x");

        // The first line of the day opens the file, and that is what triggers the clean-up.
        Log.Debug("hello");

        var left = Directory.GetFiles(LogDir).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "19991231.txt", "20251228.txt", "20251231.txt", "20260101.txt", "20260103.txt", "notes.txt" }, left);
    }

    [Fact]
    public void A_new_day_rolls_the_file_and_a_full_file_takes_no_more_lines()
    {
        GameDefine.isShowLog = true;
        // The first line is 35 characters plus its line break. It goes in whole because the file
        // was still below 30, and the second then finds the file full.
        Log.LOG_FILE_MAXSIZE = 30;
        Log.Debug("first line is long enough");
        Log.Debug("second");
        var day1 = Path.Combine(LogDir, "20260103.txt");
        Assert.Single(File.ReadAllLines(day1));
        // The next day's file starts with its own room, and the full one is left as it was.
        now = now.AddDays(1);
        Log.Debug("next day");
        Assert.Equal(new[] { "09:05:07\t#next day" }, File.ReadAllLines(Path.Combine(LogDir, "20260104.txt")));
        Assert.Single(File.ReadAllLines(day1));
    }

    [Fact]
    public void Switching_logging_off_keeps_the_open_file_and_an_unwritable_directory_leaves_the_console()
    {
        GameDefine.isShowLog = true;
        Log.Debug("one");
        GameDefine.isShowLog = false;
        // The file opened while logging was on still takes this line; with no file open, as in the
        // first test, Debug writes nothing.
        Log.Debug("two");
        Assert.Equal(2, File.ReadAllLines(Path.Combine(LogDir, "20260103.txt")).Length);

        Log.Reset();
        Log.Now = () => now;
        GameDefine.isShowLog = true;
        File.WriteAllText(Path.Combine(dir.Path, "blocked"), "a file where the folder should be");
        // The parent of this path is a file, so the folder cannot be created. Debug must neither
        // throw nor lose its console line.
        Log.LOG_DIR = Path.Combine(dir.Path, "blocked", "log");
        Log.Debug("still shown");
        Assert.Contains(capture.Lines, l => l.Text.EndsWith("#still shown"));
    }
}
